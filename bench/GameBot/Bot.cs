using VeskEnemy;
using VeskGameManager;
using VeskPlayer;
using static Zantora.GameManager;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace GameBot;

/// <summary>
/// How a simulated player reacts. Seeing something takes <see cref="SeeTime"/> plus a random decision
/// time (exponential with mean <see cref="DecideMean"/>); now and then (<see cref="LapseRate"/>) the
/// player looks elsewhere and needs <see cref="LapseTime"/> more. Two presses are at least
/// <see cref="PressGap"/> apart. A serial player handles one thing at a time (one press for both sides).
/// </summary>
public sealed record Profile(string Name, double SeeTime, double DecideMean, double LapseRate, double LapseTime,
    double PressGap, bool Serial)
{
    public static readonly Profile Beginner = new("beginner", 0.25, 0.18, 0.10, 0.40, 0.20, true);
    public static readonly Profile Good = new("good", 0.12, 0.05, 0.02, 0.25, 0.10, false);
    /// <summary>Sees everything on the frame it happens and presses every frame: keeps a game in play.</summary>
    public static readonly Profile Perfect = new("perfect", 0, 0, 0, 0, 0, false);
}

/// <summary>
/// A player of the real game screen. Each frame it looks at the Krakens and the suppliers; ink in flight
/// sends that side's player to the ink's row, a broken shield with the supplier waiting sends it up to
/// position 0 to take the spare, and otherwise it goes back to the middle. It reacts only after its
/// profile's reaction time and presses the move keys through the flow controller (or, given a press
/// action, through whatever input that action uses), one press at a time. Allocates nothing per frame.
/// </summary>
public sealed class Bot
{
    private readonly Profile profile;
    private readonly Random random;
    private readonly GamePlayManager gm;
    private readonly EnemyManager en;
    private readonly PlayerManager pl;
    private readonly Action<ButtonStatus> press;

    // Per Kraken register: whether ink was in flight last frame. Per side: the row of ink the player has
    // noticed (-1 none) and when it notices it; when the player notices its broken shield.
    private readonly bool[] inkSeen = new bool[3];
    private readonly int[] inkRow = { -1, -1 };
    private readonly double[] inkNoticeAt = new double[2];
    private readonly int[] inkRegister = new int[2];
    private readonly double[] shieldNoticeAt = { double.NaN, double.NaN };
    private readonly double[] nextPressAt = new double[2];

    /// <summary>Ink spat since the bot was made.</summary>
    public int InkCount { get; private set; }

    public Bot(Profile profile, int seed, GamePlayManager gm, EnemyManager en, PlayerManager pl, Action<ButtonStatus>? press = null)
    {
        this.profile = profile;
        this.press = press ?? gm.PushButton;
        random = new Random(seed);
        this.gm = gm;
        this.en = en;
        this.pl = pl;
    }

    private double ReactionTime()
    {
        double t = profile.SeeTime;
        if (profile.DecideMean > 0) t += -profile.DecideMean * Math.Log(1 - random.NextDouble());
        if (profile.LapseRate > 0 && random.NextDouble() < profile.LapseRate) t += profile.LapseTime;
        return t;
    }

    /// <summary>Forget what was noticed (after a miss the board is reset).</summary>
    public void Reset()
    {
        for (int n = 0; n < 3; n++) inkSeen[n] = false;
        for (int s = 0; s < 2; s++) { inkRow[s] = -1; shieldNoticeAt[s] = double.NaN; nextPressAt[s] = 0; }
    }

    /// <summary>Looks and presses once for this moment of game time. Call between frames.</summary>
    public void Act(double now)
    {
        if (!gm.IsPlayerMoveEnable()) { Reset(); return; }

        for (int n = 0; n < 3; n++)
        {
            ref var e = ref en.enemy[n];
            bool ink = e.setFlag && e.actionType == EnemyActionType.Attack && e.actionCount == 2;
            if (ink && !inkSeen[n])
            {
                int p = ((int)e.nowSegment - (int)Seg.Enemy_L_0_1) / 3; // 0-5: side × 3 + row
                int side = p / 3;
                inkRow[side] = p % 3;
                inkRegister[side] = n;
                inkNoticeAt[side] = now + ReactionTime();
                InkCount++;
            }
            inkSeen[n] = ink;
        }

        for (int s = 0; s < 2; s++)
        {
            if (inkRow[s] >= 0 && !inkSeen[inkRegister[s]]) inkRow[s] = -1; // the ink is gone
            ref var t = ref pl.tobbitStatus[s];
            bool needShield = pl.playerStatus[s].shield_HP < 1 && t.dispFlag && t.shieldFlag;
            if (!needShield) shieldNoticeAt[s] = double.NaN;
            else if (double.IsNaN(shieldNoticeAt[s])) shieldNoticeAt[s] = now + ReactionTime();
        }

        for (int s = 0; s < 2; s++)
        {
            int hand = profile.Serial ? 0 : s;
            if (now < nextPressAt[hand]) continue;
            var button = Decide(s, now);
            if (button == ButtonStatus.None) continue;
            press(button);
            nextPressAt[hand] = now + profile.PressGap;
        }
    }

    private ButtonStatus Decide(int s, double now)
    {
        int row = (int)pl.GetPlayerSegment(s) - (s == 0 ? (int)Seg.Player_L_0 : (int)Seg.Player_R_0);
        var up = s == 0 ? ButtonStatus.Button1 : ButtonStatus.Button2;
        var down = s == 0 ? ButtonStatus.Button3 : ButtonStatus.Button4;
        int target = 1;
        if (!double.IsNaN(shieldNoticeAt[s]) && now >= shieldNoticeAt[s])
            return up; // up to position 0, then once more to take the spare
        if (inkRow[s] >= 0 && now >= inkNoticeAt[s]) target = inkRow[s];
        else if (inkRow[s] >= 0) return ButtonStatus.None; // ink out but not yet seen: stay
        if (target < row) return up;
        if (target > row) return down;
        return ButtonStatus.None;
    }
}
