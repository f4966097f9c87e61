using Zantora.Engine.Hosting;
using Zantora.Engine.Scenes;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Audio;

/// <summary>Starts headless games for the audio tests: the real title scene, or a small scene of its own.</summary>
internal sealed class AudioGame : IDisposable
{
    private readonly string? tempRoot;
    private readonly GameHost game;

    private AudioGame(GameHost game, string? tempRoot)
    {
        this.game = game;
        this.tempRoot = tempRoot;
    }

    public HeadlessHost Host => game.Host;
    public string AssetRoot => tempRoot ?? Path.Combine(AppContext.BaseDirectory, "Assets");
    public AudioManager Audio => AudioManager.Instance ?? throw new InvalidOperationException("no AudioManager");
    public List<(string Name, float Volume, bool Loop, double Time)> Played => Host.Sound.Played;

    public int PlayedCount(string name) => Played.Count(p => p.Name == name);

    private static GameHost Start(string scene, string? assetRoot = null) =>
        GameHost.Start(new GameHost.Options { Scene = scene, AssetRoot = assetRoot, TestComponents = true });

    /// <summary>The game's title scene, one frame in.</summary>
    public static AudioGame Title()
    {
        var game = Start("PT_Title");
        game.Host.Step();
        return new AudioGame(game, null);
    }

    /// <summary>
    /// A scene "AudioTest" under a temporary asset root that holds the game's sounds plus extra files,
    /// with one AudioManager configured with these lists, one frame in.
    /// </summary>
    public static AudioGame Custom(string[] bgm, string[] se, IReadOnlyDictionary<string, byte[]>? extraFiles = null, string extraObjects = "")
    {
        var root = Path.Combine(Path.GetTempPath(), "zantora-audio-" + Guid.NewGuid().ToString("N"));
        var sound = Path.Combine(root, "Sound");
        Directory.CreateDirectory(sound);
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Assets", "Sound")))
            File.Copy(f, Path.Combine(sound, Path.GetFileName(f)));
        foreach (var (rel, bytes) in extraFiles ?? new Dictionary<string, byte[]>())
        {
            var file = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        static string List(string[] items) => "[" + string.Join(", ", items.Select(i => "\"" + i + "\"")) + "]";
        File.WriteAllText(Path.Combine(root, "Scenes", "AudioTest.json"), $$"""
            { "objects": [
                { "name": "AudioManager", "components": [ { "type": "AudioManager", "BGMList": {{List(bgm)}}, "SEList": {{List(se)}} } ] }
                {{extraObjects}}
            ] }
            """);
        var game = Start("AudioTest", root);
        game.Host.Step();
        return new AudioGame(game, root);
    }

    public static byte[] SoundBytes(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Sound", name + ".wav"));

    public void Dispose()
    {
        game.Dispose();
        if (tempRoot != null) try { Directory.Delete(tempRoot, true); } catch (IOException) { }
    }
}

/// <summary>A caller that plays one sound name from its Update, once per frame, then counts the frames it finished.</summary>
public sealed class AudioProbe : Component
{
    public string Sound = "";
    public bool Music;
    public int Completed;

    protected override void Update()
    {
        if (Music) AudioManager.Instance?.PlayBGM(Sound, true, 1f);
        else AudioManager.Instance?.PlaySE(Sound, 1f);
        Completed++;
    }
}
