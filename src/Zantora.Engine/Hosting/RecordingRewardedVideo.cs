using Zantora.Engine.Platform;

namespace Zantora.Engine.Hosting;

/// <summary>
/// A rewarded-video network that plays nothing: it lists the calls made on its videos ("create 100016",
/// "load", "show", "release") and lets a test raise their notifications as the network would. A load
/// succeeds at once unless <see cref="LoadSucceeds"/> is cleared.
/// </summary>
public sealed class RecordingRewardedVideo : IRewardedVideoNetwork
{
    public List<string> Calls { get; } = new();
    public bool LoadSucceeds { get; set; } = true;
    /// <summary>The last video made.</summary>
    public Ad? Last { get; private set; }

    public IRewardedVideoAd Create(string spotId, string apiKey)
    {
        Calls.Add("create " + spotId);
        return Last = new Ad(this);
    }

    public sealed class Ad : IRewardedVideoAd
    {
        private readonly RecordingRewardedVideo network;
        internal Ad(RecordingRewardedVideo network) => this.network = network;

        public bool IsLoaded { get; private set; }
        public bool IsShowing { get; private set; }
        public bool Released { get; private set; }

        public void Load()
        {
            network.Calls.Add("load");
            if (network.LoadSucceeds) { IsLoaded = true; Loaded?.Invoke(); }
            else FailedToLoad?.Invoke(3);
        }

        public void Show()
        {
            network.Calls.Add("show");
            if (!IsLoaded) { FailedToPlay?.Invoke(); return; }
            IsLoaded = false;
            IsShowing = true;
            Shown?.Invoke();
            Started?.Invoke();
        }

        /// <summary>The video played to its end and paid this reward; then it closes.</summary>
        public void Finish(string currencyName = "coin", int amount = 1)
        {
            Completed?.Invoke();
            Rewarded?.Invoke(new RewardItem(currencyName, amount));
            Close();
        }

        /// <summary>The viewer closed the video.</summary>
        public void Close()
        {
            IsShowing = false;
            Stopped?.Invoke();
            Closed?.Invoke();
        }

        public void Dispose()
        {
            network.Calls.Add("release");
            Released = true;
        }

        public event Action? Loaded;
        public event Action<int>? FailedToLoad;
        public event Action? FailedToPlay;
        public event Action? Shown;
        public event Action? Started;
        public event Action? Stopped;
        public event Action? Completed;
        public event Action? Clicked;
        public event Action? InformationClicked;
        public event Action? Closed;
        public event Action<RewardItem>? Rewarded;

        /// <summary>Raises a notification no game acts on (for completeness of the network's behaviour).</summary>
        public void Click(bool information = false)
        {
            if (information) InformationClicked?.Invoke(); else Clicked?.Invoke();
        }
    }
}
