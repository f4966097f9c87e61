namespace Zantora.Engine.Platform;

/// <summary>
/// The device's vibrator, opened for one use and released after it (a phone's vibrator service, a
/// gamepad's rumble on the desktop).
/// </summary>
public interface IVibrator : IDisposable
{
    void Vibrate(long milliseconds);
}
