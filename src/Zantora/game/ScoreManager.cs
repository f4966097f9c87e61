/*
 * Keeps the score and decides what each event is worth. PlayerManager reports blocks and taken
 * shields, GetHoseiPoints adjusts the points for the variant, and AddScore caps the total and
 * redraws it. InitAllScoreData must run once the variant is chosen, because it sets the bonus
 * thresholds from it. Update compares the score with the first threshold to switch chance time,
 * and passes changes on to the display's blink flag.
 */
using VeskDisplay;
using VeskGameManager;
using Zantora;
using Zantora.Engine.Scenes;

namespace VeskScore;

/// <summary>
/// The score of the current game: points per event for the selected variant, the 999 cap, the two bonus
/// slots and the chance time of the horned variant, whose doubled points make the score blink.
/// </summary>
public sealed class ScoreManager : Component
{
    public const int InitScoreNum = 0;
    public const int DefaultScore = 2;
    public const int GetShieldScore = 5;
    public const int ScoreMaxNum = 999;
    public const int HardModeScoreRate = 2;
    public const int ScoreBonusNumMax = 2;
    /// <summary>
    /// Lies above the 999 cap, so a slot holding it cannot be reached.
    /// </summary>
    public const int NotCheckScore = 10000;
    public const int ScoreBonusScore0 = 200;
    public const int ScoreBonusScore1 = 500;
    public const int ScoreBonusScore2 = 300;

    public int[] ChanceTimeScoreRate = { 1, 2, 1, 1, 1, 1, 1 };
    public int[] BonusCheckScore = new int[ScoreBonusNumMax];
    /// <summary>
    /// True means the slot is spent or not in use; false means its bonus is still to be given.
    /// </summary>
    public bool[] scoreBonusFlag = new bool[ScoreBonusNumMax];
    public int score;
    public bool chanceTimeFlag;
    public PlayData? pd;
    public GamePlayManager? gm;
    public DisplayManager? dp;

    protected override void Awake()
    {
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
        gm = GetComponent<GamePlayManager>();
        dp = GetComponent<DisplayManager>();
    }

    private int Variant => pd?.GetSelectCharacterNum() ?? 0;

    public void InitAllScoreData()
    {
        score = InitScoreNum;
        InitScoreBonusFlag();
        dp?.DispScore(score, true);
    }

    public void InitScoreBonusFlag()
    {
        for (int i = 0; i < ScoreBonusNumMax; i++)
        {
            BonusCheckScore[i] = NotCheckScore;
            scoreBonusFlag[i] = true;
        }
        // Variants 0, 2, 3 and 4 get bonuses at 200 and 500, variant 1 only at 300; others keep
        // both slots closed.
        switch (Variant)
        {
            case 0 or 2 or 3 or 4:
                BonusCheckScore[0] = ScoreBonusScore0; scoreBonusFlag[0] = false;
                BonusCheckScore[1] = ScoreBonusScore1; scoreBonusFlag[1] = false;
                break;
            case 1:
                BonusCheckScore[0] = ScoreBonusScore2; scoreBonusFlag[0] = false;
                break;
        }
    }

    public void AddDefaultPoints() => AddScore(GetHoseiPoints(DefaultScore, false));
    public void AddGetShieldPoints() => AddScore(GetHoseiPoints(GetShieldScore, false));

    /// <summary>
    /// Only one doubling can apply, as each belongs to a different variant. A taken shield gives 5
    /// points, but 10 for variant 1 in chance time or for variant 5 unless the rate is ignored.
    /// </summary>
    public int GetHoseiPoints(int setPoints, bool ignoreHardModeScoreRate)
    {
        int v = Variant;
        if (v == 1 && chanceTimeFlag) setPoints *= ChanceTimeScoreRate[1];
        if (!ignoreHardModeScoreRate && v == 5) setPoints *= HardModeScoreRate;
        return setPoints;
    }

    public int AddScore(int addScore)
    {
        score += addScore;
        // For example, 998 plus 2 is held at 999.
        if (score >= ScoreMaxNum) score = ScoreMaxNum;
        dp?.DispScore(score, true);
        return score;
    }

    /// <summary>
    /// Reports at most one bonus per call and closes its slot. If the score has passed both 200 and
    /// 500, two calls return true and the third false.
    /// </summary>
    public bool ScoreBonusCheck()
    {
        for (int i = 0; i < ScoreBonusNumMax; i++)
        {
            if (score >= BonusCheckScore[i] && !scoreBonusFlag[i])
            {
                scoreBonusFlag[i] = true;
                return true;
            }
        }
        return false;
    }

    public int GetScoreNum() => score;

    protected override void Update()
    {
        // For variant 1 the first threshold is 300; chance time ends as soon as the miss count is
        // no longer 0.
        bool chance = Variant == 1 && score >= BonusCheckScore[0] && (gm?.GetMissCount() ?? 0) == 0;
        if (chance == chanceTimeFlag) return;
        chanceTimeFlag = chance;
        if (dp != null) dp.ScoreBlinkFlag = chance;
    }
}
