using Zantora.Engine.Platform;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI.Overlays;

namespace Zantora;

/// <summary>
/// The desktop's rewarded videos: the game's own five-second film, made from the panel's figures and the
/// game's sounds and played in the window over the game screen. It needs no network, so a video is ready
/// the moment it is asked for. Watched to the end it pays one "coin"; closed earlier it pays nothing and
/// stays ready for the next time.
/// </summary>
public sealed class HouseVideoNetwork : IRewardedVideoNetwork
{
    private readonly GameEngine engine;

    public HouseVideoNetwork(GameEngine engine) => this.engine = engine;

    public IRewardedVideoAd Create(string spotId, string apiKey) => new HouseVideoAd(engine);
}

/// <summary>One house video; see <see cref="HouseVideoNetwork"/>.</summary>
public sealed class HouseVideoAd : IRewardedVideoAd
{
    public const string CurrencyName = "coin";
    public const int CurrencyAmount = 1;

    private readonly GameEngine engine;
    private HouseVideoOverlay? showing;
    private bool released;

    internal HouseVideoAd(GameEngine engine) => this.engine = engine;

    public bool IsLoaded { get; private set; }

    /// <summary>The film on the screen now, if any.</summary>
    public HouseVideoOverlay? Showing => showing;

    public void Load()
    {
        if (released) return;
        IsLoaded = true;
        Loaded?.Invoke();
    }

    public void Show()
    {
        if (released || showing != null) return;
        if (!IsLoaded) { FailedToPlay?.Invoke(); return; }
        showing = new HouseVideoOverlay(Finished);
        engine.Overlays.Open(showing);
        Shown?.Invoke();
        Started?.Invoke();
    }

    // The film closed: watched to its end (the reward, and this video is spent) or closed early (no reward).
    private void Finished(bool watched)
    {
        showing = null;
        if (released) return;
        Stopped?.Invoke();
        if (watched)
        {
            IsLoaded = false;
            Completed?.Invoke();
            Rewarded?.Invoke(new RewardItem(CurrencyName, CurrencyAmount));
        }
        Closed?.Invoke();
    }

    public void Dispose()
    {
        released = true;
        IsLoaded = false;
        var s = showing;
        showing = null;
        s?.Close();
    }

    public event Action? Loaded;
#pragma warning disable CS0067 // a local film never fails to load and has nothing to click
    public event Action<int>? FailedToLoad;
    public event Action? Clicked;
    public event Action? InformationClicked;
#pragma warning restore CS0067
    public event Action? FailedToPlay;
    public event Action? Shown;
    public event Action? Started;
    public event Action? Stopped;
    public event Action? Completed;
    public event Action? Closed;
    public event Action<RewardItem>? Rewarded;
}
