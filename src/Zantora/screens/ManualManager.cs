/*
 * Holds twelve page slots in parallel arrays filled by the constructor and shows one at a time by
 * switching shared scene elements on and off. Clicks arrive through PushManualButton, which either
 * turns the page or sets titleMoveFlag, after which Update counts the time and loads the title.
 * The paging methods pick a slot for the current language and setManualPage draws it. Slot numbers
 * tie the constructor, the paging rules and the switch in setManualPage together, so they must
 * change together.
 */
using Zantora;
using Zantora.Engine;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;
using static Zantora.GameManager;

namespace VeskManual;

/// <summary>
/// The instruction leaflet: a cover, four chapters in the player's language (names and functions, how to
/// play, tips, credits) and a back page, paged with next and previous. Pictures come from the package
/// folder of this title; text pages show their heading and one or two columns on a plain panel. Back
/// returns to the title 0.4 s after the press, and from then on the buttons are ignored.
/// </summary>
public sealed class ManualManager : Component
{
    /// <summary>
    /// One cover (slot 0), five English slots (1 to 5), five Japanese slots (6 to 10) and one back
    /// page (slot 11).
    /// </summary>
    public const int ManualPageNum = 12;
    /// <summary>
    /// The four arrays share the slot number as index. A slot fills either its TextAll entry or its
    /// TextLeft and TextRight pair, and a picture slot fills none of the three.
    /// </summary>
    public string[] Game_Title = new string[ManualPageNum];
    public string[] Game_TextAll = new string[ManualPageNum];
    public string[] Game_TextLeft = new string[ManualPageNum];
    public string[] Game_TextRight = new string[ManualPageNum];
    public int dispPageNum;
    /// <summary>
    /// Set by the back press and not cleared in this class. It both blocks the buttons and starts
    /// the count in Update.
    /// </summary>
    public bool titleMoveFlag;
    /// <summary>
    /// Seconds since the back press; it stands still until titleMoveFlag is set.
    /// </summary>
    public float timer;
    public PlayData? pd;

    /// <summary>
    /// Scene setting: the colour of the plain panel behind the text pages. Pictures are drawn untinted
    /// (white), so the panel's colour is set when a text page is shown.
    /// </summary>
    public Color panelColor = Color.White;

    public const string ImageName = "ManualImage";
    public const string TitleName = "ManualTitle";
    /// <summary>
    /// allManualDispClear hides the texts by this list, so a text element that setManualPage shows
    /// must be named here or it stays visible on the following pages.
    /// </summary>
    public static readonly string[] TextNames =
    {
        "ManualTextAll", "ManualTextLeft", "ManualTextRight", "ManualTextAll_EN", "ManualTextLeft_EN", "ManualTextRight_EN",
    };

    /// <summary>
    /// Slots 1 and 6 have only a heading, because their page is a picture. Slots 2 and 7 continue
    /// that chapter with two text columns and an empty heading.
    /// </summary>
    public ManualManager()
    {
        // New string arrays hold null, so every entry gets an empty string first; the lines below
        // then fill only the slots that have text.
        for (int i = 0; i < ManualPageNum; i++) Game_Title[i] = Game_TextAll[i] = Game_TextLeft[i] = Game_TextRight[i] = "";
        Game_Title[1] = "１．Names and Functions";
        Game_TextLeft[2] = ControlsLeftEn;
        Game_TextRight[2] = ControlsRightEn;
        Game_Title[3] = "２．How To Play";
        Game_TextAll[3] = HowToPlayEn;
        Game_Title[4] = "３．Tips";
        Game_TextAll[4] = TipsEn;
        Game_Title[5] = "４．Credit";
        Game_TextLeft[5] = CreditLeftEn;
        Game_TextRight[5] = CreditRightEn;
        Game_Title[6] = "１．各部の名称と働き";
        Game_TextLeft[7] = ControlsLeftJa;
        Game_TextRight[7] = ControlsRightJa;
        Game_Title[8] = "２．遊び方";
        Game_TextAll[8] = HowToPlayJa;
        Game_Title[9] = "３．ヒント";
        Game_TextAll[9] = TipsJa;
        Game_Title[10] = "４．クレジット";
        Game_TextLeft[10] = CreditLeftJa;
        Game_TextRight[10] = CreditRightJa;
    }

    protected override void Awake() => pd = FindObject("PlayData")?.GetComponent<PlayData>();

    protected override void Start()
    {
        // Runs after Awake has set pd, which supplies the background colour.
        initDispData();
        dispPageNum = 0;
        setManualPage(0);
        timer = 0;
    }

