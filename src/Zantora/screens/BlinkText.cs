using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// Fades its label in and out: alpha = |sin(t × BlinkPeriod)| with t the game time, so every blinking
/// label with the same period runs in phase. Red, green and blue stay as they are.
/// </summary>
public sealed class BlinkText : Component
{
    /// <summary>Scene setting: angular speed in radians per second.</summary>
    public float BlinkPeriod = 1.6f;
    private Text? blinkText;

    protected override void Start() => blinkText = GetComponent<Text>();

    protected override void Update()
    {
        if (blinkText == null) return;
        float alpha = (float)Math.Abs(Math.Sin(Time.Time * BlinkPeriod));
        blinkText.Color = blinkText.Color.WithAlpha(alpha);
    }
}
