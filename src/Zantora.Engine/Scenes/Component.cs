using System.Collections;
using Zantora.Engine.Timing;

namespace Zantora.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls <see cref="Awake"/> when the scene loads,
/// <see cref="Start"/> before the first frame and <see cref="Update"/> once per frame while the object is
/// active and the component enabled.
/// </summary>
public abstract class Component : ITimedOwner
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public GameEngine Engine => GameObject.Engine ?? throw new InvalidOperationException($"{GetType().Name} is not in a running scene");
    public bool IsDestroyed { get; internal set; }
    internal bool Awoken, Started;

    public bool Enabled
    {
        get => enabled;
        set { if (enabled != value) { enabled = value; GameObject?.Engine?.MarkVisualChange(); } }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    bool ITimedOwner.IsGone => IsDestroyed || GameObject.IsDestroyed;

    string ITimedOwner.Describe() => $"{GetType().Name} on \"{GameObject.Path}\"";

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    // Shortcuts to the engine's services, for the game's components.
    protected FrameTime Time => Engine.Time;
    protected Input.InputState Input => Engine.Input;

    /// <summary>Runs the routine's first step at once and returns a handle; the routine dies with this component.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops the routine: its remaining steps never run. A null or finished handle is ignored.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Tweens a number; the tween dies with this component. With a key, it replaces this component's
    /// running tween of the same key.
    /// </summary>
    public TweenHandle TweenFloat(float from, float to, float duration, Action<float> onUpdate, EaseType ease = EaseType.Linear,
        float delay = 0f, Action? onComplete = null, string? key = null) =>
        Engine.Tweens.Float(this, from, to, duration, onUpdate, ease, delay, onComplete, key);

    /// <summary>Tweens a 2D value; owned and keyed like <see cref="TweenFloat"/>.</summary>
    public TweenHandle TweenVector(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float duration, Action<System.Numerics.Vector2> onUpdate,
        EaseType ease = EaseType.Linear, float delay = 0f, Action? onComplete = null, string? key = null) =>
        Engine.Tweens.Vector(this, from, to, duration, onUpdate, ease, delay, onComplete, key);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Finds a loaded object by name anywhere in the loaded scenes.</summary>
    public GameObject? FindObject(string name) => Engine.FindObject(name);

    /// <summary>Keeps this component's object loaded across scene changes.</summary>
    public void DontDestroyOnLoad() => Engine.MarkSurvivor(GameObject);
}
