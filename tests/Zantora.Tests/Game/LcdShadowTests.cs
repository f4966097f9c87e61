using Zantora.Engine.Input;
using Zantora.Engine.UI;

namespace Zantora.Tests.Game;

/// <summary>Every figure of the panel has a faint shadow that lights, fades and changes with it, in the same frame.</summary>
public sealed class LcdShadowTests
{
    private static IEnumerable<(Graphic Figure, Graphic Shadow)> Pairs(PlayKit kit) =>
        kit.Host.Find("Shadows").Children.Select(s => (kit.Host.Find(s.Name["Shadow_".Length..]).GetComponent<Graphic>()!, s.GetComponent<Graphic>()!));

    private static void AssertFollowing(PlayKit kit)
    {
        foreach (var (figure, shadow) in Pairs(kit))
        {
            float expected = figure.Color.A * 0.16f;
            Assert.Equal(expected < 1f / 255 ? 0 : expected, shadow.Color.A, 4);
            if (figure is Image f && shadow is Image s) Assert.Equal((f.Sprite, f.FlipX), (s.Sprite, s.FlipX));
            if (figure is Text ft && shadow is Text st) Assert.Equal(ft.Value, st.Value);
        }
    }

    [Fact]
    public void Shadows_follow_their_figures_through_the_clock_the_lamp_test_and_a_fade()
    {
        using var kit = PlayKit.Open();
        Assert.Equal(55, Pairs(kit).Count()); // the 44 figures, the read-out's digits and colon, the lit words
        AssertFollowing(kit);
        kit.Press(Key.R);                          // ACL: every figure lights, then the clock comes back
        for (int i = 0; i < 150; i++) { kit.Host.Step(); AssertFollowing(kit); }
        Assert.Contains(Pairs(kit), p => p.Shadow.Color.A > 0.1f);
    }
}
