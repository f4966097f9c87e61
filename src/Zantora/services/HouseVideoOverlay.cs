using System.Globalization;
using System.Numerics;
using Zantora.Engine;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;

namespace Zantora;

/// <summary>
/// The house video on the screen: five seconds of the panel's own figures (a Kraken spits ink, a Warbo's
/// shield blocks it, the supplier brings a new shield, the coin arrives with its two notes) with the
/// game's sounds, a countdown and a close control. The close control or a back key ends it early.
/// </summary>
public sealed class HouseVideoOverlay : Overlay
{
    public const float Duration = 5f;
    /// <summary>Frames a second of the film's moving figures: as many as a small figure's flight across the glass needs to read as motion.</summary>
    public const float MotionRate = 20f;

    public const string Invitation = "ZANTORA  —  watch to the end for 1 coin  ·  最後まで見るとコイン1枚";
    public const string Payout = "+1 COIN  ·  コイン＋1";
    /// <summary>The caption while the shield blocks the ink: what that earns in a game.</summary>
    public const string Blocked = "Ink blocked: +2 points  ·  インクを防いで2点";

    // The film is drawn on the panel's glass: the artwork's LCD box, 740×480 units, scaled to fill most of the canvas.
    private const float GlassW = 740, GlassH = 480;
    private static readonly float K = MathF.Min(ReferenceWidth * 0.86f / GlassW, ReferenceHeight * 0.78f / GlassH);
    private static readonly Color Surround = new(0.04f, 0.04f, 0.05f, 1);
    private static readonly Color Lit = Look.Ink;
    private static readonly Color Faint = Look.Ink with { A = 0.10f };

    private readonly Action<bool> onFinished;
    private float time;
    private bool watched;
    private Text? caption, countdown;
    private Image? quillaL, quillaR, restL, attackL, restR, attackR, inkL, inkR, warboL, shieldL, warboR, shieldR, tobbit, tobbitShield, alarm, onpu0, onpu1;
    // Where each of the panel's figures stands on the glass, in the panel's units (the moving ones start there).
    private readonly Dictionary<Image, Vector2> homes = new();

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

    /// <summary>The caption under the picture now.</summary>
    public string Caption => caption?.Value ?? "";

