// The scene builder: a scene is a tree of named objects with a rectangle, components with field values,
// pointer-event bindings and children, written as the JSON the game's scene loader reads.
//
//   new Scene("Option").Reference(1280, 720).Background("#BF2333").Add(
//       Ui.PlayData(), Ui.AudioManager(),
//       new Obj("Panel", Rect.Centered(0, 0, 800, 500)).With(Ui.Image(color: "#F6EEDC")).Add(...));
//
// Every builder call returns the same object, so a whole scene reads as one expression.
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SceneGen;

/// <summary>One scene file: name, camera colour, canvas reference size and the root objects.</summary>
public sealed class Scene
{
    private readonly List<Obj> roots = new();
    private JsonNode? background;
    private (double W, double H)? reference;

    public Scene(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0) throw new ArgumentException($"'{name}' is not a valid scene name");
        Name = name;
    }

    public string Name { get; }
    public IReadOnlyList<Obj> Roots => roots;

    /// <summary>Camera colour as channels from 0 to 1.</summary>
    public Scene Background(double r, double g, double b, double a = 1) { background = Json.Value(new[] { r, g, b, a }); return this; }

    /// <summary>Camera colour as "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public Scene Background(string color) { background = Json.Value(color); return this; }

    /// <summary>Canvas reference size: the layout's units, scaled to the window.</summary>
    public Scene Reference(double width, double height) { reference = (width, height); return this; }

    public Scene Add(params IEnumerable<Obj> objects) { roots.AddRange(objects); return this; }

    /// <summary>The object at a path of names ("Handheld/Key_Coin"), as event targets name it.</summary>
    public Obj? Find(string path)
    {
        var names = path.Split('/');
        var obj = roots.FirstOrDefault(o => o.Name == names[0]);
        foreach (var n in names.Skip(1)) obj = obj?.Children.FirstOrDefault(c => c.Name == n);
        return obj;
    }

    public JsonObject ToJson()
    {
        Check();
        var o = new JsonObject { ["name"] = Name };
        if (background != null) o["camera"] = new JsonObject { ["background"] = background.DeepClone() };
        if (reference is var (w, h)) o["canvas"] = new JsonObject { ["reference"] = Json.Value(new[] { w, h }) };
        o["objects"] = new JsonArray(roots.Select(r => (JsonNode)r.ToJson()).ToArray());
        return o;
    }

    /// <summary>The scene file's text: UTF-8 without escaped non-ASCII characters, two-space indents, "\n" line ends.</summary>
    public string ToText() => ToJson().ToJsonString(Json.Options) + "\n";

    // Faults the loader would report when the game starts are reported here, when the scene is written.
    private void Check()
    {
        void Walk(IEnumerable<Obj> level, string parent)
        {
            var seen = new HashSet<string>();
            foreach (var o in level)
            {
                var path = parent.Length == 0 ? o.Name : parent + "/" + o.Name;
                if (!seen.Add(o.Name)) throw new InvalidOperationException($"scene {Name}: two objects named '{path}'");
                foreach (var b in o.Bindings)
                {
                    var target = b.Target == null ? o : Find(b.Target)
                        ?? throw new InvalidOperationException($"scene {Name}, object {path}: event target '{b.Target}' not found");
                    var type = b.Call[..b.Call.IndexOf('.')];
                    if (!target.Components.Any(c => c.Type == type))
                        throw new InvalidOperationException($"scene {Name}, object {path}: event call '{b.Call}' needs a {type} on '{b.Target ?? path}'");
                }
                Walk(o.Children, path);
            }
        }
        Walk(roots, "");
    }
}

/// <summary>When a pointer-event binding fires: on press, on release, or on a click (press and release on the object).</summary>
public enum On { Down, Up, Click }

/// <summary>A pointer-event binding: "Component.Method" on this object or on the object at <see cref="Target"/>, with an optional argument.</summary>
public sealed record Binding(On When, string Call, string? Target = null, object? Arg = null)
{
    internal JsonNode ToJson()
    {
        if (Target == null && Arg == null) return JsonValue.Create(Call);
        var o = new JsonObject { ["call"] = Call };
        if (Arg != null) o["arg"] = Json.Value(Arg);
        if (Target != null) o["target"] = Target;
        return o;
    }
}

