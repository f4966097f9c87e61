using System.Collections.Concurrent;
using Zantora.Engine.Platform;

namespace Zantora.Engine.Scenes;

/// <summary>
/// Calls handed to the main loop from any thread (platform callbacks), run at one fixed point of the
/// frame. A call that fails is logged and the others still run.
/// </summary>
internal sealed class PostedCalls(Log log)
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public void RunPending()
    {
        // Only what was posted before this point: a call that posts again runs in the next frame.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--)
        {
            try { action(); }
            catch (Exception e) { log.Error($"posted call: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
