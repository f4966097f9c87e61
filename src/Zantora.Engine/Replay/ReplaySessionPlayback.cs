using Zantora.Engine.Input;

namespace Zantora.Engine.Replay;

/// <summary>The replay layer playing a recording back: only the recorded input reaches the scene.</summary>
public sealed partial class ReplaySession
{
    // ---- playback ----

    /// <summary>
    /// Plays a recording in this engine from its next step: one step without input (the scene starts),
    /// one in which the keys and objects held at the start go down, then the recorded steps; afterwards
    /// the scene sees no input. The scene must be loaded and set up for it (<see cref="IReplayRules.Prepare"/>).
    /// </summary>
    public void Play(ReplayFile replay, IReplayRules gameRules)
    {
        rules = gameRules;
        keys = new Key[replay.Keys.Length];
        for (int i = 0; i < keys.Length; i++)
            if (!Enum.TryParse(replay.Keys[i], out keys[i]) || !gameRules.Keys.Contains(keys[i]))
                throw new ReplayFormatException(ReplayProblem.Malformed, $"the replay records the key \"{replay.Keys[i]}\", which this game does not read");
        playing = replay;
        reader = replay.Input();
        phase = Phase.Warm;
        gameStarted = gameEnded = false;
        Divergence = null;
        HashesMatched = 0;
        PlayedScore = null;
        Practice = false;
        state = State.Playing;
    }

    /// <summary>The first disagreement with the recording, or null while there is none.</summary>
    public ReplayDivergence? Divergence { get; private set; }

    /// <summary>Every recorded step has been played.</summary>
    public bool PlaybackDone => state == State.Playing && phase == Phase.Done;

    /// <summary>State hashes of the recording met so far in the playback.</summary>
    public int HashesMatched { get; private set; }

    /// <summary>Recorded steps played so far.</summary>
    public int StepsPlayed => reader?.Steps ?? 0;

    /// <summary>The score the game ended with in the playback; null before it ended.</summary>
    public int? PlayedScore { get; private set; }
    public ReplayEnd PlayedEnd { get; private set; }

    /// <summary>The practice key or the reset key was used in the game played back.</summary>
    public bool Practice { get => practice; private set => practice = value; }

    private int PlayStep => (reader?.Steps ?? 0) - 1;

    private void FeedStep()
    {
        var input = engine.Input;
        pendingEvents = 0;
        switch (phase)
        {
            case Phase.Warm:
                input.SetReplayed(keys, 0, 0, 0);
                phase = Phase.Preroll;
                break;
            case Phase.Preroll:
                playObjects = playing!.Objects.Select(p => engine.FindObject(p)).ToArray();
                input.SetReplayed(keys, playing.HeldBefore, playing.HeldBefore, 0);
                foreach (var o in playing.ObjectsHeldBefore) Queue(new ReplayPointerEvent(o, ReplayPointerKind.Press));
                phase = Phase.Steps;
                break;
            case Phase.Steps:
                if (reader!.Next(out var s))
                {
                    input.SetReplayed(keys, s.Held, s.Down, s.Up);
                    foreach (var e in s.Events) Queue(e);
                }
                else
                {
                    input.SetReplayed(keys, 0, 0, 0);
                    phase = Phase.Done;
                }
                break;
            default:
                input.SetReplayed(keys, 0, 0, 0);
                break;
        }
    }

    private void Queue(ReplayPointerEvent e)
    {
        if (playObjects[e.Object] == null) Diverge(ReplayProblem.Diverged, $"no object \"{playing!.Objects[e.Object]}\" to press");
        if (pendingEvents == eventScratch.Length) Array.Resize(ref eventScratch, eventScratch.Length * 2);
        eventScratch[pendingEvents++] = e;
    }

    private void CheckStep()
    {
        if (phase != Phase.Steps || Divergence != null) return;
        int step = PlayStep;
        if (step < 0) return;
        if (!gameStarted) { Diverge(ReplayProblem.Diverged, "the recorded first step does not start the game"); return; }
        if (endedThisStep) return;
        if (step == playing!.StepCount - 1) { Diverge(ReplayProblem.Diverged, $"the game goes on after step {step}, where the recording ends"); return; }
        if ((step + 1) % playing.HashInterval != 0) return;
        if (Hash(step + 1) != playing.Hashes[(step + 1) / playing.HashInterval - 1])
            Diverge(ReplayProblem.Diverged, $"the state after step {step} ({((step + 1) * (double)playing.Step).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} s of play) differs from the recorded one");
        else HashesMatched++;
    }

    private void Diverge(ReplayProblem problem, string reason)
    {
        Divergence ??= new ReplayDivergence(problem, Math.Max(PlayStep, 0), reason);
    }
}
