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
    public CommonKeyLines CommonKeyHelp { get; } = new();

    /// <summary>
    /// The language of the key help: English, else Japanese. The game sets it from its language setting,
    /// so the help follows the setting as soon as it changes.
    /// </summary>
    public bool English { get; set; } = true;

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
    /// Opens the key help with the current screen's keys (its <see cref="KeyHelp"/>, or the top overlay's own), the back and help
    /// keys and the host's common ones, in the game's language (<see cref="English"/>). With a pad connected,
    /// its buttons are named as printed on it.
    /// </summary>
    public KeyHelpOverlay OpenKeyHelp()
    {
        var own = engine.FindObjectOfType<KeyHelp>();
        bool english = English;
        // Over an overlay with keys of its own, those are listed (with its back key) instead of the screen's,
        // and the screen's keys are not changed from there.
        var overlayKeys = Top?.OwnKeyHelp(english);
        var help = overlayKeys is { } keys
            ? new KeyHelpOverlay(keys.Title, () => HelpLines(null, keys.Lines, english), english)
            : new KeyHelpOverlay(own?.TitleIn(english) ?? "", () => HelpLines(own, null, english), english, own);
        Open(help);
        return help;
    }

    /// <summary>Opens the window's settings (fullscreen, size, pausing, pointer, volumes) in the game's language.</summary>
    public DesktopSettingsOverlay OpenDesktopSettings()
    {
        var settings = Find<DesktopSettingsOverlay>() ?? new DesktopSettingsOverlay(English);
        Open(settings);
        return settings;
    }

    // The screen's lines (its actions with their keys now first) or an overlay's, the back and help keys and
    // the host's common ones; with a pad connected its buttons are named as printed on it.
    private List<string> HelpLines(KeyHelp? own, IReadOnlyList<string>? overlayKeys, bool english)
    {
        string padBack = screen.KeyTakenByScreen(Key.PadB) ? "" : "B";
        string padHelp = screen.PadHelpKey switch { Key.PadSelect => "Select", Key.PadStart => "Start", _ => "" };
        var lines = new List<string>(overlayKeys ?? own?.HelpLines(english) ?? []);
        if (overlayKeys == null) lines.Add(english ? $"Escape\t{padBack}\tBack (asks whether to quit)" : $"Escape\t{padBack}\t戻る（終了するか確認します）");
        lines.Add(english ? $"F1 or ?\t{padHelp}\tThis key help" : $"F1 / ?\t{padHelp}\tこのキーの説明");
        lines.AddRange(CommonKeyHelp.In(english));
        if (engine.Input.PadButtons is { } family)
            for (int i = 0; i < lines.Count; i++)
            {
                var columns = lines[i].Split('\t');
                if (columns.Length < 2) continue;
                columns[1] = PadButtonNames.Relabel(columns[1], family);
                lines[i] = string.Join('\t', columns);
            }
        return lines;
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
