/*
 * Drives the two players through PlayKit with real key presses and checks the lit segments, score,
 * sounds and status that follow. Ink comes either from a seeded game that runs until a Kraken
 * spits, or from ForceInk, which stages it directly. A blocked attack then takes two more ticks to
 * clear, and a broken shield brings the supplier, whose one-second stay is measured in game time.
 * The remaining tests cover ink that lands, the pause of the supplier's timer during a miss, and
 * keys pressed outside play.
 */
using VeskEnemy;
using Zantora.Engine.Input;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>The players: moving with the keys, blocking ink with the shield, the supplier and its spare shield.</summary>
public class PlayerTeamTests
{
    /// <summary>
    /// Player figures are numbered from 7, three per side, so the remainder is the row from 0 at
    /// the top to 2 at the bottom: figure 11 gives (11 - 7) % 3 = 1.
    /// </summary>
    private static int Position(PlayKit k, int side) => ((int)k.Pl.GetPlayerSegment(side) - 7) % 3;
    private static Seg ShieldAt(int side, int row) => (Seg)(31 + 3 * side + row);

    /// <summary>Moves a player with the on-screen keys' keyboard keys (W/S left, Up/Down right).</summary>
    private static void MoveWithPanelKeys(PlayKit k, int side, int row)
    {
        // Has no limit on presses, unlike MovePlayerTo, so it must be called during play; where
        // the keys do nothing it would not end.
        while (Position(k, side) != row)
        {
            bool up = row < Position(k, side);
            k.Press(side == 0 ? (up ? Key.W : Key.S) : (up ? Key.Up : Key.Down));
        }
    }

    /// <summary>Plays a seeded game until a Kraken's ink is in flight in a row where that side's player does not stand.</summary>
    private static (int Reg, int Side, int Row) WaitForInkElsewhere(PlayKit k)
    {
        int reg = -1, side = 0, row = 0;
        k.StepUntil(() =>
        {
            foreach (int n in k.InkInFlight())
            {
                // Attack cells lie three apart and nine numbers make up a side: cell 26 is 12 past
                // the first one at 14, which gives side 1 and row 1.
                int idx = (int)k.En.enemy[n].nowSegment - (int)Seg.Enemy_L_0_1;
                (side, row) = (idx / 9, idx % 9 / 3);
                // A player without a shield could not block after moving, so such ink is passed
                // over. Side and row are overwritten for each candidate and belong to reg only
                // when this returns true.
                if (Position(k, side) != row && k.Pl.playerStatus[side].shield_HP >= 1) { reg = n; return true; }
            }
            return false;
        }, 20000, "ink in a row without a player");
        return (reg, side, row);
    }

