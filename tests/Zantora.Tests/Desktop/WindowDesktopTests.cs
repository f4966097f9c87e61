using Zantora.Desktop;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The window's place and size kept between runs, and leaving fullscreen, in the real program under Xvfb.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowDesktopTests
{
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(15);

    private static string Id(DesktopRunner game) => game.WindowId!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);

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
            seen = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
            if (seen == want) break;
            Thread.Sleep(200);
        } while (DateTime.UtcNow < deadline);
        return seen;
    }

    [DesktopFact]
    public void The_window_comes_back_where_the_player_left_it_and_leaving_fullscreen_returns_to_that_size()
    {
        using var data = new TempDir("zantora-desktop-window");
        var file = Path.Combine(data.Path, WindowPlacement.FileName);
        File.WriteAllText(file, "40 30 900 560\n");
        using (var game = DesktopRunner.Start(data.Path, "--mute"))
        {
            game.WaitForWindow();
            game.WaitForFirstFrame();
            Assert.Equal((40, 30, 900, 560), WaitForGeometry(game, (40, 30, 900, 560)));

            // The player moves and resizes it: the file follows once the window stays still.
            DesktopRunner.Tool("xdotool", "windowsize", Id(game), "1000", "600");
            DesktopRunner.Tool("xdotool", "windowmove", Id(game), "10", "20");
            Assert.Equal("10 20 1000 600", WaitForFile(file, "10 20 1000 600"));

            game.Key("F11");
            Assert.Equal((0, 0, 1280, 720), WaitForGeometry(game, (0, 0, 1280, 720)));
            game.WaitUntilStill(Settle); // the game has drawn itself at the new size
            game.Key("F11");
            Assert.Equal((10, 20, 1000, 600), WaitForGeometry(game, (10, 20, 1000, 600)));
            game.Signal("TERM");
            Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
        }
        Assert.Equal("10 20 1000 600", File.ReadAllText(file).Trim());

        using var again = DesktopRunner.Start(data.Path, "--mute");
        again.WaitForWindow();
        Assert.Equal((10, 20, 1000, 600), WaitForGeometry(again, (10, 20, 1000, 600)));
    }

    [DesktopTheory]
    [InlineData("not a place at all")]
    [InlineData("-3000 5000 4000 3000")] // larger than the screen and far off it
    public void A_kept_place_that_is_malformed_or_off_the_screen_still_gives_a_whole_window_on_it(string kept)
    {
        using var data = new TempDir("zantora-desktop-window");
        File.WriteAllText(Path.Combine(data.Path, WindowPlacement.FileName), kept);
        using var game = DesktopRunner.Start(data.Path, "--mute");
        game.WaitForWindow();
        game.WaitForFirstFrame();
        var g = DesktopRunner.Geometry(game.WindowId!.Value);
        Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.W <= 1280 && g.Y + g.H <= 720 && g.W >= 320 && g.H >= 180, $"the window is at {g}\n{game.Describe()}");
    }
}
