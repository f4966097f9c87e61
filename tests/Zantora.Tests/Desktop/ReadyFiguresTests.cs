using System.Globalization;
using Zantora.Desktop.Rendering;
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The ready-made figures the first frames draw, and the pace at which a figure takes over from its stand-in (no display needed).</summary>
public sealed class ReadyFiguresTests
{
    private static readonly string Assets = GameHost.AssetRoot;

    [Fact]
    public void Every_shipped_figure_is_made_from_the_shipped_picture_and_loads_at_its_size()
    {
        var ready = new ReadyFigures(Assets);
        var entries = File.ReadLines(Path.Combine(Assets, ReadyFigures.FolderName, ReadyFigures.IndexName))
            .Where(l => !l.StartsWith('#')).Select(l => l.Split('\t')).ToList();
        Assert.Contains(entries, e => e[0] == "Image/Vesk/BodyWithBack.svg" && e[1] == "1280" && e[2] == "720");
        foreach (var e in entries)
        {
            string file = Path.Combine(Assets, e[0]);
            int w = int.Parse(e[1], CultureInfo.InvariantCulture), h = int.Parse(e[2], CultureInfo.InvariantCulture);
            using var pixels = ready.TryLoad(file, w, h);
            Assert.True(pixels != null, $"{e[0]} at {w}×{h} is not ready-made from the picture as it is (run tools/regen)");
            Assert.Equal(w * h * 4, pixels.Length);
        }
    }

