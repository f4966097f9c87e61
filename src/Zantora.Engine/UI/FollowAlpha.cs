using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// Keeps this object's graphic at a share of another object's opacity, in the same frame as it changes:
/// a shadow that appears as its figure lights and fades as it fades.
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
        followed.ColorChanged += Follow;
        Follow(followed.Color);
    }

    private void Follow(Color c)
    {
        // Below one step of an 8-bit channel nothing shows: such a graphic is not drawn at all.
        float a = c.A * share;
        if (own != null) own.Color = own.Color with { A = a < 1f / 255 ? 0 : a };
    }

    protected internal override void OnDestroy()
    {
        if (followed != null) followed.ColorChanged -= Follow;
    }
}
