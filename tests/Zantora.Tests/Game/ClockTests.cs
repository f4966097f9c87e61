/*
 * Runs the real game scene through ClockGame and checks the panel in clock mode: the digits, AM/PM
 * and colon, the twenty figure layouts, and the coin count shown while TIME is held. Tests that
 * pass clockFollowsGameTime: false move time by setting Host.Clock.Now and then stepping, because
 * the panel reacts in a frame and not at the assignment. The layout counter timeAnmCountNum counts
 * changes of the second since clock mode was entered, so it is not the second of the minute.
 * Expected figures come from Layouts, sorted to match the order of LitFigures.
 */
using Zantora.Engine.Input;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>The panel as a clock: the time, AM/PM, the twenty-step animation and the coin view on TIME.</summary>
public sealed class ClockTests
{
    /// <summary>
    /// Second 0 leaves room for the tests to add up to 21 seconds without leaving the minute, so
    /// the readout stays 9:05. A single-digit hour and minute also exercise the blank and the
    /// leading zero.
    /// </summary>
    private static readonly DateTime NineOFive = new(2026, 5, 1, 9, 5, 0);

    // The twenty clock-face layouts as the panel must show them, one step per second.
    private static readonly Seg[][] Layouts =
    {
        new[] { Seg.Player_L_1, Seg.Shield_L_1, Seg.Player_R_1, Seg.Shield_R_1, Seg.Enemy_R_0_0, Seg.Enemy_R_2_0, Seg.Enemy_L_1_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_1, Seg.Shield_L_1, Seg.Player_R_1, Seg.Shield_R_1, Seg.Enemy_R_0_0, Seg.Enemy_R_1_0, Seg.Enemy_L_1_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_1, Seg.Shield_L_1, Seg.Player_R_0, Seg.Shield_R_0, Seg.Enemy_R_0_0, Seg.Enemy_R_1_0, Seg.Enemy_L_2_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_2, Seg.Shield_L_2, Seg.Player_R_0, Seg.Shield_R_0, Seg.Enemy_R_0_0, Seg.Enemy_R_1_0, Seg.Enemy_L_2_1, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_2, Seg.Shield_L_2, Seg.Player_R_1, Seg.Shield_R_1, Seg.Enemy_R_0_0, Seg.Enemy_R_1_0, Seg.Enemy_L_2_1, Seg.Enemy_L_2_2, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_2, Seg.Player_R_1, Seg.Shield_R_1, Seg.Enemy_R_0_0, Seg.Enemy_R_1_0, Seg.Enemy_L_2_1, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Tobbit_L, Seg.Shield_L, Seg.Player_L_2, Seg.Player_R_2, Seg.Shield_R_2, Seg.Enemy_R_0_0, Seg.Enemy_R_1_0, Seg.Enemy_L_2_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Tobbit_L, Seg.Shield_L, Seg.Player_L_1, Seg.Player_R_2, Seg.Shield_R_2, Seg.Enemy_L_0_0, Seg.Enemy_R_1_0, Seg.Enemy_L_2_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Tobbit_L, Seg.Shield_L, Seg.Player_L_0, Seg.Player_R_1, Seg.Shield_R_1, Seg.Enemy_L_0_0, Seg.Enemy_R_0_0, Seg.Enemy_L_2_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Tobbit_L, Seg.Player_L_0, Seg.Shield_L_0, Seg.Player_R_1, Seg.Shield_R_1, Seg.Enemy_L_0_0, Seg.Enemy_R_0_0, Seg.Enemy_R_2_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_0, Seg.Shield_L_0, Seg.Player_R_0, Seg.Shield_R_0, Seg.Enemy_L_1_0, Seg.Enemy_L_0_0, Seg.Enemy_R_2_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_1, Seg.Shield_L_1, Seg.Player_R_0, Seg.Shield_R_0, Seg.Enemy_L_1_1, Seg.Enemy_L_0_0, Seg.Enemy_R_2_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_1, Seg.Shield_L_1, Seg.Player_R_1, Seg.Shield_R_1, Seg.Enemy_L_1_0, Seg.Enemy_L_0_0, Seg.Enemy_R_2_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_1, Seg.Shield_L_1, Seg.Player_R_1, Seg.Shield_R_1, Seg.Enemy_L_1_0, Seg.Enemy_L_0_0, Seg.Enemy_R_1_0, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_0, Seg.Shield_L_0, Seg.Player_R_2, Seg.Shield_R_2, Seg.Enemy_L_1_0, Seg.Enemy_L_0_0, Seg.Enemy_R_1_1, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_0, Seg.Shield_L_0, Seg.Player_R_2, Seg.Shield_R_2, Seg.Enemy_L_1_0, Seg.Enemy_L_0_0, Seg.Enemy_R_1_1, Seg.Enemy_R_1_2, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_0, Seg.Shield_L_0, Seg.Player_R_2, Seg.Shield_R_2, Seg.Enemy_L_1_0, Seg.Enemy_L_0_0, Seg.Enemy_R_1_1, Seg.Sumi_R, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_0, Seg.Shield_L_0, Seg.Player_R_2, Seg.Shield_R_2, Seg.Enemy_L_1_0, Seg.Enemy_L_0_0, Seg.Enemy_R_1_1, Seg.Sumi_R, Seg.Quilla_L },
        new[] { Seg.Player_L_0, Seg.Shield_L_0, Seg.Player_R_2, Seg.Shield_R_2, Seg.Enemy_L_1_0, Seg.Enemy_L_0_0, Seg.Enemy_R_1_1, Seg.Sumi_R, Seg.Quilla_L, Seg.Quilla_R },
        new[] { Seg.Player_L_0, Seg.Shield_L_0, Seg.Player_R_2, Seg.Shield_R_2, Seg.Enemy_L_1_0, Seg.Enemy_L_0_0, Seg.Enemy_R_1_1, Seg.Sumi_R, Seg.Quilla_L },
    };

