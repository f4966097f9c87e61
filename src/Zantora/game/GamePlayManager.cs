using System.Collections;
using VeskDisplay;
using VeskEnemy;
using VeskPlayer;
using VeskScore;
using Zantora;
using Zantora.Engine.Replay;
using Zantora.Engine.Scenes;
using Zantora.Engine.Timing;
using static Zantora.GameManager;

namespace VeskGameManager;

/// <summary>
/// The spine of the game screen: owns the panel's status and play status, runs the clock when no game
/// is played, takes every key hold and key press, and switches between clock, high-score display, game,
/// lamp test, coin display and the exit to the title. The game itself is in the other half of this class.
/// </summary>
public sealed partial class GamePlayManager : Component
{
    public int selectPocketronNum = 6;
    public bool Operable_During_Mistake_Flag;
    public bool Return_Opening_After_Miss_Flag = true;
    public bool Return_Opening_After_Bonus_Flag;
    public bool LightDisplayFlag;
    public bool DamageDisplay;
    public bool LightDisplay { get; set; }
    public DateTime dateTime;
    public int timeAnmCountNum;
    public int playerNum = PlayerSetNum;
    public float gameTimer;
    public bool timeModeDispCoinFlag;
    public int onpuDispNum;
    public GameStatus status = GameStatus.Time;
    public PlayStatus pStatus = GameManager.PlayStatus.Play;
    public int blinkCountNum;
    public int missCounter;
    public bool pushMenuButtonFlag;
    public Routine? runRoutine;

    public PlayData? pd;
    public DisplayManager? dp;
    public ScoreManager? sm;
    public PlayerManager? pl;
    public EnemyManager? en;
    public IRewardedVideo? videoObj;

    // Waits are made once; a routine may yield the same object many times.
    private static readonly WaitForSeconds MissBlinkWait = new(MissBlinkTime);
    private static readonly WaitForSeconds BonusBlinkWait = new(BonusBlinkTime);
    private static readonly WaitForSeconds AclWait = new(AclRandomDispTime);
    private static readonly WaitForSeconds MenuWait = new(MoveMenuSceneTime);

    protected override void Awake()
    {
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        dp = GetComponent<DisplayManager>();
        sm = GetComponent<ScoreManager>();
        pl = GetComponent<PlayerManager>();
        en = GetComponent<EnemyManager>();
        videoObj = GetComponent<IRewardedVideo>();
    }

    protected override void Start()
    {
        int variant = pd?.GetSelectCharacterNum() ?? 0;
        dp?.ChangeBodyMark(variant);
        dp?.ChangePlayerCharacter(variant);
        LightDisplayFlag = pd?.IsLcdOn() ?? false;
        LightDisplay = LightDisplayFlag;
        DamageDisplay = pd?.IsReflectorOn() ?? false;
        var reflector = FindObject("Hanshaban");
        if (reflector != null)
        {
            if (DamageDisplay)
            {
                var image = reflector.GetComponent<Zantora.Engine.UI.Image>();
                if (image != null) image.Enabled = true;
                reflector.SetActive(true);
            }
            else reflector.SetActive(false);
        }
        initTimeModeData();
        videoObj?.Load();
    }

    // ---- queries ----

    public GameStatus GetGameStatus() => status;
    public bool IsStatusGameMode() => IsGameMode(status);
    public bool IsStatusGameB() => status == GameStatus.Game_B;
    public bool IsPlayStatusGamePlay() => IsGameMode(status) && pStatus == GameManager.PlayStatus.Play;
    public bool IsPlayerMoveEnable() => IsPlayStatusGamePlay();
    public PlayStatus PlayStatus { get => pStatus; set => pStatus = value; }
    public int GetMissNum() => PlayerSetNum - playerNum;
    public int GetMissCount() => missCounter;
    public int GetPocketronNum() => selectPocketronNum;
    public bool IsDispTimeMode_Coin() => timeModeDispCoinFlag;

    /// <summary>A game runs: GAME A or GAME B and not yet over.</summary>
    private bool IsGameInProgress() => IsGameMode(status) && pStatus != GameManager.PlayStatus.GameOver;

