using Zantora.Engine.Audio;
using Zantora.Engine.Input;
using Zantora.Engine.Platform;
using Zantora.Engine.Resources;
using Zantora.Engine.Scenes;
using Zantora.Engine.Storage;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;

namespace Zantora.Engine;

/// <summary>What a host hands to the engine: the services of its platform.</summary>
public sealed class EngineServices
{
    public required Log Log { get; init; }
    public required IPrefs Prefs { get; init; }
    public required IPlatform Platform { get; init; }
    public required ILocalClock Clock { get; init; }
    public required IRandom Random { get; init; }
    public required ResourceLoader Resources { get; init; }
    public required ComponentRegistry Components { get; init; }
    /// <summary>Creates the audio backend once the frame clock exists.</summary>
    public required Func<FrameTime, IAudioBackend> Audio { get; init; }
}

/// <summary>
/// The running game: the loaded scene and the objects that survive scene changes, the frame clock, input,
/// routines, tweens, pointer events, the dialog and the platform services. One frame runs in this order:
/// input → pointer events → Update of every active component → routines resumed after their waits →
/// tweens → draw → end-of-frame routines → pending destroys → pending scene change.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly List<GameObject> survivors = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private Component[] updateOrder = Array.Empty<Component>();
    private bool orderDirty = true;
    private readonly List<DrawItem> drawItems = new();
    private readonly PointerDispatcher pointers = new();
    private readonly SceneLoader loader;
    private string? pendingScene;
    private bool dialogShown;
    private long layoutVersion = -1;
    private int layoutW, layoutH;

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
        loader = new SceneLoader(services.Components, Resources.Root);
        loader.Resolvers[typeof(Sprite)] = p => Resources.LoadSprite(p);
        loader.Resolvers[typeof(TextAsset)] = p => new TextAsset(p, Resources.LoadText(p));
        loader.Resolvers[typeof(AudioClip)] = p => LoadClip(p);
    }

    private readonly Dictionary<string, AudioClip?> clips = new();

    /// <summary>A sound by resource path ("Sound/hit"), named after its last part; null (logged once) when missing or unreadable.</summary>
    public AudioClip? LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var known)) return known;
        AudioClip? clip = null;
        var file = Resources.FindSound(path);
        if (file == null) Log.Error($"sound resource not found: {path}");
        else
        {
            clip = Audio.LoadClip(path[(path.LastIndexOf('/') + 1)..], file, out var error);
            if (clip == null) Log.Error($"sound resource cannot be decoded: {path} ({error})");
        }
        clips[path] = clip;
        return clip;
    }

    public Log Log { get; }
    public IPrefs Prefs { get; }
    public IPlatform Platform { get; }
    public ILocalClock Clock { get; }
    public IRandom Random { get; }
    public ResourceLoader Resources { get; }
    public IAudioBackend Audio { get; }
    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; } = new();
    public DialogService Dialog { get; } = new();

    public SceneDefinition? Scene { get; private set; }
    public IReadOnlyList<GameObject> Survivors => survivors;
    /// <summary>Changes whenever something drawn may look different; the host redraws only then.</summary>
    public long VisualVersion { get; private set; }
    public float CanvasScale { get; private set; } = 1;
    public float CanvasOffsetX { get; private set; }
    public float CanvasOffsetY { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public string? PendingScene => pendingScene;

    /// <summary>The system back key went down this frame (Escape on the desktop).</summary>
    public bool BackKeyDown => !Dialog.IsOpen && Input.GetKeyDown(Key.Escape);

    public void MarkVisualChange() => VisualVersion++;

    /// <summary>The main camera's background colour, which also fills the letterbox.</summary>
    public void SetCameraBackground(Color color)
    {
        if (Scene == null || Scene.CameraBackground == color) return;
        Scene.CameraBackground = color;
        MarkVisualChange();
    }

    // ---- scenes ----

    /// <summary>Loads a scene by name at the end of the current frame; the next frame runs in it.</summary>
    public void LoadScene(string name) => pendingScene = name;

    /// <summary>Replaces the current scene at once (start-up, and the end of a frame with a pending change).</summary>
    public void LoadSceneNow(string name)
    {
        pendingScene = null;
        var def = loader.Load(name);
        if (Scene != null)
        {
            foreach (var root in Scene.Roots)
                if (!root.SurvivesSceneChange) DestroyTree(root);
        }
        pointers.Clear();
        Scene = def;
        foreach (var root in def.Roots) Attach(root);
        orderDirty = true;
        // Wake every component in document order, then start them all before the first frame.
        var fresh = new List<Component>();
        foreach (var root in def.Roots) Collect(root, fresh);
        foreach (var c in fresh)
        {
            if (c.IsDestroyed || c.GameObject.IsDestroyed || c.Awoken) continue;
            c.Awoken = true;
            Guarded(name, c, "wake", static x => x.Awake());
        }
        foreach (var c in fresh) Guarded(name, c, "start", StartComponent);
        pendingStart.RemoveAll(c => c.Started);
        ApplyDestroys();
        MarkVisualChange();
        Log.Info($"scene \"{name}\" loaded");
        SaveProblemNotice.ShowIfDue(this);
    }

    /// <summary>A component that cannot wake or start leaves a half-built scene: that is reported as a scene error.</summary>
    private void Guarded(string scene, Component c, string step, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (e is not SceneLoadException)
        { throw new SceneLoadException(loader.RelativeFile(scene), c.GameObject.Path, $"{c.GetType().Name} failed to {step}: {e.GetType().Name}: {e.Message}"); }
    }

    private static void Collect(GameObject o, List<Component> into)
    {
        into.AddRange(o.Components);
        foreach (var c in o.Children) Collect(c, into);
    }

    private void StartComponent(Component c)
    {
        if (c.Started || c.IsDestroyed || c.GameObject.IsDestroyed) return;
        c.Started = true;
        c.Start();
    }

    internal void Attach(GameObject o)
    {
        o.Engine = this;
        orderDirty = true;
        foreach (var c in o.Children) Attach(c);
    }

    internal void ComponentAdded(Component c)
    {
        orderDirty = true;
        if (Scene == null) return; // a scene being built wakes its components itself
        if (!c.Awoken) { c.Awoken = true; c.Awake(); }
        pendingStart.Add(c);
    }

    internal void MarkSurvivor(GameObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (root.SurvivesSceneChange) return;
        root.SurvivesSceneChange = true;
        Scene?.Roots.Remove(root);
        survivors.Add(root);
        orderDirty = true;
    }

    /// <summary>Destroys an object with its children: no further calls; removed at the end of the frame.</summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        destroyObjects.Add(o);
        MarkVisualChange();
    }

    /// <summary>Destroys one component; its object and the object's other components stay.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        destroyComponents.Add(c);
    }

    private static void MarkDestroyed(GameObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.Components) c.IsDestroyed = true;
        foreach (var ch in o.Children) MarkDestroyed(ch);
    }

    private void DestroyTree(GameObject o)
    {
        foreach (var ch in o.Children.ToArray()) DestroyTree(ch);
        foreach (var c in o.Components)
        {
            bool wasAlive = !c.IsDestroyed || destroyComponents.Contains(c);
            c.IsDestroyed = true;
            if (wasAlive && c.Awoken) SafeCall(c, static x => x.OnDestroy());
        }
        o.IsDestroyed = true;
    }

    private void ApplyDestroys()
    {
        if (destroyObjects.Count == 0 && destroyComponents.Count == 0) return;
        foreach (var c in destroyComponents)
        {
            if (c.Awoken) SafeCall(c, static x => x.OnDestroy());
            c.GameObject.RemoveComponent(c);
        }
        destroyComponents.Clear();
        foreach (var o in destroyObjects)
        {
            foreach (var c in o.Components) if (c.Awoken) SafeCall(c, static x => x.OnDestroy());
            if (o.Parent != null) o.Parent.RemoveChild(o);
            else { Scene?.Roots.Remove(o); survivors.Remove(o); }
        }
        destroyObjects.Clear();
        orderDirty = true;
    }

    private void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on \"{c.GameObject.Path}\": {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Every loaded root: those that survive scene changes first, then the scene's.</summary>
    public IEnumerable<GameObject> Roots => survivors.Concat(Scene?.Roots ?? (IEnumerable<GameObject>)Array.Empty<GameObject>());

    /// <summary>The first live object of this name, depth first, survivors first. A slash path is followed from it.</summary>
    public GameObject? FindObject(string name)
    {
        int slash = name.IndexOf('/');
        string head = slash < 0 ? name : name[..slash];
        foreach (var root in Roots)
        {
            var hit = FindIn(root, head);
            if (hit != null) return slash < 0 ? hit : hit.Find(name[(slash + 1)..]);
        }
        return null;
    }

    private static GameObject? FindIn(GameObject o, string name)
    {
        if (o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var hit = FindIn(c, name);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The first live component of type T on an active object.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        EnsureOrder();
        foreach (var c in updateOrder)
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) return t;
        return null;
    }

    private void EnsureOrder()
    {
        if (!orderDirty) return;
        var list = new List<Component>();
        foreach (var root in Roots) Collect(root, list);
        updateOrder = list.ToArray();
        orderDirty = false;
    }

    // ---- the frame ----

    private long drawnVersion = -1;

    /// <summary>
    /// Runs one frame of dt seconds. With a renderer it draws when something drawn changed since the last
    /// drawn frame (or when forced); returns whether it drew.
    /// </summary>
    public bool RunFrame(float dt, int windowWidth, int windowHeight, IRenderer? renderer, bool forceDraw = false)
    {
        if (Scene == null) throw new InvalidOperationException("no scene loaded");
        Time.Advance(dt);
        Input.BeginFrame();
        if (Input.ChangedThisFrame) MarkVisualChange();
        SetWindow(windowWidth, windowHeight);

        if (pendingStart.Count > 0)
        {
            var starting = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in starting) StartComponent(c);
        }

        UpdateLayout(renderer);
        // While the dialog is open the scene sees no input, for the whole frame in which it closes too.
        Input.Blocked = Dialog.IsOpen;
        if (Dialog.IsOpen) Dialog.HandleInput(Input, CanvasScale);
        else pointers.Dispatch(Input, drawItems);
        if (Dialog.IsOpen != dialogShown) { dialogShown = Dialog.IsOpen; MarkVisualChange(); }

        EnsureOrder();
        var order = updateOrder;
        for (int i = 0; i < order.Length; i++)
        {
            var c = order[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Update on \"{c.GameObject.Path}\": {e.GetType().Name}: {e.Message}"); }
        }

        Routines.ResumeWaiting();
        Tweens.Update(dt);
        Audio.Update();

        if (Dialog.IsOpen != dialogShown) { dialogShown = Dialog.IsOpen; MarkVisualChange(); }
        bool draw = renderer != null && (forceDraw || VisualVersion != drawnVersion);
        if (draw)
        {
            drawnVersion = VisualVersion;
            Draw(renderer!);
        }

        Routines.ResumeEndOfFrame();
        ApplyDestroys();
        if (pendingScene != null) LoadSceneNow(pendingScene);
        return draw;
    }

    private void SetWindow(int w, int h)
    {
        if (w == WindowWidth && h == WindowHeight && layoutVersion >= 0) return;
        WindowWidth = Math.Max(1, w);
        WindowHeight = Math.Max(1, h);
        MarkVisualChange();
    }

    /// <summary>Recomputes every graphic's window rectangle when something changed since the last time.</summary>
    private void UpdateLayout(IRenderer? renderer)
    {
        if (layoutVersion == VisualVersion && layoutW == WindowWidth && layoutH == WindowHeight) return;
        var scene = Scene!;
        float refW = scene.ReferenceWidth, refH = scene.ReferenceHeight;
        CanvasScale = MathF.Min(WindowWidth / refW, WindowHeight / refH);
        CanvasOffsetX = (WindowWidth - refW * CanvasScale) / 2;
        CanvasOffsetY = (WindowHeight - refH * CanvasScale) / 2;
        drawItems.Clear();
        var canvas = new RectF(0, 0, refW, refH);
        foreach (var root in scene.Roots) Lay(root, canvas, false);
        foreach (var root in survivors) Lay(root, canvas, false);
        layoutVersion = VisualVersion;
        layoutW = WindowWidth;
        layoutH = WindowHeight;
    }

    private void Lay(GameObject o, RectF parent, bool pressed)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var r = o.Rect.Resolve(parent);
        pressed |= o.ShowsPress && o.PressCount > 0;
        // Index loops: a foreach over the read-only list interfaces would box an enumerator per object per layout.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            var refH = Scene!.ReferenceHeight;
            float lower = pressed ? 3 : 0;
            var screen = new RectF(CanvasOffsetX + r.X * CanvasScale, CanvasOffsetY + (refH - r.Y - r.H + lower) * CanvasScale,
                r.W * CanvasScale, r.H * CanvasScale);
            drawItems.Add(new DrawItem(g, screen, pressed));
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Lay(children[i], r, pressed);
    }

    /// <summary>The window rectangle of an object, as laid out for the last frame.</summary>
    public RectF? ScreenRectOf(GameObject o)
    {
        UpdateLayout(null);
        foreach (var it in drawItems) if (it.Graphic.GameObject == o) return it.Rect;
        return null;
    }

    /// <summary>The object that a pointer at this window position would press.</summary>
    public GameObject? HitTest(float x, float y)
    {
        UpdateLayout(null);
        return PointerDispatcher.HandlerAt(drawItems, x, y);
    }

    private static readonly Color PressedTint = new(0.72f, 0.72f, 0.72f, 1);

    private void Draw(IRenderer renderer)
    {
        UpdateLayout(renderer);
        renderer.BeginFrame(WindowWidth, WindowHeight, Scene!.CameraBackground);
        foreach (var it in drawItems)
        {
            it.Graphic.DrawTint = it.Pressed ? PressedTint : Color.White;
            it.Graphic.Draw(renderer, it.Rect, CanvasScale);
        }
        Dialog.Draw(renderer, WindowWidth, WindowHeight, CanvasScale);
        renderer.EndFrame();
    }

    public void Dispose() => Audio.Dispose();
}
