using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// The title screen's controller. Sets the camera to this title's colour and shows the version when the
/// scene starts.
/// </summary>
public sealed class GameTitleManager : Component
{
    public PlayData? pd;

    protected override void Start()
    {
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        if (pd != null) Engine.SetCameraBackground(pd.GetBackGroundColor(pd.GetSelectPocketronNum()));
        var version = FindObject("Version")?.GetComponent<Text>();
        if (version != null) version.Value = "Ver." + Engine.Platform.Version + " ";
        AudioManager.Instance?.PlayBGM("TRIBAL_MUSIC", true, 0.8f);
    }
}
