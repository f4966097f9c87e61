namespace Zantora.Desktop.Rendering;

/// <summary>
/// The pace at which a figure made for its size takes over from the stand-in drawn meanwhile (a
/// ready-made figure scaled, or an earlier size's). The new figure comes in over the stand-in, then the
/// stand-in goes from under it: opaque pixels never show what is behind them, and no step is large
/// enough to be seen as a jump.
/// </summary>
internal static class CrossFade
{
    /// <summary>The whole change, in seconds.</summary>
    public const double Seconds = 0.2;

    /// <summary>The opacity (0 to 1) of the stand-in and of the new figure this long after the new one arrived.</summary>
    public static (float StandIn, float New) At(double elapsed)
    {
        double t = Math.Clamp(elapsed / Seconds, 0, 1);
        return ((float)Math.Min(1, 2 * (1 - t)), (float)Math.Min(1, 2 * t));
    }

    public static bool Over(double elapsed) => elapsed >= Seconds;
}