/// <summary>A scene object. The engine's default rectangle is a 100×100 box centred in the parent.</summary>
public sealed class Obj
{
    private readonly List<Comp> components = new();
    private readonly List<Binding> bindings = new();
    private readonly List<Obj> children = new();
    private bool? active;

    public Obj(string name, Rect? rect = null)
    {
        if (name.Length == 0 || name.Contains('/')) throw new ArgumentException($"'{name}' is not a valid object name (non-empty, no '/')");
        Name = name;
        Rect = rect;
    }

    public string Name { get; }
    public Rect? Rect { get; private set; }
    public IReadOnlyList<Comp> Components => components;
    public IReadOnlyList<Binding> Bindings => bindings;
    public IReadOnlyList<Obj> Children => children;

    public Obj At(Rect rect) { Rect = rect; return this; }

    /// <summary>Starts the object inactive (false) or states it active.</summary>
    public Obj Active(bool value) { active = value; return this; }

    /// <summary>Adds components, in order: the order in which they wake and start.</summary>
    public Obj With(params IEnumerable<Comp> comps) { components.AddRange(comps); return this; }

    /// <summary>Adds children, drawn after (above) their parent and earlier siblings.</summary>
    public Obj Add(params IEnumerable<Obj> objs) { children.AddRange(objs); return this; }

    /// <summary>Binds a pointer event to "Component.Method", on this object's components or on those of the object at <paramref name="target"/>.</summary>
    public Obj Bind(On when, string call, string? target = null, object? arg = null)
    {
        int dot = call.IndexOf('.');
        if (dot <= 0 || dot == call.Length - 1) throw new ArgumentException($"event call '{call}' must be Component.Method");
        bindings.Add(new Binding(when, call, target, arg));
        return this;
    }

    public Obj OnDown(string call, string? target = null, object? arg = null) => Bind(On.Down, call, target, arg);
    public Obj OnUp(string call, string? target = null, object? arg = null) => Bind(On.Up, call, target, arg);
    public Obj OnClick(string call, string? target = null, object? arg = null) => Bind(On.Click, call, target, arg);

    internal JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (active != null) o["active"] = active.Value;
        if (Rect != null) o["rect"] = Rect.ToJson();
        if (components.Count > 0) o["components"] = new JsonArray(components.Select(c => (JsonNode)c.ToJson()).ToArray());
        if (bindings.Count > 0)
        {
            var events = new JsonObject();
            foreach (var group in bindings.GroupBy(b => b.When))
            {
                var entries = group.Select(b => b.ToJson()).ToArray();
                events[group.Key.ToString().ToLowerInvariant()] = entries.Length == 1 ? entries[0] : new JsonArray(entries);
            }
            o["events"] = events;
        }
        if (children.Count > 0) o["children"] = new JsonArray(children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }
}

/// <summary>A component by its type name, with field values in the order given.</summary>
public class Comp
{
    private readonly List<(string Field, JsonNode? Value)> fields = new();

    private protected Comp(string type) => Type = type;

    public string Type { get; }

    /// <summary>Sets a field: strings, numbers, booleans, enums (by name), arrays and lists of those, or a ready JSON node.</summary>
    public Comp Set(string field, object? value)
    {
        if (field == "type") throw new ArgumentException("'type' is the component's type, not a field");
        field = SceneName(field);
        fields.RemoveAll(f => f.Field == field);
        fields.Add((field, Json.Value(value)));
        return this;
    }

    /// <summary>The name a scene file gives a member of the component (itself, unless the type says otherwise).</summary>
    private protected virtual string SceneName(string member) => member;

    /// <summary>Field values in initialiser form: <c>new Comp&lt;LevelManager&gt; { [nameof(LevelManager.GameALevelCsv)] = "Level/GameA" }</c>.</summary>
    public object? this[string field] { set => Set(field, value); }

    internal JsonObject ToJson()
    {
        var o = new JsonObject { ["type"] = Type };
        foreach (var (f, v) in fields) o[f] = v?.DeepClone();
        return o;
    }
}

