using System.Numerics;
using Zantora.Engine.Scenes;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;

namespace Zantora;

// Character selection: the variant icons of the character window, the character button that shows the
// selected variant, the rule lines, and the slides of the button and the window.
public sealed partial class GameTitleManager
{
    public const float CharButtonRestY = 54f;
    public const float CharacterWindowOpenY = 0f;
    public const float CharacterWindowClosedY = -500f;
    public const float SlideTime = 0.2f;

    // The backdrop behind the open window (it takes the keys and the clicks) and its shade, faded in and out.
    private GameObject? blockerObj, shadeObj;
    private float shadeAlpha = 0.5f;

    private void findWindowCover()
    {
        blockerObj = FindObject(windowBlocker);
        shadeObj = FindObject(windowShade);
        if (shadeObj?.GetComponent<Image>() is { } shade) shadeAlpha = shade.Color.A;
    }

    /// <summary>An icon was pressed: selects its variant, unless a scene change is pending.</summary>
    public void PushCharacterButton(int selectCharNum)
    {
        if (moveFlag) return;
        AudioManager.Instance?.PlaySE("obj", 0.8f);
        SetSelectCharacter(selectCharNum);
        int selected = SelectedVariant;
        SetCharacterButtonImage(selected);
        setCharacterWindowText(selected);
        dispRankButton(selected == RankingCharNum);
    }

    /// <summary>Makes a variant the selected one and rewrites its name, rule line and high scores.</summary>
    public void SetSelectCharacter(int charNum)
    {
        charNum = ClampVariant(charNum);
        pd?.SetSelectCharacterNum(charNum);
        for (int i = 0; i < CharNumMax; i++)
            FindObject("Char" + i)?.GetComponent<CharButton>()?.SelectCharacterIcon(i == charNum);
        // The window's focus ring follows the choice (a key 1–7 chooses without moving the focus).
        if (FindObject("Char" + charNum) is { } icon) blockerObj?.GetComponent<FocusGroup>()?.SetFocus(icon);
        dispHiScore(charNum);
        SetText("RuleTitle/Text", pd?.GetSelectCharName(charNum) ?? "");
        setCharacterWindowText(charNum);
    }

    public void SetCharacterButtonImage(int charNum)
    {
        if (charButtonObj == null) return;
        var image = charButtonObj.Find("CharImage")?.GetComponent<Image>();
        var sprite = Engine.Resources.LoadSprite(BodyPicture(Row, charNum));
        if (image != null && sprite != null) image.Sprite = sprite;
        var label = charButtonObj.Find("CharText")?.GetComponent<Text>();
        if (label != null) label.Value = pd?.GetSelectCharName(ClampVariant(charNum)) ?? "";
    }

    private void setCharacterWindowText(int charNum)
    {
        var label = characterWindowObj?.Find("CharMessage")?.GetComponent<Text>();
        var rules = GetComponent<RuleText>();
        if (label != null && rules != null) label.Value = rules.GetCharRuleText(Row, charNum);
    }

    private void setWindowText()
    {
        var label = characterWindowObj?.Find("Popup/BarTitle")?.GetComponent<Text>();
        if (label != null) label.Value = pd?.IsLanguageEnglish() ?? true ? "Select Character" : "キャラクタの選択";
    }

    /// <summary>Fills one icon of the window with its variant's picture and name.</summary>
    public void DispMenuIcon(int ptNum, int charNum)
    {
        var image = FindObject("Char" + charNum + "Image")?.GetComponent<Image>();
        if (image != null)
        {
            var sprite = Engine.Resources.LoadSprite(BodyPicture(ptNum, charNum));
            if (sprite != null) image.Sprite = sprite;
            image.Enabled = true;
        }
        var label = FindObject("Char" + charNum + "Text")?.GetComponent<Text>();
        if (label != null)
        {
            label.Value = pd?.GetSelectCharName(ClampVariant(charNum)) ?? "";
            label.Enabled = true;
        }
    }

    private string BodyPicture(int ptNum, int charNum) =>
        "Image/Body/" + (pd?.GetUseCharFolderName(ptNum) ?? "Warbo") + "/" + (pd?.GetSelectCharName(ClampVariant(charNum)) ?? "Default");

    private void dispMenuCharIcon(int ptNum)
    {
        for (int n = 0; n < CharNumMax; n++) DispMenuIcon(ptNum, n);
        moveMenuCharIcon(ptNum);
    }

    private void moveMenuCharIcon(int ptNum)
    {
        if (charButtonObj == null) return;
        var from = charButtonObj.Rect.AnchoredPosition;
        TweenVector(from, new Vector2(from.X, CharButtonRestY), SlideTime, MoveCharButton, EaseType.EaseOutQuart, key: "charButton");
    }

    public void MoveCharButton(Vector2 pos)
    {
        if (charButtonObj != null) charButtonObj.Rect.AnchoredPosition = pos;
    }

    public void MoveCharacterWindow(Vector2 pos)
    {
        if (characterWindowObj != null) characterWindowObj.Rect.AnchoredPosition = pos;
    }

    /// <summary>The character button: slides the window up. Not locked by a pending scene change.</summary>
    public void PushCharacterSelectButton()
    {
        AudioManager.Instance?.PlaySE("card-turn-over1", 1.0f);
        slideWindow(CharacterWindowOpenY, EaseType.EaseOutExpo);
        coverBehindWindow(true);
    }

    /// <summary>The window's close control: slides the window down again; the title's focus goes back to PLAY.</summary>
    public void PushCharWindowCloseButton()
    {
        AudioManager.Instance?.PlaySE("card-turn-over1", 1.0f);
        slideWindow(CharacterWindowClosedY, EaseType.EaseOutQuart);
        coverBehindWindow(false);
        if (FindObject("PlayButton") is { } play) FindObject("TitleFocus")?.GetComponent<FocusGroup>()?.SetFocus(play);
    }

    /// <summary>Whether the character window is open (its backdrop is up).</summary>
    public bool IsWindowOpen => blockerObj?.ActiveSelf ?? false;

    /// <summary>A back key while the window is open closes it, before anything else takes the key.</summary>
    public void CloseWindow() => PushCharWindowCloseButton();

    // Each press starts from where the window is; a new slide replaces a running one.
    private void slideWindow(float y, EaseType ease)
    {
        if (characterWindowObj == null) return;
        var from = characterWindowObj.Rect.AnchoredPosition;
        TweenVector(from, new Vector2(from.X, y), SlideTime, MoveCharacterWindow, ease, key: "window");
    }

    // While the window is open, the backdrop blocks the title's controls and its focus group has the keys,
    // starting on the selected variant's icon; the shade fades with the slide.
    private void coverBehindWindow(bool open)
    {
        // The edge that hides what waits below a tall window's canvas gives way to the shade while the window is up.
        FindObject("BottomEdge")?.SetActive(!open);
        if (blockerObj != null)
        {
            blockerObj.SetActive(open);
            if (open && FindObject("Char" + SelectedVariant) is { } icon) blockerObj.GetComponent<FocusGroup>()?.SetFocus(icon);
        }
        if (shadeObj?.GetComponent<Image>() is not { } shade) return;
        if (open) shadeObj.SetActive(true);
        var target = open ? shadeAlpha : 0f;
        TweenFloat(shade.Color.A, target, SlideTime, a => shade.Color = shade.Color.WithAlpha(a), EaseType.EaseOutQuart,
            onComplete: open ? null : () => shadeObj.SetActive(false), key: "shade");
    }
}
