using Zantora.Engine.Drawing;
using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// What the window shows: the scene's layer at the bottom and the windows opened over it, bottom to top.
/// Only the topmost window takes input; with none open the scene takes it. Hit tests, rectangles and
/// names are answered by the layer that holds the object, so nothing depends on a frame having been drawn.
/// </summary>
public sealed class Screen : IButtonEventPhase, IDrawPhase, ISceneTimeHold, ISceneLoadPhase
{
    private readonly SceneLayer scene;
    private readonly List<WindowLayer> windows = new();
    private readonly GameEngine engine;
    private readonly bool[] claimedKeys = new bool[Enum.GetValues<Key>().Length];

    private Screen(GameEngine engine)
    {
        this.engine = engine;
        scene = new SceneLayer(engine);
    }

    /// <summary>Makes the screen a part of the engine.</summary>
    public static void Install(GameEngine engine) => engine.AddPart(new Screen(engine));

    public IReadOnlyList<WindowLayer> Windows => windows;
    public WindowLayer? TopWindow => windows.Count > 0 ? windows[^1] : null;
    public bool HoldsSceneTime => windows.Count > 0;

    /// <summary>The scene's layer (its keyboard focus, its canvas scale).</summary>
    public Layer Scene => scene;

    /// <summary>What records or plays back the scene's pointers, if anything.</summary>
    public IScenePointerFeed? ScenePointerFeed { get => scene.Feed; set => scene.Feed = value; }

    internal void Show(WindowLayer window, GameEngine engine)
    {
        window.Show(engine);
        windows.Add(window);
    }

    internal void Hide(WindowLayer window)
    {
        if (!windows.Remove(window)) return;
        window.Hide();
    }

    /// <summary>
    /// The system back key went down this frame, while no window is open: Escape on the desktop, or a pad's
    /// B where no key of the screen takes B for itself (the options' and the manual's Back, the character
    /// window's close).
    /// </summary>
    public bool BackKeyDown => windows.Count == 0 && !backTaken && (engine.Input.GetSystemKeyDown(Key.Escape) || engine.Input.GetSystemKeyDown(Key.PadB) && !claimedKeys[(int)Key.PadB]);

    // A back key this frame closed a window of the scene.
    private bool backTaken;

    /// <summary>
    /// The pad button that opens the key help on this screen: Select, or Start where a key of the screen
    /// takes Select (TIME on the game screen); <see cref="Key.None"/> where both are taken.
    /// </summary>
    public Key PadHelpKey => !claimedKeys[(int)Key.PadSelect] ? Key.PadSelect : !claimedKeys[(int)Key.PadStart] ? Key.PadStart : Key.None;

    /// <summary>Whether an on-screen key of the scene (a <see cref="KeyButton"/>), or a binding of the screen, took this key as pressed in this frame.</summary>
    public bool KeyTakenByScreen(Key key) => claimedKeys[(int)key];

    // The keys pressed that the scene's on-screen keys hear, as the frame begins, and every key bound to
    // another: the engine's own meanings of a pad button (back, key help) give way to them.
    private void NoteClaimedKeys()
    {
        Array.Clear(claimedKeys);
        var input = engine.Input;
        if (input.Remap is { } remap)
            for (int k = 0; k < claimedKeys.Length; k++) claimedKeys[k] = remap.Feeds((Key)k);
        var keyButtons = engine.ComponentsOf<KeyButton>();
        for (int i = 0; i < keyButtons.Length; i++)
        {
            var b = keyButtons[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            for (int k = 0; k < b.keys.Count; k++)
            {
                var pressed = input.PressedAs(b.keys[k]);
                for (int p = 0; p < pressed.Count; p++) claimedKeys[(int)pressed[p]] = true;
            }
        }
    }

    public void DeliverButtonEvents(InputState input, bool sceneRuns)
    {
        NoteClaimedKeys();
        scene.LayOut();
        if (TopWindow is { } top)
        {
            input.OverlayPass = true;
            top.TakeInput(input);
            input.OverlayPass = false;
        }
        // While a window is open the scene sees no input, for the whole frame in which it closes too.
        input.Blocked = !sceneRuns || windows.Count > 0;
        if (sceneRuns) scene.BeginStep();
        backTaken = false;
        if (input.Blocked) scene.TrackFocus();
        else
        {
            scene.TakeInput(input);
            CloseSceneWindowOnBack(input);
        }
    }

    private void CloseSceneWindowOnBack(InputState input)
    {
        if (!input.GetKeyDown(Key.Escape) && !input.GetKeyDown(Key.Backspace) && !(input.GetKeyDown(Key.PadB) && !claimedKeys[(int)Key.PadB])) return;
        var open = engine.ComponentsOf<ISceneWindow>();
        for (int i = 0; i < open.Length; i++)
        {
            if (((Component)(object)open[i]).IsActiveAndEnabled && open[i].IsWindowOpen)
            {
                open[i].CloseWindow();
                backTaken = true;
                return;
            }
        }
    }

    public void Draw(IRenderer renderer)
    {
        scene.Draw(renderer);
        for (int i = 0; i < windows.Count; i++) windows[i].Draw(renderer);
    }

    public void SceneLoaded(SceneDefinition def) => scene.SceneLoaded();

    private Layer LayerOf(GameObject o)
    {
        for (int i = windows.Count - 1; i >= 0; i--) if (windows[i].Holds(o)) return windows[i];
        return scene;
    }

    /// <summary>The window rectangle of an object, as laid out now.</summary>
    public RectF? RectOf(GameObject o) => LayerOf(o).RectOf(o);

    /// <summary>The object that a pointer at this window position would press: in the topmost window when one is open.</summary>
    public GameObject? HitTest(float x, float y) => ((Layer?)TopWindow ?? scene).HitTest(x, y);

    /// <summary>An object by name in the open windows (topmost first), else in the loaded scenes.</summary>
    public GameObject? Find(GameEngine engine, string name)
    {
        for (int i = windows.Count - 1; i >= 0; i--)
            if (windows[i].Find(name) is { } hit) return hit;
        return engine.FindObject(name);
    }

    /// <summary>The scene's canvas alone, laid out for the engine's window, drawn into a renderer (a frame prepared ahead).</summary>
    internal void DrawSceneCanvas(IRenderer renderer) => scene.DrawCanvas(renderer);
}
