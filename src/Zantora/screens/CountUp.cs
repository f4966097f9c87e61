using System.Globalization;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// A label that counts towards a number, CountSpeed at a time, one step when more than CountUpTime has
/// passed since the last. The timer restarts at 0, so a long frame still makes only one step.
/// </summary>
public sealed class CountUp : Component
{
    public const float CountUpTime = 0.01f;
    /// <summary>Scene setting: the step size.</summary>
    public int CountSpeed = 10;
    public int number;
    public int targetNum;
    public bool countUpFlag;
    public bool countDownFlag;
    public float timer;
    private Text? label;

    protected override void Awake() => label = GetComponent<Text>();

    public void CountUpStart(int num, int tNum)
    {
        timer = 0;
        countUpFlag = num < tNum;
        countDownFlag = num >= tNum;
        number = num;
        targetNum = tNum;
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer <= CountUpTime) return;
        timer = 0;
        // The step is summed in 64 bits, so a count near the integer limits stops at its target instead of wrapping round.
        if (countUpFlag)
        {
            long next = (long)number + CountSpeed;
            if (next >= targetNum) { number = targetNum; countUpFlag = false; }
            else number = (int)next;
        }
        else if (countDownFlag)
        {
            long next = (long)number - CountSpeed;
            if (next <= targetNum) { number = targetNum; countDownFlag = false; }
            else number = (int)next;
        }
        else return;
        if (label != null) label.Value = number.ToString(CultureInfo.InvariantCulture);
    }
}
