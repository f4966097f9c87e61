using System.Reflection;
using Zantora.Engine.Scenes;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

/// <summary>The engine's rooms depend one way, the projects too.</summary>
public sealed class ArchitectureTests
{
    /// <summary>
    /// The engine's namespaces, bottom first. A type may name types of its own namespace and of those above
    /// it in this list, never of one below it: the scenes know nothing of the screen, the screen nothing of
    /// its windows, and only the host knows them all.
    /// </summary>
    public static readonly string[] EngineLayers =
    {
        "Zantora.Engine",                 // plain values: colours, rectangles
        "Zantora.Engine.Drawing",         // pictures, frames read back, the renderer's contract
        "Zantora.Engine.Platform",        // the log and the platform's services
        "Zantora.Engine.Input",           // keys and pointers of a frame
        "Zantora.Engine.Storage",         // the persistent store, the data folder's lock
        "Zantora.Engine.Online",          // the score server's messages, request signatures, its client
        "Zantora.Engine.Resources",       // pictures and texts by path
        "Zantora.Engine.Timing",          // frame clock, routines, tweens
        "Zantora.Engine.Audio",           // the audio backend and its clips
        "Zantora.Engine.Scenes",          // objects, components, scene files, the engine and its frame order
        "Zantora.Engine.Audio.Sources",   // sound components on scene objects
        "Zantora.Engine.UI",              // canvas, graphics, pointer dispatch, focus, the screen's layers
        "Zantora.Engine.UI.Overlays",     // the modal windows over a scene
        "Zantora.Engine.Replay",          // recording and playing back games at the input seam, the verifier
        "Zantora.Engine.Hosting",         // building an engine, the headless host
    };

    private static readonly Assembly Engine = typeof(GameEngine).Assembly;

    [Fact]
    public void Every_engine_namespace_depends_only_on_those_below_it()
    {
        var upward = new List<string>();
        foreach (var type in Engine.GetTypes())
        {
            if (string.IsNullOrEmpty(type.Namespace)) continue; // the compiler's own helpers
            int from = Array.IndexOf(EngineLayers, type.Namespace);
            Assert.True(from >= 0, $"the namespace {type.Namespace} ({type.Name}) has no place in the engine's order");
            foreach (var used in TypeReferences.Of(type))
            {
                if (used.Assembly != Engine || string.IsNullOrEmpty(used.Namespace)) continue;
                int to = Array.IndexOf(EngineLayers, used.Namespace);
                if (to > from) upward.Add($"{type.Namespace}.{type.Name} → {used.Namespace}.{used.Name}");
            }
        }
        Assert.True(upward.Count == 0, "arrows that run back up:\n" + string.Join("\n", upward.Distinct().Order()));
    }

    [Theory]
    [InlineData("Zantora.Engine", new string[0])]
    [InlineData("Zantora.Game", new[] { "Zantora.Engine" })]
    [InlineData("Zantora.Desktop", new[] { "Raylib-cs", "Zantora.Engine" })]
    [InlineData("Zantora", new[] { "Zantora.Desktop", "Zantora.Engine", "Zantora.Game" })] // the launcher
    [InlineData("Zantora.Server", new[] { "Zantora.Engine", "Zantora.Game" })] // the score server: never the desktop
    public void The_engine_references_nothing_the_game_only_the_engine_and_only_the_launcher_joins_game_and_desktop(string project, string[] allowed)
    {
        var own = Assembly.Load(project).GetReferencedAssemblies().Select(a => a.Name!)
            .Where(n => n.StartsWith("Zantora", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(allowed, own);
    }
}
