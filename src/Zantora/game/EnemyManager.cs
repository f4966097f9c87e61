/*
 * Runs the Krakens as a small turn-based state machine. Update counts down a shared timer, and on
 * each tick the Kraken named by actionEnemyNum either moves along the rest cells, starts a real or
 * fake attack, continues the one under way, or passes its turn. An attack spans several ticks, and
 * HitCheck can turn it into a retreat between two of them. initEnemyData has to set up the timer,
 * turn state and cells before play, while DispEnemyInit only lights the starting figures.
 * Positions live in the enemy array, and each change of cell is mirrored to DisplayManager.
 */
using VeskDisplay;
using VeskGameManager;
using VeskLevel;
using VeskPlayer;
using VeskScore;
using Zantora;
using Zantora.Engine.Scenes;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace VeskEnemy;

public enum EnemyActionType { Stop = 0, Attack = 1, AttackEnd = 2, FakeAttack = 3 }

/// <summary>One Kraken: where it is, what it is doing and how many free rest cells lie ahead of it.</summary>
public struct Enemy
{
    /// <summary>
    /// False keeps a Kraken out of HitCheck; in GAME A this is the third entry.
    /// </summary>
    public bool setFlag;
    public EnemyActionType actionType;
    /// <summary>
    /// The step reached within the current actionType, not a tally of actions.
    /// </summary>
    public int actionCount;
    public Seg nowSegment;
    public Seg attackSegment;
    public Seg sumiSegment;
    /// <summary>
    /// The intervals of the Krakens in play plus their number make six, the rest cells: 2+2 and two
    /// Krakens in GAME A, 1+1+1 and three in GAME B. Moves must keep that sum.
    /// </summary>
    public int interval;
}

/// <summary>The shared turn state of the Krakens.</summary>
public struct EnemyStatus
{
    public float moveTimer;
    public int actionEnemyNum;
    /// <summary>
    /// -1 while no attack is running; otherwise equal to actionEnemyNum, because the turn is not
    /// handed on before the attack finishes.
    /// </summary>
    public int attackEnemyNum;
    public int actionContinuousCount;
    /// <summary>
    /// Set by a move and cleared when turnHandling passes the turn, so a Kraken that keeps its turn
    /// after moving cannot move again.
    /// </summary>
    public bool moveDoneFlag;
}

/// <summary>
/// The opponents: two Krakens in GAME A, three in GAME B, circling the six rest cells. On each tick of a
/// shared timer paced by the level table one Kraken moves, feints or attacks; real ink is blocked by a
/// shielded player in front of it or splashes the protected character.
/// </summary>
public sealed class EnemyManager : Component
{
    public const int EnemyDispMax = 3;
    public const int EnemyDispMax_Game_A = 2;
    public const int SameEnemy_ActionCountMax = 2;
    public const int SameEnemyActionRate = 20;
    public const int DoubleMoveRate = 33;
    public const int EnemyMoveStartRate = 80;
    public const int EnemyAttackStartRate = 90;
    public const int EnemyFakeAttackStartRate = 50;

    public EnemyStatus enemyStatus;
    public Enemy[] enemy = new Enemy[EnemyDispMax];
    public float MoveTime;
    public bool missSetFlag;
    public bool moveSePlayFlag;
    public bool setNextEnemyFlag;
    public int fakeAttackRate;
    public PlayerStatus playerStatus;

    public PlayData? pd;
    public GamePlayManager? gm;
    public DisplayManager? dp;
    public LevelManager? gl;
    public ScoreManager? sm;
    public PlayerManager? pl;

    private static readonly Seg[] StartB = { Seg.Enemy_R_2_0, Seg.Enemy_L_1_0, Seg.Enemy_R_0_0 };
    /// <summary>
    /// The third entry only fills the array, as GAME A leaves that Kraken unset.
    /// </summary>
    private static readonly Seg[] StartA = { Seg.Enemy_R_1_0, Seg.Enemy_L_1_0, Seg.Enemy_L_1_0 };

    protected override void Awake()
    {
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        gm = GetComponent<GamePlayManager>();
        dp = GetComponent<DisplayManager>();
        gl = GetComponent<LevelManager>();
        sm = GetComponent<ScoreManager>();
        pl = GetComponent<PlayerManager>();
    }

