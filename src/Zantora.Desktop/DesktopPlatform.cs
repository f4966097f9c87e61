using System.Diagnostics;
using Zantora.Desktop.Services;
using Zantora.Engine.Hosting;
using Zantora.Engine.Platform;

namespace Zantora.Desktop;

/// <summary>
/// Desktop services: the browser is started directly with the address as its only argument, never
/// through a shell; the vibrator is the rumble of the gamepad used last (nothing without one);
/// screenshots are encoded by Skia.
/// </summary>
internal sealed class DesktopPlatform : HostPlatform
{
    private readonly Log log;

    public DesktopPlatform(Log log) : base("Desktop", DetectLanguage())
    {
        this.log = log;
        PngEncoder = new SkiaPngEncoder();
    }

    // Vibration is the rumble of the pad used last (nothing without a pad, or with vibration off: no call).
    public override void Vibrate(int milliseconds) => Gamepads?.Rumble(milliseconds);

    public override IVibrator? OpenVibrator() => Gamepads?.OpenVibrator();

    public override bool OpenUrl(string url)
    {
        if (!base.OpenUrl(url)) { log.Warning($"refused to open a non-web address: {WebAddress.ForLog(url)}"); return false; }
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(new Uri(url).AbsoluteUri);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"the browser could not be started: {e.Message}");
            return false;
        }
    }
}
