using System.Collections;
using VeskGameManager;
using Zantora.Engine.Platform;
using Zantora.Engine.Scenes;
using Zantora.Engine.Timing;

namespace Zantora;

/// <summary>
/// The rewarded-video adapter beside the flow controller on "GameManager": makes the network's video for
/// the configured spot when the scene loads, fetches and shows it on the controller's request, and
/// credits one coin 0.5 s after the network reports a reward, whatever amount the reward names. A spot id
/// or key that is missing or malformed in the configuration leaves the videos off (one log line; the key
/// itself is never written anywhere).
/// </summary>
public sealed class RewardVideoObject : Component, IRewardedVideo
{
    public const float RewardDelayTime = 0.5f;

    public string spotId = "";
    public string apiKey = "";
    public IRewardedVideoAd? m_RewardedVideoAd;

    private static readonly WaitForSeconds RewardWait = new(RewardDelayTime);

    // Six digits; forty lower-case hexadecimal characters.
    private static bool IsSpotId(string s) => s.Length == 6 && s.All(char.IsAsciiDigit);
    private static bool IsApiKey(string s) => s.Length == 40 && s.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    protected override void Awake()
    {
        var config = PublisherConfig.Of(Engine);
        spotId = config.SpotId ?? "";
        apiKey = config.ApiKey ?? "";
        var problem = !IsSpotId(spotId) ? "the video spot id is missing or not six digits"
            : !IsApiKey(apiKey) ? "the video key is missing or not forty lower-case hexadecimal characters"
            : null;
        if (problem != null)
        {
            Engine.Log.Warning($"coin videos off: {problem} in {PublisherConfig.ResourcePath}");
            return;
        }
        var network = Engine.Platform.RewardedVideo;
        if (network == null)
        {
            Engine.Log.Info("coin videos off: this platform has no video network");
            return;
        }
        m_RewardedVideoAd = network.Create(spotId, apiKey);
        // The reward is the only notification acted on; loads, failures and closes change nothing.
        m_RewardedVideoAd.Rewarded += onReward;
    }

    public void Load() => m_RewardedVideoAd?.Load();

    public void Show()
    {
        if (m_RewardedVideoAd is { IsLoaded: true } ad) ad.Show();
    }

    private void onReward(RewardItem item)
    {
        if (IsDestroyed) return;
        Engine.Log.Info("CurrencyName = " + item.CurrencyName + " (the coin video's reward)");
        Engine.Log.Info("CurrencyAmount = " + item.CurrencyAmount + " (the coin video's reward; one coin is credited whatever it is)");
        StartRoutine(rewardGet());
    }

    /// <summary>Credits the coin half a second after the reward.</summary>
    public IEnumerator rewardGet()
    {
        yield return RewardWait;
        FindObject("GameManager")?.GetComponent<GamePlayManager>()?.initGetCoinDispData();
    }

    protected override void OnDestroy()
    {
        if (m_RewardedVideoAd == null) return;
        m_RewardedVideoAd.Rewarded -= onReward;
        m_RewardedVideoAd.Dispose();
        m_RewardedVideoAd = null;
    }
}
