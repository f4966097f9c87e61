// The manual screen: one leaflet page in the middle (a picture, or the plain panel with a heading and one
// or two columns of text), previous and next keys at its sides and back at the top left.
namespace SceneGen;

/// <summary>
/// SceneGen's main program finds this class by reflection and creates it without arguments, so it
/// needs no registration but must keep a parameterless constructor.
/// </summary>
public sealed class ManualScene : ISceneSource
{
    /// <summary>
    /// Paper is not painted here: it goes to ManualManager as panelColor, while the other three
    /// colour the texts.
    /// </summary>
    private const string Paper = "#F6EEDC", Navy = "#2B2141", Ink = "#2B2A33", Red = "#A3202F";

    // The page: the leaflet pictures' own 1000x600, centred.
    private const double PageX = 140, PageY = 60, PageW = 1000, PageH = 600;
    // Text inside the page, below the heading strip (the pictures keep their top 105 plain for it).
    private const double TextX = PageX + 56, TextY = PageY + 112, TextW = PageW - 112, TextH = PageH - 112 - 36;
    /// <summary>
    /// Of the 888 units of TextW the left column takes 200 and the gap 16, which leaves 672 for the
    /// right one.
    /// </summary>
    private const double LeftW = 200, ColumnGap = 16;
    private const double BodySize = 21, ColumnSize = 18;

    public Scene Build(Repo repo)
    {
        // The texts start empty and share one top and height. Comp turns each nameof into the
        // scene file's spelling, so a renamed Text property stops the build.
        Obj Body(string name, double x, double w, double size, string color, bool wrap, double spacing) =>
            new Obj(name, Rect.Box(x, TextY, w, TextH))
                .With(new Comp<Text>
                {
                    [nameof(Text.TextValue)] = "",
                    [nameof(Text.FontSize)] = size,
                    [nameof(Text.Alignment)] = Align.Left,
                    [nameof(Text.VerticalAlign)] = VAlign.Top,
                    [nameof(Text.LineSpacing)] = spacing,
                    [nameof(Text.WordWrap)] = wrap,
                    [nameof(Text.Color)] = color,
                    [nameof(Text.RaycastTarget)] = false,
                });

        // The right column starts at 196 + 200 + 16 = 412 and ends at 1084, the same right edge as
        // the full-width text.
        double rightX = TextX + LeftW + ColumnGap, rightW = TextW - LeftW - ColumnGap;
        var texts = new List<Obj>();
        foreach (var suffix in new[] { "", "_EN" })
        {
            // Both suffixes give texts in the same rectangles, and this one also lies over the two
            // columns, so filling more than one set would overprint.
            texts.Add(Body("ManualTextAll" + suffix, TextX, TextW, BodySize, Ink, wrap: true, spacing: 1.45));
            // Left and right rows pair up only because both columns share size and spacing and
            // neither wraps; change them together.
            texts.Add(Body("ManualTextLeft" + suffix, TextX, LeftW, ColumnSize, Red, wrap: false, spacing: 1.6));
            texts.Add(Body("ManualTextRight" + suffix, rightX, rightW, ColumnSize, Ink, wrap: false, spacing: 1.6));
        }

        // Later objects are drawn above earlier ones, so shadow, edge, picture and texts must keep
        // this order. Sibling names must differ, or writing the scene throws.
        return new Scene("Vesk_Manual").Background(191 / 255.0, 35 / 255.0, 51 / 255.0, 5 / 255.0).Reference(1280, 720).Add(
            Ui.PlayData(),
            Ui.AudioManager(),
            Ui.KeyHelp("Manual", "説明書", ScreenKeys.Manual, ScreenKeys.Japanese(ScreenKeys.Manual), [ScreenKeys.TabLine], [ScreenKeys.TabLineJapanese]),
            new Obj("ManualManager").With(new Comp<ManualManager> { [nameof(ManualManager.panelColor)] = Paper }),
            Ui.Picture("PageShadow", Rect.Box(PageX + 6, PageY + 9, PageW, PageH), color: "#3A061073"),
            Ui.Picture("PageEdge", Rect.Box(PageX - 4, PageY - 4, PageW + 8, PageH + 8), color: "#1B1A1E"),
            Ui.Picture("ManualImage", Rect.Box(PageX, PageY, PageW, PageH), color: "#FFFFFF"),
            new Obj("ManualTitle", Rect.Box(TextX, PageY + 26, TextW, 56))
                .With(Ui.Text("", 36, Navy, Align.Left, raycastTarget: false)),
            new Obj("Texts", Rect.Stretch).Add(texts),
            Key("PrevButton", 24, 312, "Prev", "PrevButton", ScreenKeys.Names(ScreenKeys.ManualPrev)),
            Key("NextButton", 1280 - 24 - 96, 312, "Next", "NextButton", ScreenKeys.Names(ScreenKeys.ManualNext)),
            Key("BackButton", 24, PageY, "Back", "BackButton", ScreenKeys.Names(ScreenKeys.ManualBack)),
            // Tab moves the focus and Enter presses it; the arrow keys turn the pages.
            new Obj("ManualFocus").With(new Comp<FocusGroup>
            {
                [nameof(FocusGroup.members)] = new[] { "NextButton", "PrevButton", "BackButton" },
                [nameof(FocusGroup.initial)] = "NextButton",
                [nameof(FocusGroup.arrowKeys)] = false,
            }));
    }

    /// <summary>
    /// All three keys call the same ManualButton.OnClick, and kind is what tells them apart. The
    /// bindings name no target, so both components must sit on this object or the scene check
    /// throws. At 96 wide, 24 from the canvas side, a key stays 20 clear of the page.
    /// </summary>
    private static Obj Key(string name, double x, double y, string sprite, string kind, string[] keys) =>
        Ui.Button(name, Rect.Box(x, y, 96, 96), keys, sprite: "Image/Manual/" + sprite)
            .With(new Comp<ManualButton> { [nameof(ManualButton.button)] = kind }, new Comp<ButtonVibrate>(), Ui.FocusShape())
            .OnDown(Ui.Call<ButtonVibrate>(nameof(ButtonVibrate.VibrateStart)))
            .OnClick(Ui.Call<ManualButton>(nameof(ManualButton.OnClick)));
}
