namespace Zantora.Engine.Timing;

public enum EaseType { Linear, EaseOutExpo, EaseOutQuart }

/// <summary>Easing curves: the fraction of the distance covered at elapsed fraction t (0..1).</summary>
public static class Easing
{
    public static float Evaluate(EaseType ease, float t) => ease switch
    {
        EaseType.EaseOutExpo => 1f - MathF.Pow(2f, -10f * t),
        EaseType.EaseOutQuart => 1f - MathF.Pow(1f - t, 4f),
        _ => t,
    };
}
