using Zantora;
using Zantora.Engine.Scenes;
using static Zantora.GameManager;

namespace VeskManual;

/// <summary>A button of the manual screen: its click hands its kind (next, previous, back) to the manual's controller.</summary>
public sealed class ManualButton : Component
{
    public ManualButtonType button;
    public GameObject? manualObj;
    public PlayData? pd;

    protected override void Awake()
    {
        manualObj = FindObject("ManualManager");
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
    }

    public void OnClick() => manualObj?.GetComponent<ManualManager>()?.PushManualButton(button);
}
