/*
 * Forwards one on-screen key to the GamePlayManager, a hold through PushLongButton and a release
 * or click through PushButton, with longTap latched between down and up.
 */
using VeskGameManager;
using Zantora.Engine.Scenes;
using static Zantora.GameManager;

namespace Zantora;

/// <summary>A hold-type key: pointer down reports the hold once, pointer up acts.</summary>
public sealed class GameButton : Component
{
    public ButtonStatus button;
    public bool longTap;
    public GamePlayManager? gm;

    protected override void Awake() => gm = FindObject("GameManager")?.GetComponent<GamePlayManager>();

    public void OnPointerDown()
    {
        if (longTap) return;
        gm?.PushLongButton(button);
        longTap = true;
    }

    /// <summary>
    /// For TIME on the clock, this release ends the coin display that the hold began.
    /// </summary>
    public void OnPointerUp()
    {
        longTap = false;
        gm?.PushButton(button);
    }

    public void OnClick() => gm?.PushButton(button);
}
