using System.Numerics;
using Raylib_cs;
using Zantora.Engine.Platform;
using Zantora.Engine.Storage;

namespace Zantora.Desktop;

/// <summary>
/// The window as the settings change it (fullscreen, size), and the settings' rules for it: when it opens
/// fullscreen, when the game pauses in the background, when the pointer hides.
/// </summary>
internal sealed class DesktopWindow(Action toggleFullscreen, WindowPlacement placement) : IWindowControl
{
    private Vector2 pointerAt = new(float.NaN);
    private double pointerMovedAt;
    private bool pointerHidden;

    public bool Fullscreen => Raylib.IsWindowFullscreen();

    public void SetFullscreen(bool on)
    {
        if (on != Raylib.IsWindowFullscreen()) toggleFullscreen();
    }

    public (int Width, int Height) ScreenSize
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void SetWindowSize(int width, int height)
    {
        if (Raylib.IsWindowFullscreen()) toggleFullscreen();
        placement.Resize(width, height);
    }

    /// <summary>
    /// A screen of a handheld PC: 16:10 and no larger than 1280×800. (A 16:9 screen of 1280×720 is a small
    /// desktop or a test's virtual screen, and keeps the window.)
    /// </summary>
    public static bool IsHandheldScreen(int width, int height) => width > 0 && width <= 1280 && height <= 800 && width * 10 == height * 16;

    /// <summary>
    /// Whether the window opens fullscreen: when asked on the command line; else, unless a size was asked
    /// for, as the player last chose; and with no choice yet, on the very first start (no kept window
    /// place) on a handheld's screen.
    /// </summary>
    public static bool OpensFullscreen(bool asked, bool sizeGiven, DesktopSettings settings, bool placeKept, int screenWidth, int screenHeight) =>
        asked || !sizeGiven && (settings.FullscreenChosen ? settings.Fullscreen : !placeKept && IsHandheldScreen(screenWidth, screenHeight));

    /// <summary>Whether the game stands still: minimised always; in the background (no focus) when the player asked for it.</summary>
    public static bool Paused(bool minimised, bool focused, DesktopSettings settings) => minimised || settings.PauseInBackground && !focused;

    /// <summary>Each pass: in fullscreen, with the setting on, a pointer still for 2 s hides; moving it shows it again.</summary>
    public void WatchPointer(double now, DesktopSettings settings)
    {
        var at = Raylib.GetMousePosition();
        bool moved = at != pointerAt;
        if (moved) { pointerAt = at; pointerMovedAt = now; }
        bool hide = PointerHidden(Raylib.IsWindowFullscreen(), settings.HidePointer, now - pointerMovedAt);
        if (hide == pointerHidden) return;
        pointerHidden = hide;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
    }

    /// <summary>The pointer is hidden in fullscreen with the setting on once it has stood still for 2 s.</summary>
    public static bool PointerHidden(bool fullscreen, bool setting, double stillSeconds) =>
        fullscreen && setting && stillSeconds >= DesktopSettings.HidePointerSeconds;
}
