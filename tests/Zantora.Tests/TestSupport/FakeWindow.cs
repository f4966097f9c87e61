using Zantora.Engine.Platform;

namespace Zantora.Tests.TestSupport;

/// <summary>A window for the headless host: fullscreen and size as the settings set them, on a screen of a given size.</summary>
public sealed class FakeWindow(int screenWidth, int screenHeight, int width = 1280, int height = 720) : IWindowControl
{
    public bool Fullscreen { get; private set; }
    public (int Width, int Height) ScreenSize => (screenWidth, screenHeight);
    public (int Width, int Height) WindowSize => Fullscreen ? ScreenSize : windowed;
    private (int, int) windowed = (width, height);

    public void SetFullscreen(bool on) => Fullscreen = on;

    public void SetWindowSize(int w, int h)
    {
        Fullscreen = false;
        windowed = (w, h);
    }
}