    /// <summary>
    /// Puts a layout in enum value order, the order LitFigures returns, so that two arrays with the
    /// same figures compare equal. The table row itself is not reordered.
    /// </summary>
    private static Seg[] Sorted(Seg[] figures) => figures.OrderBy(s => s).ToArray();

    [Fact]
    public void NineOFiveInTheMorningShowsTheTimeAmTheColonAndTheFirstLayout()
    {
        using var g = new ClockGame(NineOFive);
        g.Host.Step();

        Assert.Equal("9:05", g.Readout());
        // Readout trims blanks at the ends, so the unlit tens digit of the hour needs its own
        // check. The tens digit of the minutes, by contrast, is lit and shows 0.
        Assert.False(g.Lit("Number_H1"));
        Assert.Equal(('9', '0', '5'), (g.Digit("Number_H0"), g.Digit("Number_M1"), g.Digit("Number_M0")));
        Assert.True(g.Lit("AM"));
        Assert.False(g.Lit("PM"));
        Assert.True(g.Lit("Colon"));
        Assert.Equal(Sorted(Layouts[0]), g.LitFigures());
        Assert.False(g.Lit("GAME_A") || g.Lit("GAME_B") || g.Lit("MissText") || g.Lit("AlarmChar"));
    }

    /// <summary>
    /// Supplies 24 cases, one argument each, so both sides of noon and midnight are covered.
    /// </summary>
    public static IEnumerable<object[]> Hours => Enumerable.Range(0, 24).Select(h => new object[] { h });

    [Theory]
    [MemberData(nameof(Hours))]
    public void HourReadsModuloTwelveWithAmBeforeNoonAndPmAfter(int hour)
    {
        using var g = new ClockGame(new DateTime(2026, 5, 1, hour, 5, 0));
        g.Host.Step();

        // There is no 12 on this clock: hours 0 and 12 both read 0:05 and differ only in AM and
        // PM. Hour 21 reads 9:05 with PM.
        Assert.Equal($"{hour % 12}:05", g.Readout());
        Assert.Equal(hour < 12, g.Lit("AM"));
        Assert.Equal(hour >= 12, g.Lit("PM"));
    }

