using System.Globalization;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// The title screen's controller: the package picture, title, version and high scores, the title music,
/// the three menu icons with their delayed scene changes, the rank button of the ranking variant, and
/// (in the other parts of this class) the character selection and the icon slides.
/// </summary>
public sealed partial class GameTitleManager : Component, ISceneWindow
{
    /// <summary>The scene change a menu press has started; the numbers match the menu kinds.</summary>
    public enum PushButtonType { none = 0, gamestart = 1, manual = 2, back = 3, settings = 5 }

    public PushButtonType pushButtonType;
    /// <summary>A scene change is pending: the menu and the character icons are locked.</summary>
    public bool moveFlag;
    /// <summary>Seconds since the handled menu press.</summary>
    public float timer;
    public PlayData? pd;
    public GoogleServiceManager? gsm;
    public const float IconMoveTime = 0.2f;
    public const float IconMoveDelay = 0.05f;
    public GameObject?[] sysObj = new GameObject?[3];
    public GameObject? charButtonObj;
    public GameObject? characterWindowObj;
    public GameObject? rankButtonObj;

    /// <summary>Scene settings: the objects of the layout, by name.</summary>
    public string characterWindow = "CharacterWindow";
    public string rankButton = "RankButton";
    public string windowBlocker = "CharWindowBlocker";
    public string windowShade = "CharWindowShade";

    /// <summary>The ranking variant ("Arcade"), compared by number.</summary>
    public const int RankingCharNum = 6;
    public const string TitleMusic = "TRIBAL_MUSIC";
    public const string OptionSceneName = "Option";
    public const string ZorvanLabel = "Zorvan Pocketron - No.16";

    private int Row => pd?.GetSelectPocketronNum() ?? 6;

    /// <summary>The selected variant as an index into the variant tables (a stored value outside them reads the nearest).</summary>
    private int SelectedVariant => ClampVariant(pd?.GetSelectCharacterNum() ?? 0);

    private int ClampVariant(int charNum) => Math.Clamp(charNum, 0, CharNumMax - 1);
    private int CharNumMax => Math.Max(pd?.GetCharNumMax() ?? PlayData.SelectCharName.Length, 1);

    protected override void Awake()
    {
        var data = FindObject("PlayData");
        pd = data?.GetComponent<PlayData>();
        gsm = data?.GetComponent<GoogleServiceManager>();
        charButtonObj = FindObject("CharButton");
        characterWindowObj = FindObject(characterWindow);
        rankButtonObj = FindObject(rankButton);
        findWindowCover();
    }

    protected override void Start()
    {
        SetText("Version", "Ver." + Engine.Platform.Version + " ");
        initSoundData();
        initData();
        initDispData();
        SetSelectCharacter(pd?.GetSelectCharacterNum() ?? 0);
    }

    private void initSoundData() => AudioManager.Instance?.PlayBGM(TitleMusic, true, 0.8f);

    private void initData()
    {
        moveFlag = false;
        pushButtonType = PushButtonType.none;
        timer = 0;
    }

    private void initDispData()
    {
        if (pd != null) Engine.SetCameraBackground(pd.GetBackGroundColor(Row));
        dispMenu(Row);
    }

    private void dispMenu(int pocketronNum)
    {
        menuIconColorSet(false);
        dispPackageData(pocketronNum);
        dispMenuCharIcon(pocketronNum);
        dispSystemIcon(pocketronNum);
        int selected = SelectedVariant;
        GetComponent<RuleText>()?.DispCharRuleText(pocketronNum, selected);
        SetCharacterButtonImage(selected);
        setCharacterWindowText(selected);
        setWindowText();
        dispRankButton(selected == RankingCharNum);
    }

    private void dispPackageData(int ptNum)
    {
        var scene = pd?.GetPocketronSceneName(ptNum) ?? "";
        var package = FindObject("Package")?.GetComponent<Image>();
        if (package != null)
        {
            var sprite = Engine.Resources.LoadSprite("Image/Package/" + scene + "/" + scene);
            if (sprite != null) package.Sprite = sprite;
            package.Enabled = true;
        }
        SetText("ZorvanText", ZorvanLabel, enable: true);
        SetText("TitleText", pd?.GetPocketronTitleName(ptNum) ?? "", enable: true);
    }

