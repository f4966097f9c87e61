using VeskDisplay;
using VeskEnemy;
using VeskGameManager;
using VeskLevel;
using VeskPlayer;
using VeskScore;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Tests.TestSupport;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>
/// The real game scene "Vesk" on the headless host with a fixed frame step, a set clock, a seeded random
/// source and a temporary data folder whose writes are recorded; the scene's game components at hand.
/// </summary>
internal sealed class PlayKit : IDisposable
{
    public const float Step60 = 1f / 60f;
    public const int LevelRows = VeskLevel.LevelManager.LevelNumMax;

    private readonly GameHost game;

    public HeadlessHost Host => game.Host;
    public RecordingPrefs Prefs => game.Prefs!;
    public GamePlayManager Gm { get; }
    public DisplayManager Dp { get; }
    public ScoreManager Sm { get; }
    public LevelManager Gl { get; }
    public PlayerManager Pl { get; }
    public EnemyManager En { get; }
    public PlayData Pd { get; }
    public string DataFolder => game.DataFolder;

    private PlayKit(int seed, float frameStep, bool draw, string? assetRoot, Action<HeadlessHost>? beforeLoad)
    {
        game = GameHost.Start(new GameHost.Options
        {
            Scene = "Vesk",
            RecordWrites = true,
            LocalTime = new DateTime(2026, 5, 1, 9, 5, 0),
            Seed = seed,
            FrameStep = frameStep,
            Draw = draw,
            AssetRoot = assetRoot,
            BeforeLoad = beforeLoad,
        });
        Gm = Host.Get<GamePlayManager>("GameManager");
        Dp = Host.Get<DisplayManager>("GameManager");
        Sm = Host.Get<ScoreManager>("GameManager");
        Gl = Host.Get<LevelManager>("GameManager");
        Pl = Host.Get<PlayerManager>("GameManager");
        En = Host.Get<EnemyManager>("GameManager");
        Pd = Host.Get<PlayData>("PlayData");
    }

    /// <summary>Opens the game scene with this character variant selected (before any game starts).</summary>
    public static PlayKit Open(int variant = 0, int seed = 7, float frameStep = Step60, bool draw = true, string? assetRoot = null,
        Action<HeadlessHost>? beforeLoad = null)
    {
        var kit = new PlayKit(seed, frameStep, draw, assetRoot, beforeLoad);
        kit.Pd.SetSelectCharacterNum(variant);
        kit.Host.Step();
        return kit;
    }

    /// <summary>Holds and releases the on-screen GAME A or GAME B key; play has begun afterwards.</summary>
    public void StartGame(bool gameA)
    {
        var key = gameA ? "Key_Game_A" : "Key_Game_B";
        Host.PointerDown(key);
        Host.PointerUp(key);
    }

    public PlayStatus PStatus => Gm.pStatus;
    public bool InPlay => Gm.IsPlayStatusGamePlay();
    public bool Lit(Seg s) => Dp.IsSegmentDisp(s);
    public List<string> Sounds => Host.Sound.Played.Select(p => p.Name).ToList();
    public int SoundCount(string name) => Host.Sound.Played.Count(p => p.Name == name);
    public void Press(Key key) => Host.PressKey(key);

    /// <summary>Lines the engine logged for a component that threw.</summary>
    public List<string> Errors => Host.Log.Lines.Where(l => l.Contains(".Update on") || l.Contains("not found") || l.Contains("failed")).ToList();

    public List<(string Key, object Value)> ResultWrites =>
        Prefs.Writes.Where(w => w.Key.StartsWith("RESULTGAME", StringComparison.Ordinal)).ToList();

