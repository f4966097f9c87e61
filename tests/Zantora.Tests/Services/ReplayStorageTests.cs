/*
 * Checks that replays live in the leaderboard file beside the scores and that rankings entries
 * point to them. One test plays a whole game through the running services and reads the stored
 * bytes back; the other builds a version 1 database by hand, opens it with LeaderboardStore and
 * works on it directly. Through the services the file work is finished in the background, so
 * Settle has to come before any read of the store; the direct calls need no such wait.
 */
using Microsoft.Data.Sqlite;
using Zantora.Desktop.Services;
using Zantora.Tests.Game;
using Zantora.Tests.TestSupport;
using static Zantora.GameManager;

namespace Zantora.Tests.Services;

/// <summary>Replays kept in the leaderboard file: the last game's, each best's with the best, and a file of the first layout migrated.</summary>
public sealed class ReplayStorageTests
{
    private const string BoardA = "zantora.game_a";
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Blocks until the queued work on the leaderboard file is done, and fails the test after ten
    /// seconds instead of hanging.
    /// </summary>
    private static void Settle(LocalGameServices services) =>
        Assert.True(services.WhenIdle().Wait(Wait), "the leaderboard file was not done in time");

    [Fact]
    public void AGameOverKeepsTheLastReplayAndTheBestsWhichItsRankingsEntryPlays()
    {
        using var data = new TempDir("zantora-replays");
        LocalGameServices? services = null;
        // The services are created inside beforeLoad, so the local variable is filled by the time
        // Open returns.
        using var k = PlayKit.Open(6, seed: 5, draw: false, beforeLoad: h =>
            h.Platform.GameServices = services = new LocalGameServices(h.Engine, data.Path, "Tester"));
        var store = services!;
        // Declared after the kit, so it is disposed before the kit, and the temporary folder goes
        // last, once nothing uses the file.
        using var owned = store;
        k.StartGame(gameA: true);
        // Missing 40 percent of the time brings the game to its end; the frame limit turns a game
        // that never ends into a failure.
        for (int i = 0; k.PStatus != PlayStatus.GameOver; i++) { k.AutoPlayFrame(missPercent: 40); Assert.True(i < 100_000); }
        k.Host.Step();
        Settle(store);

        var last = store.Store.LastReplay();
        Assert.NotNull(last);
        var verdict = GameReplays.Verify(last, GameHost.AssetRoot);
        Assert.True(verdict.Accepted, verdict.Message);
        int score = verdict.Score!.Value;
        Assert.True(score > 0, "the players standing in the middle block some ink");
        Assert.Equal(score, k.Pd.GetHiscore(6, true));
        // This is the first game in an empty folder, so its score is also the best and both slots
        // hold the same bytes.
        Assert.Equal(last, store.Store.BestReplay(6, 0));

        // The rank button's report links the entry to the best's replay.
        k.Host.Get<GoogleServiceManager>("PlayData").SetLeaderBoardScore(score, true);
        // Reporting the score queues new work on the file, so the earlier wait does not cover it.
        Settle(store);
        var top = store.Store.Top(BoardA, 10);
        var entry = Assert.Single(top);
        Assert.NotNull(entry.ReplayId);
        Assert.Equal(last, store.Store.Replay(entry.ReplayId!.Value));
    }

    [Fact]
    public void AFileOfTheFirstLayoutKeepsItsScoresAndGainsReplays()
    {
        using var data = new TempDir("zantora-replays");
        var path = Path.Combine(data.Path, LocalGameServices.FileName);
        // With pooling on, the disposed connection could keep the file open while the store
        // migrates it.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The old layout has a scores table without any link to a replay. Its two rows, 120
            // and 150, must come back highest first and with no replay id.
            cmd.CommandText = $"""
                PRAGMA application_id = {LeaderboardStore.ApplicationId};
                PRAGMA user_version = 1;
                CREATE TABLE best_scores (id INTEGER PRIMARY KEY AUTOINCREMENT, board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, achieved TEXT NOT NULL);
                CREATE INDEX best_scores_by_board ON best_scores (board, score DESC);
                INSERT INTO best_scores (board, player, score, achieved) VALUES ('{BoardA}', 'Tester', 120, '2026-01-02 10:00:00');
                INSERT INTO best_scores (board, player, score, achieved) VALUES ('{BoardA}', 'Tester', 150, '2026-01-03 10:00:00');
                """;
            cmd.ExecuteNonQuery();
        }
        var store = new LeaderboardStore(path, new Zantora.Engine.Platform.Log(null, toStderr: false));
        Assert.Equal(new long[] { 150, 120 }, store.Top(BoardA, 10).Select(e => e.Score));
        Assert.All(store.Top(BoardA, 10), e => Assert.Null(e.ReplayId));
        Assert.Null(store.LastReplay());

        var bytes = new byte[] { 1, 2, 3 };
        long id = store.SaveReplay(StoredReplayKind.Best, 6, 0, 170, new DateTime(2026, 1, 4), bytes);
        store.SaveReplay(StoredReplayKind.Last, 6, 0, 170, new DateTime(2026, 1, 4), bytes);
        // A second Last replay takes the place of the first, so LastReplay gives the single byte
        // 9, while the Best one saved with score 170 stays as it was.
        store.SaveReplay(StoredReplayKind.Last, 6, 0, 20, new DateTime(2026, 1, 5), new byte[] { 9 });
        // Report is given no replay id, only the same 6 and 0 the best was saved under. 170 beats
        // the old 150, so the new entry is on top and carries that replay's id.
        Assert.True(store.Report(BoardA, "Tester", 170, new DateTime(2026, 1, 4), 6, 0));
        Assert.Equal(id, store.Top(BoardA, 10)[0].ReplayId);
        Assert.Equal(new byte[] { 9 }, store.LastReplay());
        Assert.Equal(bytes, store.BestReplay(6, 0));

        // A separate connection reads the version from the file itself, so the check does not
        // depend on what the store says.
        using var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        check.Open();
        using var version = check.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        Assert.Equal((long)LeaderboardStore.SchemaVersion, version.ExecuteScalar());
        Assert.False(File.Exists(path + ".bad"), "the file was kept, not set aside");
        // Together with the line above this shows that the old file was upgraded in place, under
        // neither form of the set-aside name.
        Assert.Empty(Directory.GetFiles(data.Path, "*.bad-*"));
    }
}
