/*
 * Plays games on the panel through PlayKit and checks how they end: by three misses, by ACL or
 * MENU, or by ACL during a bonus. A test opens a variant, starts a game, scores with Block and
 * causes a miss with the Z key, then reads lit segments, sound counts, the score and the recorded
 * result writes. RunMiss carries the game through a miss sequence and counts its frames and
 * blinks, which the three-miss test compares with the expected timing.
 */
using Zantora.Engine.Input;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>A whole game on the real panel: misses, game over, the high score, and leaving a game with ACL or MENU.</summary>
public class PlayCycleTests
{
    private static bool[] MissMarks(PlayKit k) => k.Dp.MissObj.Select(m => m!.IsDispSegment()).ToArray();

    /// <summary>Frames of a miss sequence: Quilla_L seen each frame while the play status is Miss.</summary>
    private static (int Frames, int Toggles) RunMiss(PlayKit k)
    {
        // The starting state is read before the first step, so a toggle is counted only against
        // what was lit when the miss began.
        int frames = 0, toggles = 0;
        bool last = k.Lit(Seg.Quilla_L);
        while (k.PStatus == PlayStatus.Miss)
        {
            k.Host.Step();
            frames++;
            // A change seen on the step that returns to Play is left out, since there the reset
            // lights the figure and not the blink.
            if (k.PStatus != PlayStatus.Play && k.Lit(Seg.Quilla_L) != last) { toggles++; last = !last; }
            // A bound on the loop, so a sequence that hangs fails the test instead of blocking the
            // run.
            Assert.True(frames < 600, "the miss sequence did not end");
        }
        return (frames, toggles);
    }

    [Theory]
    // variant, stored best, blocks scored (2 points each), whether a new best is written
    [InlineData(0, 0, 0, false)]
    [InlineData(3, 0, 2, true)]
    [InlineData(3, 4, 2, false)]
    [InlineData(6, 2, 2, true)]
    public void ThreeMissesEndTheGameAndStoreOnlyANewBest(int variant, int storedBest, int blocks, bool written)
    {
        using var k = PlayKit.Open(variant);
        // The best is set directly in the loaded record, so ResultWrites holds only what the game
        // itself stores.
        k.Pd.playerResult[variant].gameAHiScore = storedBest;
        k.Pd.bgmFlag = true;
        k.StartGame(gameA: true);
        Assert.True(k.InPlay);
        Assert.True(k.Host.Get<AudioManager>("AudioManager").BgmSource!.IsPlaying);
        for (int i = 0; i < blocks; i++) k.Block(0);
        int score = k.Sm.score;
        Assert.Equal(blocks * 2, score);

        for (int miss = 1; miss <= 3; miss++)
        {
            k.Host.KeyDown(Key.Z);
            Assert.Equal(PlayStatus.Miss, k.PStatus);
            Assert.Equal(miss, k.SoundCount("miss"));
            k.Host.KeyUp(Key.Z);
            var (frames, toggles) = RunMiss(k);
            // 7 waits of 0.2 s from the miss, counting the frame of the key.
            Assert.InRange(frames + 1, 83, 86);
            Assert.Equal(score, k.Sm.score);
            if (miss < 3)
            {
                // The seventh toggle falls on the frame of the reset, which lights Quilla again.
                Assert.Equal(6, toggles);
                Assert.Equal(PlayStatus.Play, k.PStatus);
                Assert.True(k.Lit(Seg.Quilla_L) && k.Lit(Seg.Quilla_R));
                Assert.True(k.Lit(Seg.Player_L_1) && k.Lit(Seg.Player_R_1) && k.Lit(Seg.Shield_L_1) && k.Lit(Seg.Shield_R_1));
                Assert.True(k.Lit(Seg.Enemy_R_1_0) && k.Lit(Seg.Enemy_L_1_0));
                Assert.Equal(2, k.LitKrakens());
                // The marks fill from the first: after the second miss they read true, true,
                // false.
                Assert.Equal(Enumerable.Range(0, 3).Select(i => i < miss).ToArray(), MissMarks(k));
                Assert.Equal(0, k.SoundCount("gameover"));
            }
            else
            {
                // No reset follows the last miss, so the seventh toggle counts too, and an odd
                // number of toggles from lit leaves the figure dark.
                Assert.Equal(7, toggles);
                Assert.False(k.Lit(Seg.Quilla_L));
            }
        }

        Assert.Equal(PlayStatus.GameOver, k.PStatus);
        Assert.Equal(GameStatus.Game_A, k.Gm.status);
        Assert.Equal(new[] { true, true, true }, MissMarks(k));
        Assert.Equal(1, k.SoundCount("gameover"));
        Assert.False(k.Host.Get<AudioManager>("AudioManager").BgmSource!.IsPlaying);
        // Variant 3 with two blocks scores 4: over a best of 0 it is written as RESULTGAMEA3,
        // while over a best of 4 it only equals it and nothing is written.
        var expected = written ? new[] { ("RESULTGAMEA" + variant, (object)score) } : Array.Empty<(string, object)>();
        Assert.Equal(expected, k.ResultWrites.ToArray());
        Assert.Equal(written ? score : storedBest, k.Pd.GetHiscore(6, true));

        // The final board stands; the player keys do nothing after the game.
        var player = k.Pl.GetPlayerSegment(0);
        k.Press(Key.F);
        k.Host.PointerDown("Key_L_Up");
        k.Host.PointerUp("Key_L_Up");
        k.Host.RunSeconds(5);
        Assert.Equal(PlayStatus.GameOver, k.PStatus);
        Assert.Equal(player, k.Pl.GetPlayerSegment(0));
        Assert.Equal(score, k.Sm.score);
        Assert.Equal(1, k.SoundCount("gameover"));
        Assert.Empty(k.Errors);
    }

