/*
 * Turns requests about figures, scores and times into switches on single panel elements. Awake
 * finds the elements by name and stores them in arrays, which the other methods index, so nothing
 * can be shown before it has run. Elements that were not found stay null and are skipped. The
 * score and the clock share the same digit cells, so the last one drawn is what shows. During
 * play, Update redraws the score, or blinks it while ScoreManager keeps ScoreBlinkFlag set.
 */
using VeskEnemy;
using VeskGameManager;
using VeskPlayer;
using VeskScore;
using VeskSegment;
using Zantora;
using Zantora.Engine.Drawing;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace VeskDisplay;

/// <summary>
/// The only component that knows the panel as a whole: the registry of figures, the read-out, the fixed
/// labels, group switches, the starting pictures, the score blink and the variant's pictures. The clock
/// face and the test patterns are in the other half of this class.
/// </summary>
public sealed partial class DisplayManager : Component
{
    /// <summary>
    /// The values index SegmentObj and the names are used to find the elements, so renaming a
    /// member breaks its lookup. The group methods depend on the order too: 7 to 12 are players, 13
    /// to 30 enemies, 31 to 36 carried shields and 37 to 44 the rest.
    /// </summary>
    public enum Segment
    {
        None = 0,
        Miss0 = 1, Miss1 = 2, Miss2 = 3, Onpu0 = 4, Onpu1 = 5, Fu_baby = 6,
        Player_L_0 = 7, Player_L_1 = 8, Player_L_2 = 9, Player_R_0 = 10, Player_R_1 = 11, Player_R_2 = 12,
        Enemy_L_0_0 = 13, Enemy_L_0_1 = 14, Enemy_L_0_2 = 15, Enemy_L_1_0 = 16, Enemy_L_1_1 = 17, Enemy_L_1_2 = 18,
        Enemy_L_2_0 = 19, Enemy_L_2_1 = 20, Enemy_L_2_2 = 21,
        Enemy_R_0_0 = 22, Enemy_R_0_1 = 23, Enemy_R_0_2 = 24, Enemy_R_1_0 = 25, Enemy_R_1_1 = 26, Enemy_R_1_2 = 27,
        Enemy_R_2_0 = 28, Enemy_R_2_1 = 29, Enemy_R_2_2 = 30,
        Shield_L_0 = 31, Shield_L_1 = 32, Shield_L_2 = 33, Shield_R_0 = 34, Shield_R_1 = 35, Shield_R_2 = 36,
        Quilla_L = 37, Sumi_L = 38, Tobbit_L = 39, Shield_L = 40,
        Quilla_R = 41, Sumi_R = 42, Tobbit_R = 43, Shield_R = 44,
    }

    /// <summary>
    /// One more than the highest value, 44, because index 0 is kept for None.
    /// </summary>
    public const int SegmentMaxNum = 45;
    public const int NumberDispImageNum = 5;
    /// <summary>
    /// The first four run from the ones digit to the thousands digit, the order in which DispScore
    /// and DispTime split a number. The colon must stay at index 4, where DispColon expects it.
    /// </summary>
    public static readonly string[] NumberImageName = { "Number_M0", "Number_M1", "Number_H0", "Number_H1", "Colon" };
    public const int NumberDispTextNum = 2;
    public static readonly string[] NumberTextName = { "AM", "PM" };
    public const int GameModeNum = 2;
    public static readonly string[] GameModeTextName = { "GAME_A", "GAME_B" };
    public const int MissDispNum = 3;
    public const string MissName = "Miss";
    public const string MissTextName = "MissText";
    public const int OnpuDispNum = 2;
    public const string OnpuName = "Onpu";
    public const string AlarmCharName = "AlarmChar";

    public bool ScoreBlinkFlag { get; set; }
    public float ScoreBlinkTimer;
    /// <summary>
    /// The phase of the blink: true while the score is shown, so the next flip hides it.
    /// </summary>
    public bool ScoreBlinkDispFlag = true;

