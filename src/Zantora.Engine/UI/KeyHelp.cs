using Zantora.Engine.Input;
using Zantora.Engine.Scenes;
using Zantora.Engine.Storage;

namespace Zantora.Engine.UI;

/// <summary>
/// The keys of this screen, for the key help that F1 (or ?) opens over it: the actions keys can be bound
/// to, each with its default keyboard keys and pad buttons, and lines for keys that stay as they are. The
/// help shows these, then the keys that work on every screen (<see cref="Overlays.OverlayStack.CommonKeyHelp"/>),
/// in English or Japanese (the game's language, <see cref="Overlays.OverlayStack.English"/>). One per scene; a screen without one shows only the common keys. When the scene loads, the player's own
/// bindings of this screen are read from the saved data and the screen hears its keys through them.
/// </summary>
public sealed class KeyHelp : Component
{
    /// <summary>Scene setting: the help's heading ("Game screen").</summary>
    public string title = "";

    /// <summary>Scene setting: the actions, "id\tkeyboard keys\tpad buttons\twhat it does" (<see cref="BindableAction"/>).</summary>
    public List<string> actions = new();

    /// <summary>Scene setting: lines of keys that cannot be bound, "keyboard\tgamepad\twhat it does".</summary>
    public List<string> lines = new();

    /// <summary>Scene setting: the keys of those lines, which no action of this screen can be bound to.</summary>
    public List<Key> fixedKeys = new();

    /// <summary>Scene setting: the heading in Japanese; the English one when empty.</summary>
    public string titleJapanese = "";

    /// <summary>Scene setting: what each action does in Japanese, in the order of the actions; the English labels when empty.</summary>
    public List<string> actionsJapanese = new();

    /// <summary>Scene setting: the fixed lines in Japanese, in the same order; the English ones when empty.</summary>
    public List<string> linesJapanese = new();

    private KeyRemap? installed;

    /// <summary>The screen's bindings as the player has them (empty without actions).</summary>
    public KeyBindings Bindings { get; private set; } = new([]);

    /// <summary>The name the saved data keeps this screen's bindings under (the scene's).</summary>
    public string ScreenName => Engine.Scene?.Name ?? "";

    protected internal override void Awake()
    {
        Bindings = new KeyBindings(actions.Select(BindableAction.Parse), fixedKeys);
        if (Bindings.Actions.Count == 0) return;
        SavedBindings.Load(Bindings, ScreenName, Engine.Prefs, Engine.Log);
        Install();
    }

    /// <summary>
    /// Binds a key (a keyboard key or a pad button) to an action, swapping it with the action that had it,
    /// keeps the bindings in the saved data and makes the screen hear them at once.
    /// </summary>
    public BindResult Bind(int action, Key key)
    {
        var result = Bindings.Bind(action, key);
        if (result.Bound) Changed();
        return result;
    }

    /// <summary>Every action of this screen back to its default keys.</summary>
    public void ResetToDefaults()
    {
        Bindings.Reset();
        Changed();
    }

    private void Changed()
    {
        SavedBindings.Save(Bindings, ScreenName, Engine.Prefs);
        Install();
        Engine.MarkVisualChange();
    }

    private void Install()
    {
        installed = Bindings.ToRemap();
        Engine.Input.SetRemap(installed);
    }

    protected internal override void OnDestroy()
    {
        // The next scene's help has installed its own by now, or the keys are heard as they are again.
        if (installed != null && Engine.Input.Remap == installed) Engine.Input.SetRemap(null);
    }

    /// <summary>The heading in English or Japanese.</summary>
    public string TitleIn(bool english) => english || titleJapanese.Length == 0 ? title : titleJapanese;

    /// <summary>What an action does, in English or Japanese.</summary>
    public string LabelOf(int action, bool english = true) =>
        !english && action < actionsJapanese.Count ? actionsJapanese[action] : Bindings.Actions[action].Label;

    /// <summary>
    /// The help's lines, "keyboard\tgamepad\twhat it does": the actions with their keys now, then the fixed
    /// lines, in English or Japanese (the keys keep the names printed on them; the D-pad is named in Japanese).
    /// </summary>
    public List<string> HelpLines(bool english = true)
    {
        var result = new List<string>();
        for (int i = 0; i < Bindings.Actions.Count; i++)
        {
            string pad = KeyNames.Show(Bindings.Of(i, BindingDevice.Pad));
            if (!english) pad = pad.Replace("D-pad", "十字キー", StringComparison.Ordinal);
            result.Add($"{KeyNames.Show(Bindings.Of(i, BindingDevice.Keyboard))}\t{pad}\t{LabelOf(i, english)}");
        }
        result.AddRange(english || linesJapanese.Count == 0 ? lines : linesJapanese);
        return result;
    }
}
