/*
 * Drives a whole game through PlayKit and checks how points, misses and bonuses affect each other.
 * Each test sets the score just below a threshold, earns the last points with a block or a taken
 * shield, and then steps frames while it watches the play status. The bonus is entered on a step
 * after the points arrive, so the tests step once between scoring and checking for it. WaitForPlay
 * bridges the pause after a miss, and TakeShield measures the points of one shield.
 */
using VeskEnemy;
using Zantora.Engine.Input;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>The score cap, the bonus that forgives misses, and the chance time of the horned variant.</summary>
public class ScoreTests
{
    private static void WaitForPlay(PlayKit k) => k.StepUntil(() => k.PStatus == PlayStatus.Play, 600, "play to resume");

    /// <summary>
    /// Places supplier, shield and player at position 0 so that the F press takes the shield, then
    /// returns the score difference. Measuring the difference lets callers compare a normal shield
    /// (5 points) with one in chance time (10).
    /// </summary>
    private static int TakeShield(PlayKit k)
    {
        k.SupplierWaitsWithShield(0);
        k.SetShield(0, 0);
        k.MovePlayerTo(0, 0);
        int before = k.Sm.score;
        k.Press(Key.F);
        return k.Sm.score - before;
    }

    [Fact]
    public void TheScoreStopsAt999()
    {
        // Arcade: no bonus interrupts the points.
        using var k = PlayKit.Open(variant: 6);
        k.StartGame(gameA: false);
        // 997 plus the 5 points of a shield would be 1002, so the cap has to cut the gain to 2.
        // The block that follows then earns 0 instead of its usual 2.
        k.SetScore(997);
        TakeShield(k);
        Assert.Equal(999, k.Sm.score);
        Assert.Equal(0, k.Block(1));
        Assert.Equal(999, k.Sm.score);
        k.Host.Step(5);
        Assert.Equal(PlayStatus.Play, k.PStatus);
    }

    [Fact]
    public void ABonusForgivesTheMissesAndThePlayGoesOnWhereItWas()
    {
        using var k = PlayKit.Open();
        k.StartGame(gameA: true);
        k.Press(Key.Z);
        WaitForPlay(k);
        Assert.Equal(1, k.Gm.GetMissNum());
        k.MovePlayerTo(1, 0);
        // A block is worth 2 points, so 198 lands exactly on the 200 that brings the bonus.
        k.SetScore(198);
        k.Block(0);
        k.Host.Step();
        Assert.Equal(PlayStatus.Bonus, k.PStatus);

        // The MISS label and the three marks blink together, one step per "got".
        var marks = new List<bool>();
        int got = 0;
        while (k.PStatus == PlayStatus.Bonus)
        {
            // One sample is taken in each frame where the count of "got" has grown; the other
            // frames are skipped. Nine sounds therefore give nine samples, which start and end
            // dark.
            k.Host.Step();
            if (k.SoundCount("got") == got) continue;
            got = k.SoundCount("got");
            marks.Add(k.Dp.MissObj.All(m => m!.IsDispSegment()) && k.Dp.MissTextObj!.IsDispSegment());
        }
        Assert.Equal(new[] { false, true, false, true, false, true, false, true, false }, marks);
        Assert.Equal(9, k.SoundCount("got"));
        Assert.Equal(PlayStatus.Play, k.PStatus);
        Assert.Equal(0, k.Gm.GetMissNum());
        // The bonus clears the misses that stand against the player but leaves this second counter
        // at 1, so the two must not be merged.
        Assert.Equal(1, k.Gm.GetMissCount());
        Assert.All(k.Dp.MissObj, m => Assert.False(m!.IsDispSegment()));
        Assert.Equal(Seg.Player_R_0, k.Pl.GetPlayerSegment(1));
        Assert.Equal(200, k.Sm.score);
    }

