/*
 * Draws the clock face with its animation, and fills the panel at random for a test. Each TLayout
 * array lists the figures lit in one step; DispTimeModeLayout blanks the panel, draws the time or
 * the coin display, and then lights the figures that getDispCharNum hands out until it returns -1.
 * The caller picks the step, as no position is kept here. DispRandomCharacter instead draws one
 * random roll for each element, group by group. Both rely on the element arrays filled in Awake.
 */
using Zantora;
using S = VeskDisplay.DisplayManager.Segment;

namespace VeskDisplay;

/// <summary>The clock face's twenty-step silent animation and the random test pattern of the ACL key.</summary>
public sealed partial class DisplayManager
{
    /// <summary>
    /// Names each lit figure, including the shield a player carries, since nothing is inferred from
    /// the player's position. L adds the closing -1, so it must not be written here.
    /// </summary>
    public static readonly int[] TLayout0 = L(S.Player_L_1, S.Shield_L_1, S.Player_R_1, S.Shield_R_1, S.Enemy_R_0_0, S.Enemy_R_2_0, S.Enemy_L_1_0, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout1 = L(S.Player_L_1, S.Shield_L_1, S.Player_R_1, S.Shield_R_1, S.Enemy_R_0_0, S.Enemy_R_1_0, S.Enemy_L_1_0, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout2 = L(S.Player_L_1, S.Shield_L_1, S.Player_R_0, S.Shield_R_0, S.Enemy_R_0_0, S.Enemy_R_1_0, S.Enemy_L_2_0, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout3 = L(S.Player_L_2, S.Shield_L_2, S.Player_R_0, S.Shield_R_0, S.Enemy_R_0_0, S.Enemy_R_1_0, S.Enemy_L_2_1, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout4 = L(S.Player_L_2, S.Shield_L_2, S.Player_R_1, S.Shield_R_1, S.Enemy_R_0_0, S.Enemy_R_1_0, S.Enemy_L_2_1, S.Enemy_L_2_2, S.Quilla_L, S.Quilla_R);
    /// <summary>
    /// The left player has no shield figure in this step, which shows it as broken; the supplier
    /// appears with a spare in the next one.
    /// </summary>
    public static readonly int[] TLayout5 = L(S.Player_L_2, S.Player_R_1, S.Shield_R_1, S.Enemy_R_0_0, S.Enemy_R_1_0, S.Enemy_L_2_1, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout6 = L(S.Tobbit_L, S.Shield_L, S.Player_L_2, S.Player_R_2, S.Shield_R_2, S.Enemy_R_0_0, S.Enemy_R_1_0, S.Enemy_L_2_0, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout7 = L(S.Tobbit_L, S.Shield_L, S.Player_L_1, S.Player_R_2, S.Shield_R_2, S.Enemy_L_0_0, S.Enemy_R_1_0, S.Enemy_L_2_0, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout8 = L(S.Tobbit_L, S.Shield_L, S.Player_L_0, S.Player_R_1, S.Shield_R_1, S.Enemy_L_0_0, S.Enemy_R_0_0, S.Enemy_L_2_0, S.Quilla_L, S.Quilla_R);
    /// <summary>
    /// The spare Shield_L has gone and Shield_L_0 is lit at the player instead: the shield has been
    /// taken at the top while the supplier is still there.
    /// </summary>
    public static readonly int[] TLayout9 = L(S.Tobbit_L, S.Player_L_0, S.Shield_L_0, S.Player_R_1, S.Shield_R_1, S.Enemy_L_0_0, S.Enemy_R_0_0, S.Enemy_R_2_0, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout10 = L(S.Player_L_0, S.Shield_L_0, S.Player_R_0, S.Shield_R_0, S.Enemy_L_1_0, S.Enemy_L_0_0, S.Enemy_R_2_0, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout11 = L(S.Player_L_1, S.Shield_L_1, S.Player_R_0, S.Shield_R_0, S.Enemy_L_1_1, S.Enemy_L_0_0, S.Enemy_R_2_0, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout12 = L(S.Player_L_1, S.Shield_L_1, S.Player_R_1, S.Shield_R_1, S.Enemy_L_1_0, S.Enemy_L_0_0, S.Enemy_R_2_0, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout13 = L(S.Player_L_1, S.Shield_L_1, S.Player_R_1, S.Shield_R_1, S.Enemy_L_1_0, S.Enemy_L_0_0, S.Enemy_R_1_0, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout14 = L(S.Player_L_0, S.Shield_L_0, S.Player_R_2, S.Shield_R_2, S.Enemy_L_1_0, S.Enemy_L_0_0, S.Enemy_R_1_1, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout15 = L(S.Player_L_0, S.Shield_L_0, S.Player_R_2, S.Shield_R_2, S.Enemy_L_1_0, S.Enemy_L_0_0, S.Enemy_R_1_1, S.Enemy_R_1_2, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout16 = L(S.Player_L_0, S.Shield_L_0, S.Player_R_2, S.Shield_R_2, S.Enemy_L_1_0, S.Enemy_L_0_0, S.Enemy_R_1_1, S.Sumi_R, S.Quilla_L, S.Quilla_R);
    public static readonly int[] TLayout17 = L(S.Player_L_0, S.Shield_L_0, S.Player_R_2, S.Shield_R_2, S.Enemy_L_1_0, S.Enemy_L_0_0, S.Enemy_R_1_1, S.Sumi_R, S.Quilla_L);
    /// <summary>
    /// Shares the array of step 16 instead of copying it. Steps 16 to 19 alternate between two
    /// pictures that differ only in Quilla_R, so that figure blinks. Static fields are set in the
    /// order they are written, so this line must stay below TLayout16.
    /// </summary>
    public static readonly int[] TLayout18 = TLayout16;
    public static readonly int[] TLayout19 = TLayout17;

    /// <summary>
    /// Must stay below all the layouts, or it would collect null entries. The position in this
    /// table is the step number.
    /// </summary>
    private static readonly int[][] TLayouts =
    {
        TLayout0, TLayout1, TLayout2, TLayout3, TLayout4, TLayout5, TLayout6, TLayout7, TLayout8, TLayout9,
        TLayout10, TLayout11, TLayout12, TLayout13, TLayout14, TLayout15, TLayout16, TLayout17, TLayout18, TLayout19,
    };

    /// <summary>A layout as a list of figure numbers ended by −1.</summary>
    private static int[] L(params S[] figures) => figures.Select(f => (int)f).Append(-1).ToArray();

    public void DispTimeModeLayout(int anmNum, int timeNum, bool amFlag)
    {
        // Blanking first is what removes the previous step's figures, as a layout only says what
        // to light. It also clears the read-out and labels, so the time has to be drawn again each
        // time.
        DispAllCharacter(false, true);
        // In coin mode the game manager draws in place of the time, while the figures of the step
        // are still lit below.
        if (gm != null && gm.IsDispTimeMode_Coin()) gm.DispTimeMode_Coin();
        else
        {
            DispTime(timeNum, true);
            DispAMPM(true, amFlag, true);
            DispColon(true);
        }
        // Has no upper bound of its own; it ends because getDispCharNum gives -1 at the end of a
        // layout and for an unknown step.
        for (int k = 0; ; k++)
        {
            int n = getDispCharNum(anmNum, k);
            if (n == -1) break;
            DispSegment((S)n, true, true);
        }
    }

    /// <summary>
    /// Step 0 has nine figures: count 0 gives 8 (Player_L_1), count 9 reaches the stored -1, and
    /// anything beyond is also -1. A step of 20 or more gives -1 at once, which leaves the clock
    /// without figures.
    /// </summary>
    public int getDispCharNum(int animationNum, int dispCount)
    {
        if (animationNum < 0 || animationNum >= TLayouts.Length) return -1;
        var layout = TLayouts[animationNum];
        return dispCount >= 0 && dispCount < layout.Length ? layout[dispCount] : -1;
    }

    /// <summary>
    /// A higher rate lights more figures. Each call uses up one random number.
    /// </summary>
    private bool Roll() => Engine.Random.Range(0, 100) < GameManager.AclRandomDispRate;

    // The roll is drawn even for a missing element, so the rolls of the others keep their order.
    private void RollSwitch(VeskSegment.SegmentManager? s)
    {
        bool on = Roll();
        s?.DispSegment(on, true);
    }

    /// <summary>
    /// The groups draw from the same random sequence, so changing their order would change the
    /// pattern that a given sequence produces.
    /// </summary>
    public void DispRandomCharacter()
    {
        DispRandomAllSpecificCharacter();
        DispRandomMissCharacter();
        DispRandomAlarmCharacter();
        DispRandomGameModeCharacter();
        DispRandomNumberCharacter();
    }

    public void DispRandomAllSpecificCharacter()
    {
        // Covers players, enemies, shields and the other figures; the miss and note marks get
        // their rolls from their own methods, so they are not rolled twice.
        for (int i = 7; i <= 44; i++) RollSwitch(SegmentObj[i]);
    }

    public void DispRandomMissCharacter()
    {
        RollSwitch(MissTextObj);
        DispRandomUniCharacter();
    }

    public void DispRandomUniCharacter()
    {
        for (int i = 0; i < MissDispNum; i++) RollSwitch(MissObj[i]);
    }

    public void DispRandomAlarmCharacter()
    {
        for (int i = 0; i < OnpuDispNum; i++) RollSwitch(OnpuObj[i]);
        RollSwitch(AlarmCharObj);
    }

    public void DispRandomGameModeCharacter()
    {
        for (int i = 0; i < GameModeNum; i++) RollSwitch(GameModeObj[i]);
    }

    public void DispRandomNumberCharacter()
    {
        int number = 0;
        // The first draw becomes the thousands digit: 4, 0, 7, 2 gives 4072.
        for (int d = 0; d < 4; d++) number = number * 10 + Engine.Random.Range(0, 10);
        // Has to come before the rolls, because it also lights the cells; run afterwards, it would
        // undo the random switching of the digits.
        DispTime(number, true);
        for (int i = 0; i < NumberDispImageNum; i++) RollSwitch(TimeNumObj[i]);
        for (int i = 0; i < NumberDispTextNum; i++) RollSwitch(TimeAmObj[i]);
    }
}