    public void DispTimeMode_Coin()
    {
        if (dp == null) return;
        dp.DispScore(ShownCoins(), true);
        dp.DispColon(false);
        dp.DispAMPM(false, false, false);
        dp.DispAlarmCharacterFu(true);
        dp.DispSegment(DisplayManager.Segment.Onpu0, true, true);
    }

    // ---- the one running routine ----

    private void startRunRoutine(IEnumerator routine)
    {
        StopRoutine(runRoutine);
        runRoutine = null;
        var started = StartRoutine(routine);
        // The first step runs at once and may itself start the next routine (the clear step starting the
        // bonus); that one is then the running routine, so it must not be overwritten here.
        runRoutine ??= started;
    }

    private void stopRunRoutine()
    {
        StopRoutine(runRoutine);
        runRoutine = null;
    }

    // ---- common reset ----

    private void initData()
    {
        sm?.InitAllScoreData();
        blinkCountNum = 0;
        missCounter = 0;
        gameTimer = 0;
        timeAnmCountNum = 0;
        onpuDispNum = 0;
        playerNum = PlayerSetNum;
        timeModeDispCoinFlag = false;
        pl?.initPlayerData();
        en?.initEnemyData();
        dp?.initDisplayData();
    }

    // ---- per frame ----

    protected override void Update()
    {
        switch (status)
        {
            case GameStatus.Time:
                var now = Engine.Clock.Now;
                if (now.Second != dateTime.Second)
                {
                    dateTime = now;
                    timeAnmCountNum++;
                    if (timeAnmCountNum >= TimeAnmMaxNum) timeAnmCountNum = 0;
                    dp?.DispTimeModeLayout(timeAnmCountNum, ClockNumber(dateTime), dateTime.Hour < 12);
                }
                if (dp == null) break;
                if (timeModeDispCoinFlag) DispTimeMode_Coin();
                else
                {
                    dp.DispTime(ClockNumber(dateTime), false);
                    dp.DispColon(true);
                    dp.DispAMPM(true, dateTime.Hour < 12, false);
                    dp.DispAlarmCharacterFu(false);
                    dp.DispSegment(DisplayManager.Segment.Onpu0, false, true);
                }
                break;
            case GameStatus.Game_A:
            case GameStatus.Game_B:
                if (pStatus == GameManager.PlayStatus.Play && sm != null && sm.ScoreBonusCheck()) setBonusStatus();
                break;
            case GameStatus.GetCoin:
                gameTimer += Time.DeltaTime;
                if (gameTimer > AlarmDispChangeTime)
                {
                    onpuDispNum = onpuDispNum == 0 ? 1 : 0;
                    gameTimer = 0;
                }
                dp?.DispAlarmCharacterOnpu(onpuDispNum);
                break;
        }
    }

    /// <summary>The read-out number of a clock time: (hour mod 12) × 100 + minute, so noon and midnight read 0:MM.</summary>
    public static int ClockNumber(DateTime t) => t.Hour % 12 * 100 + t.Minute;

    // ---- keys ----

    public void PushLongButton(ButtonStatus button)
    {
        if (pushMenuButtonFlag) return;
        switch (button)
        {
            case ButtonStatus.Game_A:
            case ButtonStatus.Game_B:
                if (IsGameInProgress()) return;
                initHiscoreDispData(button == ButtonStatus.Game_A);
                break;
            case ButtonStatus.Time:
                if (IsGameInProgress()) return;
                // Holding TIME on the clock shows the coins held; letting go returns to the time.
                if (status == GameStatus.Time) { timeModeDispCoinFlag = true; return; }
                initTimeModeData();
                break;
        }
    }

