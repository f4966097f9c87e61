/*
 * Drives the on-screen keys of the clock game through simulated pointer and keyboard input, then
 * reads back the game status, the lit figures and the played sounds. Each test starts its own
 * ClockGame at a fixed 9:05 and steps it once before the first input. Hold-type keys report on the
 * way down and act on the way up, while the press-type key acts on the way down, so the tests send
 * downs and ups unevenly to show that repeats add nothing.
 */
using Zantora.Engine.Input;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>The panel's keys: hold-type GAME/TIME keys, press-type keys, and the keyboard pressing them.</summary>
public sealed class GameButtonTests
{
    private static readonly DateTime NineOFive = new(2026, 5, 1, 9, 5, 0);

    [Fact]
    public void TwoFingersDownOnAGameKeyReportTheHoldOnceAndLiftingActs()
    {
        using var g = new ClockGame(NineOFive);
        g.Host.Step();

        g.Host.PointerDown("Key_Game_A");
        Assert.Equal(GameStatus.Game_A_HiScore, g.Gm.status);
        // Marks the picture: a second report of the hold would draw Quilla again.
        g.Dp.DispSegment(Seg.Quilla_L, false, false);
        g.Host.PointerDown("Key_Game_A");            // a second finger
        // Several frames pass with both fingers down, so a hold reported late, and not only on the
        // down itself, would light Quilla again and fail here.
        g.Host.Step(5);
        Assert.False(g.Lit(Seg.Quilla_L));
        Assert.Equal(GameStatus.Game_A_HiScore, g.Gm.status);

        g.Host.PointerUp("Key_Game_A");              // the second finger lifts
        // Two downs were sent but a single up is enough to start the game, and Quilla being lit
        // again shows that the start redraws the picture.
        Assert.Equal((GameStatus.Game_A, PlayStatus.Play), (g.Gm.status, g.Gm.pStatus));
        Assert.True(g.Lit(Seg.Quilla_L));
    }

    [Fact]
    public void AnUpWithoutADownStillActs()
    {
        using var g = new ClockGame(NineOFive);
        g.Host.Step();
        var key = g.Host.Get<GameButton>("Key_Game_B");
        Assert.False(key.longTap);

        key.OnPointerUp();
        Assert.Equal((GameStatus.Game_B, PlayStatus.Play), (g.Gm.status, g.Gm.pStatus));
        Assert.False(key.longTap);
    }

    /// <summary>
    /// Packs status, figures, readout and both game labels into one string, so that two games can
    /// be compared with a single assert whose failure text shows what differs.
    /// </summary>
    private static string Picture(ClockGame g) => $"{g.Gm.status} {g.Gm.pStatus} [{string.Join(",", g.LitFigures())}] {g.Readout()} A={g.Lit("GAME_A")} B={g.Lit("GAME_B")}";

    [Theory]
    [InlineData(Key.A, "Key_Game_A")]
    [InlineData(Key.B, "Key_Game_B")]
    public void AKeyboardKeyHeldThenReleasedBehavesLikeTheOnScreenKey(Key key, string button)
    {
        // Both games get the same clock and the same saved values, so a difference between their
        // pictures can only come from the way the key was pressed.
        var prefs = new Dictionary<string, int> { ["PLAYCOUNT"] = 2, ["RESULTGAMEA0"] = 31, ["RESULTGAMEB0"] = 62 };
        using var byKey = new ClockGame(NineOFive, prefs: prefs);
        using var byPointer = new ClockGame(NineOFive, prefs: prefs);
        foreach (var g in new[] { byKey, byPointer }) g.Host.Step(3);

        byKey.Host.KeyDown(key);
        byPointer.Host.PointerDown(button);
        Assert.Equal(Picture(byPointer), Picture(byKey));
        Assert.True(byKey.Host.Find(button).PressCount > 0);   // drawn pressed while held
        byKey.Host.Step(30);
        byPointer.Host.Step(30);
        Assert.Equal(Picture(byPointer), Picture(byKey));

        byKey.Host.KeyUp(key);
        byPointer.Host.PointerUp(button);
        Assert.Equal(key == Key.A ? GameStatus.Game_A : GameStatus.Game_B, byKey.Gm.status);
        Assert.Equal(Picture(byPointer), Picture(byKey));
        Assert.Equal(0, byKey.Host.Find(button).PressCount);
    }

    [Fact]
    public void KeyRepeatNeverReportsTheHoldAgain()
    {
        using var g = new ClockGame(NineOFive);
        g.Host.Step();
        g.Host.KeyDown(Key.A);
        Assert.Equal(GameStatus.Game_A_HiScore, g.Gm.status);
        g.Dp.DispSegment(Seg.Quilla_L, false, false);

        // No KeyUp comes between these calls, so all forty belong to the one press that began
        // above.
        for (int i = 0; i < 40; i++) g.Host.KeyDown(Key.A);   // the system repeating the held key
        Assert.False(g.Lit(Seg.Quilla_L));
        Assert.Equal(GameStatus.Game_A_HiScore, g.Gm.status);

        g.Host.KeyUp(Key.A);
        Assert.Equal((GameStatus.Game_A, PlayStatus.Play), (g.Gm.status, g.Gm.pStatus));
        // A few more frames show that the release settled the status and no late hold brings the
        // hi-score back.
        g.Host.Step(3);
        Assert.Equal(GameStatus.Game_A, g.Gm.status);
    }

    [Fact]
    public void APressTypeKeyActsOncePerPressOnTheWayDown()
    {
        using var g = new ClockGame(NineOFive);
        g.Host.Step();
        // Counts afresh on each call, because the list of played sounds keeps growing during the
        // test.
        int Hits() => g.Host.Sound.Played.Count(p => p.Name == "hit");

        g.Host.PointerDown("Key_Acl");
        Assert.Equal((GameStatus.All_Clear, 1), (g.Gm.status, Hits()));
        g.Host.PointerDown("Key_Acl");                // a second finger before the first lifts
        for (int i = 0; i < 10; i++) g.Host.KeyDown(Key.R);
        Assert.Equal(1, Hits());

        g.Host.PointerUp("Key_Acl");
        g.Host.KeyUp(Key.R);
        // One PointerUp and one KeyUp must be enough to free the key after two pointer downs and
        // ten repeats of R. If a press were still counted as held, this one would stay silent and
        // the total would remain 1.
        g.Host.PressKey(Key.R);
        Assert.Equal(2, Hits());
    }
}
