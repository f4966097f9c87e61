using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>The hint under the handheld: the main keys as the player has them bound (<see cref="GameKeys.Hint"/>), again after every change.</summary>
public sealed class GameKeyHint : Component
{
    private KeyHelp? help;
    private long shown = -1;

    protected override void Start()
    {
        help = Engine.FindObjectOfType<KeyHelp>();
        refresh();
    }

    protected override void Update() => refresh();

    private void refresh()
    {
        if (help == null || help.Bindings.Version == shown || GetComponent<Text>() is not { } label) return;
        shown = help.Bindings.Version;
        var bindings = help.Bindings;
        label.Value = GameKeys.Hint(id => bindings.Of(bindings.IndexOf(id), Zantora.Engine.Input.BindingDevice.Keyboard));
    }
}
