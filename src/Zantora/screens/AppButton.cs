using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>A link button of the options screen: its click asks the options controller to follow the link of its kind.</summary>
public sealed class AppButton : Component
{
    public GameManager.AppButton appButton;

    public void PushAppButton() => FindObject("OptionManager")?.GetComponent<OptionManager>()?.PushAppButton(appButton);
}
