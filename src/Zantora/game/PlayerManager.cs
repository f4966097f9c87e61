/*
 * Moves the two players, wears down their shields and brings in the suppliers that replace them.
 * While moves are enabled, Update reads the keys, counts down leaving suppliers and then tests
 * shielded players for hits, so a move counts in the same frame's test. A broken shield leads to
 * dispTobbit, an upward press at the top to getShield, and the countdown then hides the supplier.
 * Index 0 is the left side and 1 the right in both status arrays. Awake must fetch the components
 * before initPlayerData sets the starting state.
 */
using VeskDisplay;
using VeskEnemy;
using VeskGameManager;
using VeskLevel;
using VeskScore;
using Zantora;
using Zantora.Engine.Replay;
using Zantora.Engine.Scenes;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace VeskPlayer;

/// <summary>One player's figure and the strength of the shield it carries (0 or less: none).</summary>
public struct PlayerStatus
{
    public Seg segment;
    public int shield_HP;
}

/// <summary>One shield supplier: on the panel or away, still holding its spare shield or leaving.</summary>
public struct TobbitStatus
{
    public bool dispFlag;
    public bool shieldFlag;
    /// <summary>
    /// Seconds left before the supplier goes; it runs down only while dispFlag is true and
    /// shieldFlag is false.
    /// </summary>
    public float disappearTimer;
    public Seg segment;
    public Seg shieldSegment;
}

/// <summary>
/// The two players and their shield suppliers: moves between the three positions, blocks with the
/// shield, calls the supplier when a shield breaks, takes the spare shield at the top, and the keyboard.
/// </summary>
public sealed class PlayerManager : Component
{
    public enum DispSide { Left = 0, Right = 1 }

    public const int WarboMaxNum = 2;
    public const int TobbitMaxNum = 2;
    public const float TobbitDisappearTime = 1.0f;

    /// <summary>
    /// Holds structs, so a change must go through an index or a ref local; writing to a plain copy
    /// would be lost.
    /// </summary>
    public PlayerStatus[] playerStatus = new PlayerStatus[WarboMaxNum];
    public TobbitStatus[] tobbitStatus = new TobbitStatus[TobbitMaxNum];
    /// <summary>
    /// The figure DisplayManager.BlinkMissCharacter toggles when it is asked to blink the player's
    /// side.
    /// </summary>
    public Seg BlinkSegment { get; set; } = Seg.Quilla_L;

    public PlayData? pd;
    public GamePlayManager? gm;
    public DisplayManager? dp;
    public ScoreManager? sm;
    public EnemyManager? en;
    public LevelManager? gl;

    protected override void Awake()
    {
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        gm = GetComponent<GamePlayManager>();
        dp = GetComponent<DisplayManager>();
        sm = GetComponent<ScoreManager>();
        en = GetComponent<EnemyManager>();
        gl = GetComponent<LevelManager>();
    }

    protected override void Start() => initPlayerData();

    public void initPlayerData()
    {
        for (int r = 0; r < WarboMaxNum; r++) initWarboData(r);
        BlinkSegment = Seg.Quilla_L;
        for (int r = 0; r < TobbitMaxNum; r++) initTobbitData(r);
    }

    private void initWarboData(int registerNum)
    {
        playerStatus[registerNum].segment = registerNum == 0 ? Seg.Player_L_1 : Seg.Player_R_1;
        // Without a level manager the strength falls back to 3, the same fallback getShield uses.
        playerStatus[registerNum].shield_HP = gl?.GetShieldHP() ?? 3;
    }

    private void initTobbitData(int registerNum)
    {
        ref var t = ref tobbitStatus[registerNum];
        t.segment = registerNum == 0 ? Seg.Tobbit_L : Seg.Tobbit_R;
        t.shieldSegment = registerNum == 0 ? Seg.Shield_L : Seg.Shield_R;
        t.dispFlag = false;
        // Set even while the supplier is hidden, so that its countdown in Update stays idle.
        t.shieldFlag = true;
        t.disappearTimer = TobbitDisappearTime;
        dp?.DispSegment(t.segment, false, true);
        dp?.DispSegment(t.shieldSegment, false, true);
    }

    public Seg GetPlayerSegment(int registerNum) => playerStatus[registerNum].segment;

    /// <summary>The player team runs no timed routine of its own, so there is nothing to stop.</summary>
    public void StopPlayerRoutine() { }