    public SegmentManager?[] SegmentObj = new SegmentManager?[SegmentMaxNum];
    public SegmentManager?[] TimeAmObj = new SegmentManager?[NumberDispTextNum];
    public SegmentManager?[] TimeNumObj = new SegmentManager?[NumberDispImageNum];
    public SegmentManager?[] GameModeObj = new SegmentManager?[GameModeNum];
    public SegmentManager?[] MissObj = new SegmentManager?[MissDispNum];
    public SegmentManager?[] OnpuObj = new SegmentManager?[OnpuDispNum];
    public SegmentManager? AlarmCharObj;
    public SegmentManager? MissTextObj;

    /// <summary>Element name of each figure: "" for None, then the enumeration names in value order.</summary>
    public static readonly string[] GameAllDispData = Enumerable.Range(0, SegmentMaxNum)
        .Select(i => i == 0 ? "" : ((Segment)i).ToString()).ToArray();

    public PlayData? pd;
    public GamePlayManager? gm;
    public PlayerManager? pl;
    public ScoreManager? sm;
    public EnemyManager? en;

    // Digit pictures, loaded once so redrawing the read-out every frame costs nothing.
    private readonly Sprite?[] numberSprites = new Sprite?[10];

    protected override void Awake()
    {
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        gm = GetComponent<GamePlayManager>();
        pl = GetComponent<PlayerManager>();
        sm = GetComponent<ScoreManager>();
        en = GetComponent<EnemyManager>();
        initSegmentObj();
        initTimeAmObj();
        initTimeNumObj();
        initGameModeObj();
        initMissObj();
        initOnpuObj();
        initAlarmCharObj();
        for (int d = 0; d < 10; d++) numberSprites[d] = Engine.Resources.LoadSprite("Image/Number/" + d);
    }

    /// <summary>
    /// Gives null when the element or its SegmentManager is missing; the callers store that null
    /// and later calls skip it.
    /// </summary>
    private SegmentManager? Element(string name) => FindObject(name)?.GetComponent<SegmentManager>();

    private void initSegmentObj()
    {
        SegmentObj[0] = null;
        for (int i = 1; i < SegmentMaxNum; i++) SegmentObj[i] = Element(GameAllDispData[i]);
    }

    private void initTimeAmObj() { for (int i = 0; i < NumberDispTextNum; i++) TimeAmObj[i] = Element(NumberTextName[i]); }
    private void initTimeNumObj() { for (int i = 0; i < NumberDispImageNum; i++) TimeNumObj[i] = Element(NumberImageName[i]); }
    private void initGameModeObj() { for (int i = 0; i < GameModeNum; i++) GameModeObj[i] = Element(GameModeTextName[i]); }
    /// <summary>
    /// Builds the names Miss0 to Miss2, the same ones that Segment values 1 to 3 look up. The label
    /// has a name of its own and no Segment value.
    /// </summary>
    private void initMissObj() { for (int i = 0; i < MissDispNum; i++) MissObj[i] = Element(MissName + i); MissTextObj = Element(MissTextName); }
    private void initOnpuObj() { for (int i = 0; i < OnpuDispNum; i++) OnpuObj[i] = Element(OnpuName + i); }
    private void initAlarmCharObj() => AlarmCharObj = Element(AlarmCharName);

    protected override void Update()
    {
        // Outside play the read-out is left alone, so a clock or high score drawn there is not
        // overwritten.
        if (gm == null || !gm.IsPlayStatusGamePlay()) return;
        int score = sm?.score ?? 0;
        if (ScoreBlinkFlag)
        {
            ScoreBlinkTimer -= Time.DeltaTime;
            // Nothing is redrawn between flips; otherwise a hidden score would come back before
            // its time.
            if (ScoreBlinkTimer >= 0) return;
            ScoreBlinkTimer = GameManager.ScoreBlinkTime;
            bool wasShown = ScoreBlinkDispFlag;
            ScoreBlinkDispFlag = !ScoreBlinkDispFlag;
            // Hiding switches off the colon and AM/PM as well, while the next flip brings back
            // only the digits through DispScore.
            if (wasShown) DispAllNumberCharacter(false, true);
            else DispScore(score, true);
        }
        else
        {
            // Resetting both values every frame means that a new blink starts with a full interval
            // of visible score.
            ScoreBlinkTimer = GameManager.ScoreBlinkTime;
            ScoreBlinkDispFlag = true;
            DispScore(score, true);
        }
    }

