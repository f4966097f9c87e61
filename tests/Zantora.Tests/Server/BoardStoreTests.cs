/*
 * Checks how the score store ranks players and picks the rows around one of them, against a server
 * started on SQLite or PostgreSQL. Each test starts its own server, lets Fill write the same eight
 * submissions straight to the store, and reads board A back. The expected strings all follow from
 * that one table, so a changed row there changes the expectations in each test.
 */
using Zantora.Server.Storage;
using static Zantora.Tests.Server.ServerHost;

namespace Zantora.Tests.Server;

/// <summary>The places on a board as the data layer reads them, on both databases.</summary>
public class BoardStoreTests
{
    /// <summary>
    /// A fixed UTC start; each submission is placed a number of minutes after it, so ties are
    /// settled by known times.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    // Seven players; Cy and Di tie at 300 (Cy first), Eve's later, lower score does not replace her best.
    private static async Task Fill(IScoreStore store)
    {
        var rows = new (string Name, long Score, int Minute)[] { ("Ada", 500, 1), ("Bo", 400, 2), ("Cy", 300, 3), ("Di", 300, 4), ("Eve", 200, 5), ("Fay", 100, 6), ("Gus", 50, 7), ("Eve", 120, 8) };
        int n = 0;
        foreach (var (name, score, minute) in rows)
        {
            var id = Id(name);
            await store.UpsertPlayerAsync(new StoredPlayer(id, System.Text.Encoding.UTF8.GetBytes(name + "-key-0123456789"), name), T0, default);
            // The counter gives each submission its own 64-character id, an s and 63 digits, so
            // Eve's two are stored separately.
            Assert.True(await store.AddSubmissionAsync(new StoredSubmission($"s{n++:D63}", id, BoardA, score, T0.AddMinutes(minute)), new byte[] { 1 }, "1.0.0", default));
        }
    }

    /// <summary>
    /// Builds a fixed 24-character id from the name: Ada becomes ada followed by 21 zeros.
    /// </summary>
    private static string Id(string name) => name.ToLowerInvariant().PadRight(24, '0');

    [Theory, OnBackend(Backend.Sqlite), OnBackend(Backend.Postgres)]
    public async Task The_top_shares_places_between_equal_scores_and_keeps_each_players_best(Backend backend)
    {
        await using var server = await Start(backend);
        await Fill(server.Store);
        var board = await server.Store.ReadBoardAsync(BoardA, 5, null, 2, default);
        Assert.Equal(7, board.Players);
        // The tie at 300 takes place 3 twice, so the next player is fifth and place 4 is left out.
        Assert.Equal(new[] { "1 Ada 500", "2 Bo 400", "3 Cy 300", "3 Di 300", "5 Eve 200" }, board.Top.Select(e => $"{e.Rank} {e.Name} {e.Score}"));
        Assert.Empty(board.Around);
        Assert.Null(board.You);
        Assert.Equal(8, await server.Store.CountSubmissionsAsync(BoardA, default));
        // Eve's time is that of her best score, minute 5, and not of her later 120 at minute 8.
        Assert.Equal(T0.AddMinutes(5), board.Top[4].Achieved);
    }

    /// <summary>
    /// The 2 counts rows, not places: Di is in the fourth row, so rows two to six come back. At
    /// either end the window is cut short, and an unknown player gets no rows.
    /// </summary>
    [Theory]
    [InlineData(Backend.Sqlite, "Di", "2 Bo,3 Cy,3 Di,5 Eve,6 Fay")]
    [InlineData(Backend.Sqlite, "Ada", "1 Ada,2 Bo,3 Cy")]
    [InlineData(Backend.Sqlite, "Gus", "5 Eve,6 Fay,7 Gus")]
    [InlineData(Backend.Sqlite, "Nobody", "")]
    public async Task Around_a_player_are_the_places_either_side_of_theirs(Backend backend, string who, string expected)
    {
        await using var server = await Start(backend);
        await Fill(server.Store);
        var board = await server.Store.ReadBoardAsync(BoardA, 3, Id(who), 2, default);
        Assert.Equal(expected, string.Join(",", board.Around.Select(e => $"{e.Rank} {e.Name}")));
        Assert.Equal(who == "Nobody" ? null : who, board.You?.Name);
    }

    [Theory, OnBackend(Backend.Postgres)]
    public async Task Around_a_player_reads_alike_on_PostgreSQL(Backend backend)
    {
        await using var server = await Start(backend);
        await Fill(server.Store);
        var board = await server.Store.ReadBoardAsync(BoardA, 3, Id("Di"), 2, default);
        Assert.Equal("2 Bo,3 Cy,3 Di,5 Eve,6 Fay", string.Join(",", board.Around.Select(e => $"{e.Rank} {e.Name}")));
    }
}
