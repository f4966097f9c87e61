using Zantora.Engine.Input;
using Zantora.Engine.Platform;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora.Engine.Replay;

/// <summary>
/// The engine's replay layer. It records every game the game announces (<see cref="BeginGame"/> to
/// <see cref="EndGame"/>): the input the scene sees in each step of the scene's time — the recorded keys
/// held, gone down and let go, and the pointer events on objects — with the step length, a fresh seed for
/// the game's random source, and a state hash every <see cref="HashInterval"/> steps. Or it plays a
/// recording back: the scene then sees only the recorded input, the random source restarts from the
/// recorded seed as the game starts, and every state hash is compared. Steps in which the scene's time
/// stands still (an overlay open, a minimised window) are neither recorded nor played. Recording a step
/// that repeats the last one allocates nothing.
/// </summary>
public sealed partial class ReplaySession : IScenePointerFeed, ISceneLoadPhase, IFrameEndPhase
{
    public const int HashInterval = 60;

    private enum State { Idle, Recording, Playing }
    private enum Phase { Warm, Preroll, Steps, Done }

    private readonly GameEngine engine;
    private readonly IRandom hostRandom;
    private readonly ReplayRandom random = new(0);
    private State state;

    // What this step's pointers did, and which objects pointers held as it began.
    private readonly List<(GameObject Target, ReplayPointerKind Kind)> stepEvents = new();
    private readonly List<GameObject> heldAtStepStart = new();
    private ReplayPointerEvent[] eventScratch = new ReplayPointerEvent[8];

    // Recording.
    private IReplayRules? rules;
    private Key[] keys = Array.Empty<Key>();
    private ReplayInputWriter? writer;
    private readonly List<ulong> hashes = new();
    private readonly Dictionary<GameObject, int> objectIndex = new();
    private readonly List<string> objectPaths = new();
    private ulong held, down, up, heldBefore, seed;
    private int[] objectsHeldBefore = Array.Empty<int>();
    private int stepsDone, variant, mode, finalScore;
    private bool practice, ending, personalBest;
    private ReplayEnd endReason;
    private ulong finalHash;
    private DateTime startedAt;
    private byte[] contentHash = Array.Empty<byte>();

    // Playing.
    private ReplayFile? playing;
    private ReplayInputReader? reader;
    private Phase phase;
    private GameObject?[] playObjects = Array.Empty<GameObject?>();
    private int pendingEvents;
    private bool gameStarted, gameEnded, endedThisStep;

    /// <summary>Makes the replay layer a part of the engine; it watches (or feeds) the scene's pointers on its screen.</summary>
    public static void Install(GameEngine engine)
    {
        var session = new ReplaySession(engine, engine.Random);
        engine.AddPart(session);
        engine.Part<Screen>().ScenePointerFeed = session;
    }

    private ReplaySession(GameEngine engine, IRandom hostRandom)
    {
        this.engine = engine;
        this.hostRandom = hostRandom;
        SeedSource = () => ((ulong)(uint)this.hostRandom.Range(int.MinValue, int.MaxValue) << 32) | (uint)this.hostRandom.Range(int.MinValue, int.MaxValue);
    }

    /// <summary>Gives the seed of each new game recorded (by default drawn from the host's random source).</summary>
    public Func<ulong> SeedSource { get; set; }

    /// <summary>A game is being recorded.</summary>
    public bool IsRecording => state == State.Recording;

    /// <summary>A recording is being played back.</summary>
    public bool IsPlaying => state == State.Playing;

    /// <summary>Raised on the main loop when a recorded game has ended.</summary>
    public event Action<ReplayRecorded>? Recorded;

    /// <summary>The last game recorded by this engine.</summary>
    public ReplayRecorded? LastRecorded { get; private set; }

    // ---- the game's side ----

