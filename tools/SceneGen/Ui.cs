// Pieces every screen repeats: the shared data and sound objects, text, pictures and on-screen keys.
using Zantora.Engine.Input;
using AudioPlayer = Zantora.AudioManager;
using HelpComponent = Zantora.Engine.UI.KeyHelp;
using ImageComponent = Zantora.Engine.UI.Image;
using TextComponent = Zantora.Engine.UI.Text;

namespace SceneGen;

public enum Align { Left, Center, Right }

public enum VAlign { Top, Middle, Bottom }

public static class Ui
{
    /// <summary>An event call "Component.Method": <c>Call&lt;MenuButton&gt;(nameof(MenuButton.OnClick))</c>.</summary>
    public static string Call<T>(string method) where T : Component => typeof(T).Name + "." + method;

    /// <summary>The background music of every screen.</summary>
    public static readonly string[] Music = ["Sound/TRIBAL_MUSIC"];

    /// <summary>The sound effects, in the order the game's sound numbers count them.</summary>
    public static readonly string[] Effects =
    [
        "Sound/hit", "Sound/obj", "Sound/got", "Sound/pipi", "Sound/miss",
        "Sound/gameover", "Sound/attack", "Sound/card-turn-over1",
    ];

    /// <summary>
    /// The play data every screen shares, with the leaderboards and the screenshot key (F12). The first
    /// copy survives scene changes and a later copy goes with everything on it, so each of these is there
    /// once on every screen.
    /// </summary>
    public static Obj PlayData() => new Obj("PlayData").With(new Comp<PlayData>(), new Comp<GoogleServiceManager>(), new Comp<ScreenShot>());

    /// <summary>The sound player with the game's music and effects.</summary>
    public static Obj AudioManager() =>
        new Obj("AudioManager").With(new Comp<AudioPlayer> { [nameof(AudioPlayer.BGMList)] = Music, [nameof(AudioPlayer.SEList)] = Effects });

    /// <summary>The key help of every screen, in the order built, for the README's table.</summary>
    public static readonly List<(string Title, BindableAction[] Actions, string[] Lines)> Helps = new();

    /// <summary>
    /// The screen's keys for the key help (F1 or ?): the actions the player can bind keys to (with their
    /// default keys), then lines of keys that stay as they are ("keyboard\tgamepad\twhat it does", whose
    /// keys go in <paramref name="fixedKeys"/>), each text in English and in Japanese (the same order). The
    /// keys common to all screens (Escape, F1, F11) follow them.
    /// </summary>
    public static Obj KeyHelp(string title, string titleJapanese, BindableAction[] actions, string[] actionsJapanese,
        string[]? lines = null, string[]? linesJapanese = null, Key[]? fixedKeys = null)
    {
        _ = new KeyBindings(actions, fixedKeys); // the defaults must hold together: no key twice, none fixed
        if (actionsJapanese.Length != actions.Length || (linesJapanese?.Length ?? 0) != (lines?.Length ?? 0))
            throw new ArgumentException($"key help \"{title}\": the Japanese texts do not match the English ones one for one");
        Helps.Add((title, actions, lines ?? []));
        var c = new Comp<HelpComponent>
        {
            [nameof(HelpComponent.title)] = title,
            [nameof(HelpComponent.actions)] = actions.Select(a => a.Format()).ToArray(),
            [nameof(HelpComponent.titleJapanese)] = titleJapanese,
            [nameof(HelpComponent.actionsJapanese)] = actionsJapanese,
        };
        if (lines is { Length: > 0 })
        {
            c[nameof(HelpComponent.lines)] = lines;
            c[nameof(HelpComponent.linesJapanese)] = linesJapanese!;
        }
        if (fixedKeys is { Length: > 0 }) c[nameof(HelpComponent.fixedKeys)] = fixedKeys.Select(k => k.ToString()).ToArray();
        return new Obj("KeyHelp").With(c);
    }

    /// <summary>A Text component; fields left null keep the engine's defaults.</summary>
    public static Comp Text(string text, double fontSize, string? color = null, Align? align = Align.Center,
                            bool? raycastTarget = null, VAlign? verticalAlign = null, double? lineSpacing = null)
    {
        var c = new Comp<TextComponent> { [nameof(TextComponent.TextValue)] = text, [nameof(TextComponent.FontSize)] = fontSize };
        if (align != null) c[nameof(TextComponent.Alignment)] = align;
        if (color != null) c[nameof(TextComponent.Color)] = color;
        if (raycastTarget != null) c[nameof(TextComponent.RaycastTarget)] = raycastTarget;
        if (verticalAlign != null) c[nameof(TextComponent.VerticalAlign)] = verticalAlign;
        if (lineSpacing != null) c[nameof(TextComponent.LineSpacing)] = lineSpacing;
        return c;
    }

    /// <summary>An Image component: a sprite (resource path) tinted by the colour, or a flat rectangle of the colour.</summary>
    public static Comp Image(string? sprite = null, string? color = null, bool? raycastTarget = null, bool flipX = false)
    {
        var c = new Comp<ImageComponent>();
        if (sprite != null) c[nameof(ImageComponent.SpritePath)] = sprite;
        if (raycastTarget != null) c[nameof(ImageComponent.RaycastTarget)] = raycastTarget;
        if (flipX) c[nameof(ImageComponent.FlipX)] = true;
        if (color != null) c[nameof(ImageComponent.Color)] = color;
        return c;
    }

    /// <summary>A rounded outline the focus ring follows: the corner radius in canvas units, or half the shorter side when left out (round buttons).</summary>
    public static Comp FocusShape(double? radius = null)
    {
        var c = new Comp<Zantora.Engine.UI.FocusShape>();
        if (radius != null) c[nameof(Zantora.Engine.UI.FocusShape.radius)] = radius;
        return c;
    }

    /// <summary>Keyboard and gamepad keys that press the object as a pointer would ("Enter", "A", "PadStart").</summary>
    public static Comp Keys(params string[] keys) => new Comp<KeyButton> { [nameof(KeyButton.keys)] = keys };

    /// <summary>A text label.</summary>
    public static Obj Label(string name, Rect rect, string text, double fontSize, string? color = null,
                            Align align = Align.Center, bool? raycastTarget = null) =>
        new Obj(name, rect).With(Text(text, fontSize, color, align, raycastTarget));

    /// <summary>A picture that lets pointer events through to what lies under it.</summary>
    public static Obj Picture(string name, Rect rect, string? sprite = null, string? color = null, bool flipX = false) =>
        new Obj(name, rect).With(Image(sprite, color, raycastTarget: false, flipX: flipX));

    /// <summary>
    /// An on-screen key: a picture (sprite or flat colour) that takes pointer events, pressed also by the
    /// given keyboard keys. Bind what it does with <see cref="Obj.OnClick"/>, and add a <see cref="Caption"/>.
    /// </summary>
    public static Obj Button(string name, Rect rect, string[] keys, string? sprite = null, string? color = null) =>
        new Obj(name, rect).With(Image(sprite, color), Keys(keys));

    /// <summary>A button's text: a child named "Text" filling the button, not hit by the pointer.</summary>
    public static Obj Caption(string text, double fontSize, string? color = null, Align align = Align.Center) =>
        Label("Text", Rect.Stretch, text, fontSize, color, align, raycastTarget: false);
}
