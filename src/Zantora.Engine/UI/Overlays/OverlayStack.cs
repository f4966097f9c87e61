using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI.Overlays;

/// <summary>
/// The open overlays, bottom to top, shown on the engine's screen; the quit dialog; the key help that F1
/// (or ?) opens over any screen. Overlays are updated once a frame on real time.
/// </summary>
public sealed class OverlayStack : IButtonEventPhase, IRealTimePhase, ISceneLoadPhase
{
    private readonly GameEngine engine;
    private readonly Screen screen;
    private readonly List<Overlay> open = new();

    private OverlayStack(GameEngine engine)
    {
        this.engine = engine;
        screen = engine.Part<Screen>();
        Dialog = new DialogService(this);
    }

    /// <summary>Makes the overlays a part of the engine (after its screen).</summary>
    public static void Install(GameEngine engine) => engine.AddPart(new OverlayStack(engine));

    public DialogService Dialog { get; }

    /// <summary>Keys of the host that work on every screen, shown under each screen's own and the back and help keys in the key help.</summary>
    public List<string> CommonKeyHelp { get; } = new();

    public bool AnyOpen => open.Count > 0;
    public int Count => open.Count;
    public Overlay? Top => open.Count > 0 ? open[^1] : null;

    /// <summary>Shows an overlay on top of the others; one already open just stays where it is.</summary>
    public void Open(Overlay overlay)
    {
        if (overlay.IsOpen) return;
        overlay.Attach(this);
        open.Add(overlay);
        screen.Show(overlay, engine);
    }

    public void Close(Overlay overlay)
    {
        if (!open.Remove(overlay)) return;
        screen.Hide(overlay);
        overlay.Detach();
        overlay.OnClosed();
    }

    public T? Find<T>() where T : Overlay
    {
        foreach (var o in open) if (o is T t) return t;
        return null;
    }

    /// <summary>
    /// Opens the key help with the current screen's keys (its <see cref="KeyHelp"/>), the back and help
    /// keys and the host's common ones. With a pad connected, its buttons are named as printed on it.
    /// </summary>
    public KeyHelpOverlay OpenKeyHelp()
    {
        var own = engine.FindObjectOfType<KeyHelp>();
        var lines = new List<string>(own?.HelpLines() ?? new List<string>())
        {
            "Escape\t" + (screen.KeyTakenByScreen(Key.PadB) ? "" : "B") + "\tBack (asks whether to quit)",
            "F1 or ?\t" + (screen.PadHelpKey switch { Key.PadSelect => "Select", Key.PadStart => "Start", _ => "" }) + "\tThis key help",
        };
        lines.AddRange(CommonKeyHelp);
        if (engine.Input.PadButtons is { } family)
            for (int i = 0; i < lines.Count; i++)
            {
                var columns = lines[i].Split('\t');
                if (columns.Length < 2) continue;
                columns[1] = PadButtonNames.Relabel(columns[1], family);
                lines[i] = string.Join('\t', columns);
            }
        var help = new KeyHelpOverlay(own?.title ?? "", lines);
        Open(help);
        return help;
    }

    /// <summary>
    /// F1, ? or the pad's help button over the scene opens the key help (not in a frame that began with an
    /// overlay open: its key closed that one).
    /// </summary>
    public void DeliverButtonEvents(InputState input, bool sceneRuns)
    {
        if (sceneRuns && !AnyOpen && (input.GetSystemKeyDown(Key.F1) || input.GetSystemKeyDown(Key.Slash) || input.GetSystemKeyDown(screen.PadHelpKey))) OpenKeyHelp();
    }

    public void UpdateRealTime(float dt)
    {
        for (int i = open.Count - 1; i >= 0; i--)
            if (i < open.Count) open[i].Update(dt);
    }

    public void SceneLoaded(SceneDefinition scene) => SaveProblemNotice.ShowIfDue(engine);
}
