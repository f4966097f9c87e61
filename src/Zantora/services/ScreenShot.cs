using System.Globalization;
using Zantora.Engine.Drawing;
using Zantora.Engine.Input;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// F12 writes a PNG of the whole window as drawn at the end of the frame in which the key went down
/// (the scene, the dialog and every overlay), named <see cref="SnapName"/> + local time
/// "yyyy-MM-dd HH.mm.ss" + ".png" in the working folder, replacing a file of that name. The key works
/// on every screen, also while a dialog or an overlay holds the input. Only the read of the frame happens
/// on the main loop; encoding and writing run in the background, one file after the other. Once a file
/// is written a small note in the corner names it ("Saved ScreenShot….png"), in the game's language.
/// </summary>
public sealed class ScreenShot : Component, IAlwaysUpdated
{
    public const string DateFormat = "yyyy-MM-dd HH.mm.ss";

    /// <summary>Scene setting: the start of the file name.</summary>
    public string SnapName = "ScreenShot";

    /// <summary>The time stamp of the last capture.</summary>
    public string date = "";

    void IAlwaysUpdated.AlwaysUpdate()
    {
        if (Engine.Input.GetKeyDown(Key.F12)) startCapture();
        if (Engine.Shared<ScreenShotWriter>().TakeWritten() is { } path) Engine.Part<CornerNote>().Show(SavedNote(Path.GetFileName(path)));
    }

    /// <summary>The note that tells the player a screenshot was saved.</summary>
    public string SavedNote(string file) =>
        GetComponent<PlayData>()?.IsLanguageEnglish() ?? true ? "Saved " + file : file + " を保存しました";

    // The capture's first step; its second runs once the frame has been drawn, before it is shown.
    private void startCapture() => Engine.ReadNextFrame(finishCapture);

    private void finishCapture(FrameImage? frame)
    {
        var log = Engine.Log;
        if (frame == null) { log.Warning("screenshot not taken: this window cannot be read back"); return; }
        var encoder = Engine.Platform.PngEncoder;
        if (encoder == null) { log.Warning("screenshot not taken: this platform has no PNG encoder"); return; }
        date = Engine.Clock.Now.ToString(DateFormat, CultureInfo.InvariantCulture);
        var path = Path.Combine(Engine.Platform.WorkingDirectory, (SnapName ?? "") + date + ".png");
        Engine.Shared<ScreenShotWriter>().Write(frame, path, encoder, log);
    }

    /// <summary>Completes when every capture asked for so far has been written (or has failed).</summary>
    public Task WhenWritten() => Engine.Shared<ScreenShotWriter>().Idle;
}