    public void PushButton(ButtonStatus button)
    {
        if (pushMenuButtonFlag) return;
        switch (button)
        {
            case ButtonStatus.Game_A:
            case ButtonStatus.Game_B:
                if (IsGameInProgress()) return;
                initGameModeData(button == ButtonStatus.Game_A);
                if (pd != null && pd.IsBgmOn()) AudioManager.Instance?.PlayBGM("TRIBAL_MUSIC", true, 0.8f);
                break;
            case ButtonStatus.Time:
                if (status == GameStatus.Time) { timeModeDispCoinFlag = false; return; }
                if (IsGameInProgress()) return;
                initTimeModeData();
                break;
            case ButtonStatus.Menu:
                if (IsGameInProgress()) Engine.Replay.EndGame(sm?.score ?? 0, gameOver: false, isPersonalBest: false);
                pushMenuButtonFlag = true;
                pl?.StopPlayerRoutine();
                initMenuData();
                AudioManager.Instance?.PlaySE("hit", 0.8f);
                AudioManager.Instance?.StopBGM();
                break;
            case ButtonStatus.Acl:
                if (IsGameInProgress())
                {
                    Engine.Replay.MarkPractice();
                    Engine.Replay.EndGame(sm?.score ?? 0, gameOver: false, isPersonalBest: false);
                }
                pl?.StopPlayerRoutine();
                initAllClearData();
                AudioManager.Instance?.PlaySE("hit", 0.8f);
                AudioManager.Instance?.StopBGM();
                break;
            case ButtonStatus.Coin:
                if (IsGameInProgress()) return;
                AudioManager.Instance?.PlaySE("hit", 0.8f);
                videoObj?.Show();
                break;
            case ButtonStatus.Button1:
            case ButtonStatus.Button2:
            case ButtonStatus.Button3:
            case ButtonStatus.Button4:
                if (IsPlayStatusGamePlay()) pl?.PlayerAction(button);
                break;
        }
    }

    // ---- modes ----

    private void initTimeModeData()
    {
        stopRunRoutine();
        initData();
        status = GameStatus.Time;
        dateTime = Engine.Clock.Now;
        dp?.DispTimeModeLayout(timeAnmCountNum, ClockNumber(dateTime), dateTime.Hour < 12);
    }

    private void initHiscoreDispData(bool gameAFlag)
    {
        initData();
        status = gameAFlag ? GameStatus.Game_A_HiScore : GameStatus.Game_B_HiScore;
        dp?.DispAllCharacter(false, true);
        dp?.DispGamePlayInit(status, true);
    }

    private void initAllClearData()
    {
        stopRunRoutine();
        initData();
        gameTimer = 0;
        status = GameStatus.All_Clear;
        dp?.DispRandomCharacter();
        startRunRoutine(AllClearAction());
    }

    private IEnumerator AllClearAction()
    {
        yield return AclWait;
        dp?.DispAllCharacter(true, true);
    }

    private void initMenuData()
    {
        stopRunRoutine();
        initData();
        gameTimer = 0;
        status = GameStatus.Menu;
        dp?.DispAllCharacter(false, true);
        startRunRoutine(PushMenuAction());
    }

    private IEnumerator PushMenuAction()
    {
        yield return MenuWait;
        Engine.LoadScene("PT_Title");
    }

    // The coin count as the counter can show it (a hand-edited save may hold any number; it is kept as stored).
    private int ShownCoins() => Math.Clamp(pd?.GetPlayerCoin() ?? 0, 0, PlayData.CoinCounterStopNum);

    public void initGetCoinDispData()
    {
        if (pushMenuButtonFlag)
        {
            // MENU is on its way to the title and has locked every key: the coin is still credited, but the
            // panel and the running routine (the exit itself) are left alone, or the exit would never come.
            AudioManager.Instance?.PlaySE("pipi", 1.0f);
            pd?.AddPlayerCoin_Credit(1);
            videoObj?.Load();
            return;
        }
        // The coin display ends whatever ran before it: a miss sequence or a lamp test left running would
        // otherwise go on drawing the game or every figure over the coin count.
        stopRunRoutine();
        pl?.StopPlayerRoutine();
        AudioManager.Instance?.PlaySE("pipi", 1.0f);
        pd?.AddPlayerCoin_Credit(1);
        initData();
        gameTimer = 0;
        status = GameStatus.GetCoin;
        dp?.DispAllCharacter(false, false);
        dp?.DispAlarmCharacterFu(true);
        dp?.DispScore(ShownCoins(), true);
        videoObj?.Load();
    }

    /// <summary>A video watched to its end: the coin display, a second note and the next video.</summary>
    public void rewardVideoShowComplete()
    {
        initGetCoinDispData();
        AudioManager.Instance?.PlaySE("pipi", 1.0f);
        videoObj?.Load();
    }
}
