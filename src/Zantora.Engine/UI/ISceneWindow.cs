namespace Zantora.Engine.UI;

/// <summary>
/// A window of the scene itself (a panel the screen slides in, not an overlay): while it is open, a back key
/// (Escape, Backspace, a pad's B) closes it before anything else takes the key, so the quit question waits
/// until no window is open.
/// </summary>
public interface ISceneWindow
{
    bool IsWindowOpen { get; }

    void CloseWindow();
}
