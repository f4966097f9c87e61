namespace Zantora.Engine.Scenes;

/// <summary>
/// The loaded objects: the current scene's and those that survive scene changes. Loads a scene (wake
/// every component in document order, then start them all), finds objects, and applies destruction at
/// the fixed point of the frame where nothing iterates the tree.
/// </summary>
internal sealed class SceneGraph
{
    private readonly GameEngine engine;
    private readonly SceneLoader loader;
    private readonly List<GameObject> survivors = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private Component[] updateOrder = Array.Empty<Component>();
    // The components of each asked-for type (a phase's participants), filtered from the update order.
    private readonly Dictionary<Type, Array> byType = new();
    private bool orderDirty = true;

    public SceneGraph(GameEngine engine, SceneLoader loader)
    {
        this.engine = engine;
        this.loader = loader;
    }

    public SceneDefinition? Scene { get; private set; }
    public IReadOnlyList<GameObject> Survivors => survivors;

    /// <summary>Every component in tree order (survivors first), rebuilt only after the tree changed.</summary>
    public Component[] UpdateOrder { get { EnsureOrder(); return updateOrder; } }

    /// <summary>The components that are a T (a class or an interface), in tree order; kept until the tree changes.</summary>
    public T[] ComponentsOf<T>() where T : class
    {
        EnsureOrder();
        if (byType.TryGetValue(typeof(T), out var kept)) return (T[])kept;
        var list = new List<T>();
        foreach (var c in updateOrder) if (c is T t) list.Add(t);
        var made = list.ToArray();
        byType[typeof(T)] = made;
        return made;
    }

    /// <summary>Every loaded root: those that survive scene changes first, then the scene's.</summary>
    public IEnumerable<GameObject> Roots => survivors.Concat(Scene?.Roots ?? (IEnumerable<GameObject>)Array.Empty<GameObject>());

    /// <summary>Replaces the current scene; survivors stay.</summary>
    public void Load(string name)
    {
        var def = loader.Load(name);
        if (Scene != null)
            foreach (var root in Scene.Roots)
                if (!root.SurvivesSceneChange) DestroyTree(root);
        Scene = def;
        foreach (var root in def.Roots) Attach(root);
        orderDirty = true;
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

    private static void StartComponent(Component c)
    {
        if (c.Started || c.IsDestroyed || c.GameObject.IsDestroyed) return;
        c.Started = true;
        c.Start();
    }

    /// <summary>Starts components added since the last frame, before their first update.</summary>
    public void StartPending()
    {
        if (pendingStart.Count == 0) return;
        var starting = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in starting) StartComponent(c);
    }

    public void Attach(GameObject o)
    {
        o.Engine = engine;
        orderDirty = true;
        foreach (var c in o.Children) Attach(c);
    }

    public void ComponentAdded(Component c)
    {
        if (adopting != null) return; // an adopted tree wakes and starts its components itself
        orderDirty = true;
        if (Scene == null) return; // a scene being built wakes its components itself
        if (!c.Awoken) { c.Awoken = true; c.Awake(); }
        pendingStart.Add(c);
    }

    private GameObject? adopting;

    /// <summary>A tree outside the scene joins the engine: its components wake, then start, at once.</summary>
    public void Adopt(GameObject root)
    {
        adopting = root;
        try { SetEngine(root); }
        finally { adopting = null; }
        var fresh = new List<Component>();
        Collect(root, fresh);
        foreach (var c in fresh)
        {
            if (c.IsDestroyed || c.Awoken) continue;
            c.Awoken = true;
            c.Awake();
        }
        foreach (var c in fresh) StartComponent(c);
    }

    private void SetEngine(GameObject o)
    {
        o.Engine = engine;
        foreach (var c in o.Children) SetEngine(c);
    }

    /// <summary>An adopted tree leaves: OnDestroy once for every component; its routines and tweens end.</summary>
    public void Release(GameObject root)
    {
        if (root.IsDestroyed) return;
        DestroyTree(root);
    }

    public void MarkSurvivor(GameObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (root.SurvivesSceneChange) return;
        root.SurvivesSceneChange = true;
        Scene?.Roots.Remove(root);
        survivors.Add(root);
        orderDirty = true;
    }

    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        destroyObjects.Add(o);
    }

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

    /// <summary>Removes what was destroyed during the frame, calling OnDestroy once each.</summary>
    public void ApplyDestroys()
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
        catch (Exception e) { engine.Log.Error($"{c.GetType().Name} on \"{c.GameObject.Path}\": {e.GetType().Name}: {e.Message}"); }
    }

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

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in UpdateOrder)
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) return t;
        return null;
    }

    private void EnsureOrder()
    {
        if (!orderDirty) return;
        var list = new List<Component>();
        foreach (var root in Roots) Collect(root, list);
        updateOrder = list.ToArray();
        byType.Clear();
        orderDirty = false;
    }
}