    /// <summary>
    /// The two cases cover both key sets and both outcomes: strength 3 drops to 2 and the supplier
    /// stays away, while strength 1 breaks the shield and goes on to the pickup of the spare.
    /// </summary>
    [Theory]
    [InlineData(3, false, 5)]
    [InlineData(1, true, 8)]
    public void AShieldInFrontOfTheInkBlocksIt(int strength, bool panelKeys, int seed)
    {
        using var k = PlayKit.Open(seed: seed);
        k.StartGame(gameA: false);
        var (reg, side, row) = WaitForInkElsewhere(k);
        var attack = k.En.enemy[reg].nowSegment;
        var ink = attack + 1;
        Assert.True(k.Lit(ink));
        k.SetShield(side, strength);
        // These are read before the move because the block happens during the key press that
        // brings the shield into the row, with no further step.
        int score = k.Sm.score, hits = k.SoundCount("hit"), pipis = k.SoundCount("pipi");
        if (panelKeys) MoveWithPanelKeys(k, side, row); else k.MovePlayerTo(side, row);

        Assert.Equal(EnemyActionType.AttackEnd, k.En.enemy[reg].actionType);
        Assert.Equal(score + 2, k.Sm.score);
        Assert.Equal(strength - 1, k.Pl.playerStatus[side].shield_HP);
        Assert.True(k.Lit(ink), "the ink goes off on the next tick, not at once");
        var supplier = side == 0 ? Seg.Tobbit_L : Seg.Tobbit_R;
        var spare = side == 0 ? Seg.Shield_L : Seg.Shield_R;
        if (strength == 1)
        {
            Assert.Equal(pipis + 1, k.SoundCount("pipi"));
            Assert.False(k.Lit(ShieldAt(side, row)));
            Assert.True(k.Lit(supplier) && k.Lit(spare));
        }
        else
        {
            Assert.Equal(hits + 1, k.SoundCount("hit"));
            Assert.True(k.Lit(ShieldAt(side, row)));
            Assert.False(k.Lit(supplier));
        }

        // A row's cells are rest, attack and ink, in that order. The first tick puts out the ink
        // and leaves the attack figure; the second returns the Kraken to the rest cell.
        k.StepToTick();
        Assert.False(k.Lit(ink));
        Assert.True(k.Lit(attack));
        k.StepToTick();
        Assert.False(k.Lit(attack));
        Assert.True(k.Lit(attack - 1));
        Assert.Equal(EnemyActionType.Stop, k.En.enemy[reg].actionType);
        Assert.Equal(PlayStatus.Play, k.PStatus);
        if (strength > 1) return;

        // Without a shield the player walks alone; at the top it takes the spare.
        if (panelKeys) MoveWithPanelKeys(k, side, 0); else k.MovePlayerTo(side, 0);
        Assert.All(Enumerable.Range(0, 3), r => Assert.False(k.Lit(ShieldAt(side, r))));
        score = k.Sm.score;
        hits = k.SoundCount("hit");
        double taken = k.Host.Engine.Time.Time + PlayKit.Step60; // the end of the frame of the key press
        // Reaching the top does not take the spare in itself; it takes another up press from row
        // 0, so the score is read after the walk and before this press.
        k.Press(panelKeys ? (side == 0 ? Key.W : Key.Up) : (side == 0 ? Key.F : Key.J));
        Assert.Equal(score + 5, k.Sm.score);
        Assert.Equal(hits + 1, k.SoundCount("hit"));
        Assert.InRange(k.Pl.playerStatus[side].shield_HP, 3, 7);
        Assert.True(k.Lit(ShieldAt(side, 0)));
        Assert.False(k.Lit(spare));
        Assert.True(k.Lit(supplier));
        // A second press finds no spare: nothing more.
        k.Press(panelKeys ? (side == 0 ? Key.W : Key.Up) : (side == 0 ? Key.F : Key.J));
        Assert.Equal(score + 5, k.Sm.score);

        // The supplier leaves after 1.0 s of play.
        while (k.Lit(supplier))
        {
            // The automatic player keeps blocking with the new shield, since a miss would halt the
            // supplier's timer and spoil the measured time.
            k.AutoPlayFrame();
            Assert.Equal(PlayStatus.Play, k.PStatus);
            Assert.True(k.Host.Engine.Time.Time - taken < 3, "the supplier did not leave");
        }
        Assert.InRange(k.Host.Engine.Time.Time - taken, 1.0 - 2 * PlayKit.Step60, 1.0 + 2 * PlayKit.Step60);
    }

    [Fact]
    public void TheSupplierWaitsOutTheMissSequence()
    {
        using var k = PlayKit.Open();
        // The checks after the miss need play to resume with the player's row and the supplier's
        // remaining time kept.
        k.Gm.Return_Opening_After_Miss_Flag = false;
        k.StartGame(gameA: true);
        k.SetShield(0, 1);
        k.Block(0);
        Assert.True(k.Lit(Seg.Tobbit_L));
        k.MovePlayerTo(0, 0);
        k.Press(Key.F);
        Assert.False(k.Pl.tobbitStatus[0].shieldFlag);
        k.Host.RunSeconds(0.5);

        // The frame of the miss key still counts down (it is a frame of play); the miss sequence does not.
        k.Press(Key.Z);
        float left = k.Pl.tobbitStatus[0].disappearTimer;
        Assert.InRange(left, 0.4f, 0.6f);
        while (k.PStatus == PlayStatus.Miss)
        {
            // Compared exactly, as the timer must not move at all. The check precedes the step, so
            // the frame that ends the miss is left out.
            Assert.Equal(left, k.Pl.tobbitStatus[0].disappearTimer);
            Assert.True(k.Lit(Seg.Tobbit_L));
            k.Host.Step();
        }
        // Play goes on on the same board: the supplier leaves after the rest of its second.
        Assert.Equal(Seg.Player_L_0, k.Pl.GetPlayerSegment(0));
        // With 0.5 s left this expects about 30 frames, give or take three.
        int frames = k.StepUntil(() => !k.Lit(Seg.Tobbit_L), 200, "the supplier to leave");
        Assert.InRange(frames * PlayKit.Step60, left - 0.05f, left + 0.05f);
    }

