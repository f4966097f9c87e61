/*
 * Takes screenshots with F12 on a headless host and checks the PNG files, the log lines and the
 * corner note that follow. Game starts the host with a real PNG encoder, a fixed local time and a
 * temporary working folder. Encoding and writing go on in the background after the key press, so a
 * test calls Written before it looks at the files or the log. The one exception disposes the host
 * straight away, to show that shutdown itself waits for the write.
 */
using Zantora.Desktop.Services;
using Zantora.Engine.Input;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Services;

/// <summary>F12 on the headless host: the frame read back at the end of the frame, encoded and written in the background.</summary>
public sealed class ScreenShotTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Fixing the clock makes the file name predictable: 13:05:09 on this day becomes "2026-03-04
    /// 13.05.09", with dots in place of colons.
    /// </summary>
    private static readonly DateTime At = new(2026, 3, 4, 13, 5, 9);

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the folder exists when
        /// beforeLoad asks for its path.
        /// </summary>
        public readonly TempDir Folder = new("zantora-shots");

        public Game(string scene = "Vesk", string language = "en")
        {
            Host = GameHost.Start(scene, systemLanguage: language, localTime: At, beforeLoad: h =>
            {
                h.Platform.PngEncoder = new SkiaPngEncoder();
                h.Platform.WorkingDirectory = Folder.Path;
            });
        }

        public GameHost Host { get; }
        public ScreenShot Shot => Host.Host.Get<ScreenShot>("PlayData");
        /// <summary>
        /// Bare file names in sorted order, because Directory.GetFiles promises no order.
        /// </summary>
        public string[] Files => Directory.GetFiles(Folder.Path).Select(Path.GetFileName).OrderBy(n => n).ToArray()!;

        /// <summary>
        /// Waits for the background write. A write that failed also ends the wait, so the log or
        /// the folder has to be checked for the outcome.
        /// </summary>
        public void Written() => Assert.True(Shot.WhenWritten().Wait(Wait), "the screenshot was not written in time");

        public void Dispose()
        {
            // The host goes first, since its shutdown may still be writing into the folder that is
            // deleted next.
            Host.Dispose();
            Folder.Dispose();
        }
    }

    [Fact]
    public void HoldingF12WritesOneRgbPngOfTheWindowNamedAfterTheLocalTime()
    {
        using var g = new Game();
        g.Host.Host.KeyDown(Key.F12);
        // F12 stays down for 90 frames. Repeated captures would overwrite the same file name, so
        // it is the single log line at the end that proves there was just one.
        g.Host.Host.Step(90);
        g.Host.Host.KeyUp(Key.F12);
        g.Written();

        Assert.Equal(new[] { "ScreenShot2026-03-04 13.05.09.png" }, g.Files);
        Assert.Equal("2026-03-04 13.05.09", g.Shot.date);
        var png = File.ReadAllBytes(Path.Combine(g.Folder.Path, g.Files[0]));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // In a PNG the 8-byte signature and the 8 bytes of chunk length and type come before the
        // header data, so the width is at 16 and the height at 20. Bit depth follows at 24 and
        // colour type at 25.
        Assert.Equal((1280, 720), (ReadInt(png, 16), ReadInt(png, 20)));
        Assert.Equal(2, png[25]); // colour type 2: RGB, no alpha
        Assert.Single(g.Host.Host.Log.Lines, l => l == $"screenshot written: {Path.Combine(g.Folder.Path, g.Files[0])}");
    }

    private sealed class SlowEncoder : Zantora.Engine.Platform.IPngEncoder
    {
        public byte[] EncodePng(Zantora.Engine.Drawing.FrameImage frame)
        {
            // Keeps the encoding running well past the key press, so that the write is still
            // unfinished when the host is disposed.
            Thread.Sleep(400);
            return new SkiaPngEncoder().EncodePng(frame);
        }
    }

    [Fact]
    public void A_screenshot_taken_just_before_the_game_ends_is_written_before_the_engine_is_gone()
    {
        using var folder = new TempDir("zantora-shots");
        var host = GameHost.Start("Vesk", localTime: At, beforeLoad: h =>
        {
            h.Platform.PngEncoder = new SlowEncoder();
            h.Platform.WorkingDirectory = folder.Path;
        });
        host.Host.PressKey(Key.F12);
        host.Dispose(); // the program's end follows the engine's at once
        Assert.Equal(new[] { "ScreenShot2026-03-04 13.05.09.png" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName).ToArray());
    }

    /// <summary>
    /// Reads four bytes with the highest first, as PNG stores its numbers: 00 00 05 00 gives 5 ×
    /// 256 = 1280.
    /// </summary>
    private static int ReadInt(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];

    [Fact]
    public void TwoCapturesInOneSecondLeaveOneFileTheLaterOne()
    {
        using var g = new Game();
        g.Host.Host.PressKey(Key.F12);
        g.Host.Host.PressKey(Key.F12);
        g.Written();
        Assert.Equal(new[] { "ScreenShot2026-03-04 13.05.09.png" }, g.Files);
        // One file alone could also mean that the second press was ignored; two log lines show
        // that both captures were written to the same name.
        Assert.Equal(2, g.Host.Host.Log.Lines.Count(l => l.StartsWith("screenshot written", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithAnEmptySnapNameTheFileIsTheTimeStampAlone()
    {
        using var g = new Game();
        g.Shot.SnapName = "";
        g.Host.Host.PressKey(Key.F12);
        g.Written();
        Assert.Equal(new[] { "2026-03-04 13.05.09.png" }, g.Files);
    }

    [Fact]
    public void F12WorksWhileTheQuitDialogIsOpenAndCapturesTheFrameWithIt()
    {
        using var g = new Game("PT_Title");
        g.Host.Host.PressKey(Key.Escape);
        Assert.True(g.Host.Host.Engine.Dialog.IsOpen);
        int read = g.Host.Host.Renderer.FramesRead;
        g.Host.Host.PressKey(Key.F12);
        g.Written();
        Assert.Single(g.Files);
        // Exactly one more frame was read back, and the dialog is still open after it.
        Assert.Equal(read + 1, g.Host.Host.Renderer.FramesRead);
        Assert.True(g.Host.Host.Engine.Dialog.IsOpen);
    }

    [Fact]
    public void AFailedWriteIsOneLogLineNamingThePathAndTheGameGoesOn()
    {
        using var g = new Game();
        var missing = Path.Combine(g.Folder.Path, "gone");
        // The folder is changed after the start and is never created, so the write fails; the
        // capture uses the working directory as it is at that time, not as it was at load.
        g.Host.Host.Platform.WorkingDirectory = missing;
        g.Host.Host.PressKey(Key.F12);
        g.Written();
        var line = Assert.Single(g.Host.Host.Log.Lines, l => l.StartsWith("screenshot not written", StringComparison.Ordinal));
        Assert.Contains(Path.Combine(missing, "ScreenShot2026-03-04 13.05.09.png"), line);
        Assert.Empty(g.Files);
        g.Host.Host.Step(10);
        Assert.Equal("Vesk", g.Host.Host.Engine.Scene!.Name);
    }

    [Theory]
    [InlineData("en", "Saved ScreenShot2026-03-04 13.05.09.png")]
    [InlineData("ja", "ScreenShot2026-03-04 13.05.09.png を保存しました")]
    public void Once_the_file_is_written_a_note_in_the_corner_names_it_for_a_moment(string language, string note)
    {
        using var g = new Game(language: language);
        var host = g.Host.Host;
        var corner = host.Engine.Part<Zantora.Engine.UI.CornerNote>();
        host.PressKey(Key.F12);
        g.Written();
        // The note is shown from the main loop, so a finished write needs another frame before the
        // text can be read.
        host.Step();
        Assert.Equal(note, corner.Text);

        host.RunSeconds(1);
        Assert.Equal(note, corner.Text);
        // One second has already passed, so this goes a second beyond the show time, and the note
        // must be gone.
        host.RunSeconds(Zantora.Engine.UI.CornerNote.ShowTime);
        Assert.Null(corner.Text);
    }
}
