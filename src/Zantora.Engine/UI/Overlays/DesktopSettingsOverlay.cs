/*
 * Shows a panel of desktop settings and applies each choice straight to the engine's settings, the
 * window or both. No control is updated in place: a click changes the state, then Refresh notes
 * which button to focus and rebuilds the panel, so Build reads every value again. Build also
 * records the window size and fullscreen state it drew, and Update compares these with the live
 * window to catch changes made elsewhere.
 */
using System.Globalization;
using Zantora.Engine.Platform;
using Zantora.Engine.Scenes;
using Zantora.Engine.Storage;

namespace Zantora.Engine.UI.Overlays;

/// <summary>
/// The window's settings over any screen: fullscreen on or off, the window's size (640×360 times 1, 1.5,
/// 2… up to what the screen holds), pausing while the window is in the background, hiding a still pointer
/// in fullscreen, and the music and effect volumes (in percent of the game's own, so never louder). Every
/// change is kept at once. The arrows, Tab or the D-pad move the focus, Enter, Space or A press, Escape,
/// Backspace or B close; the mouse clicks.
/// </summary>
public sealed class DesktopSettingsOverlay : Overlay
{
    public const float Width = 1000, Row = 64, Margin = 36, ControlsX = 400, LabelSize = 24;
    public const int BaseWidth = 640, BaseHeight = 360;

    private readonly bool english;
    /// <summary>
    /// Name of the button that gets the focus at the next build, so it must match a name given in
    /// Build.
    /// </summary>
    private string focusOn = "Fullscreen";
    private (int, int) builtFor;
    private bool builtFullscreen;

    public DesktopSettingsOverlay(bool english = true) => this.english = english;

    private DesktopSettings Settings => Engine!.DesktopSettings;
    /// <summary>
    /// Null where there is no window to control; Build then leaves out the fullscreen and size
    /// buttons.
    /// </summary>
    private IWindowControl? Window => Engine?.Platform.Window;

    /// <summary>The window sizes offered on a screen of this size: 640×360 times 1, 1.5, 2, 2.5, 3, then whole steps, while they fit.</summary>
    public static List<(string Label, int Width, int Height)> SizesFor(int screenWidth, int screenHeight)
    {
        var sizes = new List<(string, int, int)>();
        // On 1920×1080 this gives 1, 1.5, 2, 2.5 and 3 (1920×1080 itself fits), then stops at 4
        // because 2560 is too wide. A screen smaller than 640×360 gives an empty list.
        for (float f = 1; ; f += f < 3 ? 0.5f : 1)
        {
            int w = (int)(BaseWidth * f), h = (int)(BaseHeight * f);
            if (w > screenWidth || h > screenHeight) break;
            sizes.Add((f.ToString("0.#", CultureInfo.InvariantCulture) + "×", w, h));
        }
        return sizes;
    }

    private string T(string en, string ja) => english ? en : ja;

    protected internal override void Update(float dt)
    {
        // F11 or the window manager changed the window: the marks of the size and fullscreen follow.
        if (Engine is { } e && ((e.WindowWidth, e.WindowHeight) != builtFor || (Window?.Fullscreen ?? false) != builtFullscreen)) Refresh(focusOn);
    }

    private void Refresh(string focus)
    {
        focusOn = focus;
        Rebuild();
    }

    /// <summary>
    /// The value is read at the click, not when the button was built; name is the button's own, so
    /// the focus stays on it.
    /// </summary>
    private void Toggle(string name, Func<bool> get, Action<bool> set)
    {
        set(!get());
        Refresh(name);
    }

    private void SetFullscreen()
    {
        // Starts from the window's real state, which may have changed without the setting, and
        // uses the setting only when there is no window.
        bool on = !(Window?.Fullscreen ?? Settings.Fullscreen);
        Window?.SetFullscreen(on);
        Settings.Fullscreen = on;
        Refresh("Fullscreen");
    }

    private void SetSize(int index, int w, int h)
    {
        if (Window is not { } window) return;
        // A chosen size means windowed mode, so the stored fullscreen choice is dropped too.
        if (window.Fullscreen) Settings.Fullscreen = false;
        window.SetWindowSize(w, h);
        Refresh("Size" + index.ToString(CultureInfo.InvariantCulture));
    }

    private void Step(bool music, int by)
    {
        if (music) Settings.MusicVolume += by;
        else Settings.EffectsVolume += by;
        // The sign of the step picks the button to focus again, so pressing Enter repeatedly keeps
        // moving the volume the same way.
        Refresh((music ? "Music" : "Effects") + (by < 0 ? "Down" : "Up"));
    }

