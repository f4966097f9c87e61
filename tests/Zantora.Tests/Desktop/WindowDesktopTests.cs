/*
 * Drives the real game window through xdotool and compares the geometry the display reports with
 * the placement file in the data folder, one line of the form `X Y W H`. Each test writes that
 * file before it starts the game, so the game starts from a known place. Window and file follow a
 * request only after a while, so the two waiting helpers poll until the wanted value shows or the
 * time is up. They return the last value seen instead of failing, and the caller's Assert.Equal
 * then reports both values.
 */
using System.Globalization;
using Zantora.Desktop;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The window's place and size kept between runs, and leaving fullscreen, in the real program under Xvfb.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowDesktopTests
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(15);

    private static string Id(DesktopRunner game) => game.WindowId!.Value.ToString(CultureInfo.InvariantCulture);

    private static (int X, int Y, int W, int H) WaitForGeometry(DesktopRunner game, (int X, int Y, int W, int H) want)
    {
        var deadline = DateTime.UtcNow + Settle;
        (int, int, int, int) seen;
        do
        {
            seen = DesktopRunner.Geometry(game.WindowId!.Value);
            if (seen == want) break;
            Thread.Sleep(200);
        } while (DateTime.UtcNow < deadline);
        return seen;
    }

    private static string WaitForFile(string file, string want)
    {
        var deadline = DateTime.UtcNow + Settle;
        string seen = "";
        do
        {
            // A file not there yet counts as empty text, so polling goes on; Trim drops the line
            // end, which the comparison leaves out.
            seen = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
            if (seen == want) break;
            Thread.Sleep(200);
        } while (DateTime.UtcNow < deadline);
        return seen;
    }

    [DesktopFact]
    public void The_window_comes_back_where_the_player_left_it_and_leaving_fullscreen_returns_to_that_size()
    {
        // Places and sizes in proportion to the display the test runs on: at 1280×720, 40 30 900 560 and then 10 20 1000 600.
        var (dw, dh) = DesktopRunner.DisplaySize();
        // The multiplication has to come first: in integers 45 / 64 is 0, but 1280 * 45 / 64 is
        // 900.
        var kept = (X: dw / 32, Y: dh / 24, W: dw * 45 / 64, H: dh * 7 / 9);
        var moved = (X: dw / 128, Y: dh / 36, W: dw * 25 / 32, H: dh * 5 / 6);
        string Line((int X, int Y, int W, int H) p) => $"{p.X} {p.Y} {p.W} {p.H}";
        using var data = new TempDir("zantora-desktop-window");
        var file = Path.Combine(data.Path, WindowPlacement.FileName);
        File.WriteAllText(file, Line(kept) + "\n");
        using (var game = DesktopRunner.Start(data.Path, "--mute"))
        {
            game.WaitForWindow();
            game.WaitForFirstFrame();
            Assert.Equal(kept, WaitForGeometry(game, kept));

            // The player moves and resizes it: the file follows once the window stays still.
            DesktopRunner.Tool("xdotool", "windowsize", Id(game), moved.W.ToString(CultureInfo.InvariantCulture), moved.H.ToString(CultureInfo.InvariantCulture));
            DesktopRunner.Tool("xdotool", "windowmove", Id(game), moved.X.ToString(CultureInfo.InvariantCulture), moved.Y.ToString(CultureInfo.InvariantCulture));
            // Size and place are two requests, so the file may briefly hold a mix of old and new;
            // only the whole line ends the wait.
            Assert.Equal(Line(moved), WaitForFile(file, Line(moved)));

            game.Key("F11");
            Assert.Equal((0, 0, dw, dh), WaitForGeometry(game, (0, 0, dw, dh)));
            game.WaitUntilStill(Settle); // the game has drawn itself at the new size
            game.Key("F11");
            // Leaving fullscreen must give the place set during this run, not the one the file
            // held at the start.
            Assert.Equal(moved, WaitForGeometry(game, moved));
            game.Signal("TERM");
            Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
        }
        // The process has ended, so one read is enough: the fullscreen rectangle must not have
        // replaced the windowed one.
        Assert.Equal(Line(moved), File.ReadAllText(file).Trim());

        using var again = DesktopRunner.Start(data.Path, "--mute");
        again.WaitForWindow();
        Assert.Equal(moved, WaitForGeometry(again, moved));
    }

    [DesktopTheory]
    [InlineData("not a place at all")]
    [InlineData("-30000 50000 40000 30000")] // larger than the screen and far off it
    public void A_kept_place_that_is_malformed_or_off_the_screen_still_gives_a_whole_window_on_it(string kept)
    {
        using var data = new TempDir("zantora-desktop-window");
        File.WriteAllText(Path.Combine(data.Path, WindowPlacement.FileName), kept);
        using var game = DesktopRunner.Start(data.Path, "--mute");
        game.WaitForWindow();
        game.WaitForFirstFrame();
        var (dw, dh) = DesktopRunner.DisplaySize();
        var g = DesktopRunner.Geometry(game.WindowId!.Value);
        // At 1280×720 the second case asks for 40000 by 30000, so it passes only if the size is
        // cut down as well as the place moved; the lower bounds rule out a window shrunk to almost
        // nothing.
        Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.W <= dw && g.Y + g.H <= dh && g.W >= 320 && g.H >= 180, $"the window is at {g}\n{game.Describe()}");
    }
}
