using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>One of the title's menu icons: a click hands its kind to the title controller.</summary>
public sealed class MenuButton : Component
{
    /// <summary>Scene setting: what this icon leads to.</summary>
    public GameManager.TitleMenuButtonType menuButtonType;
    public GameTitleManager? gtm;

    protected override void Awake() => gtm = FindObject("GameTitleManager")?.GetComponent<GameTitleManager>();

    public void OnClick() => gtm?.PushMenuButton(menuButtonType);
}