    /// <summary>
    /// Puts the blink back to its resting state; the panel itself is not redrawn.
    /// </summary>
    public void initDisplayData()
    {
        ScoreBlinkFlag = false;
        ScoreBlinkTimer = GameManager.ScoreBlinkTime;
        ScoreBlinkDispFlag = true;
    }

    // ---- registry and single figures ----

    public SegmentManager? GetSegmentObject(Segment seg) => (int)seg > 0 && (int)seg < SegmentMaxNum ? SegmentObj[(int)seg] : null;

    public bool IsSegmentDisp(Segment seg) => GetSegmentObject(seg)?.IsDispSegment() ?? false;

    /// <summary>
    /// None, a value out of range and a missing element all do nothing, so callers can pass on a
    /// link or shield figure without checking it.
    /// </summary>
    public void DispSegment(Segment seg, bool dispFlag, bool lagFlag) => GetSegmentObject(seg)?.DispSegment(dispFlag, lagFlag);

    public void MoveSegment(Segment nowSegment, Segment nextSegment)
    {
        // Hiding comes first, so a move from a figure to itself leaves it lit.
        DispSegment(nowSegment, false, true);
        DispSegment(nextSegment, true, true);
    }

    private static void Switch(SegmentManager? s, bool on, bool lag) => s?.DispSegment(on, lag);

    // ---- read-out ----

    private void SetDigit(int i, int digit)
    {
        var img = TimeNumObj[i]?.segment.Image;
        // The digit is used as an index and must be 0 to 9. A picture that failed to load leaves
        // the old one in the cell.
        var sprite = numberSprites[digit];
        if (img != null && sprite != null) img.Sprite = sprite;
    }

    /// <summary>
    /// Peels off digits from the right and blanks leading zeros: 205 draws 5, 0 and 2 and blanks
    /// the fourth cell. Digits above the thousands are dropped.
    /// </summary>
    public void DispScore(int scoreNum, bool lagFlag)
    {
        // A negative value (a hand-edited save) has no digits to show: it reads as 0.
        if (scoreNum < 0)
        {
            // Logged only once, because Update may call this every frame.
            if (!outOfRangeLogged) Engine.Log.Warning($"read-out value {scoreNum} is below zero; showing 0");
            outOfRangeLogged = true;
            scoreNum = 0;
        }
        for (int i = 0; i < 4; i++)
        {
            // Tests what is left of the number, not the current digit, so the 0 inside 205 is
            // still drawn. The check on i lets a score of 0 show one 0.
            if (i > 0 && scoreNum == 0) Switch(TimeNumObj[i], false, true);
            else
            {
                SetDigit(i, scoreNum % 10);
                Switch(TimeNumObj[i], true, lagFlag);
            }
            scoreNum /= 10;
        }
    }

    private bool outOfRangeLogged;

    /// <summary>
    /// Unlike DispScore, keeps zeros up to the hundreds: 5 is drawn as 005 and 905 as 905, with
    /// only the thousands cell blanked. The value must not be negative, as its digits are used as
    /// indexes.
    /// </summary>
    public void DispTime(int timeNum, bool lagFlag)
    {
        for (int i = 0; i < 4; i++)
        {
            if (i == 3 && timeNum == 0) { Switch(TimeNumObj[i], false, false); return; }
            SetDigit(i, timeNum % 10);
            Switch(TimeNumObj[i], true, lagFlag);
            timeNum /= 10;
        }
    }

