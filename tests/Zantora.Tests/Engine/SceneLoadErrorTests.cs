/*
 * Checks that a scene which cannot be loaded is refused with a SceneLoadException telling where
 * the trouble is. Cases supplies broken JSON together with the object path and message fragments
 * expected, and a good scene loaded first shows that the running one survives. Bad scene names and
 * components that throw are tested separately, the latter with FailingProbe, which the scene
 * loader finds by its type name.
 */
using Zantora.Engine.Scenes;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

public sealed class SceneLoadErrorTests : IDisposable
{
    private readonly SceneFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Puts the faulty members on a child object, so the error must report the full path
    /// "Root/Child" and not just a name. The doubled dollar sign lets the single JSON braces stand
    /// as text.
    /// </summary>
    private static string Nested(string child) =>
        $$"""{ "name": "Bad", "objects": [ { "name": "Root", "children": [ { "name": "Child", {{child}} } ] } ] }""";

    /// <summary>
    /// Each row holds the JSON, the expected object path and fragments the message must contain.
    /// The path is empty for faults outside an object, and also for the name "A/B", which is
    /// refused because a slash separates names in a path. List entries are reported by index from
    /// zero: "Hyper" is second, hence keys[1].
    /// </summary>
    public static TheoryData<string, string, string[]> Cases => new()
    {
        { """{ "objects": [ { "name": "A" """, "", new[] { "not valid JSON" } },
        { """{ "objects": {} }""", "", new[] { "'objects'" } },
        { """{ "objects": [], "extra": 1 }""", "", new[] { "extra" } },
        { Nested("""  "components": [ { "type": "NoSuchThing" } ] """), "Root/Child", new[] { "unknown component type", "NoSuchThing" } },
        { Nested("""  "components": [ { "type": "System.IO.File" } ] """), "Root/Child", new[] { "System.IO.File" } },
        { Nested("""  "components": [ { "type": "Image", "colour": "#FFFFFF" } ] """), "Root/Child", new[] { "Image", "'colour'" } },
        { Nested("""  "components": [ { "type": "Text", "fontSize": "big" } ] """), "Root/Child", new[] { "Text.fontSize", "a number", "\"big\"" } },
        { Nested("""  "components": [ { "type": "Image", "color": "#GG0000" } ] """), "Root/Child", new[] { "Image.color", "colour" } },
        { Nested("""  "components": [ { "type": "KeyButton", "keys": ["Space", "Hyper"] } ] """), "Root/Child", new[] { "KeyButton.keys[1]" } },
        { Nested("""  "active": "yes" """), "Root/Child", new[] { "'active'" } },
        { Nested("""  "rect": { "anchr": [0, 0] } """), "Root/Child", new[] { "'anchr'" } },
        { Nested("""  "rect": { "pos": [1] } """), "Root/Child", new[] { "rect.pos", "[x, y]" } },
        { Nested("""  "components": [ { "type": "ClickTarget" } ], "events": { "click": "ClickTarget.Nope" } """), "Root/Child", new[] { "ClickTarget.Nope", "Nope" } },
        { Nested("""  "components": [ { "type": "ClickTarget" } ], "events": { "click": { "call": "ClickTarget.Click", "arg": 1 } } """), "Root/Child", new[] { "Click", "one argument" } },
        { Nested("""  "components": [ { "type": "ClickTarget" } ], "events": { "click": { "call": "ClickTarget.ClickWith", "arg": "seven" } } """), "Root/Child", new[] { "ClickWith", "an integer" } },
        { Nested("""  "events": { "click": "ClickTarget.Click" } """), "Root/Child", new[] { "no component ClickTarget" } },
        { Nested("""  "components": [ { "type": "ClickTarget" } ], "events": { "hover": "ClickTarget.Click" } """), "Root/Child", new[] { "'hover'" } },
        { Nested("""  "components": [ { "type": "ClickTarget" } ], "events": { "click": { "call": "ClickTarget.Click", "target": "Nowhere" } } """), "Root/Child", new[] { "Nowhere" } },
        { """{ "objects": [ { "name": "A/B" } ] }""", "", new[] { "A/B" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_malformed_scene_names_the_file_the_object_path_and_the_field(string json, string path, string[] fragments)
    {
        fx.Scene("Good", """{ "objects": [ { "name": "Alive" } ] }""");
        fx.Scene("Bad", json);
        var host = fx.Host().Load("Good");
        // Calls LoadSceneNow on the running engine, so the failure happens while "Good" is loaded
        // and its survival can be checked.
        var e = Assert.Throws<SceneLoadException>(() => host.Engine.LoadSceneNow("Bad"));
        Assert.Equal("Scenes/Bad.json", e.File);
        Assert.Equal(path, e.ObjectPath);
        // The object path and its colon are left out of the message when there is no path, so the
        // reason follows the file name directly.
        Assert.StartsWith(path.Length > 0 ? $"Scenes/Bad.json: {path}: " : "Scenes/Bad.json: ", e.Message);
        foreach (var f in fragments) Assert.Contains(f, e.Message);
        // Nothing of the bad scene runs: the scene that was loaded stays.
        Assert.Equal("Good", host.Engine.Scene!.Name);
        Assert.NotNull(host.Engine.FindObject("Alive"));
    }

    /// <summary>
    /// "Good" exists, so "../Scenes/Good" would lead to a real file if it were simply joined to the
    /// folder. The expected reason shows that the name itself is refused.
    /// </summary>
    [Theory]
    [InlineData("Missing", "scene file not found")]
    [InlineData("../Scenes/Good", "not a valid scene name")]
    public void A_missing_or_invalid_scene_name_is_refused(string name, string reason)
    {
        fx.Scene("Good", """{ "objects": [] }""");
        var host = fx.Host();
        var e = Assert.Throws<SceneLoadException>(() => host.Load(name));
        Assert.Equal(reason, e.Reason);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_that_fails_to_wake_or_start_is_reported_as_a_scene_error(bool inAwake)
    {
        // The bool is written out as lower-case text because JSON does not accept C#'s "True" and
        // "False".
        fx.Scene("Broken", $$"""{ "objects": [ { "name": "Root", "children": [ { "name": "Child", "components": [ { "type": "FailingProbe", "inAwake": {{(inAwake ? "true" : "false")}} } ] } ] } ] }""");
        var host = fx.Host();
        // Load must throw in both cases, so it has to run Start as well as Awake before it
        // returns.
        var e = Assert.Throws<SceneLoadException>(() => host.Load("Broken"));
        Assert.Equal("Scenes/Broken.json", e.File);
        Assert.Equal("Root/Child", e.ObjectPath);
        Assert.Contains($"FailingProbe failed to {(inAwake ? "wake" : "start")}", e.Message);
        Assert.Contains("probe broke", e.Message);
    }
}

/// <summary>A component that throws while waking or starting.</summary>
public sealed class FailingProbe : Component
{
    /// <summary>
    /// Set from the scene's JSON before Awake runs, which is what lets Awake decide by it.
    /// </summary>
    public bool inAwake;
    protected override void Awake() { if (inAwake) throw new InvalidOperationException("probe broke"); }
    /// <summary>
    /// Throws in either case. When Awake has already failed, the test expects the message to say
    /// "wake", so loading must stop before it gets here.
    /// </summary>
    protected override void Start() => throw new InvalidOperationException("probe broke");
}