    /// <summary>Steps one frame at a time until the test holds; fails after maxFrames.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 20000, string what = "the condition")
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            Host.Step();
            if (done()) return i;
        }
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames");
    }

    /// <summary>Steps to the next Kraken tick (the frame whose step reset the shared timer); the frames taken.</summary>
    public int StepToTick(int maxFrames = 2000)
    {
        En.setNextEnemyFlag = false;
        return StepUntil(() => En.setNextEnemyFlag, maxFrames, "a Kraken tick");
    }

    /// <summary>Makes the next frame of play a Kraken tick.</summary>
    public void TickNextFrame() => En.enemyStatus.moveTimer = 1e-6f;

    /// <summary>The Kraken attack cell (stage 1) in the row that a player figure guards.</summary>
    public static Seg AttackCell(Seg player) => (Seg)(14 + 3 * ((int)player - 7));

    /// <summary>
    /// Puts Kraken register reg in the row that this player figure guards with its ink in flight, as the
    /// spit step leaves it, and gives it the turn.
    /// </summary>
    public void ForceInk(int reg, Seg playerRow)
    {
        ref var e = ref En.enemy[reg];
        Dp.DispSegment(e.nowSegment, false, false);
        var attack = AttackCell(playerRow);
        e.setFlag = true;
        e.nowSegment = attack;
        e.sumiSegment = attack + 1;
        e.actionType = EnemyActionType.Attack;
        e.actionCount = 2;
        Dp.DispSegment(attack, true, false);
        Dp.DispSegment(attack + 1, true, false);
        En.enemyStatus.attackEnemyNum = reg;
        En.enemyStatus.actionEnemyNum = reg;
    }

    /// <summary>A block by the player of this side where it stands; the points it earned.</summary>
    public int Block(int side)
    {
        int before = Sm.score;
        ForceInk(side, Pl.GetPlayerSegment(side));
        Host.Step();
        Assert.Equal(EnemyActionType.AttackEnd, En.enemy[side].actionType);
        return Sm.score - before;
    }

    /// <summary>Registers of Krakens with ink in flight.</summary>
    public IEnumerable<int> InkInFlight() => Enumerable.Range(0, 3)
        .Where(n => En.enemy[n].setFlag && En.enemy[n].actionType == EnemyActionType.Attack && En.enemy[n].actionCount == 2);

    /// <summary>Number of lit Kraken figures (rest and attack cells, not the ink).</summary>
    public int LitKrakens() => Enumerable.Range((int)Seg.Enemy_L_0_0, 18)
        .Count(i => (i - (int)Seg.Enemy_L_0_0) % 3 != 2 && Lit((Seg)i));

    public int IntervalSum(bool gameB) => Enumerable.Range(0, gameB ? 3 : 2).Sum(n => En.enemy[n].interval);

    /// <summary>Moves the player of this side with its keys (F/V left, J/N right) until it stands at the position.</summary>
    public void MovePlayerTo(int side, int position)
    {
        for (int guard = 0; guard < 4; guard++)
        {
            int now = ((int)Pl.GetPlayerSegment(side) - 7) % 3;
            if (now == position) return;
            bool up = position < now;
            Press(side == 0 ? (up ? GameKeys.LeftUpKey : GameKeys.LeftDownKey) : (up ? GameKeys.RightUpKey : GameKeys.RightDownKey));
        }
        Assert.True(position == ((int)Pl.GetPlayerSegment(side) - 7) % 3, $"player {side} at {Pl.GetPlayerSegment(side)}, play status {PStatus}, shield {Pl.playerStatus[side].shield_HP}");
    }

    private readonly Random lazy = new(1);
    private readonly bool[] inkSeen = new bool[3], inkIgnored = new bool[3];

    /// <summary>
    /// One frame of a simple player: a side with ink in flight sends its player to that row (letting this
    /// percentage of the attacks through), otherwise it stays; shieldless players go up for a waiting
    /// supplier. Uses the real keys; never Z.
    /// </summary>
    public void AutoPlayFrame(int missPercent = 0)
    {
        if (!InPlay) { Host.Step(); return; }
        var inFlight = InkInFlight().ToList();
        for (int n = 0; n < 3; n++)
        {
            if (!inFlight.Contains(n)) { inkSeen[n] = false; continue; }
            if (!inkSeen[n]) { inkSeen[n] = true; inkIgnored[n] = lazy.Next(100) < missPercent; }
        }
        foreach (var n in inFlight)
        {
            if (inkIgnored[n]) continue;
            var attack = En.enemy[n].nowSegment;
            int idx = (int)attack - (int)Seg.Enemy_L_0_1;
            int side = idx / 9, row = idx % 9 / 3;
            if (Pl.playerStatus[side].shield_HP >= 1) { StepPlayerToward(side, row); return; }
        }
        for (int side = 0; side < 2; side++)
            if (Pl.playerStatus[side].shield_HP < 1 && Pl.tobbitStatus[side].dispFlag && Pl.tobbitStatus[side].shieldFlag)
            {
                Press(side == 0 ? Key.F : Key.J);
                return;
            }
        Host.Step();
    }

    private void StepPlayerToward(int side, int row)
    {
        int now = ((int)Pl.GetPlayerSegment(side) - 7) % 3;
        if (now == row) { Host.Step(); return; }
        bool up = row < now;
        Press(side == 0 ? (up ? GameKeys.LeftUpKey : GameKeys.LeftDownKey) : (up ? GameKeys.RightUpKey : GameKeys.RightDownKey));
    }

    /// <summary>Sets a player's shield strength (0: broken).</summary>
    public void SetShield(int side, int strength) => Pl.playerStatus[side].shield_HP = strength;

    /// <summary>Puts the supplier of a side at the top, holding a spare shield.</summary>
    public void SupplierWaitsWithShield(int side)
    {
        Pl.tobbitStatus[side].dispFlag = true;
        Pl.tobbitStatus[side].shieldFlag = true;
    }

    /// <summary>Sets the running game's score.</summary>
    public void SetScore(int score) => Sm.score = score;

    public void Dispose() => game.Dispose();
}
