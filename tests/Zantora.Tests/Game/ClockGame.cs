using System.Text;
using System.Text.Json;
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
    private readonly TempDir data = new("zantora-clock");
    private readonly TempDir? assets;

    /// <param name="prefs">Saved values written to the data folder before the start.</param>
    /// <param name="sceneEdit">When given, the game runs a copy of the real scene changed by this step.</param>
    /// <param name="beforeLoad">Sets up the host (its platform services) before the scene loads.</param>
    public ClockGame(DateTime? localTime = null, int seed = 7, IReadOnlyDictionary<string, int>? prefs = null,
        bool clockFollowsGameTime = true, string scene = "Vesk", Action<JsonObject>? sceneEdit = null,
        Action<HeadlessHost>? beforeLoad = null)
    {
        if (prefs != null)
            File.WriteAllText(Path.Combine(data.Path, "prefs.json"), JsonSerializer.Serialize(prefs));
        string root = GameHost.AssetRoot;
        if (sceneEdit != null)
        {
            assets = new TempDir("zantora-clock-assets");
            foreach (var dir in Directory.GetDirectories(root))
                if (Path.GetFileName(dir) != "Scenes") Directory.CreateSymbolicLink(Path.Combine(assets.Path, Path.GetFileName(dir)), dir);
            var json = JsonNode.Parse(File.ReadAllText(Path.Combine(root, "Scenes", scene + ".json")))!.AsObject();
            sceneEdit(json);
            assets.Write($"Scenes/{scene}.json", json.ToJsonString());
            root = assets.Path;
        }
        Host = new HeadlessHost(new HeadlessHost.Options
        {
            AssetRoot = root,
            ComponentAssemblies = new[] { typeof(PlayData).Assembly },
            DataFolder = data.Path,
            LocalTime = localTime ?? new DateTime(2026, 5, 1, 9, 5, 0),
            Seed = seed,
        });
        try
        {
            beforeLoad?.Invoke(Host);
            Host.Load(scene);
        }
        catch { Dispose(); throw; }
        Host.ClockFollowsGameTime = clockFollowsGameTime;
    }

    public HeadlessHost Host { get; }
    public string DataFolder => data.Path;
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
        Host.Dispose();
        data.Dispose();
        assets?.Dispose();
    }
}
