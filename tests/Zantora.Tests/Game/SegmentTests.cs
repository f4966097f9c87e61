/*
 * Checks the panel's figures through the display manager, in a clock game that starts at 9:05 in
 * the morning. A switch changes a figure's logical state at once, while its alpha moves to the lit
 * or unlit level over the following frames, so most tests switch, step a known number of frames
 * and then read Alpha. With lag the fade takes about 0.075 s, or five frames of 1/60 s; without
 * lag it is done after one frame. The last test reads the links between figures instead.
 */
using Zantora.Engine;
using Zantora.Engine.UI;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>Figures of the panel: their starting state, the fade between the two levels of each look, the links.</summary>
public sealed class SegmentTests
{
    /// <summary>
    /// A morning time, so the AM label is lit and PM unlit; the level test relies on that pair.
    /// </summary>
    private static readonly DateTime NineOFive = new(2026, 5, 1, 9, 5, 0);
    private static readonly string[] OtherElements =
        { "Number_M0", "Number_M1", "Number_H0", "Number_H1", "Colon", "AM", "PM", "GAME_A", "GAME_B", "MissText", "AlarmChar" };

    // Fu_baby is switched by no rule, so the tests drive it alone while the clock runs.
    private const Seg Free = Seg.Fu_baby;

    /// <summary>
    /// A figure shows either an image or a text. The cast to their common base lets one expression
    /// read the colour of whichever is there.
    /// </summary>
    private static Color ColorOf(VeskSegment.SegmentManager s) =>
        ((Graphic?)s.segment.Image ?? s.segment.Text)!.Color;

    [Fact]
    public void EveryFigureStartsUnlitWhateverThePanelDescriptionDraws()
    {
        // The real scene without the flow controller, so nothing draws the clock over the start state.
        using var g = new ClockGame(NineOFive, sceneEdit: scene =>
        {
            // The edit changes the scene description before it is loaded, so the removed component
            // does not get to run a single frame.
            var gm = scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "GameManager")!;
            var comps = gm["components"]!.AsArray();
            comps.Remove(comps.First(c => (string?)c!["type"] == "GamePlayManager"));
        });

