using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>
/// The two leaderboard ids, issued by the game-services console. They are configuration, not code: read
/// from the publisher file ("leaderboards" there); null when it has no id for the board.
/// </summary>
public static class GPGSIds
{
    public const string GameAName = "leaderboard_zantora__game_a";
    public const string GameBName = "leaderboard_zantora__game_b";

    /// <summary>The GAME A board.</summary>
    public static string? leaderboard_zantora__game_a => IdOf(GameAName);

    /// <summary>The GAME B board.</summary>
    public static string? leaderboard_zantora__game_b => IdOf(GameBName);

    private static string? IdOf(string name)
    {
        var engine = GameEngine.Current;
        return engine == null ? null : PublisherConfig.Of(engine).LeaderboardId(name);
    }
}