    public void DispAllNumberCharacter(bool dispFlag, bool lagFlag)
    {
        // Gives all four cells the picture of an 8 first; otherwise they would light up with
        // whatever digit they last held.
        if (dispFlag) DispScore(8888, false);
        for (int i = 0; i < NumberDispImageNum; i++) Switch(TimeNumObj[i], dispFlag, lagFlag);
        for (int i = 0; i < NumberDispTextNum; i++) Switch(TimeAmObj[i], dispFlag, lagFlag);
    }

    public void DispColon(bool dispFlag) => Switch(TimeNumObj[4], dispFlag, true);

    public void DispAMPM(bool dispFlag, bool amFlag, bool lagFlag)
    {
        Switch(TimeAmObj[0], dispFlag && amFlag, true);
        Switch(TimeAmObj[1], dispFlag && !amFlag, true);
    }

    // ---- labels and marks ----

    public void DispGameModeCharacter(bool gameAFlag)
    {
        Switch(GameModeObj[0], gameAFlag, true);
        Switch(GameModeObj[1], !gameAFlag, true);
    }

    public void DispAllGameModeCharacter(bool dispFlag, bool lagFlag)
    {
        for (int i = 0; i < GameModeNum; i++) Switch(GameModeObj[i], dispFlag, lagFlag);
    }

    public void DispMissCharacter(int missNum)
    {
        // A count of 0 leaves the label as it is; DispMissText is the way to switch it off.
        if (missNum != 0) Switch(MissTextObj, true, true);
        // Lights as many marks as there are misses: with 2, the marks 0 and 1 are lit and mark 2
        // is dark.
        for (int i = 0; i < MissDispNum; i++) Switch(MissObj[i], missNum - i > 0, true);
    }

    public void DispMissText(bool dispFlag, bool lagFlag) => Switch(MissTextObj, dispFlag, lagFlag);

    public void DispAllMissUniCharacter(bool dispFlag, bool lagFlag)
    {
        for (int i = 0; i < MissDispNum; i++) Switch(MissObj[i], dispFlag, lagFlag);
    }

    public void DispAllMissCharacter(bool dispFlag, bool lagFlag)
    {
        DispMissText(dispFlag, lagFlag);
        DispAllMissUniCharacter(dispFlag, lagFlag);
    }

    /// <summary>
    /// Flips the figure once per call, so the caller sets the rhythm and, with an odd number of
    /// calls, leaves it in the opposite state.
    /// </summary>
    public void BlinkMissCharacter(bool blinkPlayerFlag)
    {
        var seg = blinkPlayerFlag ? (pl?.BlinkSegment ?? Segment.None) : (en?.GetMissSegment() ?? Segment.None);
        var s = GetSegmentObject(seg);
        if (s == null) return;
        s.DispSegment(!s.IsDispSegment(), true);
    }

    public void DispAlarmCharacterFu(bool dispFlag) => Switch(AlarmCharObj, dispFlag, true);

    public void DispAlarmCharacterOnpu(int dispNum)
    {
        // At most one mark is lit; a number that matches neither, such as -1, clears both.
        for (int i = 0; i < OnpuDispNum; i++) Switch(OnpuObj[i], i == dispNum, true);
    }

    public void DispAllAlarmCharacter(bool dispFlag, bool lagFlag)
    {
        for (int i = 0; i < OnpuDispNum; i++) Switch(OnpuObj[i], dispFlag, lagFlag);
        Switch(AlarmCharObj, dispFlag, lagFlag);
    }

    // ---- groups ----

    private void Range(int from, int to, bool dispFlag, bool lagFlag)
    {
        // Both ends are included and index the array directly, so they must stay within 0 to 44.
        for (int i = from; i <= to; i++) Switch(SegmentObj[i], dispFlag, lagFlag);
    }

    public void DispAllPlayerCharacter(bool dispFlag, bool lagFlag) => Range(7, 12, dispFlag, lagFlag);
    public void DispAllEnemyCharacter(bool dispFlag, bool lagFlag) => Range(13, 30, dispFlag, lagFlag);
    public void DispAllPlayerShieldCharacter(bool dispFlag, bool lagFlag) => Range(31, 36, dispFlag, lagFlag);
    /// <summary>
    /// Includes the carried shields 31 to 36, so it overlaps DispAllPlayerShieldCharacter.
    /// </summary>
    public void DispAllOtherCharacter(bool dispFlag, bool lagFlag) => Range(31, 44, dispFlag, lagFlag);