    [Fact]
    public void An_edited_picture_has_no_ready_made_figure_and_another_size_gets_the_nearest()
    {
        using var dir = new TempDir("zantora-ready");
        var figures = Path.Combine(dir.Path, ReadyFigures.FolderName);
        foreach (var f in new[] { "Image/Number/0.svg", "Image/Number/1.svg" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir.Path, f))!);
            File.Copy(Path.Combine(Assets, f), Path.Combine(dir.Path, f));
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(figures, ReadyFigures.PngName(f, 36, 58)))!);
            File.Copy(Path.Combine(Assets, ReadyFigures.FolderName, ReadyFigures.PngName(f, 36, 58)), Path.Combine(figures, ReadyFigures.PngName(f, 36, 58)));
        }
        File.Copy(Path.Combine(Assets, ReadyFigures.FolderName, ReadyFigures.IndexName), Path.Combine(figures, ReadyFigures.IndexName));
        // A second, smaller size of 0 (its pixels are not read here), so "the nearest" has a choice.
        var index = Path.Combine(figures, ReadyFigures.IndexName);
        var zeroLine = File.ReadLines(index).First(l => l.StartsWith("Image/Number/0.svg\t", StringComparison.Ordinal)).Split('\t');
        File.AppendAllText(index, $"Image/Number/0.svg\t12\t19\t{zeroLine[3]}\n");
        File.Copy(Path.Combine(figures, ReadyFigures.PngName("Image/Number/0.svg", 36, 58)), Path.Combine(figures, ReadyFigures.PngName("Image/Number/0.svg", 12, 19)));
        File.AppendAllText(Path.Combine(dir.Path, "Image/Number/1.svg"), "\n<!-- edited -->\n");
        var ready = new ReadyFigures(dir.Path);

        string zero = Path.Combine(dir.Path, "Image/Number/0.svg"), one = Path.Combine(dir.Path, "Image/Number/1.svg");
        Assert.True(ready.Has(zero, 36, 58));
        Assert.Equal((36, 58), ready.Nearest(zero, 72, 116));
        Assert.Equal((12, 19), ready.Nearest(zero, 16, 25));
        Assert.False(ready.Has(zero, 72, 116));
        Assert.False(ready.Has(one, 36, 58));
        Assert.Null(ready.Nearest(one, 72, 116));
        Assert.Null(ready.TryLoad(one, 36, 58));
    }

    [Theory]
    [InlineData(0.0, 1f, 0f)]     // the stand-in alone, as in the frame before
    [InlineData(0.05, 1f, 0.5f)]  // the new figure comes in over it
    [InlineData(0.1, 1f, 1f)]     // both whole: opaque pixels show only the new one
    [InlineData(0.15, 0.5f, 1f)]  // the stand-in goes from under it
    [InlineData(0.2, 0f, 1f)]     // the new figure alone
    [InlineData(5.0, 0f, 1f)]
    public void A_new_figure_fades_in_over_its_stand_in_before_the_stand_in_goes(double seconds, float standIn, float fresh)
    {
        var (s, n) = CrossFade.At(seconds);
        Assert.Equal(standIn, s, 3);
        Assert.Equal(fresh, n, 3);
        Assert.Equal(seconds >= CrossFade.Seconds, CrossFade.Over(seconds));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(3840, 2160)]
    [InlineData(1280, 800)]
    [InlineData(1216, 684)]
    [InlineData(2560, 1080)]
    public void The_sizes_worked_out_for_the_figures_met_next_are_those_the_screens_then_draw(int w, int h)
    {
        // What the screens ask for at this window size, laid out and walked through as a player would: the
        // coin film's frames over the game screen, the title after each of its choices (not what each draws
        // first: that is made with it).
        var (gameFirst, film) = Walk("Vesk", w, h);
        var (titleFirst, choices) = Walk("PT_Title", w, h);
        var next = new NextFigures(Assets);
        foreach (var (screen, expected) in new[] { ("Vesk", film.Except(gameFirst).Union(choices)), ("PT_Title", choices.Except(titleFirst)) })
        {
            using var game = GameHost.Start(new GameHost.Options { Scene = screen, Draw = false });
            var worked = next.For(screen, w, h, game.Host.Engine.Resources.LoadSprite)
                .Select(f => (f.Sprite.Path, SpriteTextureCache.PixelSize(f.Sprite, f.W), SpriteTextureCache.PixelSize(f.Sprite, f.H))).ToHashSet();
            // Every size worked out is one the screens draw (none is made for nothing).
            Assert.Empty(worked.Except(expected));
            // The list is made in a 16:9 window, where it is all they draw. In a window of another shape a
            // screen may also show what a 16:9 one leaves outside the window (the title's panel waiting below
            // it shows in the letterbox of a taller window), which is made when that screen is first shown.
            if (w * 9 == h * 16) Assert.Equal(expected.Order().ToList(), worked.Order().ToList());
        }
    }

    private static (HashSet<(string, int, int)> First, HashSet<(string, int, int)> Next) Walk(string scene, int w, int h)
    {
        using var game = GameHost.Start(new GameHost.Options
        {
            Scene = scene,
            Draw = false,
            BeforeLoad = host => host.Platform.RewardedVideo = new HouseVideoNetwork(host.Engine),
        });
        var host = game.Host;
        HashSet<(string, int, int)> Drawn(bool overlays) => FramePreview.Of(host.Engine, w, h, host.Renderer, overlays).Pictures
            .Where(p => p.Sprite.IsSvg).Select(p => (p.Sprite.Path, SpriteTextureCache.PixelSize(p.Sprite, p.Rect.W), SpriteTextureCache.PixelSize(p.Sprite, p.Rect.H))).ToHashSet();
        var first = Drawn(false);
        var next = new HashSet<(string, int, int)>();
        if (scene == "PT_Title")
            foreach (var key in new[] { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7 })
            {
                host.PressKey(key);
                host.Step();
                next.UnionWith(Drawn(true));
            }
        else
        {
            host.RunSeconds(0.5);
            host.Tap("Key_Coin");
            Assert.NotNull(host.Engine.Overlays.Find<HouseVideoOverlay>());
            while (host.Engine.Overlays.Find<HouseVideoOverlay>() != null)
            {
                next.UnionWith(Drawn(true));
                host.Step();
            }
        }
        return (first, next);
    }
}
