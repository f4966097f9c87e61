using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// A layer over the scene built from its own small tree of objects (laid out on a 1280×720 canvas like a
/// scene's): while one is open only the topmost takes input and the scene's time stands still. The tree is
/// built afresh each time the layer is shown and leaves the engine when it is taken off.
/// </summary>
public abstract class WindowLayer : Layer
{
    public const float ReferenceWidth = 1280, ReferenceHeight = 720;

    private static readonly IReadOnlyList<GameObject> None = Array.Empty<GameObject>();
    private GameObject[] roots = Array.Empty<GameObject>();
    private KeyButton[] keyButtons = Array.Empty<KeyButton>();
    private FocusGroup[] focusGroups = Array.Empty<FocusGroup>();

    /// <summary>The engine that shows this layer; null while it is not shown.</summary>
    public GameEngine? Engine { get; private set; }

    /// <summary>The top of the layer's tree while it is shown.</summary>
    public GameObject? Root => roots.Length > 0 ? roots[0] : null;

    /// <summary>Builds the layer's objects under the root, each time it is shown.</summary>
    protected abstract void Build(GameObject root);

    internal void Show(GameEngine engine)
    {
        Engine = engine;
        BuildTree(engine);
    }

    internal void Hide()
    {
        if (Engine is not { } engine) return;
        TakeDown(engine);
        Engine = null;
    }

    /// <summary>Builds the tree again (what it shows changed); the focus starts again where the layout puts it.</summary>
    protected void Rebuild()
    {
        if (Engine is not { } engine) return;
        TakeDown(engine);
        BuildTree(engine);
    }

    private void BuildTree(GameEngine engine)
    {
        var root = new GameObject(GetType().Name) { Rect = { FillsWindow = true } };
        Build(root);
        roots = [root];
        engine.Adopt(root);
        var components = new List<Component>();
        Collect(root, components);
        keyButtons = components.OfType<KeyButton>().ToArray();
        focusGroups = components.OfType<FocusGroup>().ToArray();
        // The ring shows in the frame the window opens.
        TrackFocus();
        canvas.Invalidate();
        engine.MarkVisualChange();
    }

    private void TakeDown(GameEngine engine)
    {
        ForgetPointers();
        foreach (var r in roots) engine.Release(r);
        roots = Array.Empty<GameObject>();
        keyButtons = Array.Empty<KeyButton>();
        focusGroups = Array.Empty<FocusGroup>();
        engine.MarkVisualChange();
    }

    private static void Collect(GameObject o, List<Component> into)
    {
        into.AddRange(o.Components);
        foreach (var c in o.Children) Collect(c, into);
    }

    internal override void LayOut()
    {
        if (Engine is not { } e) return;
        canvas.Update(roots, None, ReferenceWidth, ReferenceHeight, e.VisualVersion, e.WindowWidth, e.WindowHeight);
    }

    private protected override KeyButton[] KeyButtons => keyButtons;
    private protected override FocusGroup[] FocusGroups => focusGroups;

    internal override void TakeInput(InputState input)
    {
        LayOut();
        base.TakeInput(input);
        if (Engine != null) HandleKeys(input);
    }

    /// <summary>Keys of the layer as a whole (close, help), after its objects and focus took theirs.</summary>
    protected virtual void HandleKeys(InputState input) { }

    /// <summary>Once per frame while shown, with the frame's real time.</summary>
    protected internal virtual void Update(float dt) { }

    /// <summary>Whether an object belongs to this layer's tree.</summary>
    internal bool Holds(GameObject o) => roots.Length > 0 && o.Root == roots[0];

    /// <summary>An object of this layer's tree by name (a slash path is followed from it).</summary>
    public GameObject? Find(string name)
    {
        if (Root is not { } root) return null;
        int slash = name.IndexOf('/');
        var hit = root.FindInTree(slash < 0 ? name : name[..slash]);
        return slash < 0 || hit == null ? hit : hit.Find(name[(slash + 1)..]);
    }
}
