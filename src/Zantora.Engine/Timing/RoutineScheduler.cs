using System.Collections;
using Zantora.Engine.Platform;

namespace Zantora.Engine.Timing;

/// <summary>
/// Runs routines: the first step at once, then each step after its wait (seconds of game time, the next
/// frame, or the end of the frame). A routine whose owner is destroyed ends.
/// </summary>
public sealed class RoutineScheduler
{
    // Seconds waits end once game time reaches them; the tolerance absorbs the rounding of summed frame steps.
    private const double Epsilon = 1e-6;
    private readonly FrameTime time;
    private readonly Log log;
    private readonly List<Routine> running = new();
    private readonly List<Routine> added = new();

    public RoutineScheduler(FrameTime time, Log log)
    {
        this.time = time;
        this.log = log;
    }

    public int Count => running.Count + added.Count;

    public Routine Start(ITimedOwner owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Step(r);
        if (r.IsRunning) added.Add(r);
        return r;
    }

    /// <summary>Resumes routines whose wait has ended (frame phase after the per-frame steps).</summary>
    public void ResumeWaiting() => Resume(endOfFrame: false);

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // Routines started during this pass first run their next step on a later pass.
        if (!endOfFrame && added.Count > 0) { running.AddRange(added); added.Clear(); }
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.IsRunning || r.AtEndOfFrame != endOfFrame) continue;
            if (!endOfFrame && (time.FrameCount < r.ResumeFrame || time.Time + Epsilon < r.ResumeAt)) continue;
            Step(r);
        }
        running.RemoveAll(r => !r.IsRunning);
        if (endOfFrame && added.Count > 0) { running.AddRange(added); added.Clear(); }
    }

    private void Step(Routine r)
    {
        while (true)
        {
            if (!r.IsRunning) return;
            if (r.Owner.IsGone) { r.IsRunning = false; return; }
            var top = r.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                r.IsRunning = false;
                log.Error($"routine of {r.Owner.Describe()} failed: {e.GetType().Name}: {e.Message}");
                return;
            }
            if (!r.IsRunning) return;
            if (!more)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { r.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.AtEndOfFrame = false;
                    r.ResumeAt = time.Time + w.Seconds;
                    r.ResumeFrame = 0;
                    return;
                case WaitForEndOfFrame:
                    r.AtEndOfFrame = true;
                    return;
                default: // null or anything else: the next frame
                    r.AtEndOfFrame = false;
                    r.ResumeAt = double.NegativeInfinity;
                    r.ResumeFrame = time.FrameCount + 1;
                    return;
            }
        }
    }

    internal void Clear() { running.Clear(); added.Clear(); }
}
