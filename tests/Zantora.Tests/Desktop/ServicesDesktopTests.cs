using System.Text.Json.Nodes;
using SkiaSharp;
using Xunit.Abstractions;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The real program on the game screen: F12 writes what the window shows; the coin key plays the house video and pays a coin.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ServicesDesktopTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private readonly ITestOutputHelper output;
    public ServicesDesktopTests(ITestOutputHelper output) => this.output = output;

    private static bool Dark((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) < 90;

    /// <summary>The screen pixel under a canvas point (the 1280×720 canvas is fitted into the window, centred).</summary>
    private static (int R, int G, int B) At(Screenshot shot, (int X, int Y, int W, int H) window, float cx, float cy)
    {
        float scale = MathF.Min(window.W / 1280f, window.H / 720f);
        float ox = (window.W - 1280 * scale) / 2, oy = (window.H - 720 * scale) / 2;
        return shot.Pixel(window.X + (int)(ox + cx * scale), window.Y + (int)(oy + cy * scale));
    }

    [DesktopFact]
    public void F12WritesAnRgbPngOfTheWindowAsItIsShown()
    {
        using var game = DesktopRunner.Start(null, "--scene", "Vesk", "--mute");
        game.WaitForWindow();
        Thread.Sleep(1000);
        // ACL lights everything after a second and the panel then stands still, so both pictures agree.
        game.Key("r");
        Thread.Sleep(2000);
        game.Key("F12");
        var deadline = DateTime.UtcNow + Timeout;
        string[] files;
        while ((files = Directory.GetFiles(game.DataFolder, "ScreenShot*.png")).Length == 0 || !File.ReadAllText(game.LogFile).Contains("screenshot written"))
        {
            Assert.True(DateTime.UtcNow < deadline && !game.HasExited, $"no screenshot was written\n{game.Describe()}");
            Thread.Sleep(200);
        }
        var screen = DesktopRunner.Capture();
        var file = Assert.Single(files);
        output.WriteLine($"screenshot: {file}");
        Assert.Matches(@"^ScreenShot\d{4}-\d\d-\d\d \d\d\.\d\d\.\d\d\.png$", Path.GetFileName(file));

        var bytes = File.ReadAllBytes(file);
        Assert.Equal(2, bytes[25]); // colour type 2: RGB without alpha
        using var png = SKBitmap.Decode(bytes);
        var (wx, wy, ww, wh) = game.WindowGeometry;
        Assert.Equal((ww, wh), (png.Width, png.Height));

        // The screen also shows the note that names the file, in its top-right corner; the file does not.
        float scale = Math.Min(ww / 1280f, wh / 720f);
        bool InCorner(int x, int y) => x >= ww - 520 * scale && y < 60 * scale;
        int compared = 0, off = 0, note = 0;
        for (int y = 0; y < wh; y += 5)
            for (int x = 0; x < ww; x += 5)
            {
                var c = png.GetPixel(x, y);
                var s = screen.Pixel(wx + x, wy + y);
                bool differs = Math.Abs(c.Red - s.R) + Math.Abs(c.Green - s.G) + Math.Abs(c.Blue - s.B) > 24;
                if (InCorner(x, y)) { if (differs) note++; continue; }
                compared++;
                if (differs) off++;
            }
        Assert.True(off <= compared / 200, $"{off} of {compared} sampled pixels differ between the file and the screen");
        Assert.True(note > 20, $"the screen shows no note of the screenshot in its corner ({note} pixels differ there)\n{game.Describe()}");
    }

    // Where the segments of the ones digit lie in its 36×58 box (tools/ArtGen: Image/Number).
    private static readonly (string Segment, float X, float Y)[] DigitSegments =
    {
        ("a", 21, 5), ("b", 29, 17), ("c", 28.5f, 41), ("d", 16.5f, 53), ("e", 9, 41), ("f", 10, 17), ("g", 17.5f, 29),
    };

    private static (int X, int Y) OnesDigit()
    {
        var scene = Path.Combine(DesktopRunner.AssetRoot, "Scenes", "Vesk.json");
        var handheld = JsonNode.Parse(File.ReadAllText(scene))!["objects"]!.AsArray().First(o => (string?)o!["name"] == "Handheld")!;
        var digit = handheld["children"]!.AsArray().First(c => (string?)c!["name"] == "Number_M0")!;
        var pos = digit["rect"]!["pos"]!.AsArray();
        return ((int)pos[0]!, -(int)pos[1]!);
    }

    private static string LitSegments(Screenshot shot, (int, int, int, int) window, (int X, int Y) box) =>
        string.Concat(DigitSegments.Where(s => Dark(At(shot, window, box.X + s.X, box.Y + s.Y))).Select(s => s.Segment));

    private static int? StoredCoins(DesktopRunner game)
    {
        try { return (int?)JsonNode.Parse(File.ReadAllText(game.PrefsFile))?["COIN"]; }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return null; }
    }

    [DesktopFact]
    public void TheCoinKeyPlaysTheVideoAndThenThePanelShowsFourCoins()
    {
        using var game = DesktopRunner.Start(null, "--scene", "Vesk", "--mute");
        game.WaitForFirstFrame();
        // The film covers the panel: its dark surround sits where the handheld's red body was. The body is
        // seen first, so a window not drawn yet (black too) is not taken for the film.
        static bool Covered((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) < 40;
        var body = game.WaitForPixel(20, 360, p => p.R > 120 && p.R > 2 * p.G, Timeout);
        Assert.True(body.R > 120 && body.R > 2 * body.G, $"the handheld's body was not drawn: {body}\n{game.Describe()}");
        game.WaitUntilStill(Timeout);
        var before = DesktopRunner.Capture();
        game.Key("c");
        var during = At(DesktopRunner.Capture(), game.WindowGeometry, 20, 360);
        for (var until = DateTime.UtcNow + Timeout; !Covered(during) && !game.HasExited && DateTime.UtcNow < until; Thread.Sleep(100))
            during = At(DesktopRunner.Capture(), game.WindowGeometry, 20, 360);
        Assert.True(Math.Max(during.R, Math.Max(during.G, during.B)) < 40, $"no video over the game screen: {during}\n{game.Describe()}");

        // The credit is saved the moment it is shown; wait for it first, as the clock's own minutes may show a 4 too.
        var deadline = DateTime.UtcNow + Timeout;
        while (StoredCoins(game) != 4)
        {
            Assert.True(DateTime.UtcNow < deadline && !game.HasExited, $"prefs.json holds no \"COIN\": 4\n{game.Describe()}");
            Thread.Sleep(100);
        }
        // The frame that shows it is drawn after the step that saved it: look until it is on the screen.
        var box = OnesDigit();
        string lit = LitSegments(DesktopRunner.Capture(), game.WindowGeometry, box);
        for (var shown = DateTime.UtcNow + TimeSpan.FromSeconds(5); lit != "bcfg" && DateTime.UtcNow < shown; Thread.Sleep(100))
            lit = LitSegments(DesktopRunner.Capture(), game.WindowGeometry, box);
        Assert.True(lit == "bcfg", $"the panel shows segments '{lit}' of the ones digit, not a 4\n{game.Describe()}");
        var log = File.ReadAllText(game.LogFile);
        Assert.Contains("CurrencyName = coin", log);
        Assert.Contains("CurrencyAmount = 1", log);

        // Under the film the game screen's figures gave their textures back; the screen that returns reads
        // them again: the handheld's left side (body, keys, badge) is as it was before the film, no holes.
        Assert.Contains("figures not shown left to the figure cache", log);
        var after = DesktopRunner.Capture();
        var g = game.WindowGeometry;
        int off = 0, looked = 0;
        for (int y = 0; y < 720; y += 2) // the layout's own coordinates, as At takes them
            for (int x = 0; x < 1280 / 6; x += 2)
            {
                var (p, q) = (At(before, g, x, y), At(after, g, x, y));
                looked++;
                if (Math.Abs(p.R - q.R) > 8 || Math.Abs(p.G - q.G) > 8 || Math.Abs(p.B - q.B) > 8) off++;
            }
        Assert.True(off <= looked / 100, $"{off} of {looked} pixels of the handheld's left side differ after the film\n{game.Describe()}");
    }
}