    protected override void Update()
    {
        if (!titleMoveFlag) return;
        // Comparing the timer before and after the step makes the load happen once, in the frame
        // that crosses the limit. With a limit of 0.4 s, a step from 0.39 to 0.41 loads the scene;
        // in the next frame before is already true, so nothing is loaded again.
        bool before = timer > TitleMoveTime;
        timer += Time.DeltaTime;
        if (!before && timer > TitleMoveTime) Engine.LoadScene("PT_Title");
    }

    public void PushManualButton(ManualButtonType buttonType)
    {
        // Also stops a second back press from playing the sound again.
        if (titleMoveFlag) return;
        switch (buttonType)
        {
            case ManualButtonType.NextButton: setNextPage(); break;
            case ManualButtonType.PrevButton: setPrevPage(); break;
            case ManualButtonType.BackButton:
                // Only marks the request; the scene is loaded later, from Update.
                titleMoveFlag = true;
                AudioManager.Instance?.PlaySE("hit", 0.8f);
                break;
        }
    }

    /// <summary>
    /// Without play data the row falls back to 6 and the language to English. Both are read anew on
    /// each use, so nothing here has to be refreshed when the data changes.
    /// </summary>
    private int Row => pd?.GetSelectPocketronNum() ?? 6;
    private bool English => pd?.IsLanguageEnglish() ?? true;

    // The English chapters are slots 1 to 5 and the Japanese ones 6 to 10; the cover and the back are shared.
    private void setNextPage()
    {
        AudioManager.Instance?.PlaySE("card-turn-over1", 1.0f);
        // English: from slot 5 the step gives 6, a Japanese slot, so it jumps to the back page,
        // 11. Japanese: from the cover the step gives 1, an English slot, so it jumps to 6; from
        // 10 it reaches 11 with no jump.
        int page = dispPageNum + 1;
        if (English)
        {
            if (page > EnglishLastPage && page < ManualPageNum - 1) page = ManualPageNum - 1;
        }
        else if (page >= EnglishFirstPage && page <= EnglishLastPage) page = EnglishLastPage + 1;
        // On the back page the step gives 12, which is held at 11; the sound still plays and the
        // same page is drawn again.
        if (page >= ManualPageNum) page = ManualPageNum - 1;
        dispPageNum = page;
        setManualPage(dispPageNum);
    }

    private void setPrevPage()
    {
        AudioManager.Instance?.PlaySE("card-turn-over1", 1.0f);
        // The mirror of setNextPage. English: from 11 the step gives 10, a Japanese slot, so it
        // goes to 5. Japanese: from 6 the step gives 5, an English slot, so it goes to the cover,
        // 0.
        int page = dispPageNum - 1;
        if (English)
        {
            if (page > EnglishLastPage && page < ManualPageNum - 1) page = EnglishLastPage;
        }
        else if (page >= EnglishFirstPage && page <= EnglishLastPage) page = 0;
        // On the cover the step gives -1, which would be outside the arrays, so it is held at 0.
        if (page < 0) page = 0;
        dispPageNum = page;
        setManualPage(dispPageNum);
    }

    /// <summary>
    /// Expects a slot from 0 to 11, which the paging methods ensure by clamping; the number indexes
    /// the arrays directly.
    /// </summary>
    public void setManualPage(int pageNum)
    {
        // Must come first, since each case only switches its own elements on. Without it, going
        // from slot 2 to slot 3 would leave the two columns showing with the full-width text.
        allManualDispClear();
        var title = TextOf(TitleName);
        if (title != null)
        {
            // Set for every slot, so a page without a heading gets an empty string rather than the
            // previous page's heading.
            title.Value = Game_Title[pageNum];
            title.Enabled = true;
        }
        // The slot number decides the layout, and the language decides which text elements are
        // used. Slots 0, 1, 6 and 11 reach the default and show a picture.
        switch (pageNum)
        {
            case 2 or 5: showPanel(); showText("ManualTextLeft_EN", Game_TextLeft[pageNum]); showText("ManualTextRight_EN", Game_TextRight[pageNum]); break;
            case 3 or 4: showPanel(); showText("ManualTextAll_EN", Game_TextAll[pageNum]); break;
            case 7 or 10: showPanel(); showText("ManualTextLeft", Game_TextLeft[pageNum]); showText("ManualTextRight", Game_TextRight[pageNum]); break;
            case 8 or 9: showPanel(); showText("ManualTextAll", Game_TextAll[pageNum]); break;
            default: showPicture(pageNum); break;
        }
    }

