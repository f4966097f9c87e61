/*
 * Plays the game through its panel keys and their keyboard equivalents, and checks the status, the
 * lit figures, the read-out and the sounds after each step. Each test builds a ClockGame at 9:05,
 * presses or holds keys, and advances the host frame by frame. Delays are counted in frames of one
 * sixtieth of a second, and a tap or key press uses two of them, one down and one up, so adding an
 * input shifts the later checks. Some tests set the play status or call the flow controller
 * directly to reach states that would take long to play into.
 */
using System.Text.Json.Nodes;
using Zantora.Engine.Input;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>The flow controller driven by the panel's keys: high-score pictures, game start, lamp test, menu, coins.</summary>
public sealed class FlowControllerTests
{
    private static readonly DateTime NineOFive = new(2026, 5, 1, 9, 5, 0);

    /// <summary>
    /// The digit at the end of a score's key is the variant: RESULTGAMEA3 is the game A score of
    /// variant 3.
    /// </summary>
    private static readonly Dictionary<string, int> SavedScores = new()
    {
        ["PLAYCOUNT"] = 4, ["RESULTGAMEA0"] = 123, ["RESULTGAMEB0"] = 456, ["RESULTGAMEA3"] = 77, ["RESULTGAMEB3"] = 88,
    };

    private static readonly string[] Labels = { "Colon", "AM", "PM", "GAME_A", "GAME_B", "MissText", "AlarmChar" };

    /// <summary>
    /// The lit figures are compared as an ordered list in ascending segment order, so expected sets
    /// must be sorted the same way.
    /// </summary>
    private static Seg[] Sorted(params Seg[] s) => s.OrderBy(x => x).ToArray();

    /// <summary>
    /// These six figures belong to the starting picture of both games; only the enemies differ.
    /// </summary>
    private static readonly Seg[] Players = { Seg.Player_L_1, Seg.Shield_L_1, Seg.Player_R_1, Seg.Shield_R_1, Seg.Quilla_L, Seg.Quilla_R };

    [Theory]
    [InlineData("Key_Game_A", 0, "123")]
    [InlineData("Key_Game_B", 0, "456")]
    [InlineData("Key_Game_A", 3, "77")]
    [InlineData("Key_Game_B", 3, "88")]
    public void HoldingAGameKeyShowsItsStartingPictureAndTheVariantsHighScore(string key, int variant, string score)
    {
        using var g = new ClockGame(NineOFive, prefs: SavedScores);
        g.Pd.selectCharacterNum = variant;
        g.Host.Step(30);

        g.Host.PointerDown(key);
        g.Host.Step(10);

        bool a = key == "Key_Game_A";
        Assert.Equal(a ? GameStatus.Game_A_HiScore : GameStatus.Game_B_HiScore, g.Gm.status);
        // Game A starts with two enemies lit, game B with three.
        var krakens = a ? new[] { Seg.Enemy_R_1_0, Seg.Enemy_L_1_0 } : new[] { Seg.Enemy_R_2_0, Seg.Enemy_L_1_0, Seg.Enemy_R_0_0 };
        Assert.Equal(Sorted(Players.Concat(krakens).ToArray()), g.LitFigures());
        Assert.Equal(score, g.Readout());
        Assert.Equal(a, g.Lit("GAME_A"));
        Assert.Equal(!a, g.Lit("GAME_B"));
        Assert.All(new[] { "Colon", "AM", "PM", "MissText", "AlarmChar" }, n => Assert.False(g.Lit(n), n));
        // Held, nothing moves: the picture stays the same however long.
        g.Host.Step(180);
        Assert.Equal(Sorted(Players.Concat(krakens).ToArray()), g.LitFigures());

        // The game begins on release, not on the press: until here the status was still the high
        // score's.
        g.Host.PointerUp(key);
        Assert.Equal(a ? GameStatus.Game_A : GameStatus.Game_B, g.Gm.status);
        Assert.Equal(PlayStatus.Play, g.Gm.pStatus);
        Assert.Equal(3, g.Gm.playerNum);
        Assert.Equal("0", g.Readout());
    }

