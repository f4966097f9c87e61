namespace Zantora.Engine.Platform;

/// <summary>A rewarded-video advertising network: makes the video objects of an ad spot.</summary>
public interface IRewardedVideoNetwork
{
    /// <summary>A rewarded-video object for a spot of the network and the application's key there.</summary>
    IRewardedVideoAd Create(string spotId, string apiKey);
}

/// <summary>
/// One rewarded video: fetched with <see cref="Load"/>, shown over the game with <see cref="Show"/>. All
/// notifications are raised on the main loop. Dispose releases it.
/// </summary>
public interface IRewardedVideoAd : IDisposable
{
    void Load();
    bool IsLoaded { get; }
    void Show();

    event Action? Loaded;
    /// <summary>Fetching failed; the argument is the network's error code.</summary>
    event Action<int>? FailedToLoad;
    event Action? FailedToPlay;
    event Action? Shown;
    event Action? Started;
    event Action? Stopped;
    event Action? Completed;
    event Action? Clicked;
    event Action? InformationClicked;
    event Action? Closed;
    /// <summary>The viewer earned the reward.</summary>
    event Action<RewardItem>? Rewarded;
}

/// <summary>What a watched video pays: a currency and an amount, as the network states them.</summary>
public readonly record struct RewardItem(string CurrencyName, int CurrencyAmount);
