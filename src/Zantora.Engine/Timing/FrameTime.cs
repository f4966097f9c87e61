namespace Zantora.Engine.Timing;

/// <summary>The frame clock: the host advances it once per frame.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Game time since start, in seconds (double so long runs keep their precision).</summary>
    public double Time { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }
}
