using System.Text.Json.Nodes;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The real program in a window under the current X display, driven by real key presses.</summary>
[Collection(DesktopCollection.Name)]
public sealed class StartupDesktopTests
{
    private static readonly (int R, int G, int B) TitleRed = (191, 35, 51);
    private static readonly TimeSpan DrawTimeout = TimeSpan.FromSeconds(30);

    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 3) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Window positions away from the package picture, the texts and the buttons.</summary>
    private static (int X, int Y)[] Background((int X, int Y, int W, int H) g) =>
        new[] { (20, 20), (g.W - 20, 20), (20, g.H - 20), (g.W / 2, g.H / 8), (g.W - 20, g.H / 2) };

    [DesktopFact]
    public void The_title_shows_its_colour_and_quitting_with_Escape_then_Y_counts_one_start_per_run()
    {
        using var data = new TempDir("zantora-desktop-data");
        for (int run = 1; run <= 2; run++)
        {
            using var game = DesktopRunner.Start(data.Path);
            game.WaitForWindow();
            var g = game.WindowGeometry;
            Assert.True(g.W >= 320 && g.H >= 180, $"window is {g.W}×{g.H}");

            foreach (var (x, y) in Background(g))
            {
                var px = game.WaitForPixel(x, y, p => Near(p, TitleRed), DrawTimeout);
                Assert.True(Near(px, TitleRed), $"run {run}: pixel ({x},{y}) is {px}, not the title red {TitleRed}\n{game.Describe()}");
            }

            // Escape opens the quit dialog: its shade darkens the whole window.
            var (cx, cy) = (20, 20);
            game.Key("Escape");
            var shaded = game.WaitForPixel(cx, cy, p => p.R < 150, DrawTimeout);
            Assert.True(shaded.R < 150, $"run {run}: no dialog after Escape, corner is {shaded}\n{game.Describe()}");
            game.Key("y");
            int code = game.WaitForExit(DesktopRunner.ExitTimeout);
            Assert.True(code == 0, $"run {run}: exit code {code}\n{game.Describe()}");

            var prefs = JsonNode.Parse(File.ReadAllText(game.PrefsFile))!.AsObject();
            Assert.Equal("PLAYCOUNT", Assert.Single(prefs).Key);
            Assert.Equal(run, prefs["PLAYCOUNT"]!.GetValue<int>());
            var log = File.ReadAllLines(game.LogFile);
            Assert.Contains("result:True (quit dialog answered Yes: quitting)", string.Join('\n', log));
            // The process ends at once after closing: by then the log has its last line and the figure cache no half-written file.
            Assert.Contains("closing after", log[^1]);
            if (Directory.Exists(game.FigureCache)) Assert.Empty(Directory.GetFiles(game.FigureCache, "*.tmp"));
            // Nor does it leave the runtime's diagnostics socket and debugger pipes in the temporary folder.
            Assert.DoesNotContain(Directory.GetFiles(Path.GetTempPath(), $"*-{game.ProcessId}-*").Select(Path.GetFileName),
                f => f!.StartsWith("dotnet-diagnostic-", StringComparison.Ordinal) || f.StartsWith("clr-debug-pipe-", StringComparison.Ordinal));
        }
    }

    [DesktopFact]
    public void A_first_start_caches_every_digit_the_clock_may_show_not_only_those_shown()
    {
        // The clock shows four digits; a later start that shows another must find it cached, not load the SVG
        // code for it. (At 1280×720 every digit ships ready-made.)
        using var game = DesktopRunner.Start(null, "--scene", "Vesk", "--size", "960x540", "--mute");
        game.WaitForFirstFrame();
        var digits = Enumerable.Range(0, 10).Select(d => Path.Combine(DesktopRunner.AssetRoot, "Image", "Number", $"{d}.svg")).ToList();
        var cache = new Zantora.Desktop.Rendering.RasterCache(game.FigureCache, drawings: new Zantora.Engine.Resources.RecordedDrawings(DesktopRunner.AssetRoot));
        var deadline = DateTime.UtcNow + DrawTimeout;
        // The game screen's digits are drawn 27×44 at 960×540.
        while (digits.Any(d => !cache.Has(d, 27, 44)) && DateTime.UtcNow < deadline && !game.HasExited) Thread.Sleep(200);
        var missing = digits.Where(d => !cache.Has(d, 27, 44)).Select(Path.GetFileName).ToList();
        Assert.True(missing.Count == 0, $"not cached: {string.Join(", ", missing)}\n{game.Describe()}");
        Assert.Contains("for the cache", game.Log);
    }

    [DesktopFact]
    public void A_start_with_no_figure_cache_draws_ready_made_stand_ins_first_and_ends_on_the_picture_of_a_warm_start()
    {
        // At 960×540 no figure of the manual is ready-made at its size: the 1280×720 ones stand in, scaled.
        using var data = new TempDir("zantora-desktop-data");
        string[] args = { "--scene", "Vesk_Manual", "--size", "960x540", "--mute" };
        (Screenshot Shot, (int X, int Y, int W, int H) Window) Settled(DesktopRunner game)
        {
            game.WaitForWindow();
            game.WaitUntilStill(DrawTimeout);
            return (DesktopRunner.Capture(), game.WindowGeometry);
        }
        (Screenshot Shot, (int X, int Y, int W, int H) Window) cold, warm;
        string coldLog;
        using (var game = DesktopRunner.Start(data.Path, args))
        {
            game.WaitForFirstFrame();
            Assert.Matches(@" [1-9]\d* ready-made stand-ins", game.Log);
            game.WaitForOutput("from ready-made stand-ins are sharp");
            cold = Settled(game);
            coldLog = game.Describe();
        }
        File.Delete(Path.Combine(data.Path, "zantora.log")); // the next start's lines are waited for, not these
        using (var game = DesktopRunner.Start(data.Path, args))
        {
            game.WaitForFirstFrame();
            Assert.True(game.Log.Contains(" 0 ready-made stand-ins", StringComparison.Ordinal), game.Describe()); // every figure from the cache the first start filled
            warm = Settled(game);
        }
        var (w, h) = (cold.Window.W, cold.Window.H);
        Assert.Equal((w, h), (warm.Window.W, warm.Window.H));
        int off = PixelsOff(cold.Shot, cold.Window, warm.Shot, warm.Window);
        Assert.True(off <= w * h / 1000, $"{off} of {w * h} pixels differ from the warm start's\n{coldLog}");
    }

    [DesktopFact]
    public void A_large_figure_read_from_the_cache_band_by_band_shows_the_picture_of_one_never_cached()
    {
        // At 1216×684 (inside the tests' 1280×720 display) the manual's page is 950×570: no ready-made size,
        // and over the size that goes to its texture from the figure cache band by band, after it is made (a
        // first start) and at once (a warm start, whose first frame draws its ready-made one meanwhile).
        // With no usable cache it goes to its texture whole.
        using var data = new TempDir("zantora-desktop-data");
        string[] args = { "--scene", "Vesk_Manual", "--size", "1216x684", "--mute" };
        var noCache = Path.Combine(data.Path, "not-a-folder");
        File.WriteAllText(noCache, "");
        (Screenshot Shot, (int X, int Y, int W, int H) Window, string Log) Run(IReadOnlyDictionary<string, string?> env, bool banded)
        {
            File.Delete(Path.Combine(data.Path, "zantora.log")); // each start's lines are waited for, not the last one's
            using var game = DesktopRunner.Start(data.Path, env, null, args);
            game.WaitForFirstFrame();
            if (banded) game.WaitForOutput("page0.svg at 950x570 read from the figure cache in");
            game.WaitForOutput("from ready-made stand-ins are sharp");
            game.WaitForWindow();
            game.WaitUntilStill(DrawTimeout);
            return (DesktopRunner.Capture(), game.WindowGeometry, game.Describe());
        }
        var whole = Run(new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = noCache }, banded: false);
        Assert.Contains("cannot be used", whole.Log);
        var cold = Run(new Dictionary<string, string?>(), banded: true);
        var warm = Run(new Dictionary<string, string?>(), banded: true);
        // The warm start's one stand-in is the page, for the frames before its cached figure is read.
        Assert.Contains(" 1 ready-made stand-ins", warm.Log);
        foreach (var (name, shot) in new[] { ("first", cold), ("warm", warm) })
        {
            Assert.Equal((whole.Window.W, whole.Window.H), (shot.Window.W, shot.Window.H));
            int off = PixelsOff(whole.Shot, whole.Window, shot.Shot, shot.Window);
            Assert.True(off <= shot.Window.W * shot.Window.H / 1000, $"{name} start: {off} pixels differ from the uncached start's\n{shot.Log}");
        }
    }

    [DesktopFact]
    public void A_first_start_makes_the_coin_films_figures_for_the_cache_and_a_later_start_opens_the_film_with_no_figure_code()
    {
        // At 1216×684 (inside the tests' 1280×720 display) no figure of the game screen or of the film is ready-made.
        using var data = new TempDir("zantora-desktop-data");
        string[] args = { "--scene", "Vesk", "--size", "1216x684", "--mute" };
        // Started as a player starts it, on the title: its choices are made ahead, then PLAY.
        using (var game = DesktopRunner.Start(data.Path, "--size", "1216x684", "--mute"))
        {
            game.WaitForFirstFrame();
            Assert.Contains("loading the figure code", game.Log);
            game.WaitForOutput("figures met next made at 1216x684 for the cache");
            game.WaitForWindow();
            game.Key("Return");
            // The game screen makes its own list too, at the same window size.
            game.WaitForOutput("figures met next made at 1216x684 for the cache", 2);
            // The game screen lists the film's figures, and the title's: every one is in the cache now.
            using var layout = GameHost.Start(new GameHost.Options { Scene = "Vesk", Draw = false, AssetRoot = DesktopRunner.AssetRoot });
            var cache = new Zantora.Desktop.Rendering.RasterCache(game.FigureCache, drawings: new Zantora.Engine.Resources.RecordedDrawings(DesktopRunner.AssetRoot));
            var next = new Zantora.Desktop.Rendering.NextFigures(DesktopRunner.AssetRoot).For("Vesk", 1216, 684, layout.Host.Engine.Resources.LoadSprite);
            Assert.Contains(next, f => f.Sprite.Path == "Image/Vesk/LcdBack");
            var missing = next.Where(f => !cache.Has(f.Sprite.File, Zantora.Desktop.Rendering.SpriteTextureCache.PixelSize(f.Sprite, f.W), Zantora.Desktop.Rendering.SpriteTextureCache.PixelSize(f.Sprite, f.H)))
                .Select(f => f.Sprite.Path).ToList();
            Assert.True(missing.Count == 0, $"not made ahead: {string.Join(", ", missing)}\n{game.Describe()}");
        }
        File.Delete(Path.Combine(data.Path, "zantora.log")); // the next start's lines are looked at, not these
        using (var game = DesktopRunner.Start(data.Path, args))
        {
            game.WaitForFirstFrame();
            game.WaitForWindow();
            game.WaitUntilStill(DrawTimeout);
            game.Key("c");
            // The film has played to its end (its coin is credited) with the game screen under it left to the cache.
            game.WaitForOutput("CurrencyAmount = 1");
            var log = game.Log;
            Assert.Contains("figures not shown left to the figure cache", log);
            // A warm start: nothing is made ahead, and the film's figures all came from the cache.
            Assert.True(!log.Contains("loading the figure code", StringComparison.Ordinal) && !log.Contains("met next", StringComparison.Ordinal), game.Describe());
        }
    }

    private static int PixelsOff(Screenshot a, (int X, int Y, int W, int H) at, Screenshot b, (int X, int Y, int W, int H) bt)
    {
        int off = 0;
        for (int y = 0; y < at.H; y++)
            for (int x = 0; x < at.W; x++)
            {
                var (p, q) = (a.Pixel(at.X + x, at.Y + y), b.Pixel(bt.X + x, bt.Y + y));
                if (Math.Abs(p.R - q.R) > 8 || Math.Abs(p.G - q.G) > 8 || Math.Abs(p.B - q.B) > 8) off++;
            }
        return off;
    }

    [ProgramFact]
    public void Version_prints_the_version_and_exits_0()
    {
        var (code, stdout, stderr) = DesktopRunner.RunToExit("--version");
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        Assert.Matches(@"^ZANTORA \d+\.\d+\.\d+\s*$", stdout);
    }

    [ProgramFact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var (code, stdout, _) = DesktopRunner.RunToExit("--help");
        Assert.Equal(0, code);
        Assert.Equal(CommandLine.Usage.TrimEnd(), stdout.TrimEnd());
    }

    [ProgramFact]
    public void An_unknown_option_exits_2_with_the_usage()
    {
        var (code, stdout, stderr) = DesktopRunner.RunToExit("--bogus");
        Assert.Equal(2, code);
        Assert.Contains("unknown option: --bogus", stderr);
        Assert.Contains("Usage: zantora", stderr);
        Assert.Equal("", stdout);
    }
}

/// <summary>
/// The desktop tests. With Xvfb installed each class runs beside the others, every test on a display of its
/// own (<see cref="TestDisplays"/>); without it they share one display and run one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string Name = "Desktop";
}
