using System.Text.Json;
using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>
/// Values a publisher sets rather than code: the leaderboard ids, the rewarded-video ids and the privacy
/// page address, read once per game from "Config/publisher" (a JSON file under the assets). A missing file
/// or value leaves that value null; each problem is one log line, and the service needing it stays off.
/// </summary>
public sealed class PublisherConfig
{
    public const string ResourcePath = "Config/publisher";

    private readonly Dictionary<string, string> leaderboards = new();

    public string? SpotId { get; private set; }
    public string? ApiKey { get; private set; }
    public string? PrivacyPolicyUrl { get; private set; }

    /// <summary>The score server of the online rankings ("onlineRankings": {"server": …}); null keeps them on this computer.</summary>
    public string? OnlineServer { get; private set; }

    /// <summary>A leaderboard's id by its name in the game (e.g. "leaderboard_zantora__game_a"), or null.</summary>
    public string? LeaderboardId(string name) => leaderboards.GetValueOrDefault(name);

    private sealed class Slot
    {
        public PublisherConfig? Config;
    }

    /// <summary>The running game's configuration, read on first use.</summary>
    public static PublisherConfig Of(GameEngine engine)
    {
        var slot = engine.Shared<Slot>();
        return slot.Config ??= Read(engine);
    }

    private static PublisherConfig Read(GameEngine engine)
    {
        var config = new PublisherConfig();
        var text = engine.Resources.LoadText(ResourcePath);
        if (text == null) return config; // the loader has logged the missing file
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            if (root.TryGetProperty("leaderboards", out var boards) && boards.ValueKind == JsonValueKind.Object)
                foreach (var b in boards.EnumerateObject())
                {
                    if (b.Value.ValueKind != JsonValueKind.String || b.Value.GetString() is not { Length: > 0 } id) continue;
                    // An id is sent and stored as text: one with a NUL or another control character is refused.
                    if (id.Any(char.IsControl)) engine.Log.Error($"configuration {ResourcePath}: the id of {b.Name} has a control character in it; refused");
                    else config.leaderboards[b.Name] = id;
                }
            if (root.TryGetProperty("rewardedVideo", out var video) && video.ValueKind == JsonValueKind.Object)
            {
                config.SpotId = StringOf(video, "spotId");
                config.ApiKey = StringOf(video, "apiKey");
            }
            config.PrivacyPolicyUrl = StringOf(root, "privacyPolicyUrl");
            if (root.TryGetProperty("onlineRankings", out var online) && online.ValueKind == JsonValueKind.Object)
                config.OnlineServer = StringOf(online, "server");
        }
        catch (JsonException e)
        {
            engine.Log.Error($"configuration {ResourcePath} cannot be read: {e.Message}");
        }
        return config;
    }

    private static string? StringOf(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;
}
