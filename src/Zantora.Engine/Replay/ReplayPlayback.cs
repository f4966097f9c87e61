using Zantora.Engine.Drawing;
using Zantora.Engine.Input;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora.Engine.Replay;

/// <summary>
/// A replay shown in the window: the real game scene in an engine of its own, fed only the recorded input
/// (its saves in memory, so nothing reaches the player's), at ×1, ×2 or ×4, or paused. A bar on the panel's
/// margin says "REPLAY" and holds the controls: 1, 2 and 4 (Tab, or the pad's shoulders, the next speed),
/// Space (the pad's A) to pause, Escape (the pad's B, Backspace) to go back; each can be clicked. A host
/// shows it over its own screen, which stands still meanwhile, and goes back there with <see cref="ReturnTo"/>.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private static readonly int[] Speeds = { 1, 2, 4 };

    private readonly MarkingRenderer marking;
    private int speedIndex;

    /// <summary>A replay engine shown through the host's renderer; the keys held on the host's engine (the one that asked for the replay) stay held, not pressed.</summary>
    public ReplayPlayback(GameEngine engine, ReplayFile replay, IRenderer renderer, GameEngine? from = null)
    {
        Engine = engine;
        Replay = replay;
        marking = new MarkingRenderer(this, renderer);
        if (from != null) engine.Input.CarryHeldKeys(from.Input);
    }

    /// <summary>
    /// Opens a replay's engine (the host's opener) and shows it through the host's renderer over the host's
    /// engine; null, with one warning, when the replay cannot be played. The host's engine is current again after.
    /// </summary>
    public static ReplayPlayback? TryOpen(Func<ReplayFile, Storage.IPrefs, GameEngine> open, ReplayFile replay, IRenderer renderer, GameEngine host)
    {
        var current = GameEngine.Current;
        try { return new ReplayPlayback(open(replay, host.Prefs), replay, renderer, host); }
        catch (Exception e) when (e is ReplayFormatException or SceneLoadException or IOException)
        {
            host.Log.Warning($"the replay cannot be played: {e.Message}");
            return null;
        }
        finally { (current ?? host).MakeCurrent(); }
    }

    /// <summary>Hands the input back to the host's engine (the key that went back presses nothing there) and makes it current again.</summary>
    public void ReturnTo(GameEngine host)
    {
        host.Input.CarryHeldKeys(Engine.Input);
        host.MakeCurrent();
        host.MarkVisualChange();
    }

    public GameEngine Engine { get; }
    public ReplayFile Replay { get; }
    public int Speed => Speeds[speedIndex];
    public bool PausedByPlayer { get; private set; }
    /// <summary>The player asked to go back.</summary>
    public bool Closed { get; private set; }
    /// <summary>Every recorded step has been played (the game-over board stays shown).</summary>
    public bool Done => Engine.Replay.PlaybackDone;

    /// <summary>
    /// Runs one step of the window's loop: as many replay steps as the speed asks (none while paused, the
    /// picture still drawn), drawing the last; then reads the controls. Returns whether it drew.
    /// </summary>
    public bool RunStep(int windowWidth, int windowHeight, bool draw, bool forceDraw)
    {
        Engine.Paused = PausedByPlayer;
        int steps = PausedByPlayer ? 1 : Speed;
        bool drew = false;
        for (int i = 0; i < steps; i++)
        {
            bool last = i == steps - 1;
            drew |= Engine.RunFrame(Replay.Step, windowWidth, windowHeight, last && draw ? marking : null, forceDraw && last);
            if (i == 0) ReadControls(Engine.Input);
            if (Closed) break;
        }
        return drew;
    }

    private void ReadControls(InputState input)
    {
        if (input.HostKeyDown(Key.Escape) || input.HostKeyDown(Key.Backspace) || input.HostKeyDown(Key.PadB)) { Closed = true; return; }
        if (input.HostKeyDown(Key.D1)) SetSpeed(0);
        if (input.HostKeyDown(Key.D2)) SetSpeed(1);
        if (input.HostKeyDown(Key.D4)) SetSpeed(2);
        if (input.HostKeyDown(Key.Tab) || input.HostKeyDown(Key.PadR1)) SetSpeed((speedIndex + 1) % Speeds.Length);
        if (input.HostKeyDown(Key.PadL1)) SetSpeed((speedIndex + Speeds.Length - 1) % Speeds.Length);
        if (input.HostKeyDown(Key.Space) || input.HostKeyDown(Key.PadA)) TogglePause();
        foreach (var p in input.Pointers)
        {
            if (!input.WentDown(p)) continue;
            switch (marking.ControlAt(p.Position.X, p.Position.Y))
            {
                case int i when i is >= 0 and <= 2: SetSpeed(i); break;
                case 3: TogglePause(); break;
                case 4: Closed = true; return;
            }
        }
    }

    private void SetSpeed(int index)
    {
        speedIndex = index;
        Engine.MarkVisualChange();
    }

    private void TogglePause()
    {
        PausedByPlayer = !PausedByPlayer;
        Engine.MarkVisualChange();
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>Draws the frame through the window's renderer and the replay's bar on top of it.</summary>
    private sealed class MarkingRenderer(ReplayPlayback playback, IRenderer inner) : IRenderer
    {
        private static readonly Color Red = new(0.749f, 0.137f, 0.2f, 1);
        private static readonly Color Bar = new(0, 0, 0, 0.55f);
        private static readonly Color Lit = new(1f, 0.80f, 0.30f, 1);
        private static readonly Color Dim = new(1, 1, 1, 0.8f);
        private readonly RectF[] controls = new RectF[5];

        /// <summary>The control under a window position: 0-2 the speeds, 3 pause, 4 back; -1 none.</summary>
        public int ControlAt(float x, float y)
        {
            for (int i = 0; i < controls.Length; i++) if (controls[i].Contains(x, y)) return i;
            return -1;
        }

        public void BeginFrame(int windowWidth, int windowHeight, Color clear) => inner.BeginFrame(windowWidth, windowHeight, clear);
        public void FillRect(RectF rect, Color color) => inner.FillRect(rect, color);
        public void DrawSprite(Sprite sprite, RectF rect, Color tint, bool flipX) => inner.DrawSprite(sprite, rect, tint, flipX);
        public void DrawText(in TextRun run) => inner.DrawText(run);
        public float MeasureText(ReadOnlySpan<char> text, float size) => inner.MeasureText(text, size);
        public int TextMetricsVersion => inner.TextMetricsVersion;
        public bool FrameHeld => inner.FrameHeld;
        public bool ShowsWholeFrames => inner.ShowsWholeFrames;

        public void EndFrame()
        {
            var e = playback.Engine;
            float k = e.CanvasScale, x0 = e.CanvasOffsetX + 16 * k, y0 = e.CanvasOffsetY + 6 * k, size = 22 * k, h = 34 * k;
            string state = playback.Done ? "END" : playback.PausedByPlayer ? "PAUSED" : "";
            string[] labels = { "×1", "×2", "×4", playback.PausedByPlayer ? "PLAY" : "PAUSE", "BACK" };
            float x = x0 + 12 * k;
            float title = inner.MeasureText("REPLAY", size);
            float width = 12 * k + title + 20 * k;
            for (int i = 0; i < labels.Length; i++) width += inner.MeasureText(labels[i], size) + 22 * k;
            if (state.Length > 0) width += inner.MeasureText(state, size) + 12 * k;
            inner.FillRect(new RectF(x0, y0, width, h), Bar);
            inner.FillRect(new RectF(x0, y0, 6 * k, h), Red);
            Text("REPLAY", x, y0 + 6 * k, size, Red);
            x += title + 20 * k;
            for (int i = 0; i < labels.Length; i++)
            {
                float w = inner.MeasureText(labels[i], size);
                controls[i] = new RectF(x - 6 * k, y0, w + 12 * k, h);
                bool on = i < 3 && i == playback.speedIndex;
                if (on) inner.FillRect(new RectF(x - 6 * k, y0 + h - 4 * k, w + 12 * k, 4 * k), Lit);
                Text(labels[i], x, y0 + 6 * k, size, on ? Lit : Dim);
                x += w + 22 * k;
            }
            if (state.Length > 0) Text(state, x, y0 + 6 * k, size, Lit);
            inner.EndFrame();
        }

        private void Text(string s, float x, float y, float size, Color color) => inner.DrawText(new TextRun(s, 0, s.Length, x, y, size, color));
    }
}