    [Theory]
    [InlineData("Key_Time")]
    [InlineData("Key_Game_A")]
    [InlineData("Key_Game_B")]
    [InlineData("Key_Coin")]
    public void TimeGameAndCoinKeysDoNothingDuringAGameAndActAgainAfterGameOver(string key)
    {
        using var g = new ClockGame(NineOFive);
        g.Host.Step();
        g.Host.Tap("Key_Game_A");
        Assert.Equal((GameStatus.Game_A, PlayStatus.Play), (g.Gm.status, g.Gm.pStatus));
        // A value unlike the 3 of a fresh start, so an unwanted restart would be noticed.
        g.Gm.playerNum = 2;   // a game under way: one miss shown
        // Starting the game may have played this sound already, so later checks compare with this
        // count and not with zero.
        int hits = g.Host.Sound.Played.Count(p => p.Name == "hit");

        g.Host.PointerDown(key);
        g.Host.Step(5);
        g.Host.PointerUp(key);
        Assert.Equal(GameStatus.Game_A, g.Gm.status);
        Assert.Equal(2, g.Gm.playerNum);
        Assert.Equal(hits, g.Host.Sound.Played.Count(p => p.Name == "hit"));

        // During the miss sequence as well.
        g.Gm.pStatus = PlayStatus.Miss;
        g.Host.Tap(key);
        Assert.Equal((GameStatus.Game_A, 2), (g.Gm.status, g.Gm.playerNum));

        // After game over the same tap must work again, each key with its own effect; the coin key
        // shows it by exactly one more sound.
        g.Gm.pStatus = PlayStatus.GameOver;
        g.Host.Tap(key);
        switch (key)
        {
            case "Key_Time": Assert.Equal(GameStatus.Time, g.Gm.status); break;
            case "Key_Game_A": Assert.Equal((GameStatus.Game_A, PlayStatus.Play, 3), (g.Gm.status, g.Gm.pStatus, g.Gm.playerNum)); break;
            case "Key_Game_B": Assert.Equal((GameStatus.Game_B, PlayStatus.Play), (g.Gm.status, g.Gm.pStatus)); break;
            case "Key_Coin": Assert.Equal(hits + 1, g.Host.Sound.Played.Count(p => p.Name == "hit")); break;
        }
    }

    [Fact]
    public void TimeDuringTheClockLeavesTheAnimationRunning()
    {
        using var g = new ClockGame(NineOFive, clockFollowsGameTime: false);
        g.Host.Step();
        // The clock is moved by hand, one second per frame, which brings the animation count to 3.
        for (int s = 1; s <= 3; s++) { g.Host.Clock.Now = NineOFive.AddSeconds(s); g.Host.Step(); }
        g.Host.Tap("Key_Time");
        g.Host.PressKey(Key.T);
        // Still 3: neither the panel key nor its keyboard equivalent started the count again.
        Assert.Equal((GameStatus.Time, 3), (g.Gm.status, g.Gm.timeAnmCountNum));
    }

    /// <summary>
    /// Expects 43 figures, segments 1 to 44 without Fu_baby, together with the four digits, the
    /// colon and the labels.
    /// </summary>
    private static void AssertEverythingLit(ClockGame g)
    {
        Assert.Equal(Enumerable.Range(1, 44).Select(i => (Seg)i).Where(s => s != Seg.Fu_baby).ToArray(), g.LitFigures());
        Assert.Equal("88:88", g.Readout());
        Assert.All(Labels, n => Assert.True(g.Lit(n), n));
    }

    [Fact]
    public void LampTestShowsARandomPatternThenOneSecondLaterEverything()
    {
        // The fixed seed makes the random pattern the same on each run.
        using var g = new ClockGame(NineOFive, seed: 7);
        g.Host.Step(5);

        g.Host.KeyDown(Key.R);                       // the frame of the press
        Assert.Equal(GameStatus.All_Clear, g.Gm.status);
        Assert.Equal("hit", g.Host.Sound.Played[^1].Name);
        Assert.False(g.Lit(Seg.Fu_baby));
        g.Host.KeyUp(Key.R);                         // frame 1
        g.Host.Step(58);                             // frame 59: 0.983 s after the press
        // 43 lit figures would mean that the full picture had come too early.
        Assert.NotEqual(43, g.LitFigures().Length);
        g.Host.Step();                               // frame 60: 1.0 s
        AssertEverythingLit(g);
        g.Host.Step(120);                            // and it stays so
        AssertEverythingLit(g);
        Assert.Equal(GameStatus.All_Clear, g.Gm.status);
    }

