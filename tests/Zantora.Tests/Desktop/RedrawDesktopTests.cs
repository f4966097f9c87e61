using System.Globalization;
using System.Text.RegularExpressions;
using Zantora.Desktop.Native;
using Zantora.Desktop.Rendering;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// Only the regions that changed are drawn again, into the kept picture of the window: the back buffer
/// itself where regions of it can be put on the window, a picture of its own where frames are swapped
/// whole (as on window systems without region copies). With the renderer's
/// check on, every such partial frame is compared with the whole frame drawn afresh: in clock mode (the
/// colon's fades) and in a game of GAME B (figures lit and unlit all over the panel, pressed keys) no
/// partial frame may differ.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class RedrawDesktopTests
{
    [DesktopTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_partial_frame_in_clock_mode_and_in_play_matches_the_whole_frame(bool swapsOnly)
    {
        var env = new Dictionary<string, string?> { [RaylibRenderer.CheckVariable] = "1", [BackBufferAge.SwapsOnlyVariable] = swapsOnly ? "1" : null };
        using var game = DesktopRunner.Start(null, env, null, "--scene", "Vesk", "--mute");
        game.WaitForWindow();
        game.WaitForFirstFrame();
        // Two steps of the clock face (its colon blinks) are drawn as partial frames before the game.
        var shot = DesktopRunner.Capture();
        for (int change = 0; change < 2; change++)
        {
            shot = game.WaitForChange(shot, TimeSpan.FromSeconds(10), 20);
            Assert.True(shot != null, $"the clock face did not move on\n{game.Describe()}");
        }
        game.Key("b");
        for (int i = 0; i < 24; i++)
        {
            game.Key(i % 3 == 0 ? "Down" : "Up");
            Thread.Sleep(150);
        }
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
        var log = game.Log;
        Assert.DoesNotContain("partial redraw differs", log);
        var check = Regex.Match(log, @"redraw check: (\d+) partial frames compared");
        Assert.True(check.Success, log);
        Assert.True(int.Parse(check.Groups[1].Value, CultureInfo.InvariantCulture) >= 30, check.Value);
    }
}