    protected override void Update(float dt)
    {
        time += dt;
        while (nextCue < Cues.Length && time >= Cues[nextCue].At) Play(Cues[nextCue++].Sound);
        Animate();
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

    protected override void OnClosed() => onFinished(watched);

    protected override void Build(GameObject root)
    {
        AddShade(root, Surround);
        var engine = Engine!;
        var r = engine.Resources;
        var film = Place(root, "Film", 0, 0, GlassW * K, GlassH * K, centred: true);
        var glass = r.LoadSprite("Image/Vesk/LcdBack");
        film.AddComponent(new Image { Color = glass != null ? Color.White : new Color(0.74f, 0.78f, 0.66f, 1), Sprite = glass, RaycastTarget = false });

        // The panel's figures stand where the game screen's own figures stand on the glass, with their
        // pictures and facing: the film plays over that screen and reads them from it, so it follows any
        // change to the panel's layout. A figure the screen lacks is left out.
        var glassAt = engine.FindObject("Glass")?.Rect.AnchoredPosition ?? Vector2.Zero;
        Image? Figure(string name, string panel)
        {
            var source = engine.FindObject(panel);
            if (source?.GetComponent<Image>() is not { } look) return null;
            var at = source.Rect.AnchoredPosition - glassAt;
            var size = source.Rect.SizeDelta;
            var image = AddImage(film, name, at.X * K, -at.Y * K, size.X * K, size.Y * K, Faint, look.Sprite);
            image.FlipX = look.FlipX;
            homes[image] = new Vector2(at.X, -at.Y);
            return image;
        }
        quillaL = Figure("QuillaL", "Quilla_L");
        quillaR = Figure("QuillaR", "Quilla_R");
        restL = Figure("KrakenL", "Enemy_L_0_0");
        attackL = Figure("KrakenAttackL", "Enemy_L_0_1");
        restR = Figure("KrakenR", "Enemy_R_0_0");
        attackR = Figure("KrakenAttackR", "Enemy_R_0_1");
        inkL = Figure("InkL", "Enemy_L_0_2");
        inkR = Figure("InkR", "Enemy_R_0_2");
        warboL = Figure("WarboL", "Player_L_0");
        shieldL = Figure("ShieldL", "Shield_L_0");
        warboR = Figure("WarboR", "Player_R_0");
        shieldR = Figure("ShieldR", "Shield_R_0");
        tobbit = Figure("Tobbit", "Tobbit_L");
        tobbitShield = Figure("TobbitShield", "Shield_L");
        // The coin part is the film's own close-up: the alarm figure and its two notes, drawn large.
        Image CloseUp(string name, string sprite, float x, float y, float w, float h) =>
            AddImage(film, name, x * K, y * K, w * K, h * K, Faint, r.LoadSprite("Image/Vesk/Seg/" + sprite));
        alarm = CloseUp("Alarm", "AlarmChar", 300, 150, 132, 138);
        onpu0 = CloseUp("Note0", "Onpu0", 460, 150, 39, 60);
        onpu1 = CloseUp("Note1", "Onpu1", 520, 150, 51, 60);

        caption = AddText(root, "Caption", Invitation, 0, 0, ReferenceWidth, 36, 26, Color.White, TextAlign.Center, VerticalAlign.Top);
        caption.GameObject.Rect.AnchorMin = caption.GameObject.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        caption.GameObject.Rect.Pivot = new Vector2(0.5f, 1);
        caption.GameObject.Rect.AnchoredPosition = new Vector2(0, -GlassH * K / 2 - 14);

        // Countdown and close control, in the top right corner of the picture.
        const float box = 44, pad = 10;
        var count = AddImage(film, "Countdown", GlassW * K - 2 * box - 2 * pad, pad, box, box, new Color(0, 0, 0, 0.55f));
        countdown = AddText(count.GameObject, "Seconds", "5", 0, 0, box, box, 26, Color.White, TextAlign.Center, VerticalAlign.Middle);
        AddButton(film, "Close", "×", GlassW * K - box - pad, pad, box, box, Close, primary: false);
        Animate();
    }

    // Lights the figures for the moment of the film reached, as the panel would.
    private void Animate()
    {
        if (caption == null) return;
        float t = time;
        bool coinPart = t >= 4.2f;
        Light(quillaL, !coinPart);
        Light(quillaR, !coinPart);
        Light(restL, !coinPart && !(t >= 1.0f && t < 1.5f));
        Light(attackL, t >= 1.0f && t < 1.5f);
        Light(restR, !coinPart && !(t >= 2.4f && t < 2.9f));
        Light(attackR, t >= 2.4f && t < 2.9f);
        // The ink flies towards the middle until a shield stops it. What moves, moves at the film's own
        // rate (two or three pixels a frame at most window sizes), not at every frame of the game.
        float m = MathF.Floor(t * MotionRate) / MotionRate;
        Slide(inkL, Lerp(0, 30, (m - 1.1f) / 0.7f), 0);
        Show(inkL, t >= 1.1f && t < 1.8f);
        Slide(inkR, Lerp(0, -30, (m - 2.5f) / 0.7f), 0);
        Show(inkR, t >= 2.5f && t < 3.2f);
        bool leftGuard = t >= 1.4f && !coinPart, rightGuard = t >= 2.8f && !coinPart;
        Light(warboL, leftGuard);
        Light(shieldL, leftGuard && !(t >= 1.8f && t < 2.0f));
        Light(warboR, rightGuard);
        Light(shieldR, rightGuard && !(t >= 3.2f && t < 3.4f));
        // The supplier comes down from the top edge to its place with a fresh shield, fading in: all of it
        // stays on the glass.
        bool supplier = t >= 3.4f && !coinPart;
        float arrived = Math.Clamp((m - 3.4f) / 0.5f, 0, 1);
        float fromTop = tobbit != null && homes.TryGetValue(tobbit, out var place) ? place.Y : 0;
        float drop = -fromTop * (1 - arrived);
        Slide(tobbit, 0, drop);
        Slide(tobbitShield, 0, drop);
        Show(tobbit, supplier, arrived);
        Show(tobbitShield, supplier, arrived);
        // The coin: the alarm figure and the two notes, taking turns.
        Light(alarm, coinPart);
        bool first = ((int)((t - 4.2f) / 0.25f) & 1) == 0;
        Light(onpu0, coinPart && first);
        Light(onpu1, coinPart && !first);

        string text = coinPart ? Payout : Invitation;
        if (t >= 1.8f && t < 2.6f && !coinPart) text = Blocked;
        caption.Value = text;
        countdown!.Value = SecondsLeft.ToString(CultureInfo.InvariantCulture);
    }

    // A fixed figure is lit or shows as the faint ghost of the glass.
    private static void Light(Image? figure, bool lit)
    {
        if (figure != null) figure.Color = lit ? Lit : Faint;
    }

    // A moving figure (the ink, the supplier) is drawn only while it is on its way, at a share of its ink.
    private static void Show(Image? figure, bool shown, float share = 1)
    {
        if (figure != null) figure.Color = shown ? Lit with { A = Lit.A * share } : Color.Clear;
    }

    // A moving figure is drawn off its place on the glass by (dx, dy) panel units.
    private void Slide(Image? figure, float dx, float dy)
    {
        if (figure != null && homes.TryGetValue(figure, out var home))
            figure.GameObject.Rect.AnchoredPosition = new Vector2((home.X + dx) * K, -(home.Y + dy) * K);
    }

    private static float Lerp(float a, float b, float k) => a + (b - a) * Math.Clamp(k, 0, 1);
}