    [Theory]
    [InlineData("Key_Acl", false)]
    [InlineData("Key_Acl", true)]
    [InlineData("Key_Menu", false)]
    [InlineData("Key_Menu", true)]
    public void AclAndMenuEndAGameWithoutStoringAnything(string key, bool midMiss)
    {
        using var k = PlayKit.Open();
        k.StartGame(gameA: false);
        k.Block(0);
        k.Block(1);
        Assert.Equal(4, k.Sm.score);
        if (midMiss)
        {
            k.Press(Key.Z);
            // Half a second is well inside the 1.4 s miss sequence, so the key has to cut off a
            // routine that is still running.
            k.Host.RunSeconds(0.5);
            Assert.Equal(PlayStatus.Miss, k.PStatus);
        }
        // Taken just before leaving, as 0 or 1, so the comparison at the end shows that an
        // abandoned sequence sounds no further miss.
        int misses = k.SoundCount("miss");
        k.Host.Tap(key);
        if (key == "Key_Menu")
        {
            k.Host.RunSeconds(5);
            // MENU leaves the scene and its GameManager is gone, so the state checks below apply
            // to ACL alone.
            Assert.Null(k.Host.Engine.FindObject("GameManager"));
        }
        else
        {
            k.Host.RunSeconds(1.2);
            Assert.Equal(GameStatus.All_Clear, k.Gm.status);
            // The second argument of Range is a count, so this covers segments 7 to 44, and the
            // snapshot below covers 1 to 44.
            Assert.True(Enumerable.Range(7, 38).All(i => k.Lit((Seg)i)), "every figure lit after the lamp test");
            var before = Enumerable.Range(1, 44).Select(i => k.Lit((Seg)i)).ToArray();
            var pStatus = k.PStatus;
            k.Host.RunSeconds(5);
            Assert.Equal(GameStatus.All_Clear, k.Gm.status);
            Assert.Equal(pStatus, k.PStatus);
            Assert.Equal(before, Enumerable.Range(1, 44).Select(i => k.Lit((Seg)i)).ToArray());
            Assert.Equal(0, k.Sm.score);
            Assert.Equal(PlayerSetNum, k.Gm.playerNum);
            Assert.Equal(0, k.Gm.GetMissCount());
        }
        Assert.Empty(k.ResultWrites);
        Assert.Equal(0, k.SoundCount("gameover"));
        Assert.Equal(misses, k.SoundCount("miss"));
        Assert.Empty(k.Errors);
    }

    [Fact]
    public void TheClearStepThatReachesABonusHandsItTheRunningRoutineSoAclStopsIt()
    {
        using var k = PlayKit.Open(variant: 0);
        k.StartGame(gameA: true);
        // Two points short of 200: the clear step adds them and so lands exactly on the bonus.
        k.Sm.AddScore(198);
        k.Gm.StartGameStatusClear();

        Assert.Equal(200, k.Sm.score);
        Assert.Equal(PlayStatus.Bonus, k.PStatus);
        Assert.NotNull(k.Gm.runRoutine);
        Assert.True(k.Gm.runRoutine!.IsRunning, "the bonus blink is the running routine");

        k.Host.RunSeconds(1.0);
        int got = k.SoundCount("got");
        k.Host.Tap("Key_Acl");
        k.Host.RunSeconds(5);
        // The bonus had a second to sound; an equal count five seconds after ACL shows that its
        // routine was stopped and not merely hidden.
        Assert.Equal(got, k.SoundCount("got"));
        Assert.Equal(GameStatus.All_Clear, k.Gm.status);
    }
}
