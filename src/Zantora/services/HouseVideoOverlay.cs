using System.Globalization;
using Zantora.Engine;
using Zantora.Engine.Input;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// The house video on the screen: five seconds of the panel's own figures (a Kraken spits ink, a Warbo's
/// shield blocks it, the supplier brings a new shield, the coin arrives with its two notes) with the
/// game's sounds, a countdown and a close control. The close control, Escape or a pad's B ends it early.
/// </summary>
public sealed class HouseVideoOverlay : Overlay
{
    public const float Duration = 5f;

    private const string Invitation = "ZANTORA  —  watch to the end for 1 coin  ·  最後まで見るとコイン1枚";
    private const string Payout = "+1 COIN  ·  コイン＋1";

    // The film is drawn on the panel's glass: the artwork's LCD box, 740×480 units.
    private const float GlassW = 740, GlassH = 480;
    private static readonly Color Ink = Look.Ink;
    private static readonly Color Faint = Look.Ink with { A = 0.10f };

    private readonly Action<bool> onFinished;
    private float time;
    private bool watched;
    private RectF closeBox;
    private Sprite? glass, krakenRest, krakenAttack, ink, quilla, warbo, shield, tobbit, alarm, onpu0, onpu1;

    // Sound cues: the moment and the effect.
    private static readonly (float At, string Sound)[] Cues =
    {
        (1.0f, "attack"), (1.8f, "hit"), (2.4f, "attack"), (3.2f, "hit"), (3.9f, "got"), (4.2f, "obj"),
    };
    private int nextCue;

    public HouseVideoOverlay(Action<bool> onFinished) => this.onFinished = onFinished;

    /// <summary>Seconds of film shown so far.</summary>
    public float Time => time;

    /// <summary>Whole seconds left, as the countdown shows them.</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(Duration - time - 1e-4f));

    protected override void Update(float dt)
    {
        if (Engine == null) return;
        if (glass == null) LoadFigures(Engine);
        time += dt;
        while (nextCue < Cues.Length && time >= Cues[nextCue].At) Play(Cues[nextCue++].Sound);
        Redraw();
        if (time >= Duration)
        {
            watched = true;
            Close();
        }
    }

    private static void Play(string sound)
    {
        try { AudioManager.Instance?.PlaySE(sound, 0.8f); }
        catch (ArgumentException) { } // a game without that sound shows the film in silence
    }

    protected override void HandleInput(InputState input, float scale)
    {
        if (input.GetActionDown(UiAction.Back)) { Close(); return; }
        foreach (var p in input.Pointers)
            if (input.WentDown(p) && closeBox.Contains(p.Position.X, p.Position.Y)) { Close(); return; }
    }

    protected override void OnClosed() => onFinished(watched);

    private void LoadFigures(GameEngine engine)
    {
        var r = engine.Resources;
        glass = r.LoadSprite("Image/Vesk/LcdBack");
        krakenRest = r.LoadSprite("Image/Vesk/Seg/Kraken_Rest");
        krakenAttack = r.LoadSprite("Image/Vesk/Seg/Kraken_Attack");
        ink = r.LoadSprite("Image/Vesk/Seg/Ink");
        quilla = r.LoadSprite("Image/Vesk/Seg/Quilla");
        warbo = r.LoadSprite("Image/Char/Warbo/Default");
        shield = r.LoadSprite("Image/Vesk/Seg/Shield");
        tobbit = r.LoadSprite("Image/Vesk/Seg/Tobbit");
        alarm = r.LoadSprite("Image/Vesk/Seg/AlarmChar");
        onpu0 = r.LoadSprite("Image/Vesk/Seg/Onpu0");
        onpu1 = r.LoadSprite("Image/Vesk/Seg/Onpu1");
    }

