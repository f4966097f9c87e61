using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>A short tick when its button is pressed and vibration is on; bound in the scenes to the press.</summary>
public sealed class ButtonVibrate : Component
{
    public const int VibrateMsec = 33;
    public PlayData? pd;

    protected override void Start() => pd = FindObject("PlayData")?.GetComponent<PlayData>();

    public void VibrateStart()
    {
        if (pd == null || !pd.IsVibrateOn()) return;
        VibrateScript.Initialize();
        VibrateScript.Vibrate(VibrateMsec);
        VibrateScript.Destruct();
    }
}