    private bool GameB => gm != null && gm.IsStatusGameB();
    private int Roll() => Engine.Random.Range(0, 100);
    /// <summary>
    /// The score feeds the level table, so the pace can change during play; without a LevelManager
    /// a tick lasts one second.
    /// </summary>
    private float CurrentMoveTime() => gl?.GetMoveTime(sm?.score ?? 0, GameB) ?? 1f;

    public void initEnemyData()
    {
        MoveTime = CurrentMoveTime();
        enemyStatus.moveTimer = MoveTime;
        initEnemyStatus();
        initAllEnemyRegister();
    }

    public void initEnemyStatus()
    {
        enemyStatus.actionEnemyNum = getStartActionEnemyNumber();
        enemyStatus.moveDoneFlag = false;
        enemyStatus.attackEnemyNum = -1;
        enemyStatus.actionContinuousCount = 0;
        missSetFlag = false;
    }

    /// <summary>
    /// Works through a ref because Enemy is a struct; a plain local would be a copy and the array
    /// would stay unchanged.
    /// </summary>
    public void initAllEnemyRegister()
    {
        bool b = GameB;
        for (int n = 0; n < EnemyDispMax; n++)
        {
            ref var e = ref enemy[n];
            e.setFlag = n < 2 || b;
            e.actionType = EnemyActionType.Stop;
            e.actionCount = 0;
            e.nowSegment = b ? StartB[n] : StartA[n];
            e.attackSegment = e.nowSegment;
            e.sumiSegment = e.nowSegment;
            e.interval = b ? 1 : 2;
        }
    }

    private int getStartActionEnemyNumber() => Engine.Random.Range(0, GameB ? EnemyDispMax : EnemyDispMax_Game_A);

    /// <summary>
    /// The next number is the Kraken directly behind, whose gap grows when this one moves. GAME B
    /// wraps round, so 2 leads to 0 and the one before 0 is 2; with two Krakens both directions
    /// give the other one.
    /// </summary>
    public int GetNextEnemyRegisterNumber(int nowRegisterNum, bool prevFlag)
    {
        if (GameB) return prevFlag ? (nowRegisterNum + 2) % 3 : (nowRegisterNum + 1) % 3;
        return nowRegisterNum == 0 ? 1 : 0;
    }

    /// <summary>
    /// The cells lit here must match StartA and StartB, or the display would disagree with the
    /// positions that later moves switch off.
    /// </summary>
    public void DispEnemyInit()
    {
        var s = gm?.GetGameStatus() ?? GameStatus.Time;
        if (s == GameStatus.Game_A || s == GameStatus.Game_A_HiScore)
        {
            dp?.DispSegment(Seg.Enemy_R_1_0, true, true);
            dp?.DispSegment(Seg.Enemy_L_1_0, true, true);
        }
        else
        {
            dp?.DispSegment(Seg.Enemy_R_2_0, true, true);
            dp?.DispSegment(Seg.Enemy_L_1_0, true, true);
            dp?.DispSegment(Seg.Enemy_R_0_0, true, true);
        }
    }