    public void DispAllCharacter(bool dispFlag, bool lagFlag)
    {
        // Starts at 7 because the miss and note marks, 1 to 5, are switched through their own
        // arrays by the calls below.
        Range(7, 44, dispFlag, lagFlag);
        DispAllMissCharacter(dispFlag, lagFlag);
        DispAllAlarmCharacter(dispFlag, lagFlag);
        DispAllGameModeCharacter(dispFlag, lagFlag);
        DispAllNumberCharacter(dispFlag, lagFlag);
    }

    // ---- starting pictures ----

    public void DispGamePlayInit(GameManager.GameStatus status, bool lagFlag)
    {
        // These calls only light the starting figures and clear no others, so the panel has to be
        // blanked beforehand if anything else is lit.
        DispPlayerInit();
        DispEnemyInit(status);
        DispOtherInit();
        DispMissCharacter(gm?.GetMissNum() ?? 0);
        // Any other status leaves the game label and the read-out untouched.
        switch (status)
        {
            case GameManager.GameStatus.Game_A_HiScore:
            case GameManager.GameStatus.Game_B_HiScore:
                bool a = status == GameManager.GameStatus.Game_A_HiScore;
                DispGameModeCharacter(a);
                // The high score depends on both the model row and the game; without PlayData it
                // shows 0.
                DispScore(pd?.GetHiscore(gm?.GetPocketronNum() ?? 6, a) ?? 0, lagFlag);
                break;
            case GameManager.GameStatus.Game_A:
            case GameManager.GameStatus.Game_B:
                DispGameModeCharacter(status == GameManager.GameStatus.Game_A);
                DispScore(sm?.score ?? 0, lagFlag);
                break;
        }
    }

    public void DispPlayerInit()
    {
        if (pl != null)
        {
            DispSegment(pl.GetPlayerSegment(0), true, true);
            DispSegment(pl.GetPlayerSegment(1), true, true);
        }
        // Lights the shields of the middle position, which matches the players only after
        // initPlayerData has put them there.
        DispSegment(Segment.Shield_L_1, true, true);
        DispSegment(Segment.Shield_R_1, true, true);
    }

    public void DispEnemyInit(GameManager.GameStatus status) => en?.DispEnemyInit();

    public void DispOtherInit()
    {
        DispSegment(Segment.Quilla_L, true, true);
        DispSegment(Segment.Quilla_R, true, true);
    }

    // ---- character variant ----

    private string VariantPath(string kind, int selectCharNum)
    {
        // Row 6, folder Warbo and the first character name stand in when a manager is missing, so
        // a path is always built.
        int row = gm?.GetPocketronNum() ?? 6;
        string folder = pd?.GetUseCharFolderName(row) ?? "Warbo";
        string name = pd?.GetSelectCharName(selectCharNum) ?? PlayData.SelectCharName[0];
        return "Image/" + kind + "/" + folder + "/" + name;
    }

    public void ChangeBodyMark(int selectCharNum)
    {
        var image = FindObject("Mark")?.GetComponent<Image>();
        var sprite = Engine.Resources.LoadSprite(VariantPath("Body", selectCharNum));
        if (image != null && sprite != null) image.Sprite = sprite;
    }

    public void ChangePlayerCharacter(int selectCharNum)
    {
        var sprite = Engine.Resources.LoadSprite(VariantPath("Char", selectCharNum));
        // Without a picture for the variant, all six positions keep the one they have.
        if (sprite == null) return;
        // Covers the figures 7 to 12, so a player looks the same in each position on both sides.
        for (int i = 7; i <= 12; i++)
        {
            var img = SegmentObj[i]?.segment.Image;
            if (img != null) img.Sprite = sprite;
        }
    }
}