    [Fact]
    public void ABonusReachedInTheFrameOfAMissIsTakenWhenPlayResumes()
    {
        using var k = PlayKit.Open(seed: 3);
        k.StartGame(gameA: false);
        k.SetScore(198);
        // In one frame: the left player blocks (200 points) and the Kraken in turn splashes the right side.
        k.SetShield(1, 0);
        k.ForceInk(2, Seg.Player_R_2);
        k.ForceInk(1, Seg.Player_L_1);
        k.En.enemyStatus.attackEnemyNum = 2;
        k.En.enemyStatus.actionEnemyNum = 2;
        k.TickNextFrame();
        k.Host.Step();
        // The points are booked although the miss takes over the status, so the bonus stays due
        // while the score is already 200.
        Assert.Equal(200, k.Sm.score);
        Assert.Equal(PlayStatus.Miss, k.PStatus);
        Assert.Equal(Seg.Quilla_R, k.Pl.BlinkSegment);

        WaitForPlay(k);
        Assert.Equal(1, k.Gm.GetMissNum());
        // Play comes back first, and the bonus that was due starts one step later.
        k.Host.Step();
        Assert.Equal(PlayStatus.Bonus, k.PStatus);
        k.StepUntil(() => k.PStatus == PlayStatus.Play, 400, "the end of the bonus sequence");
        Assert.Equal(0, k.Gm.GetMissNum());
        // Another second of play shows that the score resting at 200 does not start a second
        // bonus: the nine sounds stay nine.
        k.Host.RunSeconds(1);
        Assert.Equal(9, k.SoundCount("got"));
    }

    [Fact]
    public void TsunoReachingThreeHundredWithoutAMissGetsChanceTimeUntilTheFirstMiss()
    {
        using var k = PlayKit.Open(variant: 1);
        k.StartGame(gameA: true);
        k.SetScore(298);
        Assert.Equal(2, k.Block(0));
        k.Host.Step();
        Assert.Equal(PlayStatus.Bonus, k.PStatus);
        Assert.True(k.Sm.chanceTimeFlag);
        Assert.True(k.Dp.ScoreBlinkFlag);
        k.StepUntil(() => k.PStatus == PlayStatus.Play, 400, "the end of the bonus sequence");

        // The digits blink while play goes on.
        var units = k.Dp.TimeNumObj[0]!;
        var seen = new HashSet<bool>();
        // Thirty frames are enough to catch the digits both lit and unlit; a set of two values
        // proves that they changed.
        for (int i = 0; i < 30; i++) { k.Host.Step(); seen.Add(units.IsDispSegment()); }
        Assert.Equal(2, seen.Count);

        Assert.Equal(4, k.Block(1));
        Assert.Equal(10, TakeShield(k));
        // This miss ends chance time at the press itself, before play resumes. Blocks then fall
        // from 4 points to 2 and shields from 10 to 5.
        k.Press(Key.Z);
        Assert.False(k.Sm.chanceTimeFlag);
        Assert.False(k.Dp.ScoreBlinkFlag);
        WaitForPlay(k);
        Assert.Equal(2, k.Block(1));
        Assert.Equal(5, TakeShield(k));
        Assert.False(k.Dp.ScoreBlinkFlag);
    }

    [Fact]
    public void TsunoReachingThreeHundredAfterAMissGetsOnlyTheBonus()
    {
        using var k = PlayKit.Open(variant: 1);
        k.StartGame(gameA: false);
        k.Press(Key.Z);
        WaitForPlay(k);
        // The same 298 + 2 as in the chance time test, but with a miss already made, so the later
        // block still earns 2.
        k.SetScore(298);
        k.Block(0);
        k.Host.Step();
        Assert.Equal(PlayStatus.Bonus, k.PStatus);
        Assert.False(k.Sm.chanceTimeFlag);
        k.StepUntil(() => k.PStatus == PlayStatus.Play, 400, "the end of the bonus sequence");
        Assert.Equal(0, k.Gm.GetMissNum());
        Assert.False(k.Dp.ScoreBlinkFlag);
        Assert.Equal(2, k.Block(1));
        Assert.Equal(EnemyActionType.AttackEnd, k.En.enemy[1].actionType);
    }
}