        Assert.Empty(g.LitFigures());
        Assert.False(g.Lit(Seg.Fu_baby));
        Assert.All(OtherElements, n => Assert.False(g.Lit(n), n));
        g.Host.Step();
        // The numbers 1 to 44 are cast straight to segments, so a change to the enum's order or
        // size has to be matched here.
        Assert.All(Enumerable.Range(1, 44), i => Assert.Equal(0.015f, g.Dp.GetSegmentObject((Seg)i)!.Alpha));
        Assert.All(OtherElements, n => Assert.Equal(0.015f, g.Alpha(n)));
    }

    [Theory]
    [InlineData(false, 1.0f, 0.015f, 0.1f, 0.1f, 0.1f)]
    [InlineData(true, 0.5f, 0.01f, 0.62f, 0.39f, 0.19f)]
    public void LitAndUnlitLevelsAndColourFollowTheLcdLook(bool aged, float on, float off, float r, float gr, float b)
    {
        // Without stored preferences the game starts with the normal look; the stored LCD value of
        // 1 goes with LightDisplay being true.
        using var g = new ClockGame(NineOFive, clockFollowsGameTime: false,
            prefs: aged ? new Dictionary<string, int> { ["PLAYCOUNT"] = 1, ["LCD"] = 1 } : null);
        // Ten frames are 0.167 s, well past the 0.075 s fade, so the exact comparisons below read
        // settled levels.
        g.Host.Step(10);

        Assert.Equal(aged, g.Gm.LightDisplay);
        var lit = g.Dp.GetSegmentObject(Seg.Player_L_1)!;
        var unlit = g.Dp.GetSegmentObject(Seg.Player_L_0)!;
        Assert.True(lit.IsDispSegment());
        Assert.False(unlit.IsDispSegment());
        Assert.Equal(on, lit.Alpha);
        Assert.Equal(off, unlit.Alpha);
        Assert.Equal(on, g.Alpha("AM"));   // a text label
        Assert.Equal(off, g.Alpha("PM"));
        // Images and text labels, lit and unlit, must share one colour: the look changes the tint
        // for all four, and the lit state shows in alpha alone.
        foreach (var s in new[] { lit, unlit, g.Element("AM"), g.Element("Number_M0") })
        {
            var c = ColorOf(s);
            Assert.Equal((r, gr, b), (MathF.Round(c.R, 3), MathF.Round(c.G, 3), MathF.Round(c.B, 3)));
        }
    }

    [Fact]
    public void SwitchWithLagReachesItsLevelAfterTheFadeTimeWithoutLagWithinAFrame()
    {
        using var g = new ClockGame(NineOFive, clockFollowsGameTime: false);
        g.Host.Step(5);
        var s = g.Dp.GetSegmentObject(Free)!;

        g.Dp.DispSegment(Free, true, true);
        Assert.True(s.IsDispSegment());              // the logical state changes at once
        Assert.Equal(0.015f, s.Alpha);               // the picture follows with the fade
        g.Host.Step();
        // One frame is 0.017 s of 0.075 s, roughly 22 percent of the way. The wide range asks for
        // visible movement without fixing the curve.
        Assert.InRange(s.Alpha, 0.2f, 0.99f);
        g.Host.Step(3);                              // 4 frames: 0.067 s, still fading
        Assert.True(s.Alpha < 1.0f);
        g.Host.Step();                               // 5 frames: 0.083 s, past 0.075 s
        Assert.Equal(1.0f, s.Alpha);

        g.Dp.DispSegment(Free, false, false);
        Assert.False(s.IsDispSegment());
        g.Host.Step();
        Assert.Equal(0.015f, s.Alpha);
    }

    [Fact]
    public void SwitchingToTheStateItHasLeavesAFadeHalfWay()
    {
        using var g = new ClockGame(NineOFive, clockFollowsGameTime: false);
        g.Host.Step(5);
        var s = g.Dp.GetSegmentObject(Free)!;
        // The number of running tweens before the switch; the same number at the end shows that
        // the finished fade left none behind.
        int tweens = g.Host.Engine.Tweens.Count;

        g.Dp.DispSegment(Free, true, true);
        g.Host.Step();
        float halfWay = s.Alpha;
        g.Dp.DispSegment(Free, true, false);         // already lit: no new fade, no jump to the end
        Assert.Equal(halfWay, s.Alpha);
        g.Host.Step();
        Assert.True(s.Alpha > halfWay && s.Alpha < 1.0f);
        // With the two steps above this makes seven frames, 0.117 s, so the first fade has had
        // time to finish.
        g.Host.Step(5);
        Assert.Equal(1.0f, s.Alpha);
        Assert.Equal(tweens, g.Host.Engine.Tweens.Count);
    }

    [Theory]
    [InlineData(true, 0.015f)]   // lit slowly, then unlit at once while the fade runs
    [InlineData(false, 1.0f)]    // unlit at once, then lit slowly in the same frame
    public void OverlappingFadesEndAtTheLevelOfTheMostRecentSwitch(bool firstLag, float end)
    {
        using var g = new ClockGame(NineOFive, clockFollowsGameTime: false);
        g.Host.Step(5);
        var s = g.Dp.GetSegmentObject(Free)!;
        // Both cases begin from a fully lit figure, so the first switch below is a real change.
        g.Dp.DispSegment(Free, true, false);
        g.Host.Step();
        Assert.Equal(1.0f, s.Alpha);

        if (firstLag)
        {
            // Two slow fades in opposite directions overlap for one frame before the immediate
            // switch. If either went on writing alpha afterwards, the figure would not rest at
            // 0.015.
            g.Dp.DispSegment(Free, false, true);
            g.Dp.DispSegment(Free, true, true);
            g.Host.Step();
            g.Dp.DispSegment(Free, false, false);
        }
        else
        {
            // No frame passes between these two, so the immediate change is still pending when the
            // slow one is asked for and must not win over it.
            g.Dp.DispSegment(Free, false, false);
            g.Dp.DispSegment(Free, true, true);
        }
        // Long enough for any of the overlapping fades to run out, so a late write by an older one
        // would show here.
        g.Host.Step(10);
        Assert.Equal(end, s.Alpha);
        Assert.Equal(end == 1.0f, s.IsDispSegment());
    }

    [Fact]
    public void LinksOfThePanelAnswerUpDownAndOtherButtons()
    {
        using var g = new ClockGame(NineOFive);
        var p = g.Dp.GetSegmentObject(Seg.Player_L_1)!;
        Assert.Equal(Seg.Player_L_0, p.GetNextSegment(ButtonStatus.Up));
        Assert.Equal(Seg.Player_L_2, p.GetNextSegment(ButtonStatus.Down));
        // Directions and buttons without a link answer None rather than throwing.
        Assert.Equal(Seg.None, p.GetNextSegment(ButtonStatus.Left));
        Assert.Equal(Seg.None, p.GetNextSegment(ButtonStatus.Game_A));
        Assert.Equal(Seg.Shield_L_1, p.GetEquipSegment());
        Assert.Equal(Seg.None, p.GetMissSegment());
        // The route leads from the right side's figure to the left side's, so an enemy's path
        // crosses the panel.
        Assert.Equal(Seg.Enemy_L_0_0, g.Dp.GetSegmentObject(Seg.Enemy_R_0_0)!.GetRouteNextSegment());
    }
}