    [Fact]
    public void RandomPatternsLightAboutThreeFiguresInTen()
    {
        using var g = new ClockGame(NineOFive, seed: 11);
        g.Host.Step();
        string[] elements = Labels.Concat(new[] { "Number_M0", "Number_M1", "Number_H0", "Number_H1" }).ToArray();
        int lit = 0, total = 0;
        var patterns = new HashSet<string>();
        // Thirty taps of two frames cover frames 0 to 59, so the last pattern is read just before
        // the first press's one second is over. More presses would run past that point.
        for (int press = 0; press < 30; press++)
        {
            g.Host.Tap("Key_Acl");
            var figures = g.LitFigures();
            Assert.DoesNotContain(Seg.Fu_baby, figures);
            lit += figures.Length + elements.Count(g.Lit);
            // 43 figures and 11 elements make 54 per press, 1620 in all; the range below accepts
            // 405 to 567 of them lit.
            total += 43 + elements.Length;
            patterns.Add(string.Join(",", figures));
        }
        Assert.InRange(lit / (double)total, 0.25, 0.35);
        // Leaves room for a few repeats among the 30 patterns.
        Assert.True(patterns.Count > 25, "every press draws a new pattern");
    }

    [Fact]
    public void HoldingGameADuringTheLampTestShowsTheHighScoreAndTheAllLitStepStillFollows()
    {
        using var g = new ClockGame(NineOFive, prefs: SavedScores);
        g.Host.Step(5);
        g.Host.Tap("Key_Acl");                       // frames 0 (press) and 1
        g.Host.Step(20);
        g.Host.PointerDown("Key_Game_A");            // frame 22
        Assert.Equal(GameStatus.Game_A_HiScore, g.Gm.status);
        Assert.Equal("123", g.Readout());
        Assert.True(g.Lit("GAME_A"));

        // 22 + 37 = 59: the second is counted from the lamp test's press, and holding the game key
        // neither stops nor restarts it.
        g.Host.Step(37);                             // frame 59
        Assert.Equal("123", g.Readout());
        g.Host.Step();                               // frame 60: 1.0 s after the press
        AssertEverythingLit(g);
    }

    [Fact]
    public void AfterMenuNoKeyActsAndTheTitleFollowsAfterPointEightSeconds()
    {
        using var g = new ClockGame(NineOFive);
        g.Host.Step(5);

        g.Host.KeyDown(Key.M);                       // frame 0
        Assert.Equal(GameStatus.Menu, g.Gm.status);
        Assert.True(g.Gm.pushMenuButtonFlag);
        Assert.Empty(g.LitFigures());
        Assert.Equal("", g.Readout());
        g.Host.KeyUp(Key.M);                         // frame 1
        g.Host.Tap("Key_Menu");                      // 2, 3
        g.Host.PressKey(Key.A);                      // 4, 5
        g.Host.Tap("Key_Game_B");                    // 6, 7
        g.Host.Tap("Key_Acl");                       // 8, 9
        g.Host.Tap("Key_Coin");                      // 10, 11
        g.Host.Tap("Key_Time");                      // 12, 13
        Assert.Equal(GameStatus.Menu, g.Gm.status);
        // One sound in total, from the first menu press; the six later inputs were ignored without
        // a sound.
        Assert.Single(g.Host.Sound.Played, p => p.Name == "hit");
        Assert.Empty(g.LitFigures());

        // 13 + 33 = 46. The change is due at frame 48, since 48 / 60 = 0.8 s, and the two frames
        // before it are checked to catch an early exit.
        g.Host.Step(33);                             // frame 46
        Assert.Equal("Vesk", g.Host.Engine.Scene!.Name);
        g.Host.Step();                               // frame 47: 0.783 s
        Assert.Equal("Vesk", g.Host.Engine.Scene!.Name);
        g.Host.Step();                               // frame 48: 0.8 s
        Assert.Equal("PT_Title", g.Host.Engine.Scene!.Name);
    }

