using Zantora.Engine;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// The package view: addresses its one package picture by the name "Package0" (the template name and
/// index 0). A refresh replaces that instance with a fresh copy of the template, so the view is never
/// left without its picture.
/// </summary>
public sealed class ScrollController : Component
{
    /// <summary>Scene setting: the name of the package-picture template.</summary>
    public string imageTemplate = "";
    public GameObject? imageTemplateObj;
    public const string ScrollViewImageTemplateName = "Package";
    public PlayData? pd;

    private const string InstanceName = ScrollViewImageTemplateName + "0";

    protected override void Awake()
    {
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        if (imageTemplate.Length > 0) imageTemplateObj = FindObject(imageTemplate);
    }

    public void RefreshScrollViewImage()
    {
        DestroyAllScrollViewImage();
        createScrollViewImage();
        SetAllScrollViewImage();
    }

    /// <summary>Destroys the package instance; it leaves at the end of the frame.</summary>
    private void DestroyAllScrollViewImage()
    {
        var instance = FindObject(InstanceName);
        if (instance != null) Engine.Destroy(instance);
    }

    public void SetAllScrollViewImage()
    {
        var image = FindObject(InstanceName)?.GetComponent<Image>();
        if (image == null) return;
        image.Color = Color.White;
        image.Enabled = true;
    }

    // A copy of the template's rectangle and picture beside the template.
    private void createScrollViewImage()
    {
        var template = imageTemplateObj;
        if (template == null || template.IsDestroyed || template.Parent == null) return;
        var copy = new GameObject(InstanceName);
        var from = template.Rect;
        copy.Rect.AnchorMin = from.AnchorMin;
        copy.Rect.AnchorMax = from.AnchorMax;
        copy.Rect.Pivot = from.Pivot;
        copy.Rect.AnchoredPosition = from.AnchoredPosition;
        copy.Rect.SizeDelta = from.SizeDelta;
        copy.Rect.Scale = from.Scale;
        template.Parent.AddChild(copy);
        var image = copy.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Sprite = template.GetComponent<Image>()?.Sprite;
    }
}
