using Zantora.Engine.Audio;
using Zantora.Engine.Drawing;
using Zantora.Engine.Input;
using Zantora.Engine.Platform;
using Zantora.Engine.Resources;
using Zantora.Engine.Storage;
using Zantora.Engine.Timing;

namespace Zantora.Engine.Scenes;

/// <summary>
/// The running game: the loaded objects, the frame clock, input, routines, tweens and the platform
/// services. <see cref="RunFrame"/> is the one place that fixes the order of a frame. What the player
/// sees and presses (the canvas, windows over the scene, a frame read back) belongs to the rooms above
/// this one; they join as parts (<see cref="AddPart"/>) and take their share of each frame through the
/// phase interfaces declared here.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] private static GameEngine? current;

    private readonly SceneGraph graph;
    private readonly SoundClipCache clips;
    private readonly Dictionary<Type, object> shared = new();
    private readonly Dictionary<Type, object> parts = new();
    private readonly PostedCalls posted;
    private IButtonEventPhase[] buttonPhase = Array.Empty<IButtonEventPhase>();
    private IRealTimePhase[] realTimePhase = Array.Empty<IRealTimePhase>();
    private IDrawPhase[] drawPhase = Array.Empty<IDrawPhase>();
    private ISceneTimeHold[] holds = Array.Empty<ISceneTimeHold>();
    private ISceneLoadPhase[] loadPhase = Array.Empty<ISceneLoadPhase>();
    private IFrameEndPhase[] endPhase = Array.Empty<IFrameEndPhase>();
    private string? pendingScene;
    private long drawnVersion = -1;
    // Fades: changes of colour alone, drawn at a pace of their own (see MarkColourStep).
    private long fadeVersion, drawnFade;
    private int fadeInterval = int.MaxValue, stepsSinceDraw;
    // Rest: steps in a row in which nothing drawn changed but by small steps of colour (see StepsThatMayWait).
    private long restVersion = -1;
    private int stepsAtRest;
    private bool restEnded;
    private bool sizeKnown;

    public GameEngine(EngineServices services)
    {
        Log = services.Log;
        Prefs = services.Prefs;
        Platform = services.Platform;
        Clock = services.Clock;
        Random = services.Random;
        Resources = services.Resources;
        Routines = new RoutineScheduler(Time, Log);
        Tweens = new TweenManager(Log);
        Audio = services.Audio(Time);
        posted = new PostedCalls(Log);
        clips = new SoundClipCache(Resources, Audio, Log);
        var loader = new SceneLoader(services.Components, Resources.Root);
        loader.Resolvers[typeof(Sprite)] = p => Resources.LoadSprite(p);
        loader.Resolvers[typeof(TextAsset)] = p => new TextAsset(p, Resources.LoadText(p));
        loader.Resolvers[typeof(AudioClip)] = p => LoadClip(p);
        graph = new SceneGraph(this, loader);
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
    public TweenManager Tweens { get; }

    public SceneDefinition? Scene => graph.Scene;
    public IReadOnlyList<GameObject> Survivors => graph.Survivors;
    public IEnumerable<GameObject> Roots => graph.Roots;
    /// <summary>Changes whenever something drawn may look different; the host redraws only then.</summary>
    public long VisualVersion { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public string? PendingScene => pendingScene;

    /// <summary>Set by the host while the game should stand still (a minimised window).</summary>
    public bool Paused { get; set; }

    /// <summary>Whether the scene's own time stands still: paused, or a part holds it (a window is open over the scene).</summary>
    public bool SceneTimeStopped => Paused || Held();

    /// <summary>Whether the scene's time ran in the frame being run (decided at its start: a window closed during it does not count).</summary>
    public bool SceneRanThisFrame { get; private set; }

    public void MarkVisualChange() => VisualVersion++;

    /// <summary>Steps between frames drawn for small steps of colour alone (a slow fade: a label blinking): 10 a second.</summary>
    public const int SlowFadeInterval = 6;
    /// <summary>Steps between frames drawn for a slow fade at rest (nothing else changed for <see cref="RestSteps"/> steps: a label blinking on a still screen): 7.5 a second.</summary>
    public const int RestFadeInterval = 8;
    /// <summary>Steps between frames drawn for larger steps of colour alone where each frame shown costs a whole window (<see cref="IRenderer.ShowsWholeFrames"/>): 15 a second.</summary>
    public const int WholeFrameFadeInterval = 4;
    /// <summary>Steps between frames drawn for larger steps of colour alone (a figure's short fade): 30 a second.</summary>
    public const int FadeInterval = 2;

    /// <summary>
    /// Something drawn changed only its colour, by a step of this many levels of 255 at most. A fade need
    /// not be drawn at every step: a frame comes at once when none was drawn for the fade's interval
    /// (<see cref="SlowFadeInterval"/> for steps under 16 levels, else <see cref="FadeInterval"/>), else
    /// at the end of that interval, so the first step of a fade and its last state are never late by more.
    /// </summary>
    public void MarkColourStep(int levels)
    {
        fadeVersion++;
        if (levels >= 16) restEnded = true;
        fadeInterval = Math.Min(fadeInterval, levels < 16 ? SlowFadeInterval : FadeInterval);
    }

    /// <summary>Steps at rest (nothing drawn changed but by small steps of colour) before steps may wait: half a second.</summary>
    public const int RestSteps = 30;

    /// <summary>
    /// How many of the coming steps a host may run late, together with the one after them, without
    /// showing anything later than the pace of slow fades does: none until nothing drawn has changed,
    /// but by small steps of colour, for <see cref="RestSteps"/> steps; then those before the next step
    /// at which a slow fade is drawn (one every <see cref="RestFadeInterval"/> steps at rest). Every step still
    /// runs, in order, with the same time step: only when it runs changes. A change that comes at rest
    /// shows at most that many steps late, as a slow fade's does.
    /// </summary>
    public int StepsThatMayWait => stepsAtRest < RestSteps ? 0 : RestFadeInterval - 1 - stepsSinceDraw % RestFadeInterval;

    /// <summary>State of which each engine has one (single instances, first-copy flags), made on first use.</summary>
    public T Shared<T>() where T : class, new()
    {
        if (shared.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        shared[typeof(T)] = made;
        return made;
    }

    /// <summary>
    /// A room above the scenes joins the engine (the screen and its windows, frame read-back): found again
    /// by its type through <see cref="Part{T}"/>, and called in every phase whose interface it implements,
    /// in the order the parts joined.
    /// </summary>
    public void AddPart<T>(T part) where T : class
    {
        if (!parts.TryAdd(typeof(T), part)) throw new InvalidOperationException($"the engine already has a {typeof(T).Name}");
        if (part is IButtonEventPhase b) buttonPhase = [.. buttonPhase, b];
        if (part is IRealTimePhase r) realTimePhase = [.. realTimePhase, r];
        if (part is IDrawPhase d) drawPhase = [.. drawPhase, d];
        if (part is ISceneTimeHold h) holds = [.. holds, h];
        if (part is ISceneLoadPhase l) loadPhase = [.. loadPhase, l];
        if (part is IFrameEndPhase e) endPhase = [.. endPhase, e];
    }

    /// <summary>The part of this type that joined the engine.</summary>
    public T Part<T>() where T : class =>
        parts.TryGetValue(typeof(T), out var p) ? (T)p : throw new InvalidOperationException($"the engine has no {typeof(T).Name}: it was not built by the engine builder");

    private bool Held()
    {
        for (int i = 0; i < holds.Length; i++) if (holds[i].HoldsSceneTime) return true;
        return false;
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
    public void Post(Action action) => posted.Post(action);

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
        foreach (var p in loadPhase) p.SceneLoading();
        graph.Load(name);
        MarkVisualChange();
        Log.Info($"scene \"{name}\" loaded");
        foreach (var p in loadPhase) p.SceneLoaded(graph.Scene!);
    }

    internal void Attach(GameObject o) => graph.Attach(o);
    internal void ComponentAdded(Component c) => graph.ComponentAdded(c);
    internal void MarkSurvivor(GameObject o) => graph.MarkSurvivor(o);

    /// <summary>
    /// A tree of objects outside the scene (a window's) joins this engine: its components wake, then
    /// start, in document order, at once. It is not found by name among the scene's objects.
    /// </summary>
    public void Adopt(GameObject root) => graph.Adopt(root);

    /// <summary>An adopted tree leaves: every component gets its OnDestroy, and its timed work ends.</summary>
    public void Release(GameObject root) => graph.Release(root);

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

    /// <summary>Every component of the loaded scenes that is a T, in tree order; kept until the tree changes.</summary>
    public T[] ComponentsOf<T>() where T : class => graph.ComponentsOf<T>();

    // ---- the frame ----

    /// <summary>
    /// Runs one frame of dt seconds, in this order: input → button events (the parts' <see cref="IButtonEventPhase"/>:
    /// a window over the scene, then pointers, keys that press on-screen objects and the keyboard focus of the
    /// scene) → calls posted to the main loop → window-wide keys (<see cref="IAlwaysUpdated"/>, which run even
    /// while the scene stands still) → Update of every active component → routines resumed after their waits →
    /// tweens → the parts' real-time update (<see cref="IRealTimePhase"/>) → draw (<see cref="IDrawPhase"/>) →
    /// end-of-frame routines → pending destroys → the parts' end of frame (<see cref="IFrameEndPhase"/>) → pending scene change. While the scene's time stands still
    /// (a window is open, or the host paused the game) the scene's part of the frame does not run. With a
    /// renderer it draws when something drawn changed since the last drawn frame (or when forced); returns
    /// whether it drew.
    /// </summary>
    public bool RunFrame(float dt, int windowWidth, int windowHeight, IRenderer? renderer, bool forceDraw = false)
    {
        if (Scene == null) throw new InvalidOperationException("no scene loaded");
        current = this;
        bool sceneRuns = SceneRanThisFrame = !SceneTimeStopped;
        if (sceneRuns) Time.Advance(dt);
        Input.BeginFrame();
        if (Input.ChangedThisFrame) MarkVisualChange();
        SetWindow(windowWidth, windowHeight);
        if (sceneRuns) graph.StartPending();

        for (int i = 0; i < buttonPhase.Length; i++) buttonPhase[i].DeliverButtonEvents(Input, sceneRuns);
        posted.RunPending();
        AlwaysUpdate();

        if (sceneRuns)
        {
            UpdateComponents();
            Routines.ResumeWaiting();
            Tweens.Update(dt);
        }
        for (int i = 0; i < realTimePhase.Length; i++) realTimePhase[i].UpdateRealTime(dt);
        Audio.Update();

        if (stepsSinceDraw < int.MaxValue) stepsSinceDraw++;
        bool atRest = stepsAtRest >= RestSteps;
        int interval = fadeInterval;
        if (interval == FadeInterval && renderer is { ShowsWholeFrames: true }) interval = WholeFrameFadeInterval;
        else if (atRest && interval == SlowFadeInterval) interval = RestFadeInterval;
        bool fadeDue = fadeVersion != drawnFade && stepsSinceDraw >= interval;
        bool draw = renderer != null && (forceDraw || VisualVersion != drawnVersion || fadeDue);
        if (draw)
        {
            drawnVersion = VisualVersion;
            drawnFade = fadeVersion;
            fadeInterval = int.MaxValue;
            stepsSinceDraw = 0;
            renderer!.BeginFrame(WindowWidth, WindowHeight, Scene!.CameraBackground);
            for (int i = 0; i < drawPhase.Length; i++) drawPhase[i].Draw(renderer);
            renderer.EndFrame();
            // A frame the renderer kept back (its colour steps too small to see yet) is drawn again at the slow pace.
            if (renderer.FrameHeld) MarkColourStep(0);
        }

        if (sceneRuns) Routines.ResumeEndOfFrame();
        graph.ApplyDestroys();
        for (int i = 0; i < endPhase.Length; i++) endPhase[i].FrameEnded(sceneRuns);
        if (pendingScene != null) LoadSceneNow(pendingScene);
        if (VisualVersion != restVersion || restEnded)
        {
            restVersion = VisualVersion;
            restEnded = false;
            stepsAtRest = 0;
        }
        else if (stepsAtRest < RestSteps) stepsAtRest++;
        return draw;
    }

    private void AlwaysUpdate()
    {
        var always = graph.ComponentsOf<IAlwaysUpdated>();
        if (always.Length == 0) return;
        Input.OverlayPass = true;
        for (int i = 0; i < always.Length; i++)
        {
            var c = (Component)always[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { always[i].AlwaysUpdate(); }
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

    /// <summary>Takes the window's size for the coming layout (a host preparing a frame ahead sets it too).</summary>
    public void SetWindow(int w, int h)
    {
        if (w == WindowWidth && h == WindowHeight && sizeKnown) return;
        sizeKnown = true;
        WindowWidth = Math.Max(1, w);
        WindowHeight = Math.Max(1, h);
        MarkVisualChange();
    }

    public void Dispose()
    {
        // Shared state with work in flight (a screenshot being written) finishes it before the program ends.
        foreach (var s in shared.Values) (s as IDisposable)?.Dispose();
        Audio.Dispose();
        if (current == this) current = null;
    }
}
