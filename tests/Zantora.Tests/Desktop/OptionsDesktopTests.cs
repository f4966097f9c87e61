using System.Globalization;
using System.Text.Json.Nodes;
using Xunit.Abstractions;
using Zantora.Engine.Platform;
using Zantora.Engine.UI;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// The real program: from the title into the options by the settings icon, the aged-LCD look switched on
/// with the keyboard, back to the title and into the game, whose panel then shows the aged colour.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class OptionsDesktopTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly ITestOutputHelper output;
    public OptionsDesktopTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Where a title-screen object stands once its opening movements are over (canvas units), or null when the title has none.</summary>
    private static (float X, float Y)? TitleCentre(string name)
    {
        using var title = GameHost.Start("PT_Title");
        title.Host.RunSeconds(2);
        var o = title.Host.Engine.FindObject(name);
        if (o == null || title.Host.Engine.ScreenRectOf(o) is not { } r) return null;
        float s = title.Host.Engine.CanvasScale;
        return ((r.X + r.W / 2 - title.Host.Engine.CanvasOffsetX) / s, (r.Y + r.H / 2 - title.Host.Engine.CanvasOffsetY) / s);
    }

    /// <summary>Canvas rectangles of the game screen's panel elements, from the scene the program runs.</summary>
    private static (int X, int Y, int W, int H) GameElement(string name)
    {
        var scene = Path.Combine(DesktopRunner.AssetRoot, "Scenes", "Vesk.json");
        var handheld = JsonNode.Parse(File.ReadAllText(scene))!["objects"]!.AsArray().First(o => (string?)o!["name"] == "Handheld")!;
        var r = handheld["children"]!.AsArray().First(c => (string?)c!["name"] == name)!["rect"]!;
        return ((int)r["pos"]![0]!, -(int)r["pos"]![1]!, (int)r["size"]![0]!, (int)r["size"]![1]!);
    }

    private static (int X, int Y) ToWindow(DesktopRunner game, float cx, float cy)
    {
        var (_, _, w, h) = game.WindowGeometry;
        float scale = MathF.Min(w / 1280f, h / 720f);
        return ((int)((w - 1280 * scale) / 2 + cx * scale), (int)((h - 720 * scale) / 2 + cy * scale));
    }

    private static void Xdo(DesktopRunner game, params string[] args)
    {
        DesktopRunner.Tool("xdotool", "windowfocus", "--sync", game.WindowId!.Value.ToString(CultureInfo.InvariantCulture));
        var (code, text) = DesktopRunner.Tool("xdotool", args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {text}");
    }

    private static void Click(DesktopRunner game, (float X, float Y) at)
    {
        var (x, y) = ToWindow(game, at.X, at.Y);
        Xdo(game, "mousemove", "--window", game.WindowId!.Value.ToString(CultureInfo.InvariantCulture), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Xdo(game, "click", "1");
    }

    private static int Loads(DesktopRunner game, string scene) =>
        File.Exists(game.LogFile) ? File.ReadAllLines(game.LogFile).Count(l => l.EndsWith($"scene \"{scene}\" loaded", StringComparison.Ordinal)) : 0;

    private static void WaitFor(DesktopRunner game, Func<bool> ok, string what)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!ok())
        {
            Assert.False(game.HasExited, $"the program ended while waiting for {what}\n{game.Describe()}");
            Assert.True(DateTime.UtcNow < deadline, $"no {what} within {Timeout.TotalSeconds} s\n{game.Describe()}");
            Thread.Sleep(150);
        }
    }

    private static int? StoredLcd(DesktopRunner game)
    {
        try { return File.Exists(game.PrefsFile) ? (int?)JsonNode.Parse(File.ReadAllText(game.PrefsFile))?["LCD"] : null; }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return null; }
    }

    /// <summary>Shares of a canvas rectangle drawn in the aged look's brown ink and in the normal look's dark ink.</summary>
    private static (double Brown, double Dark) Inks(DesktopRunner game, (int X, int Y, int W, int H) r)
    {
        var shot = DesktopRunner.Capture();
        int brown = 0, dark = 0, all = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++)
            {
                var (wx, wy) = ToWindow(game, x + 0.5f, y + 0.5f);
                var (R, G, B) = shot.Pixel(game.WindowGeometry.X + wx, game.WindowGeometry.Y + wy);
                all++;
                if (Math.Max(R, Math.Max(G, B)) < 90) dark++;
                else if (R - B > 45 && R - G > 15 && R < 215) brown++;
            }
        return (brown / (double)all, dark / (double)all);
    }

    // A lit 8 or 9 fills well over a tenth of the digit's rectangle.
    private const double MinLit = 0.10;

    [DesktopFact]
    public void The_aged_lcd_look_switched_on_in_the_options_colours_the_game_panel()
    {
        // The title's settings icon leads to the options; a title without one is skipped by starting there.
        var settings = TitleCentre("BackButton");
        var play = TitleCentre("PlayButton");
        output.WriteLine(settings == null ? "the title has no settings icon: starting on the options screen" : $"settings icon at {settings}");
        // The clock is set, so the minutes digit the test looks at is an 8 (a 9 a minute later) whatever the time.
        var clock = new Dictionary<string, string?> { [SetClock.Variable] = "2026-05-01T10:58:00" };
        using var game = settings == null ? DesktopRunner.Start(null, clock, null, "--scene", "Option", "--mute") : DesktopRunner.Start(null, clock, null, "--mute");
        game.WaitForWindow();
        if (settings is { } icon)
        {
            WaitFor(game, () => Loads(game, "PT_Title") == 1, "title screen");
            Assert.True(game.WaitUntilStill(Timeout), "the title's icons did not come to rest"); // they slide in
            var title = DesktopRunner.Capture();
            Click(game, icon);
            WaitFor(game, () => Loads(game, "Option") == 1, "options screen");
            Assert.True(game.WaitForNewScreen(title, Timeout), "the options screen did not come to rest"); // its buttons slide into place
        }
        else
        {
            WaitFor(game, () => Loads(game, "Option") == 1, "options screen");
            Assert.True(game.WaitUntilStill(Timeout), "the options' buttons did not come to rest"); // they slide into place
        }

        // The focus starts on the vibration switch; two to the right is the aged-LCD switch.
        Xdo(game, "key", "--delay", "120", "Right", "Right", "Return");
        WaitFor(game, () => StoredLcd(game) == 1, "\"LCD\": 1 in prefs.json");

        // Tab on to BACK (past music, language and privacy) and press it.
        var options = DesktopRunner.Capture();
        Xdo(game, "key", "--delay", "120", "Tab", "Tab", "Tab", "Tab", "Return");
        int titles = settings == null ? 1 : 2;
        WaitFor(game, () => Loads(game, "PT_Title") == titles, "title screen after BACK");
        Assert.True(game.WaitForNewScreen(options, Timeout), "the title's icons did not come to rest after BACK");
        if (play is { } playAt) Click(game, playAt);
        else Xdo(game, "key", "Return");
        WaitFor(game, () => Loads(game, "Vesk") == 1, "game screen");

        // The minutes digit is lit on the clock face: in the aged look it is brown, never the dark ink.
        var digit = GameElement("Number_M0");
        var deadline = DateTime.UtcNow + Timeout;
        var inks = Inks(game, digit);
        while (inks.Brown < MinLit && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(250);
            inks = Inks(game, digit);
        }
        output.WriteLine($"minutes digit: {inks.Brown:P1} brown, {inks.Dark:P1} dark");
        Assert.True(inks.Brown >= MinLit, $"the lit digit is not drawn in the aged colour ({inks.Brown:P1} brown)\n{game.Describe()}");
        Assert.True(inks.Dark < 0.01, $"the lit digit shows dark ink ({inks.Dark:P1})");
        Assert.Equal(1, StoredLcd(game));
    }
}
