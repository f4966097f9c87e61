using System.Numerics;

namespace Zantora.Engine.Timing;

/// <summary>
/// Updates tweens once per frame after the routines. The last update of a tween delivers exactly its end
/// value. Tweens run in the order they were started, so where two drive the same value the newer wins.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> active = new();
    private readonly List<Tween> pending = new();
    private readonly Stack<Tween> pool = new();
    private long nextId = 1;

    public int Count => active.Count + pending.Count;

    /// <summary>The tween whose callback is running, so a callback can tell a stale tween from its latest one.</summary>
    public Tween? Current { get; private set; }

    public Tween Float(float from, float to, float duration, Action<float> onUpdate, EaseType ease = EaseType.Linear,
        float delay = 0f, Action? onComplete = null)
    {
        var t = Rent(new Vector2(from, 0), new Vector2(to, 0), duration, ease, delay, onComplete);
        t.OnFloat = onUpdate;
        return t;
    }

    public Tween Vector(Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate, EaseType ease = EaseType.Linear,
        float delay = 0f, Action? onComplete = null)
    {
        var t = Rent(from, to, duration, ease, delay, onComplete);
        t.Is2D = true;
        t.OnVector = onUpdate;
        return t;
    }

    /// <summary>Stops the tween if it is still the one with this id: no further updates, no completion.</summary>
    public void Stop(Tween? tween, long id)
    {
        if (tween != null && tween.Id == id) tween.IsRunning = false;
    }

    private Tween Rent(Vector2 from, Vector2 to, float duration, EaseType ease, float delay, Action? onComplete)
    {
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.Id = nextId++;
        t.From = from; t.To = to; t.Value = from;
        t.Duration = MathF.Max(0f, duration); t.Delay = MathF.Max(0f, delay); t.Elapsed = 0;
        t.Ease = ease; t.Is2D = false; t.OnFloat = null; t.OnVector = null; t.OnComplete = onComplete;
        t.IsRunning = true;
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
            // A tween driving a component that has been destroyed ends with it.
            if (((Delegate?)t.OnFloat ?? t.OnVector)?.Target is Scenes.Component { IsDestroyed: true }) { t.IsRunning = false; continue; }
            float step = dt;
            if (t.Delay > 0)
            {
                if (t.Delay >= step) { t.Delay -= step; continue; }
                step -= t.Delay;
                t.Delay = 0;
            }
            t.Elapsed += step;
            bool done = t.Elapsed >= t.Duration;
            var value = done ? t.To : Vector2.Lerp(t.From, t.To, Easing.Evaluate(t.Ease, t.Elapsed / t.Duration));
            t.Value = value;
            Current = t;
            try
            {
                if (t.Is2D) t.OnVector?.Invoke(value); else t.OnFloat?.Invoke(value.X);
                if (done) { t.IsRunning = false; t.OnComplete?.Invoke(); }
            }
            finally { Current = null; }
        }
        for (int i = active.Count - 1; i >= 0; i--)
        {
            var t = active[i];
            if (t.IsRunning) continue;
            active.RemoveAt(i);
            t.OnFloat = null; t.OnVector = null; t.OnComplete = null;
            pool.Push(t);
        }
    }

    internal void Clear() { active.Clear(); pending.Clear(); }
}
