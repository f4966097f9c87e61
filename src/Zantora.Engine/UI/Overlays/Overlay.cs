using System.Numerics;
using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI.Overlays;

/// <summary>
/// A modal window over the scene (the quit dialog, the key help, the leaderboards, the coin video, the
/// privacy statement), built from the same objects as a screen: a shade over the whole window, a panel in
/// the family's look, labels, buttons and a focus group. While any overlay is open only the topmost takes
/// input, nothing behind it does, and the scene's own time stands still; overlays run on real frame time.
/// Escape, Backspace and the pad's B close it (<see cref="Back"/>); F1, ? or the pad's Select opens the key
/// help over it. Its buttons take the pad too: the D-pad moves the focus, A presses.
/// A new overlay is a few lines of layout in <see cref="WindowLayer.Build"/>.
/// </summary>
public abstract class Overlay : WindowLayer
{
    // The family's look: paper panels with an ink title bar, red main buttons, a dark shade behind.
    public static readonly Color ShadeColour = new(0, 0, 0, 0.6f);
    public static readonly Color Paper = Color.FromBytes(0xF6, 0xEE, 0xDC);
    public static readonly Color Ink = Color.FromBytes(0x2B, 0x2A, 0x33);
    public static readonly Color Accent = Color.FromBytes(0xBF, 0x23, 0x33);
    public static readonly Color Quiet = new(0x2B / 255f, 0x2A / 255f, 0x33 / 255f, 0.6f);
    public static readonly Color Secondary = Color.FromBytes(0x5A, 0x58, 0x63);
    public const float TitleBarHeight = 60, TitleSize = 30, BodySize = 20, ButtonLabelSize = 24;

    private OverlayStack? stack;

    public bool IsOpen => stack != null;

    internal void Attach(OverlayStack s) => stack = s;
    internal void Detach() => stack = null;

    /// <summary>Takes the overlay off the screen.</summary>
    public void Close() => stack?.Close(this);

    /// <summary>Called once when the overlay closes, whatever closed it.</summary>
    protected internal virtual void OnClosed() { }

    /// <summary>Asks for a redraw (for overlays that animate).</summary>
    protected void Redraw() => Engine?.MarkVisualChange();

    /// <summary>Whether F1 or ? opens the key help over this overlay.</summary>
    protected virtual bool HelpOverIt => true;

    /// <summary>
    /// The key help's title and the keys of this overlay, in English or Japanese, for the key help opened over
    /// it ("keyboard\tgamepad\twhat it does", its back key included); null lists the screen's keys behind it instead.
    /// </summary>
    protected internal virtual (string Title, IReadOnlyList<string> Lines)? OwnKeyHelp(bool english) => null;

    /// <summary>The back keys (Escape, Backspace, the pad's B): closes the overlay unless it says otherwise.</summary>
    protected virtual void Back() => Close();

    /// <summary>A press on the shade beside the panel; nothing unless the overlay closes on it.</summary>
    protected virtual void ShadePressed() { }

    protected override void HandleKeys(InputState input)
    {
        if (input.GetActionDown(UiAction.Back) || input.GetKeyDown(Key.Backspace)) { Back(); return; }
        if (HelpOverIt && stack != null && (input.GetKeyDown(Key.F1) || input.GetKeyDown(Key.Slash) || input.GetKeyDown(Key.PadSelect))) stack.OpenKeyHelp();
    }

    // ---- layout: positions are canvas units from the parent's top-left corner, y pointing down ----

    /// <summary>The shade over the whole window: dims what is behind and catches every pointer.</summary>
    protected void AddShade(GameObject root, Color? colour = null)
    {
        root.AddComponent(new Image { Color = colour ?? ShadeColour });
        root.Events.Add(new EventBinding(PointerEventKind.Down, ShadePressed));
    }

    /// <summary>A panel of the family's look in the middle of the window, with its title bar; returns the panel.</summary>
    protected GameObject AddPanel(GameObject root, float width, float height, string title, string name = "Panel")
    {
        var border = Place(root, name, 0, 0, width + 4, height + 4, centred: true);
        border.AddComponent(new Image { Color = Ink });
        var panel = Place(border, "Face", 2, 2, width, height);
        panel.AddComponent(new Image { Color = Paper });
        var bar = Place(panel, "TitleBar", 0, 0, width, TitleBarHeight);
        bar.AddComponent(new Image { Color = Ink });
        AddText(bar, "Title", title, 36, 0, width - 72, TitleBarHeight, TitleSize, Paper, vertical: VerticalAlign.Middle);
        return panel;
    }

    /// <summary>A label; its text wraps at the rectangle's width when asked.</summary>
    protected Text AddText(GameObject parent, string name, string text, float x, float y, float width, float height, float size, Color colour,
        TextAlign align = TextAlign.Left, VerticalAlign vertical = VerticalAlign.Top, bool wrap = false, float lineSpacing = 1.2f)
    {
        var o = Place(parent, name, x, y, width, height);
        var label = new Text { Value = text, FontSize = size, Color = colour, Alignment = align, VerticalAlign = vertical, WordWrap = wrap, LineSpacing = lineSpacing, RaycastTarget = false };
        o.AddComponent(label);
        return label;
    }

    /// <summary>A flat rectangle of a colour, or a picture tinted by it.</summary>
    protected Image AddImage(GameObject parent, string name, float x, float y, float width, float height, Color colour, Drawing.Sprite? sprite = null)
    {
        var o = Place(parent, name, x, y, width, height);
        var image = new Image { Color = colour, Sprite = sprite, RaycastTarget = false };
        o.AddComponent(image);
        return image;
    }

    /// <summary>A button: a face with its label, drawn pressed while held; a click (or one of its keys) runs the action.</summary>
    protected GameObject AddButton(GameObject parent, string name, string label, float x, float y, float width, float height, Action onClick,
        bool primary = true, params Key[] keys)
    {
        var o = Place(parent, name, x, y, width, height);
        o.ShowsPress = true;
        o.AddComponent(new Image { Color = primary ? Accent : Secondary });
        var text = new Text { Value = label, FontSize = ButtonLabelSize, Color = Paper, Alignment = TextAlign.Center, VerticalAlign = VerticalAlign.Middle, RaycastTarget = false };
        var labelObject = new GameObject("Label");
        labelObject.Rect.AnchorMin = Vector2.Zero;
        labelObject.Rect.AnchorMax = Vector2.One;
        labelObject.Rect.SizeDelta = Vector2.Zero;
        labelObject.AddComponent(text);
        o.AddChild(labelObject);
        if (keys.Length > 0) o.AddComponent(new KeyButton { keys = keys.ToList() });
        o.Events.Add(new EventBinding(PointerEventKind.Click, onClick));
        return o;
    }

    /// <summary>Keyboard focus over the buttons (Tab and the arrows move it, Enter or Space press), starting on one of them.</summary>
    protected FocusGroup AddFocus(GameObject root, GameObject initial, params GameObject[] members)
    {
        var group = new FocusGroup { initial = initial.Name };
        group.SetMembers(members);
        root.AddComponent(group);
        return group;
    }

    /// <summary>A child object placed in its parent: from the top-left corner (or centred), y down.</summary>
    protected static GameObject Place(GameObject parent, string name, float x, float y, float width, float height, bool centred = false)
    {
        var o = new GameObject(name);
        var r = o.Rect;
        if (centred)
        {
            r.AnchoredPosition = new Vector2(x, -y);
        }
        else
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 1);
            r.AnchoredPosition = new Vector2(x, -y);
        }
        r.SizeDelta = new Vector2(width, height);
        parent.AddChild(o);
        return o;
    }
}