    /// <summary>
    /// Only disables the elements; their old texts and picture stay in them until a later page
    /// overwrites them.
    /// </summary>
    public void allManualDispClear()
    {
        var image = ImageOf();
        if (image != null) image.Enabled = false;
        var title = TextOf(TitleName);
        if (title != null) title.Enabled = false;
        foreach (var name in TextNames)
        {
            var t = TextOf(name);
            if (t != null) t.Enabled = false;
        }
    }

    public void initDispData()
    {
        // Without play data the camera keeps the background it has.
        if (pd != null) Engine.SetCameraBackground(pd.GetBackGroundColor(Row));
    }

    /// <summary>The resource of a page's picture: "Image/Package/" + this title's scene name + "/page" + slot.</summary>
    public string PicturePath(int pageNum) => "Image/Package/" + (pd?.GetPocketronSceneName(Row) ?? "Vesk") + "/page" + pageNum;

    // A picture page: the slot's picture, or, when it is missing (logged once by the loader), the element without one.
    private void showPicture(int pageNum)
    {
        var image = ImageOf();
        if (image == null) return;
        // With no play data, the cover's path is "Image/Package/Vesk/page0".
        image.Sprite = Engine.Resources.LoadSprite(PicturePath(pageNum));
        // The same element serves as the text panel, so panelColor may still be set on it and
        // would tint the picture.
        image.Color = Color.White;
        image.Enabled = true;
    }

    // A text page: the picture element without a picture is the plain panel behind the text.
    private void showPanel()
    {
        var image = ImageOf();
        if (image == null) return;
        // Drops the picture of an earlier page, which would otherwise show behind the text.
        image.Sprite = null;
        image.Color = panelColor;
        image.Enabled = true;
    }

    /// <summary>
    /// Writes the text before enabling the element, and does nothing when the scene has no element
    /// of that name.
    /// </summary>
    private void showText(string name, string value)
    {
        var t = TextOf(name);
        if (t == null) return;
        t.Value = value;
        t.Enabled = true;
    }

    private Image? ImageOf() => FindObject(ImageName)?.GetComponent<Image>();
    private Text? TextOf(string name) => FindObject(name)?.GetComponent<Text>();

    /// <summary>
    /// Each argument becomes one line and an empty string a blank one, with no line break after the
    /// last. The column texts rely on this to keep their lines level.
    /// </summary>
    private static string Lines(params string[] lines) => string.Join("\n", lines);

    // ---- the page texts ----

    private static readonly string ControlsLeftEn = Lines(
        "Button1,3",
        "Button2,4",
        "GAME A",
        "",
        "",
        "GAME B",
        "",
        "",
        "TIME",
        "",
        "ACL",
        "MENU");

    private static readonly string ControlsRightEn = Lines(
        "When you press the switch, left Warbo moves up and down.",
        "When you press the switch, right Warbo moves up and down.",
        "When you release it by pressing the key GAME_A will start.",
        "In a state in which you press the key to display the highest",
        "score so far.",
        "When you release it by pressing the key GAME_B will start.",
        "In a state in which you press the key to display the highest",
        "score so far.",
        "It will display the time.In a state in which pressing the key,",
        "you will see the coin you have possession.",
        "Reset the game.",
        "Exit the game and return to the menu.");

    private static readonly string ControlsLeftJa = Lines(
        "操作スイッチ1,3",
        "操作スイッチ2,4",
        "GAME Aキー",
        "",
        "",
        "GAME Bキー",
        "",
        "",
        "TIME キー",
        "",
        "ACLスイッチ",
        "MENU スイッチ");

    /// <summary>
    /// Keeps the same twelve-line match with ControlsLeftJa; sentences are broken by hand over
    /// several lines, so a longer wording can shift the rows below.
    /// </summary>
    private static readonly string ControlsRightJa = Lines(
        "スイッチを押すと左のワルボが上下に移動します。",
        "スイッチを押すと右のワルボが上下に移動します。",
        "キーを押して離すとゲームＡがスタートします。",
        "キーを押した状態では今までの最高得点がデジタ",
        "ル表示部に表示されます。",
        "キーを押して離すとゲームＢがスタートします。",
        "キーを押した状態では今までの最高得点がデジタ",
        "ル表示部に表示されます。",
        "時刻を表示します。キーを押した状態では所持し",
        "ているコインがデジタル表示部に表示されます。",
        "ゲームをリセットします。",
        "ゲームを終了し、メニュー画面に戻ります。");