    /// <summary>
    /// Follows the next or prev link of the current figure; an upward press with no link left may
    /// take the spare shield instead. Buttons 1 and 3 are up and down on the left, 2 and 4 on the
    /// right.
    /// </summary>
    public void PlayerAction(ButtonStatus button)
    {
        if (button < ButtonStatus.Button1 || button > ButtonStatus.Button4) return;
        int r = IsLeftPlayerButton(button) ? 0 : 1;
        bool up = IsUpButton(button);
        ref var p = ref playerStatus[r];
        var seg = dp?.GetSegmentObject(p.segment);
        var link = seg == null ? Seg.None : up ? seg.next : seg.prev;
        if (link != Seg.None)
        {
            // A link other than None proves that dp and the figure exist, which is why dp needs no
            // further null check.
            dp!.DispSegment(p.segment, false, true);
            dp.DispSegment(link, true, true);
            // Has to come before p.segment changes, because the shield figure to hide is looked up
            // from the old position. A player without a shield moves alone.
            if (p.shield_HP >= 1) moveEquipSegment(p.segment, link);
            p.segment = link;
            // Returning here means the press that reaches the top never also takes the shield;
            // that needs another press.
            return;
        }
        if (!up) return;
        var top = r == 0 ? Seg.Player_L_0 : Seg.Player_R_0;
        ref var t = ref tobbitStatus[r];
        if (p.segment == top && t.dispFlag && t.shieldFlag)
        {
            getShield((DispSide)r);
            sm?.AddGetShieldPoints();
        }
    }

    private void getShield(DispSide dispSide)
    {
        int r = (int)dispSide;
        ref var t = ref tobbitStatus[r];
        // Clearing this starts the countdown in Update and stops a second press from taking the
        // shield and its points again.
        t.shieldFlag = false;
        t.disappearTimer = TobbitDisappearTime;
        dp?.DispSegment(t.shieldSegment, false, true);
        playerStatus[r].shield_HP = gl?.GetShieldHP() ?? 3;
        dispEquipSegment(playerStatus[r].segment, true);
        AudioManager.Instance?.PlaySE("hit", 1.0f);
    }

    private void dispTobbit(int registerNum, bool dispFlag)
    {
        ref var t = ref tobbitStatus[registerNum];
        t.dispFlag = dispFlag;
        // Refilled on both showing and hiding, so a supplier called back while it is leaving
        // returns with a shield and a full timer.
        t.shieldFlag = true;
        t.disappearTimer = TobbitDisappearTime;
        dp?.DispSegment(t.segment, dispFlag, true);
        dp?.DispSegment(t.shieldSegment, dispFlag, true);
    }

    /// <summary>
    /// Gives the shield figure that belongs to a player position, or None, which DispSegment
    /// ignores.
    /// </summary>
    private Seg EquipOf(Seg playerSegment) => dp?.GetSegmentObject(playerSegment)?.equip ?? Seg.None;

    private void dispEquipSegment(Seg nowSegment, bool dispFlag) => dp?.DispSegment(EquipOf(nowSegment), dispFlag, true);

    private void moveEquipSegment(Seg nowSegment, Seg nextSegment)
    {
        dispEquipSegment(nowSegment, false);
        dispEquipSegment(nextSegment, true);
    }

    protected override void Update()
    {
        if (gm == null || !gm.IsPlayerMoveEnable()) return;
        inputKeybord();
        for (int r = 0; r < TobbitMaxNum; r++)
        {
            ref var t = ref tobbitStatus[r];
            if (!t.dispFlag || t.shieldFlag) continue;
            t.disappearTimer -= Time.DeltaTime;
            if (t.disappearTimer < 0) dispTobbit(r, false);
        }
        for (int r = 0; r < WarboMaxNum; r++)
        {
            ref var p = ref playerStatus[r];
            // HitCheck is asked only for a player who still has a shield.
            if (p.shield_HP < 1 || en == null || !en.HitCheck(p.segment)) continue;
            // The Kiba variant keeps its strength, so its shield does not wear out; a missing
            // PlayData counts as variant 0.
            if ((pd?.GetSelectCharacterNum() ?? 0) != (int)SelectCharType.Kiba) p.shield_HP--;
            // With strength 3, two blocks leave 2 and then 1, and the third reaches 0, hides the
            // shield and calls the supplier on that side.
            if (p.shield_HP <= 0)
            {
                dispEquipSegment(p.segment, false);
                dispTobbit(r, true);
                AudioManager.Instance?.PlaySE("pipi", 1.0f);
            }
            else AudioManager.Instance?.PlaySE("hit", 1.0f);
            // Points are given for each block, including the one that breaks the shield.
            sm?.AddDefaultPoints();
        }
    }

    /// <summary>F, V, J, N move the players; Z forces a miss (the keys of <see cref="GameKeys"/>).</summary>
    private void inputKeybord()
    {
        if (Input.GetKeyDown(GameKeys.LeftUpKey)) PlayerAction(ButtonStatus.Button1);
        if (Input.GetKeyDown(GameKeys.LeftDownKey)) PlayerAction(ButtonStatus.Button3);
        if (Input.GetKeyDown(GameKeys.RightUpKey)) PlayerAction(ButtonStatus.Button2);
        if (Input.GetKeyDown(GameKeys.RightDownKey)) PlayerAction(ButtonStatus.Button4);
        if (Input.GetKeyDown(GameKeys.PracticeMissKey))
        {
            Engine.Replay.MarkPractice();
            // Update has already returned if gm is null, so it can be used here directly.
            gm!.SetMissStatus(true);
        }
    }
}
