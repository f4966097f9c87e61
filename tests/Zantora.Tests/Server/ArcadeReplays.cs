using Zantora.Engine.Input;
using Zantora.Engine.Replay;
using Zantora.Tests.Replay;

namespace Zantora.Tests.Server;

/// <summary>Real Arcade games, played once per test run with the simple player and recorded by the game.</summary>
public static class ArcadeReplays
{
    private static readonly Lazy<ReplayFile>[] Games =
        Enumerable.Range(0, 8).Select(i => new Lazy<ReplayFile>(() => ReplayVerifierTests.PlayOne(GameTitleManager.RankingCharNum, gameA: i % 2 == 0, seed: 700 + i, missPercent: 30 + 4 * i).Replay)).ToArray();

    private static readonly Lazy<ReplayFile> PracticeGame =
        new(() => ReplayVerifierTests.PlayOne(GameTitleManager.RankingCharNum, gameA: true, seed: 799, during: k => k.Press(Key.Z)).Replay);

    /// <summary>The i-th GAME A game (i from 0 to 3).</summary>
    public static ReplayFile GameA(int i = 0) => Games[2 * i].Value;

    /// <summary>The i-th GAME B game (i from 0 to 3).</summary>
    public static ReplayFile GameB(int i = 0) => Games[2 * i + 1].Value;

    public static ReplayFile Practice => PracticeGame.Value;

    public static byte[] Bytes(ReplayFile r) => ReplayFormat.Write(r);
}
