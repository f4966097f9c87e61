using Zantora.Engine;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>A variant icon of the character window: a click selects its variant; its background's grey marks the selection.</summary>
public sealed class CharButton : Component
{
    /// <summary>Scene setting: the variant of this icon, the digit in the object's name.</summary>
    public int characterNum;
    public PlayData? pd;
    public GameTitleManager? gtm;

    public static readonly Color SelectedColor = new(0.9f, 0.9f, 0.9f, 1f);
    public static readonly Color UnselectedColor = new(0.6f, 0.6f, 0.6f, 1f);

    protected override void Awake()
    {
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        gtm = FindObject("GameTitleManager")?.GetComponent<GameTitleManager>();
    }

    public void OnClick() => gtm?.PushCharacterButton(characterNum);

    public void SelectCharacterIcon(bool dispFlag)
    {
        var image = GetComponent<Image>();
        if (image != null) image.Color = dispFlag ? SelectedColor : UnselectedColor;
    }
}