    [Theory]
    [InlineData(Seg.Player_L_0, Seg.Sumi_L, Seg.Quilla_L)]
    [InlineData(Seg.Player_L_1, Seg.Sumi_L, Seg.Quilla_L)]
    [InlineData(Seg.Player_L_2, Seg.Sumi_L, Seg.Quilla_L)]
    [InlineData(Seg.Player_R_0, Seg.Sumi_R, Seg.Quilla_R)]
    [InlineData(Seg.Player_R_1, Seg.Sumi_R, Seg.Quilla_R)]
    [InlineData(Seg.Player_R_2, Seg.Sumi_R, Seg.Quilla_R)]
    public void InkThatGetsThroughSplashesTheQuillaOfItsSide(Seg row, Seg splash, Seg quilla)
    {
        using var k = PlayKit.Open();
        k.StartGame(gameA: false);
        // Players without shields block nothing, even standing in front of the ink (the middle rows).
        k.SetShield(0, 0);
        k.SetShield(1, 0);
        // Register 0 serves both sides here, because ForceInk places it by row: Player_R_1 is
        // figure 11, so the attack cell is 14 + 3 * 4 = 26 and the ink cell 27.
        k.ForceInk(0, row);
        k.Host.Step(3);
        Assert.Equal(EnemyActionType.Attack, k.En.enemy[0].actionType);
        Assert.Equal(0, k.Sm.score);

        // Ink lands only on a tick, so the timer is cut to less than one frame instead of waiting
        // out the interval.
        k.TickNextFrame();
        k.Host.Step();
        Assert.Equal(PlayStatus.Miss, k.PStatus);
        Assert.True(k.Lit(splash));
        Assert.False(k.Lit(PlayKit.AttackCell(row) + 1));
        Assert.Equal(quilla, k.Pl.BlinkSegment);
        // After a quarter of a second the struck side's figure is in a dark phase of its blinking,
        // while the other side's stays lit.
        k.Host.RunSeconds(0.25);
        Assert.False(k.Lit(quilla));
        Assert.True(k.Lit(quilla == Seg.Quilla_L ? Seg.Quilla_R : Seg.Quilla_L));
        Assert.False(k.Lit(splash == Seg.Sumi_L ? Seg.Sumi_R : Seg.Sumi_L));
    }

    [Fact]
    public void PlayerKeysDoNothingOutsidePlay()
    {
        using var k = PlayKit.Open();
        var keys = new[] { Key.F, Key.V, Key.J, Key.N, Key.W, Key.S, Key.Up, Key.Down };

        void PressAllAndCheck(string when)
        {
            var before = (k.Pl.GetPlayerSegment(0), k.Pl.GetPlayerSegment(1));
            int sounds = k.Host.Sound.Played.Count;
            foreach (var key in keys) k.Press(key);
            foreach (var name in new[] { "Key_L_Up", "Key_L_Down", "Key_R_Up", "Key_R_Down" }) k.Host.Tap(name);
            Assert.True(before == (k.Pl.GetPlayerSegment(0), k.Pl.GetPlayerSegment(1)), when);
            Assert.Equal(sounds, k.Host.Sound.Played.Count);
        }

        PressAllAndCheck("clock");
        k.StartGame(gameA: true);
        k.Press(Key.Z);
        PressAllAndCheck("miss");
        k.Press(Key.A); // the GAME A key during a game does nothing either
        // Still being in the miss also shows that the presses above fell within its sequence and
        // not in resumed play.
        Assert.Equal(PlayStatus.Miss, k.PStatus);
        Assert.Equal(1, k.SoundCount("miss"));
    }
}
