/*
 * Calls the display manager's drawing methods on a loaded game and checks what the panel shows.
 * Most tests take a game from Quiet, light the elements in question, make the call under test and
 * compare. Two views matter: Lit and Readout change with the call itself, while Alpha follows over
 * the next frames, so tests of fading step the host between calls. The last test goes from the
 * title to the game scene to check the pictures of each variant.
 */
using Zantora.Engine.UI;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>The display manager on the real panel: the read-out, labels and marks, and the variant's pictures.</summary>
public sealed class DisplayTests
{
    private static readonly DateTime NineOFive = new(2026, 5, 1, 9, 5, 0);

    /// <summary>The game with GAME A held down: a status in which nothing redraws the read-out by itself.</summary>
    private static ClockGame Quiet()
    {
        var g = new ClockGame(NineOFive, clockFollowsGameTime: false);
        // The key stays down on purpose: letting it go would start a game, which draws its own
        // score.
        g.Host.PointerDown("Key_Game_A");
        Assert.Equal(GameStatus.Game_A_HiScore, g.Gm.status);
        g.Host.Step(10);
        return g;
    }

    /// <summary>
    /// Only the last four digits fit, so 12345 reads 2345. A score of 0 still shows its units
    /// digit.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(45, "45")]
    [InlineData(999, "999")]
    [InlineData(8888, "8888")]
    [InlineData(12345, "2345")]
    public void ScoreShowsUpToFourDigitsWithLeadingZerosBlanked(int score, string shown)
    {
        using var g = Quiet();
        // Lights the four digits first, so that blanking has something to put out.
        g.Dp.DispScore(8888, false);
        g.Dp.DispScore(score, false);
        Assert.Equal(shown, g.Readout());
        Assert.Equal(shown.Length, new[] { "Number_M0", "Number_M1", "Number_H0", "Number_H1" }.Count(g.Lit));
    }

    /// <summary>
    /// The number is hours and minutes run together: 5 is 0:05 and reads "005", since only the tens
    /// of the hour may go dark.
    /// </summary>
    [Theory]
    [InlineData(1234, "1234")]
    [InlineData(5, "005")]
    [InlineData(0, "000")]
    [InlineData(905, "905")]
    public void TimeBlanksOnlyALeadingZeroOfTheHour(int time, string shown)
    {
        using var g = Quiet();
        g.Dp.DispTime(8888, false);
        g.Dp.DispTime(time, false);
        Assert.Equal(shown, g.Readout());
        Assert.Equal(shown.Length == 4, g.Lit("Number_H1"));
        Assert.False(g.Lit("Colon"));   // the colon is drawn separately
    }

    [Fact]
    public void ScoreBlanksHigherDigitsWithLagEvenWhenAskedForNone()
    {
        using var g = Quiet();
        g.Dp.DispScore(100, false);
        g.Host.Step(10);
        Assert.Equal(1.0f, g.Alpha("Number_H0"));

        g.Dp.DispScore(5, false);
        // The read-out is right immediately, although the old digits are still fading on the
        // panel.
        Assert.Equal("5", g.Readout());
        g.Host.Step();
        Assert.True(g.Alpha("Number_H0") > 0.1f, "hundreds fade out with lag");
        Assert.True(g.Alpha("Number_M1") > 0.1f, "tens fade out with lag");
        Assert.Equal(1.0f, g.Alpha("Number_M0"));
        g.Host.Step(5);
        // 0.015 is the resting alpha of an unlit element, reached here within six frames of the
        // call.
        Assert.Equal(0.015f, g.Alpha("Number_H0"));
        Assert.Equal(0.015f, g.Alpha("Number_M1"));
    }

