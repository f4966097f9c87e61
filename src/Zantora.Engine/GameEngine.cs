using System.Collections.Concurrent;
using Zantora.Engine.Audio;
using Zantora.Engine.Input;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;
using Zantora.Engine.Resources;
using Zantora.Engine.Scenes;
using Zantora.Engine.Storage;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;

namespace Zantora.Engine;

/// <summary>
/// The running game: the loaded objects, the frame clock, input, routines, tweens, button events, the
/// overlays and the platform services. <see cref="RunFrame"/> is the one place that fixes the order of
/// a frame.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? current;

    private readonly SceneGraph graph;
    private readonly Canvas canvas = new();
    private readonly PointerDispatcher pointers = new();
    private readonly SoundClipCache clips;
    private readonly Dictionary<Type, object> shared = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<Action<FrameImage?>> frameReaders = new();
    private string? pendingScene;
    private long drawnVersion = -1;
    private bool sizeKnown;
    private FocusGroup? focus;
    private readonly bool[] claimedKeys = new bool[Enum.GetValues<Key>().Length];

    public GameEngine(EngineServices services)
    {
        Log = services.Log;
        Prefs = services.Prefs;
        Platform = services.Platform;
        Clock = services.Clock;
        Random = services.Random;
        Resources = services.Resources;
        Routines = new RoutineScheduler(Time);
        Audio = services.Audio(Time);
        Overlays = new OverlayStack(this);
        Dialog = new DialogService(Overlays);
        clips = new SoundClipCache(Resources, Audio, Log);
        var loader = new SceneLoader(services.Components, Resources.Root);
        loader.Resolvers[typeof(Sprite)] = p => Resources.LoadSprite(p);
        loader.Resolvers[typeof(TextAsset)] = p => new TextAsset(p, Resources.LoadText(p));
        loader.Resolvers[typeof(AudioClip)] = p => LoadClip(p);
        graph = new SceneGraph(this, loader);
        Replay = new ReplaySession(this, services.Random);
        pointers.Observer = Replay.OnPointer;
        current = this;
    }

    /// <summary>
    /// The engine running on this thread: the one that last loaded a scene or ran a frame here. Static
    /// accessors of the game (its single instances) resolve through it, so several engines can live in
    /// one process, each on its own thread or taking turns on one.
    /// </summary>
    public static GameEngine? Current => current;

    /// <summary>Makes this engine the one that static accessors on this thread resolve through.</summary>
    public void MakeCurrent() => current = this;

    public Log Log { get; }
    public IPrefs Prefs { get; }
    public IPlatform Platform { get; }
    public ILocalClock Clock { get; }
    /// <summary>The random source; a recorded or replayed game plays with its own seeded one.</summary>
    public IRandom Random { get; internal set; }
    public ResourceLoader Resources { get; }
    public IAudioBackend Audio { get; }
    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; } = new();
    public OverlayStack Overlays { get; }
    public DialogService Dialog { get; }
    /// <summary>Records the games played, or plays one back.</summary>
    public ReplaySession Replay { get; }

    internal Dictionary<int, GameObject>.ValueCollection PressedObjects => pointers.PressedObjects;

    public SceneDefinition? Scene => graph.Scene;
    public IReadOnlyList<GameObject> Survivors => graph.Survivors;
    public IEnumerable<GameObject> Roots => graph.Roots;
    /// <summary>Changes whenever something drawn may look different; the host redraws only then.</summary>
    public long VisualVersion { get; private set; }
    public float CanvasScale => canvas.Scale;
    public float CanvasOffsetX => canvas.OffsetX;
    public float CanvasOffsetY => canvas.OffsetY;
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public string? PendingScene => pendingScene;

    /// <summary>Set by the host while the game should stand still (a minimised window).</summary>
    public bool Paused { get; set; }

    /// <summary>Whether the scene's own time stands still this frame: paused, or an overlay is open.</summary>
    public bool SceneTimeStopped => Paused || Overlays.AnyOpen;

    /// <summary>
    /// The system back key went down this frame: Escape on the desktop, or a pad's B where no key of the
    /// screen takes B for itself (the options' and the manual's Back, the character window's close).
    /// </summary>
    public bool BackKeyDown => !Overlays.AnyOpen && (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.PadB) && !claimedKeys[(int)Key.PadB]);

    /// <summary>
    /// The pad button that opens the key help on this screen: Select, or Start where a key of the screen
    /// takes Select (TIME on the game screen); <see cref="Key.None"/> where both are taken.
    /// </summary>
    public Key PadHelpKey => !claimedKeys[(int)Key.PadSelect] ? Key.PadSelect : !claimedKeys[(int)Key.PadStart] ? Key.PadStart : Key.None;

    /// <summary>Whether an on-screen key of the scene (a <see cref="KeyButton"/>) took this key in this frame.</summary>
    public bool KeyTakenByScreen(Key key) => claimedKeys[(int)key];

    // The keys the scene's on-screen keys listen to, as the frame begins: the engine's own meanings of a
    // pad button (back, key help) give way to them.
    private void NoteClaimedKeys()
    {
        Array.Clear(claimedKeys);
        var keyButtons = graph.KeyButtons;
        for (int i = 0; i < keyButtons.Length; i++)
        {
            var b = keyButtons[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            for (int k = 0; k < b.keys.Count; k++) claimedKeys[(int)b.keys[k]] = true;
        }
    }

    public void MarkVisualChange() => VisualVersion++;

    /// <summary>State of which each engine has one (single instances, first-copy flags), made on first use.</summary>
    public T Shared<T>() where T : class, new()
    {
        if (shared.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        shared[typeof(T)] = made;
        return made;
    }

    /// <summary>The main camera's background colour, which also fills the letterbox.</summary>
    public void SetCameraBackground(Color color)
    {
        if (Scene == null || Scene.CameraBackground == color) return;
        Scene.CameraBackground = color;
        MarkVisualChange();
    }

    /// <summary>
    /// Runs an action on the main loop, in the next frame after the button events (also while the
    /// scene's time stands still). Safe to call from any thread: platform services use it to deliver
    /// their callbacks where the game runs.
    /// </summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>
    /// Reads back the next frame drawn, after the scene and the overlays and before it is shown, and hands
    /// it to the callback (on the main loop, during that frame's drawing). The next frame with a renderer
    /// is drawn for it even when nothing changed. Null when the renderer cannot read its frames.
    /// </summary>
    public void ReadNextFrame(Action<FrameImage?> onRead)
    {
        frameReaders.Add(onRead);
        MarkVisualChange();
    }

    /// <summary>A sound by resource path ("Sound/hit"); null (logged once) when missing or unreadable.</summary>
    public AudioClip? LoadClip(string path) => clips.Load(path);

    // ---- scenes and objects ----

    /// <summary>Loads a scene by name at the end of the current frame; the next frame runs in it.</summary>
    public void LoadScene(string name) => pendingScene = name;

    /// <summary>Replaces the current scene at once (start-up, and the end of a frame with a pending change).</summary>
    public void LoadSceneNow(string name)
    {
        current = this;
        pendingScene = null;
        pointers.Clear();
        Replay.SceneChanged();
        graph.Load(name);
        canvas.Invalidate();
        MarkVisualChange();
        Log.Info($"scene \"{name}\" loaded");
        SaveProblemNotice.ShowIfDue(this);
    }

    internal void Attach(GameObject o) => graph.Attach(o);
    internal void ComponentAdded(Component c) => graph.ComponentAdded(c);
    internal void MarkSurvivor(GameObject o) => graph.MarkSurvivor(o);

    /// <summary>Destroys an object with its children: no further calls; removed at the end of the frame.</summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed) return;
        graph.Destroy(o);
        MarkVisualChange();
    }

    /// <summary>Destroys one component; its object and the object's other components stay.</summary>
    public void Destroy(Component c) => graph.Destroy(c);

    /// <summary>The first live object of this name, depth first, survivors first. A slash path is followed from it.</summary>
    public GameObject? FindObject(string name) => graph.FindObject(name);

    /// <summary>The first live component of type T on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class => graph.FindObjectOfType<T>();

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of dt seconds, in this order: input → button events (pointers, then keys that press
    /// on-screen objects) → calls posted to the main loop → window-wide keys (<see cref="IAlwaysUpdated"/>,
    /// which run even while the scene stands still) → Update of every active component → routines resumed after their waits →
    /// tweens → draw → end-of-frame routines → pending destroys → pending scene change. While the scene's
    /// time stands still (an overlay is open, or the host paused the game) the scene's part of the frame
    /// does not run: only the overlays get input and time. With a renderer it draws when something drawn
    /// changed since the last drawn frame (or when forced); returns whether it drew.
    /// </summary>
    public bool RunFrame(float dt, int windowWidth, int windowHeight, IRenderer? renderer, bool forceDraw = false)
    {
        if (Scene == null) throw new InvalidOperationException("no scene loaded");
        current = this;
        bool sceneRuns = !SceneTimeStopped;
        if (sceneRuns) Time.Advance(dt);
        Input.BeginFrame();
        if (Input.ChangedThisFrame) MarkVisualChange();
        SetWindow(windowWidth, windowHeight);
        if (sceneRuns) graph.StartPending();
        LayOut();

        // Button events. While an overlay is open the scene sees no input, for the whole frame in which it closes too.
        NoteClaimedKeys();
        bool overlayWasOpen = Overlays.AnyOpen;
        if (Overlays.AnyOpen)
        {
            Input.OverlayPass = true;
            Overlays.HandleInput(Input, CanvasScale);
            Input.OverlayPass = false;
        }
        // F1, ? or the pad's help button opens the key help of the current screen (not in the frame that closed an overlay with it).
        if (!overlayWasOpen && !Overlays.AnyOpen && !Paused && (Input.GetKeyDown(Key.F1) || Input.GetKeyDown(Key.Slash) || Input.GetKeyDown(PadHelpKey))) OpenKeyHelp();
        Input.Blocked = !sceneRuns || Overlays.AnyOpen;
        if (sceneRuns) Replay.BeginStep();
        if (!Input.Blocked)
        {
            if (Replay.IsPlaying) Replay.FirePointerEvents();
            else pointers.Dispatch(Input, canvas.Items);
            var keyButtons = graph.KeyButtons;
            for (int i = 0; i < keyButtons.Length; i++) keyButtons[i].Deliver(Input);
        }
        focus = TopFocusGroup();
        if (!Input.Blocked) focus?.Deliver(Input);
        RunPosted();
        AlwaysUpdate();

        if (sceneRuns)
        {
            UpdateComponents();
            Routines.ResumeWaiting();
            Tweens.Update(dt);
        }
        Overlays.Update(dt);
        Audio.Update();

        bool draw = renderer != null && (forceDraw || VisualVersion != drawnVersion);
        if (draw)
        {
            drawnVersion = VisualVersion;
            Draw(renderer!);
        }

        if (sceneRuns) Routines.ResumeEndOfFrame();
        graph.ApplyDestroys();
        if (sceneRuns) Replay.EndStep();
        if (pendingScene != null) LoadSceneNow(pendingScene);
        return draw;
    }

    /// <summary>Keys of the host that work on every screen, shown under each screen's own and the back and help keys in the key help.</summary>
    public List<string> CommonKeyHelp { get; } = new();

    /// <summary>
    /// Opens the key help with the current screen's keys (its <see cref="KeyHelp"/>), the back and help
    /// keys and the host's common ones. With a pad connected, its buttons are named as printed on it.
    /// </summary>
    public KeyHelpOverlay OpenKeyHelp()
    {
        var own = graph.FindObjectOfType<KeyHelp>();
        var lines = new List<string>(own?.lines ?? new List<string>())
        {
            "Escape\t" + (claimedKeys[(int)Key.PadB] ? "" : "B") + "\tBack (asks whether to quit)",
            "F1 or ?\t" + (PadHelpKey switch { Key.PadSelect => "Select", Key.PadStart => "Start", _ => "" }) + "\tThis key help",
        };
        lines.AddRange(CommonKeyHelp);
        if (Input.PadButtons is { } family)
            for (int i = 0; i < lines.Count; i++)
            {
                var columns = lines[i].Split('\t');
                if (columns.Length < 2) continue;
                columns[1] = PadButtonNames.Relabel(columns[1], family);
                lines[i] = string.Join('\t', columns);
            }
        var help = new KeyHelpOverlay(own?.title ?? "", lines);
        Overlays.Open(help);
        return help;
    }

    // The active focus group activated last has the keys and shows its ring.
    private FocusGroup? TopFocusGroup()
    {
        FocusGroup? top = null;
        var groups = graph.FocusGroups;
        for (int i = 0; i < groups.Length; i++)
        {
            groups[i].Track();
            if (groups[i].ActivatedAt >= 0 && (top == null || groups[i].ActivatedAt > top.ActivatedAt)) top = groups[i];
        }
        return top;
    }

    private void RunPosted()
    {
        // Only what was posted before this point: an action that posts again runs in the next frame.
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"posted call: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private void AlwaysUpdate()
    {
        var always = graph.AlwaysUpdated;
        if (always.Length == 0) return;
        Input.OverlayPass = true;
        for (int i = 0; i < always.Length; i++)
        {
            var c = always[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { ((IAlwaysUpdated)c).AlwaysUpdate(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.AlwaysUpdate on \"{c.GameObject.Path}\": {e.GetType().Name}: {e.Message}"); }
        }
        Input.OverlayPass = false;
    }

    private void UpdateComponents()
    {
        var order = graph.UpdateOrder;
        for (int i = 0; i < order.Length; i++)
        {
            var c = order[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Update on \"{c.GameObject.Path}\": {e.GetType().Name}: {e.Message}"); }
        }
    }

    private void SetWindow(int w, int h)
    {
        if (w == WindowWidth && h == WindowHeight && sizeKnown) return;
        sizeKnown = true;
        WindowWidth = Math.Max(1, w);
        WindowHeight = Math.Max(1, h);
        MarkVisualChange();
    }

    private void LayOut() => canvas.Update(Scene!, graph.Survivors, VisualVersion, WindowWidth, WindowHeight);

    /// <summary>
    /// What the next frame draws at this window size, so a host can prepare it ahead (on other threads):
    /// the pictures with their window rectangles (only those drawn, not a hidden, fully transparent or
    /// off-screen one) and the text runs with their pixel sizes. Text is laid out as the frame will,
    /// measured by the given renderer. Lays the scene out for that size.
    /// </summary>
    public (List<(Sprite Sprite, RectF Rect)> Pictures, List<(string Text, float Size)> Texts) ToDraw(int windowWidth, int windowHeight, IRenderer measurer)
    {
        var collected = Collect(windowWidth, windowHeight, measurer);
        return (collected.Pictures, collected.Runs);
    }

    /// <summary>The pictures of <see cref="ToDraw"/> alone.</summary>
    public List<(Sprite Sprite, RectF Rect)> PicturesToDraw(int windowWidth, int windowHeight, IRenderer measurer) =>
        Collect(windowWidth, windowHeight, measurer).Pictures;

    /// <summary>The text runs of <see cref="ToDraw"/> alone.</summary>
    public List<(string Text, float Size)> TextsToDraw(int windowWidth, int windowHeight, IRenderer measurer) =>
        Collect(windowWidth, windowHeight, measurer).Runs;

    private FrameCollector Collect(int windowWidth, int windowHeight, IRenderer measurer)
    {
        SetWindow(windowWidth, windowHeight);
        LayOut();
        var collected = new FrameCollector(measurer);
        canvas.Draw(collected);
        return collected;
    }

    /// <summary>Keeps the pictures and text runs of a frame and draws nothing.</summary>
    private sealed class FrameCollector(IRenderer measurer) : IRenderer
    {
        public readonly List<(Sprite, RectF)> Pictures = new();
        public readonly List<(string, float)> Runs = new();
        public void BeginFrame(int windowWidth, int windowHeight, Color clear) { }
        public void FillRect(RectF rect, Color color) { }
        public void DrawSprite(Sprite sprite, RectF rect, Color tint, bool flipX) => Pictures.Add((sprite, rect));
        public void DrawText(in TextRun run) => Runs.Add((run.Text.Substring(run.Start, run.Length), run.Size));
        public float MeasureText(ReadOnlySpan<char> text, float size) => measurer.MeasureText(text, size);
        public int TextMetricsVersion => measurer.TextMetricsVersion;
        public void EndFrame() { }
    }

    /// <summary>The window rectangle of an object, as laid out for the last frame.</summary>
    public RectF? ScreenRectOf(GameObject o)
    {
        LayOut();
        return canvas.RectOf(o);
    }

    /// <summary>The object that a pointer at this window position would press.</summary>
    public GameObject? HitTest(float x, float y)
    {
        LayOut();
        return canvas.HitTest(x, y);
    }

    private void Draw(IRenderer renderer)
    {
        LayOut();
        renderer.BeginFrame(WindowWidth, WindowHeight, Scene!.CameraBackground);
        canvas.Draw(renderer);
        focus?.DrawRing(renderer, CanvasScale);
        Overlays.Draw(renderer, WindowWidth, WindowHeight, CanvasScale);
        if (frameReaders.Count > 0) DeliverFrame(renderer);
        renderer.EndFrame();
    }

    private void DeliverFrame(IRenderer renderer)
    {
        FrameImage? frame = null;
        if (renderer is IFrameReader reader)
        {
            try { frame = reader.ReadFrame(); }
            catch (Exception e) { Log.Error($"the frame cannot be read back: {e.GetType().Name}: {e.Message}"); }
        }
        // Every reader asking for this frame gets the same picture; a callback may ask for the next one.
        var waiting = frameReaders.ToArray();
        frameReaders.Clear();
        foreach (var onRead in waiting)
        {
            try { onRead(frame); }
            catch (Exception e) { Log.Error($"frame read-back: {e.GetType().Name}: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        Audio.Dispose();
        if (current == this) current = null;
    }
}