    [Fact]
    public void LayoutAdvancesExactlyWhenTheWallClockSecondChangesAndWraps()
    {
        // The wall clock is cut loose from game time, so frames can pass without the second
        // changing, and the test alone decides when it does.
        using var g = new ClockGame(NineOFive, clockFollowsGameTime: false);
        g.Host.Step();
        Assert.Equal(Sorted(Layouts[0]), g.LitFigures());

        // Many frames within the same second: the face stands still.
        g.Host.Step(300);
        // The 300 frames would be enough for a counter driven by frames to move on; one driven by
        // the second stays at 0.
        Assert.Equal(0, g.Gm.timeAnmCountNum);
        Assert.Equal(Sorted(Layouts[0]), g.LitFigures());

        // Goes one step past a full round: step 20 wraps to layout 0, and step 21 shows that the
        // sequence carries on with layout 1.
        for (int step = 1; step <= 21; step++)
        {
            g.Host.Clock.Now = NineOFive.AddSeconds(step);
            g.Host.Step();
            int layout = step % 20;
            Assert.Equal(layout, g.Gm.timeAnmCountNum);
            Assert.Equal(Sorted(Layouts[layout]), g.LitFigures());
            // Quilla_R is missing from layouts 17 and 19 only, so it goes out, returns in 18 and
            // goes out again.
            Assert.Equal(layout is not (17 or 19), g.Lit(Seg.Quilla_R));
            Assert.Equal("9:05", g.Readout());
            // More frames within the same second must not advance the layout a second time.
            g.Host.Step(10);
            Assert.Equal(layout, g.Gm.timeAnmCountNum);
        }
    }

    [Fact]
    public void FiguresOfConsecutiveLayoutsSettleAtTheLitLevel()
    {
        // Step 1 of every redraw unlights everything with lag, step 3 lights the layout again: a figure
        // that stays from one layout to the next must end lit, not faded out.
        using var g = new ClockGame(NineOFive, clockFollowsGameTime: false);
        // Ten frames on either side of the change give the delayed unlighting time to finish, so
        // settled levels are compared and not passing ones.
        g.Host.Step(10);
        g.Host.Clock.Now = NineOFive.AddSeconds(1);
        g.Host.Step(10);

        foreach (var s in Layouts[1]) Assert.Equal(1.0f, g.Dp.GetSegmentObject(s)!.Alpha);
        // Enemy_R_2_0 belongs to layout 0 but not to layout 1. An unlit figure rests at a faint
        // 0.015 and not at 0, so a check for zero would be wrong here.
        Assert.Equal(0.015f, g.Dp.GetSegmentObject(Seg.Enemy_R_2_0)!.Alpha);
        Assert.Equal(1.0f, g.Alpha("Colon"));
        Assert.Equal(1.0f, g.Alpha("AM"));
    }

    [Fact]
    public void EveryEntryIntoClockModeRestartsAtLayoutZero()
    {
        using var g = new ClockGame(NineOFive, clockFollowsGameTime: false);
        g.Host.Step();
        // Each second gets its own frame, because the counter moves by one per observed change.
        // Six changes bring it to 6.
        for (int s = 1; s <= 6; s++) { g.Host.Clock.Now = NineOFive.AddSeconds(s); g.Host.Step(); }
        Assert.Equal(6, g.Gm.timeAnmCountNum);

        // GAME B held (high score), then TIME: back to the clock, first layout.
        g.Host.PointerDown("Key_Game_B");
        Assert.Equal(GameStatus.Game_B_HiScore, g.Gm.status);
        g.Host.Tap("Key_Time");
        Assert.Equal(GameStatus.Time, g.Gm.status);
        // The wall clock still stands at six seconds past, so 0 shows that entering the mode
        // resets the counter and does not derive it from the time.
        Assert.Equal(0, g.Gm.timeAnmCountNum);
        Assert.Equal(Sorted(Layouts[0]), g.LitFigures());
        Assert.Equal("9:05", g.Readout());

        // From the lamp test as well.
        g.Host.Clock.Now = NineOFive.AddSeconds(7);
        g.Host.Step();
        // Moves the counter off 0 first; without this the reset after the lamp test could not be
        // seen.
        Assert.Equal(1, g.Gm.timeAnmCountNum);
        g.Host.PressKey(Key.R);
        g.Host.PressKey(Key.T);
        Assert.Equal(GameStatus.Time, g.Gm.status);
        Assert.Equal(0, g.Gm.timeAnmCountNum);
        Assert.Equal(Sorted(Layouts[0]), g.LitFigures());
    }

