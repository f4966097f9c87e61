namespace Zantora.Engine.Replay;

/// <summary>A game that has just been recorded, and whether its score became the player's best.</summary>
public sealed record ReplayRecorded(ReplayFile Replay, bool PersonalBest);
