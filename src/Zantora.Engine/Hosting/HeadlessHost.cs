using System.Numerics;
using System.Reflection;
using Zantora.Engine.Audio;
using Zantora.Engine.Drawing;
using Zantora.Engine.Input;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;
using Zantora.Engine.Scenes;
using Zantora.Engine.Storage;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;

namespace Zantora.Engine.Hosting;

/// <summary>
/// The engine without a window, for tests and benchmarks: a fixed frame step, a set local time (which
/// follows game time), a seeded random source, audio that records what was played, and helpers that
/// press on-screen objects by name and keys as a player would.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public sealed class Options
    {
        public required string AssetRoot { get; init; }
        public IEnumerable<Assembly> ComponentAssemblies { get; init; } = Array.Empty<Assembly>();
        /// <summary>Folder of prefs.json; null keeps the store in memory.</summary>
        public string? DataFolder { get; init; }
        public IPrefs? Prefs { get; init; }
        public DateTime LocalTime { get; init; } = new(2026, 1, 1, 9, 5, 0);
        public int Seed { get; init; } = 1;
        public float FrameStep { get; init; } = 1f / 60f;
        public string SystemLanguage { get; init; } = "en";
        public string? Version { get; init; }
        public int WindowWidth { get; init; } = 1280;
        public int WindowHeight { get; init; } = 720;
        /// <summary>Draw every frame through a renderer that only counts (layout and draw code run as on a desktop).</summary>
        public bool Draw { get; init; } = true;
        /// <summary>Gamepads to read before every frame (their rumble is the vibrator); none without.</summary>
        public IGamepadBackend? Gamepads { get; init; }
        /// <summary>The audio backend to play through instead of the recording one (then <see cref="Sound"/> is null).</summary>
        public Func<FrameTime, IAudioBackend>? Audio { get; init; }
        /// <summary>Opens a replay to show over the current screen, as the desktop window does (an engine of its own, saves in memory); none: no replays.</summary>
        public Func<ReplayFile, IPrefs, GameEngine>? OpenReplay { get; init; }
    }

    private readonly Options options;
    private int nextPointer = 100;
    private readonly Dictionary<string, (int Id, Vector2 At)> heldPointers = new();

    public HeadlessHost(Options options)
    {
        this.options = options;
        Log = new Log(options.DataFolder == null ? null : Path.Combine(options.DataFolder, "zantora.log"), toStderr: false);
        Clock = new ManualClock(options.LocalTime);
        Platform = new HostPlatform("Headless", options.SystemLanguage, options.Version)
        {
            GameServices = GameServices,
            RewardedVideo = Videos,
        };
        Engine = new EngineBuilder
        {
            AssetRoot = options.AssetRoot,
            ComponentAssemblies = options.ComponentAssemblies,
            Log = Log,
            DataFolder = options.DataFolder,
            Prefs = options.Prefs,
            Platform = Platform,
            Clock = Clock,
            Random = new SystemRandom(options.Seed),
            Audio = t => options.Audio?.Invoke(t) ?? (Sound = new RecordingAudioBackend(t)),
        }.Build();
        WindowWidth = options.WindowWidth;
        WindowHeight = options.WindowHeight;
        Loop = new FixedStepLoop(Engine, StepClock, options.FrameStep);
        if (options.Gamepads != null) Platform.Gamepads = Gamepads = new Gamepads(options.Gamepads, Log);
    }

    /// <summary>The pads of <see cref="Options.Gamepads"/>, read before every frame as the desktop reads its own.</summary>
    public Gamepads? Gamepads { get; }

    public GameEngine Engine { get; }
    public Log Log { get; }
    public ManualClock Clock { get; }
    public HostPlatform Platform { get; }
    /// <summary>The platform's game services as started: they record every call (a test may replace them before loading a scene).</summary>
    public RecordingGameServices GameServices { get; } = new();
    /// <summary>The platform's rewarded-video network as started: it records every call.</summary>
    public RecordingRewardedVideo Videos { get; } = new();
    public RecordingAudioBackend Sound { get; private set; } = null!;
    public NullRenderer Renderer { get; } = new();
    /// <summary>The fixed-step loop every step runs through (as on the desktop); its step hooks see every step's input.</summary>
    public FixedStepLoop Loop { get; }
    /// <summary>The loop's real-time clock: it moves one step with every step run.</summary>
    public ManualStepClock StepClock { get; } = new();
    public float FrameStep => options.FrameStep;
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    /// <summary>Whether the local clock moves on with game time (true) or stands still.</summary>
    public bool ClockFollowsGameTime { get; set; } = true;

    public HeadlessHost Load(string scene)
    {
        Engine.LoadSceneNow(scene);
        return this;
    }

    /// <summary>The replay shown over the current screen, or null.</summary>
    public ReplayPlayback? Playback { get; private set; }

    /// <summary>The input the player's keys go to: the replay's while one is shown.</summary>
    public InputState Input => Playback?.Engine.Input ?? Engine.Input;

    /// <summary>
    /// Shows a replay over the current screen, which stands still until the replay's back key returns to
    /// it (as in the desktop window). False when replays cannot be played here or this one cannot be opened.
    /// </summary>
    public bool StartReplay(ReplayFile replay)
    {
        if (options.OpenReplay == null) return false;
        EndReplay();
        Playback = ReplayPlayback.TryOpen(options.OpenReplay, replay, Renderer, Engine);
        if (Playback == null) return false;
        HoldKeysOn(Playback.Engine.Input);
        return true;
    }

    // Keys held through KeyDown, which the desktop reads afresh each step into whichever engine has the input.
    private readonly HashSet<Key> heldKeys = new();

    private void HoldKeysOn(InputState input)
    {
        foreach (var k in heldKeys) input.SetKey(k, true);
    }

    private void EndReplay()
    {
        if (Playback is not { } shown) return;
        shown.ReturnTo(Engine);
        shown.Dispose();
        Playback = null;
        Engine.MakeCurrent();
        HoldKeysOn(Engine.Input);
    }

    /// <summary>Runs one frame, or n frames (of the replay while one is shown).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (ClockFollowsGameTime) Clock.Advance(TimeSpan.FromSeconds(options.FrameStep));
            StepClock.Advance(Loop.Step);
            Gamepads?.Update(Input);
            if (Playback is { } shown)
            {
                shown.RunStep(WindowWidth, WindowHeight, options.Draw, forceDraw: false);
                if (shown.Closed) EndReplay();
                continue;
            }
            Loop.RunStep(WindowWidth, WindowHeight, options.Draw ? Renderer : null);
        }
    }

    /// <summary>Runs frames until at least this much game time has passed.</summary>
    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / options.FrameStep - 1e-6);
        Step(Math.Max(frames, 0));
    }

    /// <summary>An object by name: in the open windows over the scene first (topmost first), then in the scene.</summary>
    public GameObject Find(string name) => Engine.Screen.Find(Engine, name) ?? throw new InvalidOperationException($"no object named '{name}'");

    public T Get<T>(string objectName) where T : class =>
        Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");

    private Vector2 CentreOf(string name, bool mayBeCovered = false)
    {
        var o = Find(name);
        var r = Engine.ScreenRectOf(o) ?? throw new InvalidOperationException($"'{name}' is not drawn, so it cannot be pressed");
        var centre = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        if (mayBeCovered) return centre;
        var hit = Engine.HitTest(centre.X, centre.Y);
        if (hit == null || (hit != o && !IsAncestor(hit, o)))
            throw new InvalidOperationException($"'{name}' is covered by '{hit?.Path ?? "nothing"}' at its centre");
        return centre;
    }

    private static bool IsAncestor(GameObject a, GameObject of)
    {
        for (var o = of.Parent; o != null; o = o.Parent) if (o == a) return true;
        return false;
    }

    /// <summary>
    /// Puts a pointer down on the object's centre and runs one frame. The object must be what a pointer there
    /// presses, unless asked to press where it is whatever covers it (a window over the screen).
    /// </summary>
    public void PointerDown(string name, bool mayBeCovered = false)
    {
        var id = nextPointer++;
        var at = CentreOf(name, mayBeCovered);
        heldPointers[name] = (id, at);
        Engine.Input.SetPointer(id, at, true);
        Step();
    }

    /// <summary>Lifts the pointer that is down on the object, where it went down, and runs one frame.</summary>
    public void PointerUp(string name, bool mayBeCovered = false)
    {
        if (!heldPointers.Remove(name, out var held))
        {
            held = (nextPointer++, CentreOf(name, mayBeCovered));
            Engine.Input.SetPointer(held.Id, held.At, true);
            Step();
        }
        Engine.Input.SetPointer(held.Id, held.At, false);
        Step();
        Engine.Input.RemovePointer(held.Id);
    }

    /// <summary>The mouse (no button held) moves onto the object's centre from a corner of the window: two frames.</summary>
    public void HoverOver(string name)
    {
        var at = CentreOf(name);
        Engine.Input.SetPointer(MouseId, Vector2.Zero, false);
        Step();
        Engine.Input.SetPointer(MouseId, at, false);
        Step();
    }

    // The mouse, as the desktop reports it.
    private const int MouseId = 0;

    /// <summary>Down, one frame, up: a tap (where the object is, whatever covers it, when asked).</summary>
    public void Tap(string name, bool mayBeCovered = false)
    {
        PointerDown(name, mayBeCovered);
        PointerUp(name, mayBeCovered);
    }

    public void KeyDown(Key key) { heldKeys.Add(key); Input.SetKey(key, true); Step(); }
    public void KeyUp(Key key) { heldKeys.Remove(key); Input.SetKey(key, false); Step(); }
    public void PressKey(Key key) { KeyDown(key); KeyUp(key); }

    public void Dispose()
    {
        EndReplay();
        Gamepads?.Dispose();
        Engine.Dispose();
        Log.Dispose();
    }
}