    /// <summary>
    /// A game starts in this step (call before anything of the game draws a random number): recording
    /// begins with this step, and the random source is seeded for the game. During playback the recorded
    /// seed is used, and the variant and mode must be the recorded ones.
    /// </summary>
    public void BeginGame(IReplayRules gameRules, int gameVariant, int gameMode)
    {
        if (state == State.Playing)
        {
            if (phase != Phase.Steps || reader!.Steps != 1 || gameStarted)
                Diverge(ReplayProblem.Diverged, $"a game starts at step {PlayStep}, not at the recorded start");
            else if (gameVariant != playing!.Variant || gameMode != playing.Mode)
                Diverge(ReplayProblem.Diverged, $"the game started is variant {gameVariant}, mode {gameMode}; the recording's is variant {playing.Variant}, mode {playing.Mode}");
            gameStarted = true;
            random.Reseed(playing!.Seed);
            engine.Random = random;
            return;
        }
        if (state == State.Recording) Finish(ReplayEnd.Abandoned, 0, false, takeHash: true);
        rules = gameRules;
        keys = gameRules.Keys.ToArray();
        if (keys.Length > 64) throw new InvalidOperationException("at most 64 keys can be recorded");
        contentHash = gameRules.ContentHash(engine);
        variant = gameVariant;
        mode = gameMode;
        seed = SeedSource();
        random.Reseed(seed);
        engine.Random = random;
        startedAt = engine.Clock.Now;
        writer = new ReplayInputWriter();
        hashes.Clear();
        hashes.Capacity = Math.Max(hashes.Capacity, 3600); // an hour of play: a game's hashes need no growing

        objectIndex.Clear();
        objectPaths.Clear();
        stepsDone = 0;
        practice = ending = personalBest = false;
        (held, down, up) = View();
        heldBefore = 0;
        for (int i = 0; i < keys.Length; i++) if (engine.Input.WasHeld(keys[i])) heldBefore |= 1UL << i;
        objectsHeldBefore = heldAtStepStart.Select(IndexOf).ToArray();
        state = State.Recording;
    }

    /// <summary>The practice key or the reset key was used in the game under way.</summary>
    public void MarkPractice()
    {
        if (state == State.Recording || state == State.Playing && gameStarted && !gameEnded) practice = true;
    }

    /// <summary>
    /// The game under way ends in this step: at game over (its score is the result; personalBest when it
    /// became the player's best) or left before it. The last state hash is taken now.
    /// </summary>
    public void EndGame(int score, bool gameOver, bool isPersonalBest)
    {
        var reason = gameOver ? ReplayEnd.GameOver : ReplayEnd.Abandoned;
        if (state == State.Playing)
        {
            if (!gameStarted || gameEnded) return;
            gameEnded = endedThisStep = true;
            PlayedScore = score;
            PlayedEnd = reason;
            int step = PlayStep;
            if (Divergence != null) return;
            if (step != playing!.StepCount - 1)
                Diverge(ReplayProblem.Diverged, $"the game ends at step {step}; the recording ends at step {playing.StepCount - 1}");
            else if (Hash(step) != playing.Hashes[^1])
                Diverge(ReplayProblem.Diverged, $"the state at the end (step {step}) differs from the recorded one");
            else HashesMatched++;
            return;
        }
        if (state != State.Recording || ending) return;
        ending = true;
        endReason = reason;
        finalScore = score;
        personalBest = isPersonalBest;
        finalHash = Hash(stepsDone);
    }

    // ---- the engine's side ----

    bool IScenePointerFeed.FeedsPointers => IsPlaying;

    /// <summary>Step start, once the scene's view of the input is fixed (only in steps of the scene's time).</summary>
    void IScenePointerFeed.BeginStep(IEnumerable<GameObject> pressedNow)
    {
        stepEvents.Clear();
        endedThisStep = false;
        if (state == State.Playing) { FeedStep(); return; }
        heldAtStepStart.Clear();
        foreach (var o in pressedNow) heldAtStepStart.Add(o);
        if (state == State.Recording) (held, down, up) = View();
    }

    /// <summary>A pointer pressed or let go an object in this step (pointer events only, not keys).</summary>
    void IScenePointerFeed.OnPointer(GameObject target, bool press, bool click)
    {
        if (state != State.Playing)
            stepEvents.Add((target, press ? ReplayPointerKind.Press : click ? ReplayPointerKind.ReleaseClick : ReplayPointerKind.Release));
    }

