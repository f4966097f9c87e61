/*
 * Moves values over time and hands each new value to a callback. Float and Vector both go through
 * Rent, which takes a Tween from the pool and queues it in pending; Update moves the queue into
 * active, advances the running ones, then sweeps out the stopped ones through Release. Stopping a
 * tween only clears its IsRunning flag, so the object stays in its list until that sweep.
 */
using System.Numerics;
using Zantora.Engine.Platform;

namespace Zantora.Engine.Timing;

/// <summary>
/// Updates tweens once per frame after the routines. The last update of a tween delivers exactly its end
/// value. Every tween belongs to a component and ends when that component or its object is destroyed.
/// A tween started with a key replaces the owner's running tween of the same key, so "the later one
/// replaces the earlier" needs no bookkeeping by the caller.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> active = new();
    /// <summary>
    /// Kept apart from active so that a callback can start a tween while Update loops; it first
    /// advances on the next Update.
    /// </summary>
    private readonly List<Tween> pending = new();
    private readonly Stack<Tween> pool = new();
    private readonly Dictionary<(ITimedOwner, string), Tween> keyed = new();
    private readonly Log log;
    private long nextId = 1;

    public TweenManager(Log log) => this.log = log;

    /// <summary>
    /// Counts stopped tweens too until Update sweeps them out.
    /// </summary>
    public int Count => active.Count + pending.Count;

    public TweenHandle Float(ITimedOwner owner, float from, float to, float duration, Action<float> onUpdate,
        EaseType ease = EaseType.Linear, float delay = 0f, Action? onComplete = null, string? key = null)
    {
        var t = Rent(owner, key, new Vector2(from, 0), new Vector2(to, 0), duration, ease, delay, onComplete);
        t.OnFloat = onUpdate;
        return new TweenHandle(t);
    }

    public TweenHandle Vector(ITimedOwner owner, Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate,
        EaseType ease = EaseType.Linear, float delay = 0f, Action? onComplete = null, string? key = null)
    {
        var t = Rent(owner, key, from, to, duration, ease, delay, onComplete);
        t.Is2D = true;
        t.OnVector = onUpdate;
        return new TweenHandle(t);
    }

    private Tween Rent(ITimedOwner owner, string? key, Vector2 from, Vector2 to, float duration, EaseType ease, float delay, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        // A fresh id makes handles from the object's earlier use stop matching.
        t.Id = nextId++;
        t.From = from; t.To = to; t.Value = from;
        t.Duration = MathF.Max(0f, duration); t.Delay = MathF.Max(0f, delay); t.Elapsed = 0;
        t.Ease = ease; t.Is2D = false; t.OnFloat = null; t.OnVector = null; t.OnComplete = onComplete;
        t.Owner = owner; t.Key = key;
        t.IsRunning = true;
        if (key != null)
        {
            // The replaced tween gets no further update and no completion.
            if (keyed.TryGetValue((owner, key), out var old)) old.IsRunning = false;
            keyed[(owner, key)] = t;
        }
        pending.Add(t);
        return t;
    }

    public void Update(float dt)
    {
        if (pending.Count > 0) { active.AddRange(pending); pending.Clear(); }
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.IsRunning) continue;
            if (t.Owner!.IsGone) { t.IsRunning = false; continue; }
            float step = dt;
            if (t.Delay > 0)
            {
                // With a delay of 0.5 and steps of 0.2, two updates leave 0.1; the third spends
                // that and puts the other 0.1 into Elapsed.
                if (t.Delay >= step) { t.Delay -= step; continue; }
                step -= t.Delay;
                t.Delay = 0;
            }
            t.Elapsed += step;
            bool done = t.Elapsed >= t.Duration;
            // A zero duration is done at once, so the division never sees it.
            var value = done ? t.To : Vector2.Lerp(t.From, t.To, Easing.Evaluate(t.Ease, t.Elapsed / t.Duration));
            t.Value = value;
            try
            {
                if (t.Is2D) t.OnVector?.Invoke(value); else t.OnFloat?.Invoke(value.X);
                // The callback may have stopped this tween (or started its replacement): then no completion.
                if (done && t.IsRunning) { t.IsRunning = false; t.OnComplete?.Invoke(); }
            }
            catch (Exception e)
            {
                // A throwing callback ends only its own tween; the loop goes on.
                t.IsRunning = false;
                log.Error($"tween of {t.Owner.Describe()} failed: {e.GetType().Name}: {e.Message}");
            }
        }
        // Runs after the loop, so no callback can rent an object still in active; backwards,
        // because RemoveAt shifts later items down.
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var t = active[i];
            if (t.IsRunning) continue;
            active.RemoveAt(i);
            Release(t);
        }
    }

    private void Release(Tween t)
    {
        // After a replacement the key points to the newer tween, whose entry must stay.
        if (t.Key != null && keyed.TryGetValue((t.Owner!, t.Key), out var k) && k == t) keyed.Remove((t.Owner!, t.Key));
        // Pooled objects must not keep owners and callbacks alive.
        t.OnFloat = null; t.OnVector = null; t.OnComplete = null; t.Owner = null; t.Key = null;
        pool.Push(t);
    }

    internal void Clear()
    {
        active.Clear();
        pending.Clear();
        keyed.Clear();
    }
}
