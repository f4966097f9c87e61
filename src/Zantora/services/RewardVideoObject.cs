using System.Collections;
using System.Text.RegularExpressions;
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
public sealed partial class RewardVideoObject : Component, IRewardedVideo
{
    public const float RewardDelayTime = 0.5f;

    public string spotId = "";
    public string apiKey = "";
    public IRewardedVideoAd? m_RewardedVideoAd;

    private static readonly WaitForSeconds RewardWait = new(RewardDelayTime);

    [GeneratedRegex("^[0-9]{6}$")]
    private static partial Regex SpotIdPattern();

    [GeneratedRegex("^[0-9a-f]{40}$")]
    private static partial Regex ApiKeyPattern();

    protected override void Awake()
    {
        var config = PublisherConfig.Of(Engine);
        spotId = config.SpotId ?? "";
        apiKey = config.ApiKey ?? "";
        var problem = !SpotIdPattern().IsMatch(spotId) ? "the video spot id is missing or not six digits"
            : !ApiKeyPattern().IsMatch(apiKey) ? "the video key is missing or not forty lower-case hexadecimal characters"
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
        Engine.Log.Info("CurrencyName = " + item.CurrencyName);
        Engine.Log.Info("CurrencyAmount = " + item.CurrencyAmount);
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
