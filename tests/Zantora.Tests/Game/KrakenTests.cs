/*
 * Plays whole games through PlayKit and checks where the Krakens stand, the gaps between them, and
 * when their shared timer ticks. The long-run test compares a snapshot taken before each frame
 * with the state after it, and uses setNextEnemyFlag to recognise a tick. The timer tests measure
 * the first tick, the change of period at a new level, and the standstill outside play. Seeds and
 * level tables are fixed through PlayKit.Open, and game A uses two Krakens where game B uses
 * three.
 */
using VeskEnemy;
using Zantora.Engine.Input;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>The Krakens: starting places, the gaps between them over long games, and the pace of their timer.</summary>
public class KrakenTests
{
    /// <summary>
    /// Relies on the order of the Segment values: counted from Enemy_L_0_0, offsets 0, 3 and 6 are
    /// rest cells, while 1, 2, 4 and 5 are not.
    /// </summary>
    private static bool IsRestCell(Seg s) => s >= Seg.Enemy_L_0_0 && s <= Seg.Enemy_R_2_2 && ((int)s - (int)Seg.Enemy_L_0_0) % 3 == 0;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheKrakensStartInTheirPlaces(bool gameA)
    {
        using var k = PlayKit.Open();
        k.StartGame(gameA);
        var expected = gameA ? new[] { Seg.Enemy_R_1_0, Seg.Enemy_L_1_0 } : new[] { Seg.Enemy_R_2_0, Seg.Enemy_L_1_0, Seg.Enemy_R_0_0 };
        Assert.Equal(expected, k.En.enemy.Take(expected.Length).Select(e => e.nowSegment).ToArray());
        Assert.All(k.En.enemy.Take(expected.Length), e => Assert.Equal(gameA ? 2 : 1, e.interval));
        Assert.Equal(!gameA, k.En.enemy[2].setFlag);
        // The sum follows from the gaps above: two Krakens with 2 each make 4 in game A, three
        // with 1 each make 3 in game B.
        Assert.Equal(gameA ? 4 : 3, k.IntervalSum(!gameA));
        Assert.All(expected, s => Assert.True(k.Lit(s)));
        Assert.Equal(expected.Length, k.LitKrakens());
        Assert.Equal(-1, k.En.enemyStatus.attackEnemyNum);
    }

    [Theory]
    // game B, seed, ticks, percentage of attacks let through
    [InlineData(false, 21, 2500, 0)]
    [InlineData(false, 24, 2500, 3)]
    [InlineData(true, 22, 2500, 0)]
    [InlineData(true, 23, 3000, 3)]
    public void OverALongGameTheGapsAndFiguresStayRight(bool gameB, int seed, int ticks, int missPercent)
    {
        using var k = PlayKit.Open(seed: seed, draw: false);
        k.StartGame(gameA: !gameB);
        int count = ticks, games = 1, moves = 0, misses = 0;
        int n = gameB ? 3 : 2;
        while (count > 0)
        {
            // ToArray copies the values now. Without it the query would run after the frame and
            // compare the new state with itself.
            var before = k.En.enemy.Take(n).Select(e => (e.nowSegment, e.interval)).ToArray();
            var inTurn = k.En.enemyStatus.actionEnemyNum;
            // Cleared before the frame, so finding it set afterwards means that a tick fell in
            // this very frame.
            k.En.setNextEnemyFlag = false;
            k.AutoPlayFrame(missPercent);
            Assert.Equal(gameB ? 3 : 4, k.IntervalSum(gameB));
            Assert.Equal(n, k.LitKrakens());
            Assert.True(k.En.enemy.Take(n).Count(e => e.actionType != EnemyActionType.Stop) <= 1, "one Kraken acts at a time");
            // The miss status lasts for many frames but its sound is played once, so comparing the
            // two counts records each miss a single time.
            if (k.PStatus == PlayStatus.Miss && k.SoundCount("miss") > misses) { misses++; continue; }
            if (k.PStatus == PlayStatus.GameOver)
            {
                k.StartGame(gameA: !gameB);
                games++;
                continue;
            }
            // Only ticks during play use up the count; all other frames are run and checked but
            // not counted.
            if (!k.En.setNextEnemyFlag || k.PStatus != PlayStatus.Play) continue;
            count--;
            for (int r = 0; r < n; r++)
            {
                var now = k.En.enemy[r].nowSegment;
                // Looks only at steps from one rest cell to another, leaving out Krakens that
                // stood still or were in the middle of an attack.
                if (!IsRestCell(before[r].nowSegment) || !IsRestCell(now) || now == before[r].nowSegment) continue;
                moves++;
                // The gap is the one from before the frame. In game B a tie is allowed, so with
                // gaps 1, 1, 1 any Kraken may move, but with 2, 1, 0 only the first may.
                if (!gameB) Assert.True(before[r].interval > 1, $"a GAME A Kraken with gap {before[r].interval} moved");
                else if (r == inTurn)
                    Assert.True(before.All(b => b.interval <= before[r].interval), "a GAME B Kraken with a smaller gap than another moved");
            }
        }
        // Keeps the checks above from passing idly: 2500 ticks must bring more than 250 moves.
        Assert.True(moves > ticks / 10);
        Assert.Equal(missPercent > 0, misses > 0);
        Assert.Empty(k.Errors);
    }

