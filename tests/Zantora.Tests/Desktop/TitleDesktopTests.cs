using System.Globalization;
using System.Text.Json.Nodes;
using SkiaSharp;
using Svg.Skia;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// The real program on the title screen: a variant chosen with the keyboard in the character window,
/// then PLAY. The game screen must show that variant's player pictures, and the title music must have
/// stopped (the music setting is off on a fresh start). ALSA's default device goes to a file, as in the
/// audio test, so what reaches the device can be measured.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class TitleDesktopTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);
    private static readonly (int R, int G, int B) TitleRed = (191, 35, 51);
    private static readonly string[] Variants = { "Default", "Tsuno", "Kiba", "Shippo", "Hane", "Girl", "Arcade" };

    [DesktopFact]
    public void A_variant_chosen_with_the_keyboard_is_played_on_the_game_screen_and_the_title_music_stops()
    {
        using var home = new TempDir("zantora-title-home");
        var capture = home.File("capture.raw");
        // The null device takes samples as fast as they come; a small perl loop paces them to at most
        // 384 kB a second (about real time), and only the non-zero bytes reach the file, so the file grows
        // while sound plays and stands still in silence.
        const string pace = "perl -e 'use Time::HiRes; while (sysread(STDIN, $b, 19200)) { syswrite(STDOUT, $b); Time::HiRes::sleep(0.05) }'";
        home.Write(".asoundrc", $$"""
            pcm.!default {
              type file
              slave.pcm "null"
              file "|{{pace}} 2>/dev/null | tr -d '\\000' 2>/dev/null | head -c 20000000 > {{capture}}; cat > /dev/null"
              format "raw"
            }
            """);
        var environment = DesktopRunner.SoundThroughAlsaOf(home);
        using var game = DesktopRunner.Start(null, environment);
        int window = game.WaitForWindow();
        game.WaitForFirstFrame();
        long Sound() => File.Exists(capture) ? new FileInfo(capture).Length : 0;

        // The title: its red, the play icon's dark disc, and its music reaching the device.
        Assert.Equal(TitleRed, game.WaitForPixel(20, 20, p => p == TitleRed, Timeout));
        // The icons slide in after the first frame: judge the disc once they have had time to settle.
        var disc = Canvas(game, 1176 - 44, 602);
        Assert.True(WaitFor(() => Bright(disc = Canvas(game, 1176 - 44, 602)) < 120), $"no play icon at the bottom right: {disc}\n{game.Describe()}");
        Assert.True(WaitFor(() => Sound() > 100_000), $"the title music did not reach the device ({Sound()} bytes)\n{game.Describe()}");

        // Tab to the character button, Enter opens the window (focus on the selected Default), Down to Hane,
        // Enter chooses it; Tab on to the close control and Enter; the focus is back on PLAY, so Enter plays.
        Press(game, "Tab");
        Press(game, "Return");
        Assert.True(WaitFor(() => Canvas(game, 20, 20).R < 150), $"the window's shade did not appear\n{game.Describe()}");
        Press(game, "Down");
        Press(game, "Return");
        Press(game, "Tab");
        Press(game, "Tab");
        Press(game, "Tab");
        Press(game, "Return");
        Assert.True(WaitFor(() => Canvas(game, 20, 20) == TitleRed), $"the window did not close\n{game.Describe()}");
        Press(game, "Return");
        game.WaitForOutput("scene \"Vesk\" loaded");

        // On the game screen, with the music setting off, nothing more reaches the device once PLAY's sound has ended.
        // PLAY's sound ends (the capture stops growing), then a second of the game screen must stay silent
        // (music would bring some 384 kB).
        for (var (seen, until) = (Sound(), DateTime.UtcNow + Timeout); DateTime.UtcNow < until;)
        {
            Thread.Sleep(300);
            if (Sound() == seen) break;
            seen = Sound();
        }
        long before = Sound();
        Thread.Sleep(1000);
        long after = Sound();
        Assert.True(after - before < 8192, $"sound went on on the game screen: {after - before} bytes in 1 s\n{game.Describe()}");

        // Holding GAME A lights both players: they wear Hane's pictures, and the badge shows Hane.
        var rects = ElementRects(game);
        DesktopRunner.Tool("xdotool", "windowfocus", "--sync", window.ToString(CultureInfo.InvariantCulture));
        DesktopRunner.Tool("xdotool", "keydown", "a");
        try
        {
            Assert.True(WaitFor(() => DarkShare(game, rects["Player_L_1"]) > 0.2 && DarkShare(game, rects["Player_R_1"]) > 0.2),
                $"GAME A held: the players are not lit\n{game.Describe()}");
            game.WaitUntilStill(Timeout); // the fades end
            var shot = DesktopRunner.Capture();
            Assert.Equal("Hane", BestPlayerMatch(game, shot, rects["Player_L_1"], flipX: false));
            Assert.Equal("Hane", BestPlayerMatch(game, shot, rects["Player_R_1"], flipX: true));
            Assert.Equal("Hane", BestBadgeMatch(game, shot, rects["Mark"]));
        }
        finally { DesktopRunner.Tool("xdotool", "keyup", "a"); }
    }

    [DesktopFact]
    public void Quick_key_presses_all_count_while_the_title_redraws_every_frame()
    {
        // The blinking line redraws the title every frame; each Tab must move the focus one member on
        // (character button, options, manual, play: round to PLAY again after a multiple of four).
        using var game = DesktopRunner.Start(null, "--mute");
        int window = game.WaitForWindow();
        game.WaitForFirstFrame();
        game.WaitUntilStill(Timeout); // the icons have slid in
        for (int i = 0; i < 32; i++)
        {
            DesktopRunner.Tool("xdotool", "windowfocus", "--sync", window.ToString(CultureInfo.InvariantCulture));
            DesktopRunner.Tool("xdotool", "key", "Tab");
            Thread.Sleep(200);
        }
        game.WaitUntilStill(Timeout);
        // The round focus ring's gold beside the play icon's left edge (its middle line), and not beside the character button's.
        var shot = DesktopRunner.Capture();
        bool Ring(float x, float y) => At(game, shot, x, y) is var p && p.R > 230 && p.G > 180 && p.B < 120;
        Assert.True(Ring(1107f, 602f) && !Ring(35f, 598f), $"after 32 Tabs the focus is not on PLAY\n{game.Describe()}");
    }

    private static void Press(DesktopRunner game, string key)
    {
        game.Key(key);
        game.WaitUntilStill(Timeout); // a slide ends before the next key
    }

    private static bool WaitFor(Func<bool> ok)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!ok())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(200);
        }
        return true;
    }

    private static int Bright((int R, int G, int B) p) => (p.R + p.G + p.B) / 3;

    /// <summary>The canvas's scale and offset in the window (the 1280×720 canvas is fitted in, centred).</summary>
    private static (float Scale, float X, float Y) Fit(DesktopRunner game)
    {
        var (wx, wy, ww, wh) = game.WindowGeometry;
        float scale = MathF.Min(ww / 1280f, wh / 720f);
        return (scale, wx + (ww - 1280 * scale) / 2, wy + (wh - 720 * scale) / 2);
    }

    private static (int R, int G, int B) Canvas(DesktopRunner game, int x, int y) => At(game, DesktopRunner.Capture(), x + 0.5f, y + 0.5f);

    private static (int R, int G, int B) At(DesktopRunner game, Screenshot shot, float cx, float cy)
    {
        var (scale, ox, oy) = Fit(game);
        return shot.Pixel((int)(ox + cx * scale), (int)(oy + cy * scale));
    }

    private static Dictionary<string, (int X, int Y, int W, int H)> ElementRects(DesktopRunner game)
    {
        var scene = Path.Combine(DesktopRunner.AssetRoot, "Scenes", "Vesk.json");
        var handheld = JsonNode.Parse(File.ReadAllText(scene))!["objects"]!.AsArray().First(o => (string?)o!["name"] == "Handheld")!;
        var rects = new Dictionary<string, (int, int, int, int)>();
        foreach (var child in handheld["children"]!.AsArray())
            if (child!["rect"] is { } r && r["pos"] is JsonArray pos && r["size"] is JsonArray size)
                rects[(string)child["name"]!] = ((int)pos[0]!, -(int)pos[1]!, (int)size[0]!, (int)size[1]!);
        return rects;
    }

    private static double DarkShare(DesktopRunner game, (int X, int Y, int W, int H) r)
    {
        var shot = DesktopRunner.Capture();
        int dark = 0, all = 0;
        for (int y = 0; y < r.H; y += 2)
            for (int x = 0; x < r.W; x += 2, all++)
                if (IsInk(At(game, shot, r.X + x + 0.5f, r.Y + y + 0.5f))) dark++;
        return dark / (double)all;
    }

    private static bool IsInk((int R, int G, int B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) < 90;

    /// <summary>A picture rasterised at a box size: straight-alpha RGBA, row by row.</summary>
    private static SKBitmap Render(string resource, int w, int h)
    {
        var file = Path.Combine(DesktopRunner.AssetRoot, resource + ".svg");
        using var svg = new SKSvg();
        svg.Load(file);
        var picture = svg.Picture!;
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(w / picture.CullRect.Width, h / picture.CullRect.Height);
        canvas.DrawPicture(picture);
        return bitmap;
    }

    /// <summary>The variant whose player figure overlaps the ink in the box best (intersection over union).</summary>
    private static string BestPlayerMatch(DesktopRunner game, Screenshot shot, (int X, int Y, int W, int H) r, bool flipX)
    {
        var scores = Variants.ToDictionary(v => v, v =>
        {
            using var figure = Render("Image/Char/Warbo/" + v, r.W, r.H);
            int both = 0, either = 0;
            for (int y = 0; y < r.H; y++)
                for (int x = 0; x < r.W; x++)
                {
                    bool drawn = figure.GetPixel(flipX ? r.W - 1 - x : x, y).Alpha > 128;
                    bool ink = IsInk(At(game, shot, r.X + x + 0.5f, r.Y + y + 0.5f));
                    if (drawn && ink) both++;
                    if (drawn || ink) either++;
                }
            return both / (double)Math.Max(either, 1);
        });
        return Best(scores, higherWins: true);
    }

    /// <summary>The variant whose badge differs least from the screen where it is opaque.</summary>
    private static string BestBadgeMatch(DesktopRunner game, Screenshot shot, (int X, int Y, int W, int H) r)
    {
        var scores = Variants.ToDictionary(v => v, v =>
        {
            using var badge = Render("Image/Body/Warbo/" + v, r.W, r.H);
            long diff = 0, n = 0;
            for (int y = 0; y < r.H; y++)
                for (int x = 0; x < r.W; x++)
                {
                    var c = badge.GetPixel(x, y);
                    if (c.Alpha < 250) continue;
                    var s = At(game, shot, r.X + x + 0.5f, r.Y + y + 0.5f);
                    diff += Math.Abs(s.R - c.Red) + Math.Abs(s.G - c.Green) + Math.Abs(s.B - c.Blue);
                    n++;
                }
            return diff / (double)Math.Max(n, 1);
        });
        return Best(scores, higherWins: false);
    }

    private static string Best(Dictionary<string, double> scores, bool higherWins)
    {
        var ranked = (higherWins ? scores.OrderByDescending(s => s.Value) : scores.OrderBy(s => s.Value)).ToList();
        Assert.True(Math.Abs(ranked[0].Value - ranked[1].Value) > 0.02 * Math.Max(1, Math.Abs(ranked[0].Value)),
            "no clear match: " + string.Join(", ", ranked.Select(s => $"{s.Key} {s.Value:0.###}")));
        return ranked[0].Key;
    }
}