    /// <summary>Step end (only in steps of the scene's time).</summary>
    void IFrameEndPhase.FrameEnded(bool sceneRan)
    {
        if (sceneRan) EndStep();
    }

    private void EndStep()
    {
        if (state == State.Playing) { CheckStep(); return; }
        if (state != State.Recording) return;
        if (eventScratch.Length < stepEvents.Count) eventScratch = new ReplayPointerEvent[stepEvents.Count * 2];
        for (int i = 0; i < stepEvents.Count; i++) eventScratch[i] = new ReplayPointerEvent(IndexOf(stepEvents[i].Target), stepEvents[i].Kind);
        writer!.Add(held, down, up, eventScratch.AsSpan(0, stepEvents.Count));
        stepsDone++;
        if (ending) { Finish(endReason, finalScore, personalBest, takeHash: false); return; }
        if (stepsDone % HashInterval == 0) hashes.Add(Hash(stepsDone));
    }

    /// <summary>A new scene replaces the one a game was recorded in: a game cut off so is not kept.</summary>
    void ISceneLoadPhase.SceneLoaded(SceneDefinition scene) { }

    void ISceneLoadPhase.SceneLoading()
    {
        if (state == State.Recording) state = State.Idle;
    }

    /// <summary>Plays pointer events of the replayed step (the engine calls this instead of reading pointers).</summary>
    void IScenePointerFeed.FirePointerEvents()
    {
        for (int i = 0; i < pendingEvents; i++)
        {
            var e = eventScratch[i];
            var target = playObjects[e.Object];
            if (target == null) continue;
            if (e.Kind == ReplayPointerKind.Press) PointerDispatcher.Press(target);
            else PointerDispatcher.Release(target, fireUp: true, click: e.Kind == ReplayPointerKind.ReleaseClick);
        }
        pendingEvents = 0;
    }

    private (ulong, ulong, ulong) View()
    {
        var input = engine.Input;
        ulong h = 0, d = 0, u = 0;
        for (int i = 0; i < keys.Length; i++)
        {
            if (input.GetKey(keys[i])) h |= 1UL << i;
            if (input.GetKeyDown(keys[i])) d |= 1UL << i;
            if (input.GetKeyUp(keys[i])) u |= 1UL << i;
        }
        return (h, d, u);
    }

    private int IndexOf(GameObject o)
    {
        if (objectIndex.TryGetValue(o, out int i)) return i;
        i = objectPaths.Count;
        objectPaths.Add(o.Path);
        objectIndex[o] = i;
        return i;
    }

    // The state after (or, for the last, within) the given step, with the random source's state.
    private ulong Hash(int step)
    {
        var h = new StateHasher();
        h.Add(step);
        h.Add(rules!.StateHash(engine));
        var (a, b, c, d) = random.State;
        h.Add(a);
        h.Add(b);
        h.Add(c);
        h.Add(d);
        return h.Value;
    }

    private void Finish(ReplayEnd reason, int score, bool best, bool takeHash)
    {
        if (takeHash) finalHash = Hash(stepsDone);
        var all = new List<ulong>(hashes) { finalHash };
        var file = new ReplayFile
        {
            GameVersion = engine.Platform.Version,
            ContentHash = contentHash,
            Scene = engine.Scene?.Name ?? "",
            Variant = variant,
            Mode = mode,
            Seed = seed,
            StartedAt = startedAt,
            Step = engine.Time.DeltaTime,
            Practice = practice,
            End = reason,
            Keys = keys.Select(k => k.ToString()).ToArray(),
            Objects = objectPaths.ToArray(),
            HeldBefore = heldBefore,
            ObjectsHeldBefore = objectsHeldBefore,
            HashInterval = HashInterval,
            StepCount = writer!.Steps,
            Body = writer.ToArray(),
            Hashes = all.ToArray(),
            Score = score,
        };
        state = State.Idle;
        writer = null;
        LastRecorded = new ReplayRecorded(file, best);
        try { Recorded?.Invoke(LastRecorded); }
        catch (Exception e) { engine.Log.Error($"a recorded game could not be handed on: {e.GetType().Name}: {e.Message}"); }
    }
}
