using System.Text.Json;

namespace Zantora.Server;

/// <summary>A board the server keeps: its id, and the variant and mode whose games count on it.</summary>
public sealed record Board(string Id, int Variant, int Mode);

/// <summary>
/// The boards: the ranking variant's GAME A and GAME B, under the ids the game's publisher file gives
/// them ("leaderboards"), so the game and the server name them alike.
/// </summary>
public static class Boards
{
    public static IReadOnlyDictionary<string, Board> Read(string assetRoot)
    {
        var path = Path.Combine(assetRoot, "Config", "publisher.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var boards = new Dictionary<string, Board>(StringComparer.Ordinal);
        if (doc.RootElement.TryGetProperty("leaderboards", out var ids) && ids.ValueKind == JsonValueKind.Object)
        {
            Add(boards, ids, GPGSIds.GameAName, 0);
            Add(boards, ids, GPGSIds.GameBName, 1);
        }
        if (boards.Count == 0) throw new InvalidOperationException($"{path} names no leaderboard");
        return boards;
    }

    private static void Add(Dictionary<string, Board> boards, JsonElement ids, string name, int mode)
    {
        if (ids.TryGetProperty(name, out var v) && v.GetString() is { Length: > 0 } id)
            boards[id] = new Board(id, GameTitleManager.RankingCharNum, mode);
    }
}