    [Theory]
    [InlineData(-1, "0")]
    [InlineData(-12345, "0")]
    [InlineData(2147483647, "99")]
    public void AStoredCoinCountOutOfRangeShowsWhatTheCounterAllowsAndIsKeptAsStored(int stored, string shown)
    {
        using var g = new ClockGame(NineOFive, clockFollowsGameTime: false, prefs: new Dictionary<string, int> { ["COIN"] = stored });
        g.Host.Step();
        g.Host.PointerDown("Key_Time");
        g.Host.Step(30);
        // The limits apply to what is shown: negative counts read 0 and anything above two digits
        // reads 99. The stored number stays as it was, which the check after the release confirms.
        Assert.Equal(shown, g.Readout());
        g.Host.PointerUp("Key_Time");
        Assert.Equal(stored, g.Pd.GetPlayerCoin());
        Assert.DoesNotContain(g.Host.Log.Lines, l => l.Contains("Update on"));
    }

    /// <summary>
    /// The slot is the variant number held within 0 to 9, so -3 uses slot 0 and 42 uses slot 9.
    /// That range is wider than the seven variants on the title.
    /// </summary>
    [Theory]
    [InlineData(-3, "RESULTGAMEA0")]
    [InlineData(6, "RESULTGAMEA6")]
    [InlineData(42, "RESULTGAMEA9")]
    public void AHighScoreIsSavedUnderTheKeyOfTheSlotThatHoldsIt(int variant, string key)
    {
        using var g = new ClockGame(NineOFive);
        g.Pd.selectCharacterNum = variant;
        g.Pd.SetHiscore(120, 6, true);
        Assert.Equal(120, g.Pd.GetHiscore(6, true));
        // Reads the file with no frame stepped since the score was set, so the save must already
        // be on disk and not wait for a later update. The score has to sit at the top level under
        // the slot's key.
        var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(g.DataFolder, "prefs.json")));
        Assert.Equal(120, saved.RootElement.GetProperty(key).GetInt32());
    }

    [Fact]
    public void HoldingTimeOnTheClockShowsTheCoinsAndLettingGoReturnsToTheTime()
    {
        using var g = new ClockGame(NineOFive, clockFollowsGameTime: false, prefs: new Dictionary<string, int> { ["COIN"] = 42 });
        g.Host.Step();
        // Advances to layout 1 before TIME is held, so that a restart of the animation during or
        // after the hold would show.
        g.Host.Clock.Now = NineOFive.AddSeconds(1);
        g.Host.Step();

        g.Host.PointerDown("Key_Time");
        g.Host.Step(3);
        // The coin view lies over the clock and is not a mode of its own: the status stays Time
        // while digits, colon and AM/PM give way to the count.
        Assert.Equal(GameStatus.Time, g.Gm.status);
        Assert.Equal("42", g.Readout());
        Assert.True(g.Lit("AlarmChar"));
        Assert.True(g.Lit(Seg.Onpu0));
        Assert.False(g.Lit("Colon") || g.Lit("AM") || g.Lit("PM"));
        // The animation carries on underneath, also across a new second.
        g.Host.Clock.Now = NineOFive.AddSeconds(2);
        g.Host.Step();
        Assert.Equal(2, g.Gm.timeAnmCountNum);
        // Onpu0 is lit by the coin view but falls within the figures LitFigures reads, so it is
        // taken out before the comparison with the layout.
        Assert.Equal(Sorted(Layouts[2]), g.LitFigures().Where(s => s != Seg.Onpu0).ToArray());
        Assert.Equal("42", g.Readout());

        g.Host.PointerUp("Key_Time");
        Assert.Equal("9:05", g.Readout());
        Assert.True(g.Lit("Colon") && g.Lit("AM"));
        Assert.False(g.Lit("AlarmChar") || g.Lit(Seg.Onpu0));
        // Letting go is not a new entry into clock mode, so the counter stays at 2 where coming
        // from another mode would set it to 0.
        Assert.Equal(2, g.Gm.timeAnmCountNum);
        Assert.DoesNotContain(g.Host.Sound.Played, p => p.Name == "hit");
    }
}
