using Zantora.Engine.Platform;
using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>
/// The gateway to the device's vibrator: opened, used and released on every press, so no handle lives
/// from one press to the next. The handle is per thread, as each running game has its own thread here.
/// </summary>
public static class VibrateScript
{
    [ThreadStatic] private static IVibrator? vibrator;

    public static void Initialize() => vibrator = GameEngine.Current?.Platform.OpenVibrator();

    public static void Vibrate(long msec) => vibrator?.Vibrate(msec);

    public static void Destruct()
    {
        var v = vibrator;
        vibrator = null;
        v?.Dispose();
    }
}
