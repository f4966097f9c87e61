namespace VeskGameManager;

/// <summary>The rewarded-video adapter beside the flow controller: loads and shows a video that pays a coin.</summary>
public interface IRewardedVideo
{
    void Load();
    void Show();
}
