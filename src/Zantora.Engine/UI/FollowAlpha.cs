using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// Keeps this object's graphic at a share of another object's opacity, showing the same picture or text,
/// in the same frame as it changes: a shadow that appears as its figure lights, fades as it fades, and
/// takes the digit a read-out figure shows.
/// </summary>
public sealed class FollowAlpha : Component
{
    /// <summary>Scene setting: the name of the object followed.</summary>
    public string source = "";

    /// <summary>Scene setting: this graphic's opacity as a share of the followed one's.</summary>
    public float share = 0.15f;

    private Graphic? own, followed;

    protected internal override void Awake()
    {
        own = GetComponent<Graphic>();
        followed = FindObject(source)?.GetComponent<Graphic>();
        if (own == null || followed == null) return;
        followed.Changed += Follow;
        Follow();
    }

    private void Follow()
    {
        if (own == null || followed == null) return;
        if (own is Image ownImage && followed is Image image)
        {
            if (image.Sprite != null) ownImage.Sprite = image.Sprite;
            ownImage.FlipX = image.FlipX;
        }
        else if (own is Text ownText && followed is Text text) ownText.Value = text.Value;
        var c = followed.Color;
        // Below one step of an 8-bit channel nothing shows: such a graphic is not drawn at all.
        float a = c.A * share;
        own.Color = own.Color with { A = a < 1f / 255 ? 0 : a };
    }

    protected internal override void OnDestroy()
    {
        if (followed != null) followed.Changed -= Follow;
    }
}
