using Zantora.Engine.Scenes;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;

namespace Zantora;

/// <summary>The hint under the handheld: the main keys as the player has them bound (<see cref="GameKeys.Hint"/>), again after every change and in the game's language.</summary>
public sealed class GameKeyHint : Component
{
    private KeyHelp? help;
    private long shown = -1;
    private bool? shownEnglish;

    protected override void Start()
    {
        help = Engine.FindObjectOfType<KeyHelp>();
        refresh();
    }

    protected override void Update() => refresh();

    private void refresh()
    {
        bool english = Engine.Overlays.English;
        if (help == null || (help.Bindings.Version == shown && english == shownEnglish) || GetComponent<Text>() is not { } label) return;
        shown = help.Bindings.Version;
        shownEnglish = english;
        var bindings = help.Bindings;
        label.Value = GameKeys.Hint(id => bindings.Of(bindings.IndexOf(id), Zantora.Engine.Input.BindingDevice.Keyboard), english);
    }
}
