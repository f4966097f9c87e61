using Zantora.Engine.Platform;
using Zantora.Engine.Timing;

namespace Zantora.Engine.Replay;

/// <summary>The local clock of a replay: the recorded start time, moving on with the engine's game time.</summary>
public sealed class ReplayClock(DateTime start) : ILocalClock
{
    private FrameTime? time;

    /// <summary>From now on the clock follows this engine's game time.</summary>
    public void Follow(FrameTime engineTime) => time = engineTime;

    public DateTime Now => start + TimeSpan.FromSeconds(time?.Time ?? 0);
}