    [Fact]
    public void TheFirstTickComesOneStepAfterPlayBegins()
    {
        using var k = PlayKit.Open();
        k.StartGame(gameA: true);
        float step = k.En.MoveTime;
        Assert.Equal(k.Gl.GetMoveTime(0, false), step);
        // The frame of the key release was the first frame of play.
        int frames = k.StepToTick() + 1;
        // A tick can only fall on a frame, so it may come up to one frame after the period ends
        // but never before it. The extra hundredth allows for float rounding.
        Assert.InRange(frames * PlayKit.Step60, step, step + PlayKit.Step60 * 1.01f);

        k.Press(Key.Z);
        k.StepUntil(() => k.PStatus == PlayStatus.Play, 200, "play to resume");
        Assert.Equal(k.En.MoveTime, k.En.enemyStatus.moveTimer);
        // The timer was just seen full after play resumed, so no frame has been used up yet and
        // nothing is added to the count this time.
        frames = k.StepToTick();
        Assert.InRange(frames * PlayKit.Step60, step, step + PlayKit.Step60 * 1.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ANewLevelSetsTheNextTickPeriod(bool gameB)
    {
        using var k = PlayKit.Open(variant: 6);
        int g = gameB ? 1 : 0;
        // The first row from 100 points on whose step differs from the row before it.
        int row = Enumerable.Range(1, PlayKit.LevelRows - 1).First(j =>
            k.Gl.levelData[g, j].lvScore >= 100 && k.Gl.levelData[g, j].moveTime != k.Gl.levelData[g, j - 1].moveTime);
        int boundary = k.Gl.levelData[g, row].lvScore - 500; // Arcade reads the table 500 points ahead
        k.StartGame(gameA: !gameB);
        k.StepToTick();
        // A block is worth two points here, so starting two short makes the next one land exactly
        // on the boundary.
        k.SetScore(boundary - 2);
        float before = k.Gl.GetMoveTime(k.Sm.score, gameB);
        k.Host.Step();
        Assert.Equal(before, k.En.MoveTime);
        k.Block(0);
        Assert.Equal(boundary, k.Sm.score);
        float after = k.Gl.GetMoveTime(boundary, gameB);
        Assert.NotEqual(before, after);
        Assert.Equal(after, k.En.MoveTime);
        k.StepToTick();
        // The new period reaches the running timer at the following tick, when it is refilled from
        // MoveTime.
        Assert.Equal(after, k.En.enemyStatus.moveTimer);
    }

    [Theory]
    [InlineData("miss")]
    [InlineData("bonus")]
    [InlineData("game over")]
    [InlineData("clock")]
    public void TheTimerStandsStillOutsidePlay(string phase)
    {
        using var k = PlayKit.Open();
        k.StartGame(gameA: false);
        // Lets the timer run part of the way down, so that a refill would show up as well as
        // further counting.
        k.Host.RunSeconds(0.3);
        switch (phase)
        {
            case "miss": k.Press(Key.Z); break;
            case "bonus":
                // The block adds two points and brings the score to 200, which starts the bonus.
                k.SetScore(198);
                k.Block(0);
                k.Host.Step();
                break;
            case "game over":
                // With one player left, the next miss ends the game.
                k.Gm.playerNum = 1;
                k.Press(Key.Z);
                k.StepUntil(() => k.PStatus == PlayStatus.GameOver, 200, "game over");
                break;
            case "clock":
                k.Gm.playerNum = 1;
                k.Press(Key.Z);
                k.StepUntil(() => k.PStatus == PlayStatus.GameOver, 200, "game over");
                k.Host.Tap("Key_Time");
                Assert.Equal(GameStatus.Time, k.Gm.status);
                break;
        }
        var timer = k.En.enemyStatus.moveTimer;
        var krakens = k.En.enemy.Select(e => (e.nowSegment, e.actionType, e.actionCount)).ToArray();
        Assert.False(k.InPlay);
        // Play resumes by itself after a miss, so that wait is kept short enough to end before it
        // does. The other phases can be watched for longer.
        k.Host.RunSeconds(phase == "miss" ? 1.2 : 3);
        Assert.Equal(timer, k.En.enemyStatus.moveTimer);
        Assert.Equal(krakens, k.En.enemy.Select(e => (e.nowSegment, e.actionType, e.actionCount)).ToArray());
    }
}
