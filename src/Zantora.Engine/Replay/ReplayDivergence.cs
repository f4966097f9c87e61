namespace Zantora.Engine.Replay;

/// <summary>Where and how a replay's playback stopped agreeing with the recording.</summary>
public sealed record ReplayDivergence(ReplayProblem Problem, int Step, string Reason);
