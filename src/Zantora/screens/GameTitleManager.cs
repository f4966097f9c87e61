using System.Collections;
using Zantora.Engine.Scenes;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// The title screen's controller. Sets the camera to this title's colour, shows the version and starts
/// the music when the scene starts; PLAY leads to the game screen.
/// </summary>
public sealed class GameTitleManager : Component
{
    public PlayData? pd;
    /// <summary>A scene change has begun; further presses are ignored.</summary>
    public bool leaving;

    protected override void Start()
    {
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        if (pd != null) Engine.SetCameraBackground(pd.GetBackGroundColor(pd.GetSelectPocketronNum()));
        var version = FindObject("Version")?.GetComponent<Text>();
        if (version != null) version.Value = "Ver." + Engine.Platform.Version + " ";
        AudioManager.Instance?.PlayBGM("TRIBAL_MUSIC", true, 0.8f);
    }

    public void PushPlay()
    {
        if (leaving || pd == null) return;
        leaving = true;
        AudioManager.Instance?.PlaySE("got", 1.0f);
        StartRoutine(LoadAfter(GameManager.GameTitle_GameStartTime, pd.GetPocketronSceneName(pd.GetSelectPocketronNum())));
    }

    private IEnumerator LoadAfter(float seconds, string scene)
    {
        yield return new WaitForSeconds(seconds);
        Engine.LoadScene(scene);
    }
}
