using SkiaSharp;
using Zantora.Engine;
using Zantora.Engine.Drawing;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>
/// Every screen and window at a handheld PC's 1280×800: each label's text, measured with the shipped
/// font as it is laid out there, is at least 14 px high, stays inside its box and the window, and meets
/// no other label's text.
/// </summary>
public sealed class HandheldLayoutTests
{
    public const int W = 1280, H = 800;
    public const float LeastPixels = 14;

    /// <summary>Measures with the shipped font and keeps every run a label lays out.</summary>
    private sealed class MeasuringRenderer : IRenderer, IDisposable
    {
        private readonly SKTypeface face = SKTypeface.FromFile(Path.Combine(GameHost.AssetRoot, "Fonts", "BIZUDPGothic-Regular.ttf"));
        private readonly SKFont font;
        public readonly List<TextRun> Runs = new();

        public MeasuringRenderer() => font = new SKFont(face);

        public void BeginFrame(int windowWidth, int windowHeight, Color clear) { }
        public void FillRect(RectF rect, Color color) { }
        public void DrawSprite(Sprite sprite, RectF rect, Color tint, bool flipX) { }
        public void DrawText(in TextRun run) => Runs.Add(run);
        public float MeasureText(ReadOnlySpan<char> text, float size)
        {
            font.Size = size;
            return font.MeasureText(text.ToString());
        }
        public void EndFrame() { }
        public void Dispose()
        {
            font.Dispose();
            face.Dispose();
        }
    }

    public enum View { Title, Options, Game, Manual, KeyHelp, GameKeyHelp, QuitDialog, DesktopSettings }

    public static TheoryData<View, string> Views()
    {
        var data = new TheoryData<View, string>();
        foreach (var v in Enum.GetValues<View>())
            foreach (var language in new[] { "en", "ja" }) data.Add(v, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_text_is_legible_whole_and_apart_at_1280x800(View view, string language)
    {
        string scene = view switch { View.Options or View.DesktopSettings => "Option", View.Game or View.GameKeyHelp => "Vesk", View.Manual => "Vesk_Manual", _ => "PT_Title" };
        using var game = GameHost.Start(new GameHost.Options
        {
            Scene = scene,
            SystemLanguage = language,
            WindowWidth = W,
            WindowHeight = H,
            Draw = false,
            BeforeLoad = h => h.Platform.Window = new FakeWindow(W, H, W, H),
        });
        var host = game.Host;
        host.RunSeconds(1.5); // the buttons have slid into place
        switch (view)
        {
            case View.KeyHelp or View.GameKeyHelp: host.PressKey(Key.F1); break;
            case View.QuitDialog: host.PressKey(Key.Escape); break;
            case View.DesktopSettings: host.Tap("DesktopButton"); break;
        }
        host.Step();
        if (view != View.Manual) { Check(host, view, language); return; }
        // The manual's cover has no text: every page after it is looked at.
        for (int page = 1; page < 10; page++)
        {
            host.Tap("NextButton");
            host.RunSeconds(0.8);
            Check(host, view, $"{language}, page {page}");
        }
    }

    private static void Check(HeadlessHost host, View view, string language)
    {
        var top = host.Engine.Overlays.Top;
        if (view is View.KeyHelp or View.GameKeyHelp or View.QuitDialog or View.DesktopSettings) Assert.NotNull(top);
        // With a window open only its texts are seen (the shade dims the rest).
        var roots = top?.Root is { } r ? [r] : host.Engine.Roots.ToList();
        var labels = new List<(string Path, string Text, RectF Box, RectF Ink)>();
        using var measure = new MeasuringRenderer();
        float scale = MathF.Min(W / 1280f, H / 720f);
        // The canvas, letterboxed in the window: a label wholly outside it waits off the screen (a window that slides in).
        var canvas = new RectF((W - 1280 * scale) / 2, (H - 720 * scale) / 2, 1280 * scale, 720 * scale);
        foreach (var root in roots) Collect(root);

        void Collect(GameObject o)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<Text>() is { Enabled: true } t && t.Color.A > 0 && t.PlainText.Trim().Length > 0 && host.Engine.ScreenRectOf(o) is { } box
                && box.X < canvas.Right && box.Right > canvas.X && box.Y < canvas.Bottom && box.Bottom > canvas.Y)
            {
                measure.Runs.Clear();
                t.Draw(measure, box, scale);
                if (measure.Runs.Count > 0)
                {
                    foreach (var run in measure.Runs)
                        Assert.True(run.Size >= LeastPixels - 0.01f, $"{view} ({language}): \"{run.Text.Substring(run.Start, run.Length)}\" of {o.Path} is {run.Size:0.0} px");
                    float x0 = measure.Runs.Min(q => q.X), x1 = measure.Runs.Max(q => q.X + measure.MeasureText(q.Text.AsSpan(q.Start, q.Length), q.Size));
                    float y0 = measure.Runs.Min(q => q.Y), y1 = measure.Runs.Max(q => q.Y + q.Size);
                    labels.Add((o.Path, t.PlainText, box, new RectF(x0, y0, x1 - x0, y1 - y0)));
                }
            }
            foreach (var c in o.Children) Collect(c);
        }

        if (view != View.Manual) Assert.NotEmpty(labels);
        foreach (var (path, text, box, ink) in labels)
        {
            Assert.True(ink.X >= -0.5f && ink.Y >= -0.5f && ink.Right <= W + 0.5f && ink.Bottom <= H + 0.5f, $"{view} ({language}): {path} at {ink} leaves the window");
            Assert.True(ink.X >= box.X - 1 && ink.Right <= box.Right + 1, $"{view} ({language}): {path} \"{text}\" is {ink.W:0} px wide in a box of {box.W:0} ({ink} in {box})");
        }
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
            {
                var (a, b) = (labels[i].Ink, labels[j].Ink);
                // A label's shadow (the LCD's printed labels) lies under it on purpose.
                if (labels[i].Text == labels[j].Text) continue;
                bool meet = a.X < b.Right - 1 && b.X < a.Right - 1 && a.Y < b.Bottom - 1 && b.Y < a.Bottom - 1;
                Assert.False(meet, $"{view} ({language}): {labels[i].Path} {a} meets {labels[j].Path} {b}");
            }
    }
}
