using System.Collections;
using System.Numerics;
using Zantora.Engine;
using Zantora.Engine.Platform;
using Zantora.Engine.Scenes;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;

namespace Zantora;

/// <summary>
/// The options screen: four switches (vibration, reflector overlay, aged-LCD look, music), the language
/// switch, the privacy link and back. Every switch flips its setting in the play data store, which writes
/// it at once, and redraws itself; a preview shows the reflector overlay and the LCD look. The seven
/// buttons slide into place in two rows when the screen opens. Back returns to the title 0.6 s later,
/// and from the back press on every button is ignored.
/// </summary>
public sealed class OptionManager : Component
{
    /// <summary>The reflector overlay sample, shown exactly while the reflector setting is on.</summary>
    public GameObject? HanshabanObj;
    /// <summary>The LCD sample, tinted like the lit segments of the chosen look.</summary>
    public GameObject? LcdObj;
    public bool moveFlag;
    public Routine? runRoutine;
    public PlayData? pd;
    public float IconMoveTime = 0.2f;
    public float IconMoveDelay = 0.05f;
    public GameObject?[] settingObj = new GameObject?[4];
    public GameObject?[] sysObj = new GameObject?[3];

    /// <summary>Scene setting: the reflector sample, by object name or path.</summary>
    [SceneField("HanshabanObj")]
    public string HanshabanObjName { get; set; } = "";

    /// <summary>Scene setting: the LCD sample, by object name or path.</summary>
    [SceneField("LcdObj")]
    public string LcdObjName { get; set; } = "";

    /// <summary>The anchored height every button slides to.</summary>
    public const float IconTargetY = 64;

    public static readonly Color OnColor = new(1, 1, 1, 1);
    public static readonly Color OffColor = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>The LCD sample in the normal look: dark grey, opaque.</summary>
    public static readonly Color LcdSampleNormal = Look.Ink;
    public const float LcdSampleOldAlpha = GameManager.DispOnAlphaColor_Old;

    public const string LanguageTextEnglish = "LANGUAGE<size=16>\nENG</size>";
    public const string LanguageTextJapanese = "LANGUAGE<size=16>\nJPN</size>";
    public const string OptionTextEnglish = "SCREEN SETTINGS";
    public const string OptionTextJapanese = "スクリーン設定";
    public const string DesktopTextEnglish = "Desktop…";
    public const string DesktopTextJapanese = "デスクトップ…";

    private static readonly string[] SettingButtons = { "VibrateButton", "ReflectorButton", "LcdButton", "BgmButton" };
    private static readonly string[] SystemButtons = { "LanguageButton", "PrivacyButton", "BackButton" };

    protected override void Awake()
    {
        if (HanshabanObjName.Length > 0) HanshabanObj = FindObject(HanshabanObjName);
        if (LcdObjName.Length > 0) LcdObj = FindObject(LcdObjName);
    }

    protected override void Start()
    {
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        refreshVibrateButton();
        refreshReflectorButton();
        refreshLcdButton();
        dispLanguageText();
        refreshBgmButton();
        refreshOptionText();
        refreshDesktopButton();
        dispSettingIcon();
        dispSystemIcon();
    }

    // ---- button handlers ----

    public void PushVibrateButton()
    {
        if (moveFlag) return;
        pd?.FlipVibrateSetting();
        refreshVibrateButton();
        PlaySE("obj", 0.8f);
    }

    public void PushReflectorButton()
    {
        if (moveFlag) return;
        pd?.FlipReflectorSetting();
        refreshReflectorButton();
        PlaySE("obj", 0.8f);
    }

    public void PushLcdButton()
    {
        if (moveFlag) return;
        pd?.FlipLcdSetting();
        refreshLcdButton();
        PlaySE("obj", 0.8f);
    }

    public void PushBgmButton()
    {
        if (moveFlag) return;
        pd?.FlipBgmSetting();
        refreshBgmButton();
        PlaySE("obj", 0.8f);
    }

    public void PushLanguageButton()
    {
        if (moveFlag) return;
        PlaySE("obj", 0.8f);
        pd?.FlipLanguageSetting();
        dispLanguageText();
        refreshOptionText();
        refreshDesktopButton();
    }

    /// <summary>The small corner button: the window's own settings (fullscreen, size, pausing, pointer, volumes) over this screen.</summary>
    public void PushDesktopButton()
    {
        if (moveFlag) return;
        PlaySE("obj", 0.8f);
        Engine.Overlays.OpenDesktopSettings();
    }

    public void PushBackButton()
    {
        if (moveFlag) return;
        moveFlag = true;
        PlaySE("hit", 0.8f);
        if (runRoutine != null) StopRoutine(runRoutine);
        runRoutine = StartRoutine(MoveTitleScene());
    }

    public void PushAppButton(GameManager.AppButton appBtn)
    {
        if (moveFlag) return;
        PlaySE("obj", 1.0f);
        jumpLinkPage(appBtn);
    }

    private static void PlaySE(string name, float volume) => AudioManager.Instance?.PlaySE(name, volume);