/// <summary>
/// Placement in the parent, in canvas units with y up: anchors and pivot are fractions of the parent
/// (0,0 bottom-left), the position is the pivot's offset from the anchor, the size adds to the anchors' span.
/// </summary>
public sealed record Rect
{
    public bool Stretched { get; init; }
    public (double X, double Y)? Anchor { get; init; }
    public (double X, double Y)? AnchorMin { get; init; }
    public (double X, double Y)? AnchorMax { get; init; }
    public (double X, double Y)? PivotAt { get; init; }
    public (double X, double Y)? Position { get; init; }
    public (double W, double H)? SizeOf { get; init; }
    public (double X, double Y)? ScaleBy { get; init; }
    public bool FillsWindow { get; init; }

    /// <summary>Fills the parent; a size then grows (positive) or insets (negative) it.</summary>
    public static Rect Stretch => new() { Stretched = true };

    /// <summary>Anchored at one point of the parent (0.5, 0.5 is its centre).</summary>
    public static Rect Anchored(double x, double y) => new() { Anchor = (x, y) };

    /// <summary>A box centred on the parent's centre plus (x, y), y up.</summary>
    public static Rect Centered(double x, double y, double w, double h) => Anchored(0.5, 0.5).Pos(x, y).Size(w, h);

    /// <summary>A box given as the artwork gives it: top-left corner (x, y) from the parent's top-left, y down.</summary>
    public static Rect Box(double x, double y, double w, double h) => Anchored(0, 1).Pivot(0, 1).Pos(x, -y).Size(w, h);

    public Rect Anchors(double minX, double minY, double maxX, double maxY) => this with { Anchor = null, AnchorMin = (minX, minY), AnchorMax = (maxX, maxY) };
    public Rect Pivot(double x, double y) => this with { PivotAt = (x, y) };
    public Rect Pos(double x, double y) => this with { Position = (x, y) };
    public Rect Size(double w, double h) => this with { SizeOf = (w, h) };
    public Rect Scale(double x, double y) => this with { ScaleBy = (x, y) };

    /// <summary>Covers the whole window, also the bands beside or above a canvas of another shape.</summary>
    public Rect Window() => this with { FillsWindow = true };

    // The loader applies the entries in order, so "stretch" comes first and what follows refines it.
    internal JsonObject ToJson()
    {
        var o = new JsonObject();
        if (Stretched) o["stretch"] = true;
        void Pair(string key, (double, double)? v) { if (v is var (a, b)) o[key] = Json.Value(new[] { a, b }); }
        Pair("anchor", Anchor);
        Pair("anchorMin", AnchorMin);
        Pair("anchorMax", AnchorMax);
        Pair("pivot", PivotAt);
        Pair("pos", Position);
        Pair("size", SizeOf);
        Pair("scale", ScaleBy);
        if (FillsWindow) o["window"] = true;
        return o;
    }
}

/// <summary>Plain values to JSON nodes, and the scene files' text format.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static JsonNode? Value(object? v) => v switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        // -0 (a mirrored 0) is written as 0.
        double d => double.IsFinite(d) ? JsonValue.Create(d == 0 ? 0d : d) : throw new ArgumentException($"{d} is not a number a scene can hold"),
        // Via its shortest text, so 0.1f is written 0.1 and not 0.10000000149011612.
        float f => Value(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)),
        Enum e => JsonValue.Create(e.ToString()),
        System.Collections.IEnumerable items => new JsonArray(items.Cast<object?>().Select(Value).ToArray()),
        _ => throw new ArgumentException($"values of type {v.GetType().Name} cannot be written to a scene"),
    };
}

/// <summary>
/// A component of the game's or the engine's type <typeparamref name="T"/>; its fields are named with
/// <c>nameof</c>, so renaming a component, a field or an operation breaks this build, not a scene load.
/// </summary>
public sealed class Comp<T>() : Comp(typeof(T).Name) where T : Component
{
    // Scene files spell a member as its [SceneField] says, else a property in camel case ("fontSize" for
    // FontSize) and a field as it is declared.
    private protected override string SceneName(string member)
    {
        var m = typeof(T).GetMember(member, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance).FirstOrDefault()
            ?? throw new ArgumentException($"{typeof(T).Name} has no member {member}");
        if (m.GetCustomAttribute<SceneFieldAttribute>() is { } named) return named.Name;
        return m is PropertyInfo ? char.ToLowerInvariant(member[0]) + member[1..] : member;
    }
}
