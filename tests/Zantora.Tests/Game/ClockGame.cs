using System.Text;
using System.Text.Json.Nodes;
using VeskDisplay;
using VeskGameManager;
using Zantora.Engine.Hosting;
using Zantora.Tests.TestSupport;
using Seg = VeskDisplay.DisplayManager.Segment;

namespace Zantora.Tests.Game;

/// <summary>
/// The real game scene on the headless host, started on its own data folder (optionally with saved
/// values written before the start), with readers for what the panel shows.
/// </summary>
internal sealed class ClockGame : IDisposable
{
    private readonly GameHost game;
    private readonly AssetOverlay? assets;

    /// <param name="prefs">Saved values written to the data folder before the start.</param>
    /// <param name="sceneEdit">When given, the game runs a copy of the real scene changed by this step.</param>
    /// <param name="beforeLoad">Sets up the host (its platform services) before the scene loads.</param>
    public ClockGame(DateTime? localTime = null, int seed = 7, IReadOnlyDictionary<string, int>? prefs = null,
        bool clockFollowsGameTime = true, string scene = "Vesk", Action<JsonObject>? sceneEdit = null,
        Action<HeadlessHost>? beforeLoad = null)
    {
        if (sceneEdit != null)
        {
            assets = new AssetOverlay("Scenes");
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(GameHost.AssetRoot, "Scenes", scene + ".json")))!.AsObject();
            sceneEdit(json);
            assets.Write($"Scenes/{scene}.json", json.ToJsonString());
        }
        try
        {
            game = GameHost.Start(new GameHost.Options
            {
                Scene = scene,
                Saved = prefs?.ToDictionary(p => p.Key, p => (object)p.Value),
                LocalTime = localTime ?? new DateTime(2026, 5, 1, 9, 5, 0),
                Seed = seed,
                AssetRoot = assets?.Root,
                BeforeLoad = beforeLoad,
                ClockFollowsGameTime = clockFollowsGameTime,
            });
        }
        catch { assets?.Dispose(); throw; }
    }

    public HeadlessHost Host => game.Host;
    public string DataFolder => game.DataFolder;
    public PlayData Pd => Host.Get<PlayData>("PlayData");
    public DisplayManager Dp => Host.Get<DisplayManager>("GameManager");
    public GamePlayManager Gm => Host.Get<GamePlayManager>("GameManager");
    public VeskSegment.SegmentManager Element(string name) => Host.Get<VeskSegment.SegmentManager>(name);
    public bool Lit(string name) => Element(name).IsDispSegment();
    public bool Lit(Seg s) => Dp.IsSegmentDisp(s);
    public float Alpha(string name) => Element(name).Alpha;

    /// <summary>The figures 1–44 that are lit, in value order.</summary>
    public Seg[] LitFigures() => Enumerable.Range(1, 44).Select(i => (Seg)i).Where(Lit).ToArray();

    /// <summary>
    /// The four digits as read on the panel, left to right, a blank for an unlit digit, with ':' between
    /// the hour and the minutes when the colon is lit; leading and trailing blanks removed.
    /// </summary>
    public string Readout()
    {
        var sb = new StringBuilder();
        foreach (var name in new[] { "Number_H1", "Number_H0", "Colon", "Number_M1", "Number_M0" })
        {
            var e = Element(name);
            if (name == "Colon") { if (e.IsDispSegment()) sb.Append(':'); continue; }
            sb.Append(e.IsDispSegment() ? Digit(name) : ' ');
        }
        return sb.ToString().Trim();
    }

    /// <summary>The numeral a digit element carries (its sprite Image/Number/&lt;d&gt;).</summary>
    public char Digit(string name)
    {
        var path = Element(name).segment.Image?.Sprite?.Path ?? "";
        Assert.StartsWith("Image/Number/", path);
        return path[^1];
    }

    public void Dispose()
    {
        game.Dispose();
        assets?.Dispose();
    }
}
