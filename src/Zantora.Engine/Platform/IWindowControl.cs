namespace Zantora.Engine.Platform;

/// <summary>The window the game runs in, as its settings change it: fullscreen and the windowed size.</summary>
public interface IWindowControl
{
    bool Fullscreen { get; }
    /// <summary>Goes fullscreen or back to the window; the choice is kept by the caller.</summary>
    void SetFullscreen(bool on);
    /// <summary>The size of the screen the window is on, in pixels.</summary>
    (int Width, int Height) ScreenSize { get; }
    /// <summary>The window's drawing area now, in pixels.</summary>
    (int Width, int Height) WindowSize { get; }
    /// <summary>Leaves fullscreen if need be and gives the window this drawing area, kept on its screen.</summary>
    void SetWindowSize(int width, int height);
}