    public void PushMenuButton(GameManager.TitleMenuButtonType menuButtonType)
    {
        if (moveFlag) return;
        switch (menuButtonType)
        {
            case GameManager.TitleMenuButtonType.play:
                moveFlag = true;
                pushButtonType = PushButtonType.gamestart;
                AudioManager.Instance?.PlaySE("got", 1.0f);
                AudioManager.Instance?.StopBGM();
                timer = 0;
                showChosenIcon("PlayButton");
                break;
            case GameManager.TitleMenuButtonType.manual:
                moveFlag = true;
                pushButtonType = PushButtonType.manual;
                AudioManager.Instance?.PlaySE("obj", 1.0f);
                timer = 0;
                showChosenIcon("ManualButton");
                break;
            case GameManager.TitleMenuButtonType.settings:
                moveFlag = true;
                pushButtonType = PushButtonType.settings;
                AudioManager.Instance?.PlaySE("obj", 0.8f);
                timer = 0;
                showChosenIcon("BackButton");
                break;
        }
    }

    // The delayed scene change, strictly after its delay; the frame's time is added before the comparison.
    protected override void Update()
    {
        if (!moveFlag) return;
        timer += Time.DeltaTime;
        switch (pushButtonType)
        {
            case PushButtonType.gamestart:
                if (timer > GameManager.GameTitle_GameStartTime) changeScene(pd?.GetPocketronSceneName(Row) ?? "");
                break;
            case PushButtonType.manual:
                if (timer > GameManager.GameTitle_ManualStartTime) changeScene(pd?.GetPocketronManualSceneName(Row) ?? "");
                break;
            case PushButtonType.settings:
                if (timer > GameManager.GameTitle_BackStartTime) changeScene(OptionSceneName);
                break;
        }
    }

    // A scene this build lacks would stop the game when it loads: it is logged instead, and the title
    // goes back to idle so that its menu works again.
    private void changeScene(string scene)
    {
        if (scene.Length > 0 && Engine.Resources.FindFile("Scenes/" + scene, SceneExtensions) != null)
        {
            Engine.LoadScene(scene);
            return;
        }
        Engine.Log.Error($"scene \"{scene}\" is not part of this game; the title stays");
        initData();
        menuIconColorSet(false);
    }

    private static readonly string[] SceneExtensions = { ".json" };

    private void dispHiScore(int charNum)
    {
        int a = pd?.GetHiscore(Row, true) ?? 0, b = pd?.GetHiscore(Row, false) ?? 0;
        SetText("HiScoreText", "GAME A\t:\t" + a.ToString(CultureInfo.InvariantCulture) + "\nGAME B\t:\t" + b.ToString(CultureInfo.InvariantCulture));
    }

    public void dispRankButton(bool dispFlag)
    {
        rankButtonObj?.SetActive(dispFlag);
        FindObject("KeyHint")?.GetComponent<KeyHintText>()?.ShowRankingKey(dispFlag);
    }

    /// <summary>The rank button: reports the ranking variant's two high scores, then opens the leaderboards.</summary>
    public void ShowLeaderBoard()
    {
        if (pd == null || SelectedVariant != RankingCharNum) return;
        AudioManager.Instance?.PlaySE("hit", 1.0f);
        setleaderBoardHiScore();
        gsm?.DispLeaderBoard();
    }

    private void setleaderBoardHiScore()
    {
        if (pd == null || gsm == null || SelectedVariant != RankingCharNum) return;
        gsm.SetLeaderBoardScore(pd.GetHiscore(Row, true), true);
        gsm.SetLeaderBoardScore(pd.GetHiscore(Row, false), false);
    }

    private void SetText(string path, string value, bool enable = false)
    {
        var label = FindObject(path)?.GetComponent<Text>();
        if (label == null) return;
        label.Value = value;
        if (enable) label.Enabled = true;
    }
}
