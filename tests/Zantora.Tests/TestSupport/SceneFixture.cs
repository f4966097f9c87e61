using System.Reflection;
using Zantora.Engine.Hosting;

namespace Zantora.Tests.TestSupport;

/// <summary>
/// A temporary asset folder holding small scene files written by a test, and headless hosts that run them
/// with the component classes of the test assembly (and, on request, of the game).
/// </summary>
public sealed class SceneFixture : IDisposable
{
    private readonly List<HeadlessHost> hosts = new();

    public TempDir Assets { get; } = new("zantora-assets");

    /// <summary>Writes Scenes/&lt;name&gt;.json.</summary>
    public SceneFixture Scene(string name, string json)
    {
        Assets.Write($"Scenes/{name}.json", json);
        return this;
    }

    /// <summary>A scene whose only content is this list of objects (the inside of the "objects" array).</summary>
    public SceneFixture Objects(string name, string objectsJson) =>
        Scene(name, $"{{ \"name\": \"{name}\", \"objects\": [ {objectsJson} ] }}");

    public HeadlessHost Host(float frameStep = 1f / 60f, int windowWidth = 1280, int windowHeight = 720, string? dataFolder = null,
        Zantora.Engine.Input.IGamepadBackend? gamepads = null, params Assembly[] extraAssemblies)
    {
        var host = new HeadlessHost(new HeadlessHost.Options
        {
            AssetRoot = Assets.Path,
            ComponentAssemblies = new[] { typeof(SceneFixture).Assembly }.Concat(extraAssemblies).ToArray(),
            DataFolder = dataFolder,
            FrameStep = frameStep,
            WindowWidth = windowWidth,
            WindowHeight = windowHeight,
            Gamepads = gamepads,
        });
        hosts.Add(host);
        return host;
    }

    /// <summary>Lines the test components wrote to the log (they start with '@'), without the marker.</summary>
    public static List<string> Trace(HeadlessHost host) =>
        host.Log.Lines.Where(l => l.StartsWith('@')).Select(l => l[1..]).ToList();

    public void Dispose()
    {
        foreach (var h in hosts) h.Dispose();
        Assets.Dispose();
    }
}
