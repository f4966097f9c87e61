using System.Diagnostics;
using Raylib_cs;
using Zantora.Desktop.Services;
using Zantora.Engine.Hosting;
using Zantora.Engine.Platform;

namespace Zantora.Desktop;

/// <summary>
/// Desktop services: the browser is started directly with the address as its only argument, never
/// through a shell; the vibrator is the rumble of the first connected gamepad (nothing without one);
/// screenshots are encoded by Skia.
/// </summary>
internal sealed class DesktopPlatform : HostPlatform
{
    private const int GamepadSlots = 4;
    private readonly Log log;

    public DesktopPlatform(Log log) : base("Desktop", DetectLanguage())
    {
        this.log = log;
        PngEncoder = new SkiaPngEncoder();
    }

    /// <summary>The first connected gamepad, or -1.</summary>
    private static int FirstGamepad()
    {
        for (int pad = 0; pad < GamepadSlots; pad++)
            if (Raylib.IsGamepadAvailable(pad)) return pad;
        return -1;
    }

    private static void Rumble(int pad, long milliseconds) =>
        Raylib.SetGamepadVibration(pad, 1f, 1f, Math.Clamp(milliseconds, 0, 10_000) / 1000f);

    public override void Vibrate(int milliseconds)
    {
        int pad = FirstGamepad();
        if (pad >= 0) Rumble(pad, milliseconds);
    }

    public override IVibrator? OpenVibrator()
    {
        int pad = FirstGamepad();
        return pad < 0 ? null : new GamepadVibrator(pad);
    }

    private sealed class GamepadVibrator : IVibrator
    {
        private readonly int pad;
        public GamepadVibrator(int pad) => this.pad = pad;
        public void Vibrate(long milliseconds) => Rumble(pad, milliseconds);
        public void Dispose() { }
    }

    public override bool OpenUrl(string url)
    {
        if (!base.OpenUrl(url)) { log.Warning($"refused to open a non-web address: {url}"); return false; }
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
