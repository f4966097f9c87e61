using VeskGameManager;
using Zantora.Engine.Scenes;
using static Zantora.GameManager;

namespace Zantora;

/// <summary>A press-type key: acts once on pointer down and re-arms on pointer up.</summary>
public sealed class ActionButton : Component
{
    public ButtonStatus button;
    public bool longTap;
    public GamePlayManager? gm;

    protected override void Awake() => gm = FindObject("GameManager")?.GetComponent<GamePlayManager>();

    public void OnClickDown()
    {
        if (longTap) return;
        gm?.PushButton(button);
        longTap = true;
    }

    public void OnClickUp() => longTap = false;
}
