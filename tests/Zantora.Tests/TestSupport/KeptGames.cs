using Microsoft.Data.Sqlite;

namespace Zantora.Tests.TestSupport;

/// <summary>What the game kept of its games in a data folder's leaderboard file, read while it runs.</summary>
public static class KeptGames
{
    /// <summary>The score of the last game the game kept, once one has ended; null before.</summary>
    public static long? LastScore(string dataFolder) => Last(dataFolder)?.Score;

    /// <summary>The last game the game kept (a new one has a greater id), once one has ended; null before.</summary>
    public static (long Id, long Score)? Last(string dataFolder)
    {
        var file = Path.Combine(dataFolder, "leaderboards.db");
        if (!File.Exists(file)) return null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id, score FROM replays WHERE kind = 'last' ORDER BY id DESC LIMIT 1";
            using var r = cmd.ExecuteReader();
            return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : null;
        }
        catch (SqliteException) { return null; }
    }
}