    /// <summary>
    /// One full-width text without a partner column, so its line count is free. The colour tags in
    /// the last line are part of the string and must stay paired.
    /// </summary>
    private static readonly string HowToPlayEn = Lines(
        "This is a game to protect Quilla from the Kraken's ink with a shield.",
        "1.Press the GAME_A key. The highest score is displayed while you press the button, and the game starts when you release the button.",
        "2.There are two Warbo's on the left and right, and each of them has an up/down key. Once the Kraken is inked, move Warbo to the front and guard Quilla with a shield.",
        "3.Guarding the ink can break your shield, so press the Upward Move key near Tobbit to receive a new shield.",
        "4.If you guard the ink, you get 2 points, and if you receive the shield, you get 5 points.",
        "5.If the ink hits Quilla, it is a mistake, and the game is over after 3 mistakes.",
        "6.Each time you reach 200 or 500 points, the mistake is cleared.",
        "●In Game B, there will be three Kraken.",
        "<color=brown>●The highest score was 999.</color>");

    private static readonly string HowToPlayJa = Lines(
        "クラーケンのスミがクイラにあたらないよう、シールドで守ってあげるゲームです。",
        "1.GAME_Aキーを押します。押している間は最高得点が表示され、離すとゲームが開始します。",
        "2.ワルボは左右計２匹おり、それぞれに対応する上下移動キーがあります。クラーケンがスミをはいたら、ワルボを正面に移動させてシールドでクイラをガードしましょう。",
        "3.スミをガードするとシールドが壊れることがあります。トビットの近くで上移動キーを押し、新たなシールドを受け取りましょう。",
        "4.スミをガードすると２点、シールドを受け取ると５点が加算されます。",
        "5.スミがクイラにあたるとミスとなり、３回のミスでゲーム終了です。",
        "6.尚、２００点及び５００点に達するたびにミスがクリアされます。",
        "●ゲームＢでは、クラーケンが３体になります。",
        "<color=brown>●表示される最高得点は９９９点です。</color>");

    private static readonly string TipsEn = Lines(
        "By choosing evolution type characters on the title screen, you can play games with slightly different rules.",
        "If you select Arcade on the title screen, you can play in the ranking mode.",
        "Tap the ranking button to check your ranking.",
        "",
        "- Update",
        "Kiba, Shippo, Hane : Added Miss All Clear with 200 and 500 points.");

    /// <summary>
    /// Slot 9, the counterpart of TipsEn in slot 4; a change to one language has to be made in the
    /// other by hand.
    /// </summary>
    private static readonly string TipsJa = Lines(
        "タイトル画面で進化タイプのキャラクターを選ぶと、少し変わったルールでゲームを遊ぶことができます。",
        "タイトル画面でArcadeを選ぶと、ランキングモードで遊べます。",
        "ランキングボタンをタップして自分の順位を確認してみましょう。",
        "",
        "- 更新",
        "Kiba, Shippo, Hane : 200点と500点でミスオールクリアを追加しました。");

    private static readonly string CreditLeftEn = Lines(
        "",
        "Design",
        "",
        "Art",
        "",
        "",
        "",
        "",
        "",
        "Composition",
        "",
        "",
        "Development tool");

    private static readonly string CreditLeftJa = Lines(
        "",
        "企画・開発",
        "",
        "グラフィック",
        "",
        "",
        "",
        "",
        "",
        "サウンド",
        "",
        "",
        "開発ツール");

    // The contributors, each on the line of its heading on the left; the credits name the team only.
    private static readonly string CreditRightEn = Lines(
        "",
        "The ZANTORA team",
        "",
        "The ZANTORA team",
        "Handheld, LCD figures and keys",
        "Box art and instruction leaflet",
        "Title, options and manual screens",
        "The seven character variants",
        "",
        "The ZANTORA team",
        "Music and sound effects",
        "",
        "C# (.NET) and Raylib");

    /// <summary>
    /// Thirteen lines, matched to CreditLeftJa in the same way as the English pair.
    /// </summary>
    private static readonly string CreditRightJa = Lines(
        "",
        "ZANTORAチーム",
        "",
        "ZANTORAチーム",
        "本体・液晶の絵・キー",
        "パッケージと説明書",
        "タイトル・設定・説明書の画面",
        "７人のキャラクター",
        "",
        "ZANTORAチーム",
        "音楽・効果音",
        "",
        "C#（.NET）とRaylib");
}
