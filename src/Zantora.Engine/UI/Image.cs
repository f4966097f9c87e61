using Zantora.Engine.Drawing;

namespace Zantora.Engine.UI;

/// <summary>A picture element: a sprite tinted by the colour; without a sprite a flat rectangle of the colour.</summary>
public class Image : Graphic
{
    private Sprite? sprite;
    private string? spritePath;
    private bool flipX;

    public Sprite? Sprite
    {
        get => sprite;
        set { if (!ReferenceEquals(sprite, value)) { sprite = value; spritePath = value?.Path; GameObject?.Engine?.MarkVisualChange(); NotifyChanged(); } }
    }

    /// <summary>Scene setting "sprite": resource path of the sprite, loaded when the scene wakes.</summary>
    [Scenes.SceneField("sprite")]
    public string? SpritePath
    {
        get => spritePath;
        set { spritePath = value; if (GameObject?.Engine != null) LoadSprite(); }
    }

    /// <summary>Draw mirrored left to right.</summary>
    public bool FlipX { get => flipX; set { if (flipX != value) { flipX = value; GameObject?.Engine?.MarkVisualChange(); NotifyChanged(); } } }

    protected internal override void Awake() => LoadSprite();

    private void LoadSprite()
    {
        if (string.IsNullOrEmpty(spritePath)) return;
        var s = Engine.Resources.LoadSprite(spritePath);
        if (s != null) Sprite = s; // a missing picture leaves the element as it was
    }

    public override void Draw(IRenderer renderer, RectF rect, float scale)
    {
        var tint = Color * DrawTint;
        if (tint.A <= 0f) return;
        if (sprite != null) renderer.DrawSprite(sprite, rect, tint, flipX);
        else renderer.FillRect(rect, tint);
    }
}
