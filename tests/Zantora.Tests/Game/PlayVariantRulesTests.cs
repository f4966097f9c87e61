/*
 * Runs the real scene once for each of the variants 0 to 6 against a row of expected values. One
 * test stages blocks, a shield pickup and bonus scores through PlayKit, carrying score and shield
 * strength from step to step, so the order matters. The other compares step times with the level
 * table, then lets the kit's automatic player run game B and counts attacks and feints.
 */
using VeskEnemy;
using Zantora.Engine.Input;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>What each of the seven character variants changes, seen through the components of the loaded scene.</summary>
public class PlayVariantRulesTests
{
    [Theory]
    // variant, points per block, points per shield taken, bonus scores, whether shields wear
    [InlineData(0, 2, 5, new[] { 200, 500 }, true)]
    [InlineData(1, 2, 5, new[] { 300 }, true)]
    [InlineData(2, 2, 5, new[] { 200, 500 }, false)]
    [InlineData(3, 2, 5, new[] { 200, 500 }, true)]
    [InlineData(4, 2, 5, new[] { 200, 500 }, true)]
    [InlineData(5, 4, 10, new int[0], true)]
    [InlineData(6, 2, 5, new int[0], true)]
    public void PointsBonusesAndShields(int variant, int block, int pickup, int[] bonuses, bool shieldsWear)
    {
        using var k = PlayKit.Open(variant);
        k.StartGame(gameA: true);
        Assert.Equal(block, k.Block(0));

        // A supplier waiting on the left: up at position 0 takes its shield.
        k.SupplierWaitsWithShield(0);
        k.SetShield(0, 0);
        k.MovePlayerTo(0, 0);
        int before = k.Sm.score;
        k.Press(Key.F);
        Assert.Equal(pickup, k.Sm.score - before);
        Assert.InRange(k.Pl.playerStatus[0].shield_HP, 3, 7);

        // A block with the last point of strength.
        k.SetShield(1, 1);
        int pipi = k.SoundCount("pipi");
        k.Block(1);
        Assert.Equal(shieldsWear ? 0 : 1, k.Pl.playerStatus[1].shield_HP);
        Assert.Equal(shieldsWear, k.Pl.tobbitStatus[1].dispFlag);
        Assert.Equal(shieldsWear, k.Lit(Seg.Tobbit_R));
        Assert.Equal(shieldsWear, k.Lit(Seg.Shield_R));
        Assert.Equal(shieldsWear, !k.Lit(Seg.Shield_R_1));
        Assert.Equal(shieldsWear ? pipi + 1 : pipi, k.SoundCount("pipi"));
        // The right player blocks at most four more times below, twice for bonuses and twice on
        // the way to the cap, so five points cover it.
        k.SetShield(1, 5);

        // Each bonus score: one point short gives nothing, reaching it gives the bonus once.
        foreach (int t in bonuses)
        {
            // With t = 200 and 2 points per block the score starts at 197: the first block gives
            // 199, the second gives 201, which passes 200 and starts the bonus, and the third must
            // not start it again.
            k.SetScore(t - block - 1);
            k.Block(0);
            k.Host.Step(3);
            Assert.Equal(PlayStatus.Play, k.PStatus);
            k.Block(1);
            k.Host.Step();
            Assert.Equal(PlayStatus.Bonus, k.PStatus);
            k.StepUntil(() => k.PStatus == PlayStatus.Play, 400, "the end of the bonus sequence");
            k.Block(0);
            k.Host.Step(3);
            Assert.Equal(PlayStatus.Play, k.PStatus);
        }
        // Five blocks would take 990 to 1000, or to 1010 at 4 points each, so 999 shows that the
        // score stops there.
        k.SetScore(990);
        for (int i = 0; i < 5; i++) k.Block(i % 2);
        k.Host.Step(3);
        Assert.Equal(999, k.Sm.score);
        Assert.Equal(PlayStatus.Play, k.PStatus);
        // A bonus accounts for nine of these sounds; integer division gives 2 for 18 to 26 of them
        // and 0 for fewer than nine.
        Assert.Equal(bonuses.Length, k.SoundCount("got") / 9);
        Assert.Empty(k.Errors);
    }

    /// <summary>
    /// Finds the expected table row without GetMoveTime: the last one whose lvScore is not above
    /// the score. The search ends at the first higher row, so thresholds must ascend; a score below
    /// the first threshold gives the last row.
    /// </summary>
    private static int Row(PlayKit k, int g, int score)
    {
        int row = PlayKit.LevelRows - 1;
        for (int j = 0; j < PlayKit.LevelRows; j++)
        {
            if (score < k.Gl.levelData[g, j].lvScore) break;
            row = j;
        }
        return row;
    }

    [Theory]
    // variant, step interval factor, score offset of the table, feints
    [InlineData(0, 1.0f, 0, true)]
    [InlineData(1, 1.0f, 0, true)]
    [InlineData(2, 1.0f, 0, true)]
    [InlineData(3, 1.0f, 0, false)]
    [InlineData(4, 1.1f, 0, true)]
    [InlineData(5, 1.0f, 500, true)]
    [InlineData(6, 1.0f, 500, true)]
    public void KrakenPaceAndFeints(int variant, float factor, int offset, bool feints)
    {
        using var k = PlayKit.Open(variant, seed: 11 + variant);
        foreach (bool gameB in new[] { false, true })
            foreach (int score in new[] { 0, 9, 10, 250, 499, 500, 999 })
            {
                int g = gameB ? 1 : 0;
                float row = k.Gl.levelData[g, Row(k, g, score + offset)].moveTime;
                Assert.Equal(factor == 1.0f ? row : row * factor, k.Gl.GetMoveTime(score, gameB));
            }

        k.StartGame(gameA: false);
        Assert.Equal(k.Gl.GetMoveTime(0, true), k.En.MoveTime);
        int attacks = 0, fakes = 0;
        for (int tick = 0; tick < 400; tick++)
        {
            k.En.setNextEnemyFlag = false;
            while (!k.En.setNextEnemyFlag)
            {
                if (k.PStatus == PlayStatus.GameOver) k.StartGame(gameA: false);
                k.AutoPlayFrame();
            }
            int a = k.En.enemyStatus.attackEnemyNum;
            // Counts a move only at action count 1, so an attack whose ink is in flight, at count
            // 2, is not counted again.
            if (a < 0 || k.En.enemy[a].actionCount != 1) continue;
            if (k.En.enemy[a].actionType == EnemyActionType.FakeAttack) fakes++;
            else if (k.En.enemy[a].actionType == EnemyActionType.Attack) attacks++;
        }
        // Without this check, a variant without feints would pass even if no Kraken had attacked.
        Assert.True(attacks > 0);
        Assert.Equal(feints, fakes > 0);
        Assert.Empty(k.Errors);
    }
}
