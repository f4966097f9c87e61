using System.Globalization;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The real program on a desktop: a GAME A game played with the keyboard to its end.</summary>
[Collection("Desktop")]
public class GameDesktopTests
{
    private static void Xdo(DesktopRunner game, params string[] args)
    {
        var id = game.WindowId ?? game.WaitForWindow();
        DesktopRunner.Tool("xdotool", "windowfocus", "--sync", id.ToString(CultureInfo.InvariantCulture));
        var (code, output) = DesktopRunner.Tool("xdotool", args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}");
    }

    [DesktopFact]
    public void AGameOfThreeMissesEndsWithThreeMarksAndStoresNothing()
    {
        using var game = DesktopRunner.Start(null, "--scene", "Vesk", "--mute");
        int window = game.WaitForWindow();
        game.WaitForFirstFrame();

        // Hold GAME A (the high score shows), let go to start; move both players; then three misses.
        // Each miss sequence takes 1.4 s and play resumes with a fresh Kraken timer, so with 2 s between
        // the misses no Kraken ever acts and the score stays 0.
        // The miss marks are unlit on the clock too; capture before the game so that no capture time
        // lengthens the play between the misses. Until the first frame is drawn the window is black, so
        // wait for the light glass behind the marks.
        var before = MissMarks.Dark(game);
        for (var until = DateTime.UtcNow.AddSeconds(15); MissMarks.Lit(before) > 0 && DateTime.UtcNow < until;)
        {
            Thread.Sleep(200);
            before = MissMarks.Dark(game);
        }
        Xdo(game, "keydown", "a");
        Thread.Sleep(400);
        Xdo(game, "keyup", "a");
        Xdo(game, "key", "--delay", "40", "f", "v", "j", "n");
        for (int miss = 0; miss < 3; miss++)
        {
            Xdo(game, "key", "z");
            Thread.Sleep(2000);
        }
        // The third mark lights as its miss begins.
        var after = MissMarks.Dark(game);
        for (var until = DateTime.UtcNow.AddSeconds(10); Enumerable.Range(0, 3).Any(i => after[i] <= before[i] + 10) && DateTime.UtcNow < until;)
        {
            Thread.Sleep(100);
            after = MissMarks.Dark(game);
        }
        for (int i = 0; i < 3; i++)
            Assert.True(after[i] > before[i] + 10, $"miss mark {i}: {before[i]} dark pixels before the misses, {after[i]} after\n{game.Describe()}");

        var (code, output) = DesktopRunner.Tool("xdotool", "getwindowpid", window.ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 0 && int.TryParse(output.Trim(), out _), $"no process for the window: {output}");
        DesktopRunner.Tool("kill", "-TERM", output.Trim());
        game.WaitForExit(DesktopRunner.ExitTimeout);

        var prefs = File.ReadAllText(game.PrefsFile);
        Assert.Contains("PLAYCOUNT", prefs);
        Assert.DoesNotContain("RESULTGAMEA", prefs);
    }
}