    protected override void Build(GameObject root)
    {
        var e = Engine!;
        // Without these two records Update would see a difference and rebuild on every frame.
        builtFor = (e.WindowWidth, e.WindowHeight);
        builtFullscreen = Window?.Fullscreen ?? false;
        AddShade(root);
        // Six rows, then 130 units for the Close button and the hint: 60 + 24 + 384 + 130 = 598.
        // Another row needs the 6 raised.
        float height = TitleBarHeight + 24 + 6 * Row + 130;
        var panel = AddPanel(root, Width, height, T("Desktop settings", "デスクトップ設定"));
        var members = new List<GameObject>();
        float y = TitleBarHeight + 24;

        // Label and Button read the shared y when called, so y must move on only after a row is
        // complete.
        void Label(string name, string text) =>
            AddText(panel, name + "Label", text, Margin, y, ControlsX - Margin - 16, Row - 8, LabelSize, Ink, vertical: VerticalAlign.Middle);
        GameObject Button(string name, string text, float x, float w, bool on, Action click)
        {
            var b = AddButton(panel, name, text, x, y + 4, w, Row - 16, click, primary: on);
            // The order of creation is the order in which the buttons are handed to the focus
            // group.
            members.Add(b);
            return b;
        }
        string OnOff(bool on) => on ? T("On", "オン") : T("Off", "オフ");

        var window = Window;
        Label("Fullscreen", T("Fullscreen", "全画面表示"));
        if (window != null) Button("Fullscreen", OnOff(window.Fullscreen), ControlsX, 120, window.Fullscreen, SetFullscreen);
        else AddText(panel, "FullscreenNone", T("Not in this window", "この画面では使えません"), ControlsX, y, Width - ControlsX - Margin, Row - 8, LabelSize, Quiet, vertical: VerticalAlign.Middle);
        y += Row;

        Label("Size", T("Window size", "ウィンドウの大きさ"));
        if (window != null)
        {
            var (sw, sh) = window.ScreenSize;
            var sizes = SizesFor(sw, sh);
            // Shares 564 units among the buttons with gaps of 8: five sizes reach the cap of 100,
            // eight get 62.5 each.
            float bw = MathF.Min(100, (Width - ControlsX - Margin) / Math.Max(1, sizes.Count) - 8);
            for (int i = 0; i < sizes.Count; i++)
            {
                var (label, w, h) = sizes[i];
                // The loop variable is shared by all the click handlers; without this copy each
                // would pass its final value.
                int index = i;
                // Only an exact match is marked, so a window dragged to another size, or a
                // fullscreen one, marks none.
                bool current = !window.Fullscreen && window.WindowSize == (w, h);
                Button("Size" + i.ToString(CultureInfo.InvariantCulture), label, ControlsX + i * (bw + 8), bw, current, () => SetSize(index, w, h));
            }
        }
        y += Row;

        Label("PauseInBackground", T("Pause in the background", "裏にあるとき一時停止"));
        Button("PauseInBackground", OnOff(Settings.PauseInBackground), ControlsX, 120, Settings.PauseInBackground,
            () => Toggle("PauseInBackground", () => Settings.PauseInBackground, v => Settings.PauseInBackground = v));
        y += Row;

        Label("HidePointer", T("Hide a still pointer", "止まったポインターを隠す"));
        Button("HidePointer", OnOff(Settings.HidePointer), ControlsX, 120, Settings.HidePointer,
            () => Toggle("HidePointer", () => Settings.HidePointer, v => Settings.HidePointer = v));
        AddText(panel, "HidePointerNote", T("in fullscreen, after 2 s", "全画面で 2 秒後"), ControlsX + 140, y, Width - ControlsX - 140 - Margin, Row - 8, BodySize, Quiet, vertical: VerticalAlign.Middle);
        y += Row;

        foreach (bool music in new[] { true, false })
        {
            // Step builds the same names to restore the focus; change them together.
            string name = music ? "Music" : "Effects";
            int volume = music ? Settings.MusicVolume : Settings.EffectsVolume;
            Label(name, music ? T("Music volume", "音楽の音量") : T("Effects volume", "効果音の音量"));
            Button(name + "Down", "−", ControlsX, 64, false, () => Step(music, -DesktopSettings.VolumeStep));
            // The level as ten cells and a figure.
            for (int c = 0; c < 10; c++)
                AddImage(panel, $"{name}Cell{c}", ControlsX + 80 + c * 22, y + 18, 18, Row - 36, c * 10 < volume ? Accent : new Color(Ink.R, Ink.G, Ink.B, 0.15f));
            AddText(panel, name + "Value", volume.ToString(CultureInfo.InvariantCulture) + " %", ControlsX + 310, y, 90, Row - 8, LabelSize, Ink, TextAlign.Center, VerticalAlign.Middle);
            Button(name + "Up", "+", ControlsX + 410, 64, false, () => Step(music, DesktopSettings.VolumeStep));
            y += Row;
        }

        var close = AddButton(panel, "Close", T("Close", "閉じる"), (Width - 200) / 2, y + 14, 200, 56, Close);
        members.Add(close);
        AddText(panel, "Hint", T("Arrows or the D-pad choose, Enter or A changes · Escape or B closes", "矢印キーか十字キーで選び、Enter か A で変更 · Escape か B で閉じます"),
            0, height - 42, Width, 24, BodySize * 0.85f, Quiet, TextAlign.Center, VerticalAlign.Middle);
        // The remembered button may be gone, such as a size that no longer fits; the first button
        // then takes the focus. Close is always added, so the list is never empty.
        AddFocus(root, members.FirstOrDefault(m => m.Name == focusOn) ?? members[0], [.. members]);
    }
}