    /// <summary>
    /// Succeeds only while ink is out, at Attack step 2, and then changes that Kraken to AttackEnd,
    /// so the same ink cannot be blocked twice. Feints never match.
    /// </summary>
    public bool HitCheck(Seg plSegment)
    {
        int p = (int)plSegment;
        if (p < (int)Seg.Player_L_0 || p > (int)Seg.Player_R_2) return false;
        // Player cells are numbered one apart and the raised Kraken cells facing them three apart:
        // 7 gives 14, 8 gives 17 and 12 gives 29. Renumbering Segment breaks this.
        var attackCell = (Seg)(14 + 3 * (p - 7));
        for (int n = 0; n < EnemyDispMax; n++)
        {
            ref var e = ref enemy[n];
            if (e.setFlag && e.actionType == EnemyActionType.Attack && e.actionCount == 2 && e.nowSegment == attackCell)
            {
                e.actionType = EnemyActionType.AttackEnd;
                e.actionCount = 0;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Returns the full length of a tick, not the time left, which is in enemyStatus.moveTimer.
    /// </summary>
    public float GetMoveTimer() => MoveTime;
    public Seg GetMissSegment() => Seg.None;
    public Seg GetEnemySegment() => Seg.None;

    protected override void Update()
    {
        if (gm == null || !gm.IsPlayStatusGamePlay()) return;
        missSetFlag = false;
        moveSePlayFlag = false;
        MoveTime = CurrentMoveTime();
        enemyStatus.moveTimer -= Time.DeltaTime;
        if (enemyStatus.moveTimer > 0) return;
        setNextEnemyFlag = true;
        // Restarts from the full length without carrying over any overshoot, so a long frame still
        // produces a single tick.
        enemyStatus.moveTimer = MoveTime;
        int a = enemyStatus.actionEnemyNum;
        if (enemyStatus.attackEnemyNum == -1)
        {
            bool m = isMoveEnable(a);
            int roll = Roll();
            if (m && roll < EnemyMoveStartRate)
            {
                moveEnemy(a);
                enemyStatus.moveDoneFlag = true;
                turnHandling(a);
            }
            else
            {
                // A roll that failed the move test is already 80 or more, so it is drawn again to
                // give the attack test its full range. A Kraken able to move thus moves in 80% of
                // ticks, attacks in 18% and passes in 2%.
                if (m) roll = Roll();
                if (roll < EnemyAttackStartRate)
                {
                    // For Shippo the value 100 is never below the limit of 50, so each attack is
                    // real.
                    fakeAttackRate = (pd?.GetSelectCharacterNum() ?? 0) == (int)SelectCharType.Shippo ? 100 : Roll();
                    ref var e = ref enemy[a];
                    e.actionCount = 0;
                    enemyStatus.attackEnemyNum = a;
                    if (fakeAttackRate < EnemyFakeAttackStartRate)
                    {
                        e.actionType = EnemyActionType.FakeAttack;
                        fakeAttackEnemy(a);
                    }
                    else
                    {
                        e.actionType = EnemyActionType.Attack;
                        attackEnemy(a);
                    }
                }
                else enemyStatus.actionEnemyNum = GetNextEnemyRegisterNumber(a, false);
            }
        }
        else
        {
            ref var e = ref enemy[a];
            // AttackEnd also goes to attackEnemy, which handles the retreat after a block.
            bool finished = e.actionType == EnemyActionType.FakeAttack ? fakeAttackEnemy(a) : attackEnemy(a);
            if (finished)
            {
                e.actionType = EnemyActionType.Stop;
                e.actionCount = 0;
                enemyStatus.attackEnemyNum = -1;
                turnHandling(a);
            }
        }
        if (moveSePlayFlag) AudioManager.Instance?.PlaySE("obj", 1.0f);
    }

    /// <summary>
    /// Counts a completed move or attack. After the first, a roll of 20 or more passes the turn;
    /// after the second it passes without a roll.
    /// </summary>
    private void turnHandling(int a)
    {
        enemyStatus.actionContinuousCount++;
        bool pass = enemyStatus.actionContinuousCount >= SameEnemy_ActionCountMax || Roll() >= SameEnemyActionRate;
        if (!pass) return;
        enemyStatus.actionEnemyNum = GetNextEnemyRegisterNumber(a, false);
        enemyStatus.actionContinuousCount = 0;
        enemyStatus.moveDoneFlag = false;
    }

    /// <summary>
    /// In GAME B only a Kraken whose gap is the largest, ties included, may move: gaps of 0, 2 and
    /// 1 leave just the second. In GAME A a gap of 1 is too small, so the two never stand on
    /// adjacent cells.
    /// </summary>
    public bool isMoveEnable(int n)
    {
        if (enemy[n].interval == 0 || enemyStatus.moveDoneFlag) return false;
        if (GameB)
        {
            for (int k = 0; k < EnemyDispMax; k++)
                if (k != n && enemy[k].interval > enemy[n].interval) return false;
            return true;
        }
        return enemy[n].interval > 1;
    }

    private Seg RouteNext(Seg s) => dp?.GetSegmentObject(s)?.route_next ?? Seg.None;
    private Seg Next(Seg s) => dp?.GetSegmentObject(s)?.next ?? Seg.None;
    private Seg Prev(Seg s) => dp?.GetSegmentObject(s)?.prev ?? Seg.None;

    private void moveEnemy(int n)
    {
        ref var e = ref enemy[n];
        var target = RouteNext(e.nowSegment);
        int m = GetNextEnemyRegisterNumber(n, false);
        ref var follower = ref enemy[m];
        // Both Krakens advance one cell. The leader's old cell stays lit because the follower
        // takes it over, and the follower's gap stays 0, so the third Kraken gains the free cell:
        // gaps 2, 0, 1 become 1, 0, 2.
        if (GameB && e.interval >= 2 && follower.interval == 0 && Roll() <= DoubleMoveRate - 1)
        {
            dp?.DispSegment(target, true, true);
            dp?.DispSegment(follower.nowSegment, false, true);
            follower.nowSegment = e.nowSegment;
            e.nowSegment = target;
            e.interval--;
            enemy[GetNextEnemyRegisterNumber(m, false)].interval++;
        }
        else
        {
            dp?.DispSegment(e.nowSegment, false, true);
            dp?.DispSegment(target, true, true);
            e.nowSegment = target;
            e.interval--;
            follower.interval++;
        }
        moveSePlayFlag = true;
    }

    public Seg getEnemyAttackNextSegment(int n, bool prevFlag) => prevFlag ? Prev(enemy[n].nowSegment) : Next(enemy[n].nowSegment);
    public Seg getSumiNextSegment(int n) => Next(enemy[n].sumiSegment);

    /// <summary>
    /// Relies on nowSegment being the raised cell, as it is during an attack; any cell but the
    /// three left ones gives the right character.
    /// </summary>
    public Seg getBlinkSegment(int n) => enemy[n].nowSegment is Seg.Enemy_L_0_1 or Seg.Enemy_L_1_1 or Seg.Enemy_L_2_1 ? Seg.Quilla_L : Seg.Quilla_R;

    /// <summary>
    /// Moves nowSegment from the rest cell to the raised one, which HitCheck compares. The gaps
    /// stay as they are, since the Kraken still holds its place in the circle.
    /// </summary>
    private void rise(int n)
    {
        ref var e = ref enemy[n];
        var target = getEnemyAttackNextSegment(n, false);
        dp?.DispSegment(e.nowSegment, false, true);
        dp?.DispSegment(target, true, true);
        e.nowSegment = target;
    }

    private void sinkBack(int n)
    {
        ref var e = ref enemy[n];
        var target = getEnemyAttackNextSegment(n, true);
        dp?.DispSegment(e.nowSegment, false, true);
        dp?.DispSegment(target, true, true);
        e.nowSegment = target;
        moveSePlayFlag = true;
    }

    /// <summary>
    /// Performs one step per tick and returns true only when the Kraken is back at rest, which
    /// tells Update to end the attack. Unblocked, the steps are rise, ink, splash; a block after
    /// the ink leads to ink off, then sink back.
    /// </summary>
    private bool attackEnemy(int n)
    {
        ref var e = ref enemy[n];
        switch (e.actionType, e.actionCount)
        {
            case (EnemyActionType.Attack, 0):
                rise(n);
                e.actionCount = 1;
                AudioManager.Instance?.PlaySE("attack", 1.0f);
                return false;
            case (EnemyActionType.Attack, 1):
                var ink = getEnemyAttackNextSegment(n, false);
                dp?.DispSegment(ink, true, true);
                e.sumiSegment = ink;
                e.actionCount = 2;
                AudioManager.Instance?.PlaySE("attack", 1.0f);
                return false;
            // Reached when a whole tick has passed since the ink appeared without HitCheck
            // blocking it. The step is left at 2 and the turn is not handed on here.
            case (EnemyActionType.Attack, 2):
                var splash = getSumiNextSegment(n);
                dp?.DispSegment(e.sumiSegment, false, true);
                dp?.DispSegment(splash, true, true);
                if (pl != null) pl.BlinkSegment = getBlinkSegment(n);
                gm?.SetMissStatus(true);
                return false;
            case (EnemyActionType.AttackEnd, 0):
                dp?.DispSegment(e.sumiSegment, false, true);
                e.actionCount = 1;
                return false;
            case (EnemyActionType.AttackEnd, 1):
                sinkBack(n);
                e.actionCount = 0;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Rises on one tick and sinks on the next, with the same sound as a real attack but no ink, so
    /// it can cause no miss.
    /// </summary>
    private bool fakeAttackEnemy(int n)
    {
        ref var e = ref enemy[n];
        switch (e.actionCount)
        {
            case 0:
                rise(n);
                e.actionCount = 1;
                AudioManager.Instance?.PlaySE("attack", 1.0f);
                return false;
            case 1:
                sinkBack(n);
                e.actionCount = 0;
                return true;
            default:
                return false;
        }
    }
}