    /// <summary>
    /// Each case calls one method that would otherwise change the status; after the menu key the
    /// status must hold and the exit must come on time.
    /// </summary>
    [Theory]
    [InlineData("miss")]
    [InlineData("bonus")]
    [InlineData("clear")]
    [InlineData("coin")]
    public void NothingCalledAfterMenuStopsTheExitToTheTitle(string call)
    {
        using var g = new ClockGame(NineOFive);
        // Starts a game first, so that the menu key interrupts play and not the clock.
        g.Host.PointerDown("Key_Game_A");
        g.Host.PointerUp("Key_Game_A");
        g.Host.Tap("Key_Menu");                      // frames 0, 1
        var gm = g.Gm;
        switch (call)
        {
            case "miss": gm.SetMissStatus(true); break;
            case "bonus": gm.setBonusStatus(); break;
            case "clear": gm.StartGameStatusClear(); break;
            default: gm.initGetCoinDispData(); break;
        }
        Assert.Equal(GameStatus.Menu, gm.status);
        // The menu tap used frames 0 and 1, so 46 more lead to frame 47, the last one before the
        // change.
        g.Host.Step(46);                             // frame 47
        Assert.Equal("Vesk", g.Host.Engine.Scene!.Name);
        g.Host.Step();                               // frame 48: 0.8 s
        Assert.Equal("PT_Title", g.Host.Engine.Scene!.Name);
    }

    [Fact]
    public void ACoinShowsTheCountWithPipiAndTheNotesAlternateEveryHalfSecond()
    {
        using var g = new ClockGame(NineOFive);
        g.Host.Step(5);
        Assert.Equal(3, g.Pd.GetPlayerCoin());

        g.Gm.initGetCoinDispData();
        Assert.Equal(("pipi", 1.0f), (g.Host.Sound.Played[^1].Name, g.Host.Sound.Played[^1].Volume));
        Assert.Equal(GameStatus.GetCoin, g.Gm.status);
        Assert.Equal(4, g.Pd.GetPlayerCoin());
        // The new count must be in the file straight after the call, before another frame runs.
        Assert.Contains("\"COIN\": 4", File.ReadAllText(Path.Combine(g.DataFolder, "prefs.json")));
        Assert.Equal("4", g.Readout());
        Assert.True(g.Lit("AlarmChar"));
        Assert.DoesNotContain(g.LitFigures(), s => s is not (Seg.Onpu0 or Seg.Onpu1));

        g.Host.Step();
        Assert.Equal((true, false), (g.Lit(Seg.Onpu0), g.Lit(Seg.Onpu1)));
        // Half a second is 30 frames. The checks at 29 and 31 stay one frame clear of the change
        // on either side, so rounding in the summed time cannot upset them.
        g.Host.Step(28);                             // 29 frames: 0.483 s
        Assert.Equal((true, false), (g.Lit(Seg.Onpu0), g.Lit(Seg.Onpu1)));
        g.Host.Step(2);                              // 31 frames: past 0.5 s
        Assert.Equal((false, true), (g.Lit(Seg.Onpu0), g.Lit(Seg.Onpu1)));
        // 31 + 31 = 62 frames, just past the second change at 60.
        g.Host.Step(31);
        Assert.Equal((true, false), (g.Lit(Seg.Onpu0), g.Lit(Seg.Onpu1)));
        Assert.Equal("4", g.Readout());
    }

    /// <summary>
    /// Only a stored 1 counts as on; 2 is treated like 0.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void ReflectorOverlayIsShownOnlyWhenItsSettingIsOn(int stored, bool shown)
    {
        using var g = new ClockGame(NineOFive, prefs: new Dictionary<string, int> { ["PLAYCOUNT"] = 1, ["REFLECTOR"] = stored },
            sceneEdit: scene => HideOverlay(scene));
        g.Host.Step();
        var overlay = g.Host.Engine.FindObject("Hanshaban")!;
        Assert.Equal(shown, overlay.ActiveSelf);
        Assert.Equal(shown, g.Gm.DamageDisplay);
        // The edited scene has the picture disabled, so being active is not enough: the game must
        // have enabled the picture too.
        if (shown) Assert.True(overlay.GetComponent<Zantora.Engine.UI.Image>()!.Enabled);
    }

    // The overlay as the scene might carry it: object shown, picture disabled; the setting decides both.
    private static void HideOverlay(JsonObject scene)
    {
        // First throws when the name is not found, so a renamed object fails the test instead of
        // leaving the scene unedited.
        var handheld = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "Handheld")!;
        var overlay = handheld["children"]!.AsArray().First(o => (string?)o!["name"] == "Hanshaban")!;
        // Relies on the picture being the overlay's first component.
        overlay["components"]![0]!["enabled"] = false;
    }
}