    protected override void Draw(IRenderer r, int winW, int winH, float scale)
    {
        r.FillRect(new RectF(0, 0, winW, winH), new Color(0.04f, 0.04f, 0.05f, 1));
        // The glass fills most of the window, its aspect kept.
        float s = Math.Min(winW * 0.86f / GlassW, winH * 0.78f / GlassH);
        float gx = (winW - GlassW * s) / 2, gy = (winH - GlassH * s) / 2;
        RectF At(float x, float y, float w, float h) => new(gx + x * s, gy + y * s, w * s, h * s);
        void Figure(Sprite? sprite, float x, float y, float w, float h, bool lit, bool flip = false)
        {
            if (sprite != null) r.DrawSprite(sprite, At(x, y, w, h), lit ? Ink : Faint, flip);
        }

        if (glass != null) r.DrawSprite(glass, At(0, 0, GlassW, GlassH), Color.White, false);
        else r.FillRect(At(0, 0, GlassW, GlassH), new Color(0.74f, 0.78f, 0.66f, 1));

        float t = time;
        bool coinPart = t >= 4.2f;
        // Positions on the glass, from the panel's own layout (its origin at the glass's corner).
        Figure(quilla, 314, 246, 50, 62, !coinPart);
        Figure(quilla, 376, 246, 50, 62, !coinPart);
        Figure(krakenRest, 4, 144, 80, 72, !coinPart && !(t >= 1.0f && t < 1.5f));
        Figure(krakenAttack, 90, 104, 80, 92, t >= 1.0f && t < 1.5f);
        Figure(krakenRest, 656, 144, 80, 72, !coinPart && !(t >= 2.4f && t < 2.9f));
        Figure(krakenAttack, 570, 104, 80, 92, t >= 2.4f && t < 2.9f);
        // The ink flies towards the middle until a shield stops it.
        if (t >= 1.1f && t < 1.8f) Figure(ink, Lerp(176, 206, (t - 1.1f) / 0.7f), 144, 36, 28, true);
        if (t >= 2.5f && t < 3.2f) Figure(ink, Lerp(528, 498, (t - 2.5f) / 0.7f), 144, 36, 28, true);
        bool leftGuard = t >= 1.4f && !coinPart, rightGuard = t >= 2.8f && !coinPart;
        Figure(warbo, 238, 118, 72, 88, leftGuard);
        Figure(shield, 216, 124, 22, 66, leftGuard && !(t >= 1.8f && t < 2.0f));
        Figure(warbo, 430, 118, 72, 88, rightGuard, flip: true);
        Figure(shield, 502, 124, 22, 66, rightGuard && !(t >= 3.2f && t < 3.4f));
        // The supplier walks in from the top with a fresh shield.
        if (t >= 3.4f && !coinPart)
        {
            float y = Lerp(-80, 8, Math.Min(1, (t - 3.4f) / 0.5f));
            Figure(tobbit, 202, y, 50, 80, true);
            Figure(shield, 254, y + 22, 18, 54, true);
        }
        // The coin: the alarm figure and the two notes, taking turns.
        Figure(alarm, 300, 150, 132, 138, coinPart);
        bool first = ((int)((t - 4.2f) / 0.25f) & 1) == 0;
        Figure(onpu0, 460, 150, 39, 60, coinPart && first);
        Figure(onpu1, 520, 150, 51, 60, coinPart && !first);

        float line = 26 * scale;
        string caption = coinPart ? Payout : Invitation;
        if (t >= 1.8f && t < 2.6f && !coinPart) caption = "+2";
        DrawCentred(r, caption, winW / 2f, gy + GlassH * s + 14 * scale, line, Color.White);

        // Countdown and close control, top right.
        float box = 44 * scale, pad = 16 * scale;
        closeBox = new RectF(winW - box - pad, pad, box, box);
        var count = new RectF(closeBox.X - box - 10 * scale, pad, box, box);
        r.FillRect(count, new Color(1, 1, 1, 0.16f));
        DrawCentred(r, SecondsLeft.ToString(CultureInfo.InvariantCulture), count.X + box / 2, count.Y + (box - line) / 2, line, Color.White);
        r.FillRect(closeBox, new Color(1, 1, 1, 0.85f));
        DrawCentred(r, "×", closeBox.X + box / 2, closeBox.Y + (box - line) / 2, line, Look.Ink);
    }

    private static void DrawCentred(IRenderer r, string text, float cx, float y, float size, Color color)
    {
        float w = r.MeasureText(text, size);
        r.DrawText(new TextRun(text, 0, text.Length, cx - w / 2, y, size, color));
    }

    private static float Lerp(float a, float b, float k) => a + (b - a) * Math.Clamp(k, 0, 1);
}