    [Fact]
    public void TimeBlanksTheHourTensAtOnce()
    {
        using var g = Quiet();
        g.Dp.DispTime(1234, false);
        g.Host.Step(10);
        // Lag is asked for, yet the digit is fully out after one frame, the reverse of how the
        // score behaves.
        g.Dp.DispTime(5, true);
        g.Host.Step();
        Assert.Equal(0.015f, g.Alpha("Number_H1"));
        Assert.Equal("005", g.Readout());
    }

    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, true, true, true)]
    [InlineData(5, true, true, true)]
    public void MissMarksLightOnePerMissAndTheLabelStaysForNone(int misses, bool m0, bool m1, bool m2)
    {
        // Zero misses must leave the label as it was, so both starting states are tried, each in a
        // new game.
        foreach (bool labelBefore in new[] { false, true })
        {
            using var g = Quiet();
            g.Dp.DispAllMissCharacter(labelBefore, false);
            // Lights the three marks beforehand, so the call must also put out those beyond the
            // count.
            g.Dp.DispAllMissUniCharacter(true, false);
            g.Dp.DispMissCharacter(misses);
            Assert.Equal(misses != 0 || labelBefore, g.Lit("MissText"));
            Assert.Equal((m0, m1, m2), (g.Lit(Seg.Miss0), g.Lit(Seg.Miss1), g.Lit(Seg.Miss2)));
        }
    }

    /// <summary>
    /// Numbers other than 0 and 1 put both notes out, while the alarm label stays lit.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    [InlineData(-1, false, false)]
    public void NoteMarksLightTheChosenOneOnly(int n, bool onpu0, bool onpu1)
    {
        using var g = Quiet();
        g.Dp.DispAllAlarmCharacter(true, false);
        g.Dp.DispAlarmCharacterOnpu(n);
        Assert.Equal((onpu0, onpu1), (g.Lit(Seg.Onpu0), g.Lit(Seg.Onpu1)));
        Assert.True(g.Lit("AlarmChar"));
    }

    [Fact]
    public void AmPmSwitchWithLagWhateverTheFlag()
    {
        using var g = Quiet();
        // Begins with PM fully lit, so that the switch to AM has one label fading in and the other
        // fading out.
        g.Dp.DispAMPM(true, false, false);
        g.Host.Step(10);

        g.Dp.DispAMPM(true, true, false);
        Assert.True(g.Lit("AM"));
        Assert.False(g.Lit("PM"));
        g.Host.Step();
        Assert.InRange(g.Alpha("AM"), 0.1f, 0.99f);
        Assert.InRange(g.Alpha("PM"), 0.1f, 0.99f);

        g.Dp.DispAMPM(false, true, true);
        Assert.False(g.Lit("AM") || g.Lit("PM"));
    }

    /// <summary>
    /// The position in the list is the variant's number, so the order of the names matters.
    /// </summary>
    public static IEnumerable<object[]> Variants =>
        new[] { "Default", "Tsuno", "Kiba", "Shippo", "Hane", "Girl", "Arcade" }.Select((n, i) => new object[] { i, n });

    [Theory]
    [MemberData(nameof(Variants))]
    public void TheSelectedVariantDressesThePlayersAndTheBodyMark(int variant, string name)
    {
        using var g = new ClockGame(NineOFive, scene: "PT_Title");
        g.Host.Step();
        g.Pd.SetSelectCharacterNum(variant);
        g.Host.Engine.LoadScene("Vesk");
        g.Host.Step();
        Assert.Equal("Vesk", g.Host.Engine.Scene!.Name);

        for (int i = 7; i <= 12; i++)
            Assert.Equal("Image/Char/Warbo/" + name, g.Dp.GetSegmentObject((Seg)i)!.segment.Image!.Sprite!.Path);
        Assert.Equal("Image/Body/Warbo/" + name, g.Host.Get<Image>("Mark").Sprite!.Path);
        // Also requires that no log line mentions these picture folders, which comparing paths
        // would not reveal.
        Assert.DoesNotContain(g.Host.Log.Lines, l => l.Contains("Image/Char") || l.Contains("Image/Body"));
    }
}
