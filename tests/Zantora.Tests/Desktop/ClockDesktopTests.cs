using System.Globalization;
using System.Text.Json.Nodes;
using Xunit.Abstractions;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// The real program on the game screen under the current X display: the clock face moves on, a held GAME A
/// shows its starting picture, ACL lights everything. The captures stay in a temporary folder for a look when the test fails.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ClockDesktopTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    // The panel's liquid-crystal area in canvas units (1280 × 720, y down).
    private static readonly (int X, int Y, int W, int H) Lcd = (270, 62, 740, 480);

    private readonly ITestOutputHelper output;
    public ClockDesktopTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Canvas rectangles of the panel elements, read from the scene the program runs.</summary>
    private static Dictionary<string, (int X, int Y, int W, int H)> ElementRects()
    {
        var scene = Path.Combine(DesktopRunner.AssetRoot, "Scenes", "Vesk.json");
        var handheld = JsonNode.Parse(File.ReadAllText(scene))!["objects"]!.AsArray().First(o => (string?)o!["name"] == "Handheld")!;
        var rects = new Dictionary<string, (int, int, int, int)>();
        foreach (var child in handheld["children"]!.AsArray())
        {
            var r = child!["rect"];
            if (r?["pos"] is not JsonArray pos || r["size"] is not JsonArray size) continue;
            rects[(string)child["name"]!] = ((int)pos[0]!, -(int)pos[1]!, (int)size[0]!, (int)size[1]!);
        }
        return rects;
    }

    private sealed class Shot
    {
        private readonly Screenshot pixels;
        private readonly (int X, int Y, int W, int H) window;

        public Shot(Screenshot pixels, (int X, int Y, int W, int H) window, string file)
        {
            this.pixels = pixels;
            this.window = window;
            File = file;
        }

        public string File { get; }

        /// <summary>The screen pixel under a canvas point (the canvas is fitted into the window, centred).</summary>
        public (int R, int G, int B) At(int cx, int cy)
        {
            float scale = MathF.Min(window.W / 1280f, window.H / 720f);
            float ox = (window.W - 1280 * scale) / 2, oy = (window.H - 720 * scale) / 2;
            return pixels.Pixel(window.X + (int)(ox + cx * scale), window.Y + (int)(oy + cy * scale));
        }

        /// <summary>Share of the pixels of a canvas rectangle (every second one) drawn in dark ink.</summary>
        public double Dark((int X, int Y, int W, int H) r)
        {
            int dark = 0, all = 0;
            for (int y = r.Y; y < r.Y + r.H; y += 2)
                for (int x = r.X; x < r.X + r.W; x += 2)
                {
                    var p = At(x, y);
                    all++;
                    if (Math.Max(p.R, Math.Max(p.G, p.B)) < 90) dark++;
                }
            return dark / (double)all;
        }

        public int Differing(Shot other, (int X, int Y, int W, int H) r)
        {
            int n = 0;
            for (int y = r.Y; y < r.Y + r.H; y++)
                for (int x = r.X; x < r.X + r.W; x++)
                {
                    var a = At(x, y);
                    var b = other.At(x, y);
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) n++;
                }
            return n;
        }
    }

    private Shot Capture(DesktopRunner game, string folder, string name)
    {
        var png = Path.Combine(folder, name + ".png");
        var ppm = Path.Combine(folder, name + ".ppm");
        var (code, text) = DesktopRunner.Tool("import", "-window", "root", "-depth", "8", png);
        Assert.True(code == 0 && File.Exists(png), $"capture failed: {text}");
        (code, text) = DesktopRunner.Tool("convert", png, "-depth", "8", ppm);
        Assert.True(code == 0, $"conversion failed: {text}");
        var shot = new Shot(Screenshot.FromPpm(File.ReadAllBytes(ppm)), game.WindowGeometry, png);
        File.Delete(ppm);
        output.WriteLine($"capture {name}: {png}");
        return shot;
    }

    /// <summary>Captures until the test holds or the time is up; the last capture.</summary>
    private Shot CaptureUntil(DesktopRunner game, string folder, string name, Func<Shot, bool> ok)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (true)
        {
            var shot = Capture(game, folder, name);
            if (ok(shot) || DateTime.UtcNow > deadline || game.HasExited) return shot;
            Thread.Sleep(200);
        }
    }

    private static void Xdotool(params string[] args)
    {
        var (code, text) = DesktopRunner.Tool("xdotool", args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {text}");
    }

    [DesktopFact]
    public void TheClockFaceMovesOnGameAShowsItsStartingPictureAndAclLightsEverything()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"zantora-clock-desktop-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        output.WriteLine($"captures in {folder}");
        var rects = ElementRects();
        var figures = Enumerable.Range(7, 38).Select(i => ((VeskDisplay.DisplayManager.Segment)i).ToString()).ToArray();
        bool Lit(Shot s, string element) => s.Dark(rects[element]) > 0.04;

        using var game = DesktopRunner.Start(null, "--scene", "Vesk", "--mute");
        int id = game.WaitForWindow();

        // The clock draws: the colon is lit.
        var first = CaptureUntil(game, folder, "clock-1", s => Lit(s, "Colon"));
        Assert.True(Lit(first, "Colon"), $"the clock face did not appear\n{game.Describe()}");
        // Within 1.2 s the colon blinks and a second goes by.
        var by = DateTime.UtcNow.AddSeconds(1.2);
        Shot second;
        int changed;
        do
        {
            second = Capture(game, folder, "clock-2");
            changed = first.Differing(second, Lcd);
        }
        while (changed <= 200 && DateTime.UtcNow < by);
        Assert.True(changed > 200, $"the clock face did not move on in 1.2 s ({changed} pixels differ)");

        Xdotool("windowfocus", "--sync", id.ToString(CultureInfo.InvariantCulture));
        Xdotool("keydown", "a");
        var lit = new[] { "GAME_A", "Player_L_1", "Shield_L_1", "Player_R_1", "Shield_R_1", "Enemy_R_1_0", "Enemy_L_1_0", "Quilla_L", "Quilla_R", "Number_M0" };
        var unlit = new[] { "Colon", "Enemy_R_0_0", "Enemy_R_2_0", "Enemy_L_0_0", "Player_L_0", "Tobbit_L", "Number_M1", "GAME_B", "AM", "PM" };
        Shot held;
        try
        {
            // Wait for the whole picture, so a capture that lands mid-fade is not judged.
            held = CaptureUntil(game, folder, "game-a-held", s => lit.All(e => Lit(s, e)) && !unlit.Any(e => Lit(s, e)));
        }
        finally { DesktopRunner.Tool("xdotool", "keyup", "a"); }
        foreach (var on in lit)
            Assert.True(Lit(held, on), $"GAME A held: {on} is not lit");
        foreach (var off in unlit)
            Assert.False(Lit(held, off), $"GAME A held: {off} is lit");

        // Released, the game runs; ACL ends it and after its random second lights every figure.
        double darkBefore = second.Dark(Lcd);
        game.Key("r");
        var labels = new[] { "Colon", "AM", "PM", "GAME_A", "GAME_B", "MissText", "AlarmChar", "Number_H1", "Number_H0", "Number_M1", "Number_M0" };
        // Wait for the whole picture: under load a capture can land while the last fades are still running.
        var all = CaptureUntil(game, folder, "acl", s => figures.Where(f => f != "Fu_baby").Concat(labels).All(f => Lit(s, f)));
        var unlitFigures = figures.Where(f => f != "Fu_baby" && !Lit(all, f)).ToArray();
        Assert.True(unlitFigures.Length == 0, $"after ACL these figures are not lit: {string.Join(", ", unlitFigures)}");
        foreach (var label in labels)
            Assert.True(Lit(all, label), $"after ACL {label} is not lit");
        Assert.True(all.Dark(Lcd) > 2 * darkBefore, $"after ACL {all.Dark(Lcd):P1} of the panel is dark, before {darkBefore:P1}");
        Assert.False(game.HasExited, game.Describe());
        // Passed: nothing to look at.
        Directory.Delete(folder, recursive: true);
    }
}