    /// <summary>
    /// The privacy link opens the configured address in the browser. This game collects and sends
    /// nothing, so without an address (or when the browser cannot take it) the game's own statement is
    /// shown in the window instead. The other link kinds have no page.
    /// </summary>
    private void jumpLinkPage(GameManager.AppButton appBtn)
    {
        if (appBtn != GameManager.AppButton.privacy) return;
        var url = PublisherConfig.Of(Engine).PrivacyPolicyUrl;
        if (url != null && Engine.Platform.OpenUrl(url)) return;
        if (url != null) Engine.Log.Warning($"the privacy address cannot be opened: {WebAddress.ForLog(url)}");
        PrivacyNotice.Show(Engine, pd?.IsLanguageEnglish() ?? true);
    }

    private IEnumerator MoveTitleScene()
    {
        yield return new WaitForSeconds(GameManager.Option_SceneMoveTime);
        Engine.LoadScene("PT_Title");
    }

    // ---- switch drawing ----

    private void refreshVibrateButton() => refreshSwitch("VibrateButton", pd?.IsVibrateOn() ?? false, "Vibrate\nON", "Vibrate\nOFF");

    private void refreshReflectorButton()
    {
        bool on = pd?.IsReflectorOn() ?? false;
        refreshSwitch("ReflectorButton", on, "Old Ref\nON", "Old Ref\nOFF");
        HanshabanObj?.SetActive(on);
    }

    private void refreshLcdButton()
    {
        bool on = pd?.IsLcdOn() ?? false;
        refreshSwitch("LcdButton", on, "Old Pol\nON", "Old Pol\nOFF");
        var image = LcdObj?.GetComponent<Image>();
        if (image != null) image.Color = on && pd != null ? pd.GetOldSegmentColor() with { A = LcdSampleOldAlpha } : LcdSampleNormal;
    }

    private void refreshBgmButton() => refreshSwitch("BgmButton", pd?.IsBgmOn() ?? false, "BGM\nON", "BGM\nOFF");

    // A switch on is drawn white with its "ON" label, off grey with its "OFF" label.
    private void refreshSwitch(string buttonName, bool on, string labelOn, string labelOff)
    {
        var button = FindObject(buttonName);
        if (button == null) return;
        var color = on ? OnColor : OffColor;
        var own = button.GetComponent<Image>();
        if (own != null) own.Color = color;
        var icon = button.Find("Image")?.GetComponent<Image>();
        if (icon != null) icon.Color = color;
        var label = button.Find("Text")?.GetComponent<Text>();
        if (label != null) label.Value = on ? labelOn : labelOff;
    }

    private void dispLanguageText()
    {
        var label = FindObject("LanguageButton/Text")?.GetComponent<Text>();
        if (label != null) label.Value = pd?.IsLanguageEnglish() ?? true ? LanguageTextEnglish : LanguageTextJapanese;
    }

    private void refreshOptionText()
    {
        var heading = FindObject("OptionText")?.GetComponent<Text>();
        if (heading != null) heading.Value = pd?.IsLanguageEnglish() ?? true ? OptionTextEnglish : OptionTextJapanese;
    }

    private void refreshDesktopButton()
    {
        var label = FindObject("DesktopButton/Text")?.GetComponent<Text>();
        if (label != null) label.Value = pd?.IsLanguageEnglish() ?? true ? DesktopTextEnglish : DesktopTextJapanese;
    }

    // ---- button slide-in ----

    // Both rows start in the same frame, each button a little after the one before it.
    private void dispSettingIcon()
    {
        Action<Vector2>[] moves = { MoveSettingIcon0, MoveSettingIcon1, MoveSettingIcon2, MoveSettingIcon3 };
        for (int i = 0; i < SettingButtons.Length; i++)
        {
            settingObj[i] = FindObject(SettingButtons[i]);
            slideIn(settingObj[i], i, moves[i], "setting" + i);
        }
    }

    private void dispSystemIcon()
    {
        Action<Vector2>[] moves = { MoveSysIcon0, MoveSysIcon1, MoveSysIcon2 };
        for (int i = 0; i < SystemButtons.Length; i++)
        {
            sysObj[i] = FindObject(SystemButtons[i]);
            slideIn(sysObj[i], i, moves[i], "system" + i);
        }
    }

    private void slideIn(GameObject? button, int position, Action<Vector2> onUpdate, string key)
    {
        if (button == null) return;
        var from = button.Rect.AnchoredPosition;
        TweenVector(from, new Vector2(from.X, IconTargetY), IconMoveTime, onUpdate, EaseType.EaseOutQuart,
            delay: position * IconMoveDelay, key: key);
    }

    public void MoveSettingIcon0(Vector2 position) => place(settingObj[0], position);
    public void MoveSettingIcon1(Vector2 position) => place(settingObj[1], position);
    public void MoveSettingIcon2(Vector2 position) => place(settingObj[2], position);
    public void MoveSettingIcon3(Vector2 position) => place(settingObj[3], position);
    public void MoveSysIcon0(Vector2 position) => place(sysObj[0], position);
    public void MoveSysIcon1(Vector2 position) => place(sysObj[1], position);
    public void MoveSysIcon2(Vector2 position) => place(sysObj[2], position);

    private static void place(GameObject? button, Vector2 position)
    {
        if (button != null) button.Rect.AnchoredPosition = position;
    }
}
