// The options screen: the heading, a small handheld that previews the reflector overlay and the LCD
// look, and along the bottom the four setting switches and the three system buttons (language,
// privacy, back), which slide up into place when the screen opens.
using System.Text.Json;

namespace SceneGen;

public sealed class OptionScene : ISceneSource
{
    private const double RefW = 1280, RefH = 720;
    private const string Cream = "#F6EEDC";

    // Button plates (the artwork's size) and where they stand: both rows slide up to 64 above the bottom.
    private const double PlateW = 150, PlateH = 184, Gap = 16, RowGap = 50;
    private const double StartY = -200; // below the bottom edge: the buttons rise into view

    // The preview: the whole handheld, scaled into a box above the buttons.
    private const double PreviewScale = 0.48, PreviewY = 100;

    private static readonly (string Name, string Icon, string Label, string Call)[] Settings =
    {
        ("VibrateButton", "Vibrate", "Vibrate\nOFF", nameof(OptionManager.PushVibrateButton)),
        ("ReflectorButton", "Reflector", "Old Ref\nOFF", nameof(OptionManager.PushReflectorButton)),
        ("LcdButton", "Lcd", "Old Pol\nOFF", nameof(OptionManager.PushLcdButton)),
        ("BgmButton", "Bgm", "BGM\nOFF", nameof(OptionManager.PushBgmButton)),
    };

    public Scene Build(Repo repo)
    {
        double rowW = 4 * PlateW + 3 * Gap + RowGap + 3 * PlateW + 2 * Gap;
        double x0 = (RefW - rowW) / 2, sysX0 = x0 + 4 * (PlateW + Gap) - Gap + RowGap;

        var settingRow = new Obj("SettingIcons", Rect.Stretch);
        for (int i = 0; i < Settings.Length; i++)
        {
            var (name, icon, label, call) = Settings[i];
            settingRow.Add(Plate(name, x0 + i * (PlateW + Gap), icon, label)
                .With(new Comp<ButtonVibrate>())
                .OnDown(Ui.Call<ButtonVibrate>(nameof(ButtonVibrate.VibrateStart)))
                .OnClick(Ui.Call<OptionManager>(call), target: "OptionManager"));
        }

        var systemRow = new Obj("SystemIcons", Rect.Stretch).Add(
            // The longest label: a smaller size keeps it clear of the plate's rim.
            Plate("LanguageButton", sysX0, "Language", "LANGUAGE<size=16>\nENG</size>", labelSize: 18)
                .With(new Comp<ButtonVibrate>())
                .OnDown(Ui.Call<ButtonVibrate>(nameof(ButtonVibrate.VibrateStart)))
                .OnClick(Ui.Call<OptionManager>(nameof(OptionManager.PushLanguageButton)), target: "OptionManager"),
            Plate("PrivacyButton", sysX0 + PlateW + Gap, "Privacy", "Privacy")
                .With(new Comp<AppButton> { [nameof(AppButton.appButton)] = "privacy" }, new Comp<ButtonVibrate>())
                .OnDown(Ui.Call<ButtonVibrate>(nameof(ButtonVibrate.VibrateStart)))
                .OnClick(Ui.Call<AppButton>(nameof(AppButton.PushAppButton))),
            Plate("BackButton", sysX0 + 2 * (PlateW + Gap), "Back", "Back")
                .With(new Comp<ButtonVibrate>(), Ui.Keys(ScreenKeys.Names(ScreenKeys.OptionsBack)))
                .OnDown(Ui.Call<ButtonVibrate>(nameof(ButtonVibrate.VibrateStart)))
                .OnClick(Ui.Call<OptionManager>(nameof(OptionManager.PushBackButton)), target: "OptionManager"));

        return new Scene("Option").Background(191 / 255.0, 35 / 255.0, 51 / 255.0, 5 / 255.0).Reference(RefW, RefH).Add(
            Ui.PlayData(),
            Ui.AudioManager(),
            Ui.KeyHelp("Options", "設定", ScreenKeys.Options, ScreenKeys.Japanese(ScreenKeys.Options), [ScreenKeys.TabLine], [ScreenKeys.TabLineJapanese]),
            new Obj("OptionManager").With(new Comp<OptionManager>
            {
                [nameof(OptionManager.HanshabanObj)] = "Preview/Hanshaban",
                [nameof(OptionManager.LcdObj)] = "Preview/LcdSample",
            }),
            Ui.Label("OptionText", Rect.Box(0, 20, RefW, 56), "SCREEN SETTINGS", 40, Cream),
            Ui.Picture("HeadingRule", Rect.Box(RefW / 2 - 180, 82, 360, 2), color: "#CDA75E"),
            Preview(repo),
            settingRow,
            systemRow,
            // The window's own settings, a small button in the corner beside the heading.
            Ui.Button("DesktopButton", Rect.Box(RefW - 244, 26, 220, 46), [], color: "#2B2A33")
                .With(new Comp<ButtonVibrate>())
                .OnDown(Ui.Call<ButtonVibrate>(nameof(ButtonVibrate.VibrateStart)))
                .OnClick(Ui.Call<OptionManager>(nameof(OptionManager.PushDesktopButton)), target: "OptionManager")
                .Add(Ui.Caption(OptionManager.DesktopTextEnglish, 22, Cream)),
            new Obj("OptionFocus").With(new Comp<FocusGroup>
            {
                [nameof(FocusGroup.members)] = new[] { "VibrateButton", "ReflectorButton", "LcdButton", "BgmButton", "LanguageButton", "PrivacyButton", "BackButton", "DesktopButton" },
                [nameof(FocusGroup.initial)] = "VibrateButton",
            }));
    }

