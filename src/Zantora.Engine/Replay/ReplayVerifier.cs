using Zantora.Engine.Scenes;
namespace Zantora.Engine.Replay;

/// <summary>
/// Plays a replay file without a window, as fast as the machine runs, and says whether it stands: the
/// file reads, it was made with the same content (level tables and rules), every state hash matches, the
/// game ends at the recorded step with the recorded score, it reached game over and is no practice run.
/// The game gives its rules and opens an engine with the replay's scene loaded (no window, no saves).
/// </summary>
public static class ReplayVerifier
{
    public static ReplayVerdict Verify(ReadOnlySpan<byte> data, IReplayRules rules, Func<ReplayFile, GameEngine> open)
    {
        ReplayFile file;
        try { file = ReplayFormat.Read(data); }
        catch (ReplayFormatException e) { return new ReplayVerdict(e.Problem, e.Message, null, null, 0, null); }
        return Verify(file, rules, open);
    }

    public static ReplayVerdict Verify(ReplayFile file, IReplayRules rules, Func<ReplayFile, GameEngine> open)
    {
        // The engine made here becomes this thread's current one; the caller's is current again afterwards.
        var previous = GameEngine.Current;
        try { return Play(file, rules, open); }
        finally { previous?.MakeCurrent(); }
    }

    private static ReplayVerdict Play(ReplayFile file, IReplayRules rules, Func<ReplayFile, GameEngine> open)
    {
        GameEngine engine;
        try { engine = open(file); }
        catch (ReplayFormatException e) { return new ReplayVerdict(e.Problem, e.Message, file, null, 0, null); }
        using var owned = engine;
        var session = engine.Replay;
        try
        {
            var content = rules.ContentHash(engine);
            if (!content.AsSpan().SequenceEqual(file.ContentHash))
                return new ReplayVerdict(ReplayProblem.OtherContent,
                    $"recorded by version {file.GameVersion} with other level tables or rules (content hash {Hex(file.ContentHash)}, this game's {Hex(content)})",
                    file, null, 0, null);
            rules.Prepare(engine, file);
            session.Play(file, rules);
        }
        catch (ReplayFormatException e) { return new ReplayVerdict(e.Problem, e.Message, file, null, 0, null); }

        // A warm-up step and the step with the keys held at the start come before the recorded ones.
        for (int i = 0; i < file.StepCount + 2 && session.Divergence == null && !session.PlaybackDone; i++)
            engine.RunFrame(file.Step, 1280, 720, null);

        int matched = session.HashesMatched;
        int? score = session.PlayedScore;
        if (session.Divergence is { } d)
            return new ReplayVerdict(d.Problem, $"does not reproduce: {d.Reason}", file, score, matched, d.Step);
        if (score == null)
            return new ReplayVerdict(ReplayProblem.Diverged, "does not reproduce: the game never ends", file, null, matched, file.StepCount - 1);
        if (score != file.Score)
            return new ReplayVerdict(ReplayProblem.ScoreMismatch, $"the file gives the score {file.Score}, but the game it records ends with {score}", file, score, matched, null);
        if (session.Practice || file.Practice)
            return new ReplayVerdict(ReplayProblem.Practice, "a practice run (the practice key or the reset key was used): not a result for the rankings", file, score, matched, null);
        if (session.PlayedEnd != ReplayEnd.GameOver || file.End != ReplayEnd.GameOver)
            return new ReplayVerdict(ReplayProblem.Unfinished, "the game was left before game over: not a result for the rankings", file, score, matched, null);
        return new ReplayVerdict(ReplayProblem.None, "reproduces", file, score, matched, null);
    }

    private static string Hex(byte[] hash) => Convert.ToHexString(hash, 0, Math.Min(6, hash.Length)).ToLowerInvariant();
}