    /// <summary>A button: the plate (tinted by the switch state), its pictogram "Image" and its label "Text".</summary>
    private static Obj Plate(string name, double x, string icon, string label, double labelSize = 21) =>
        new Obj(name, Rect.Anchored(0, 0).Pivot(0, 0).Pos(x, StartY).Size(PlateW, PlateH))
            .With(Ui.Image("Image/Option/Plate"), Ui.FocusShape(22))
            .Add(
                Ui.Picture("Image", Rect.Box((PlateW - 96) / 2, 14, 96, 96), "Image/Option/" + icon),
                new Obj("Text", Rect.Box(4, 122, PlateW - 8, 52))
                    .With(Ui.Text(label, labelSize, Cream, Align.Center, raycastTarget: false, lineSpacing: 1.15)));

    /// <summary>
    /// The handheld of the game screen in small: body, glass, the LCD sample (the clock face, tinted by the
    /// look), the reflector overlay, the keys and the emblem, placed from the artwork's layout.
    /// </summary>
    private static Obj Preview(Repo repo)
    {
        using var layout = JsonDocument.Parse(File.ReadAllText(repo.PathOf("tools", "ArtGen", "layout.json")));
        var boxes = new Dictionary<string, (double X, double Y, double W, double H, string? Sprite, JsonElement E)>();
        foreach (var e in layout.RootElement.GetProperty("elements").EnumerateArray())
        {
            double N(string k) => e.GetProperty(k).GetDouble();
            boxes[e.GetProperty("name").GetString()!] = (N("x"), N("y"), N("w"), N("h"),
                e.TryGetProperty("sprite", out var s) ? s.GetString() : null, e.Clone());
        }

        // A part at its place on the full-size handheld, as fractions of the preview, so it scales with it.
        Rect At(string element)
        {
            var (x, y, w, h, _, _) = boxes[element];
            return Rect.Anchored(0, 0).Anchors(x / RefW, 1 - (y + h) / RefH, (x + w) / RefW, 1 - y / RefH).Size(0, 0);
        }
        Obj Part(string element, string? name = null) => Ui.Picture(name ?? element, At(element), boxes[element].Sprite);

        double w = RefW * PreviewScale, h = RefH * PreviewScale;
        var preview = new Obj("Preview", Rect.Box((RefW - w) / 2, PreviewY, w, h)).Add(
            Part("Body"),
            Part("LcdBack"),
            Ui.Picture("LcdSample", At("LcdBack"), "Image/Option/LcdSample", Look.Hex(Look.Ink)),
            Part("Hanshaban").Active(false));
        foreach (var key in boxes.Keys.Where(k => k.StartsWith("Key_"))) preview.Add(Part(key));
        preview.Add(Part("Mark"));
        var title = boxes["TitleText"].E;
        preview.Add(new Obj("TitleText", At("TitleText")).With(Ui.Text(title.GetProperty("text").GetString()!,
            Math.Round(title.GetProperty("fontSize").GetDouble() * PreviewScale, 1), title.GetProperty("color").GetString(), Align.Left, raycastTarget: false)));
        return preview;
    }
}
