/*
 * Turns a scene file into a SceneDefinition in two passes. Load checks the name, parses the JSON
 * and lets BuildObject walk the object tree depth first, applying rectangles and components as it
 * meets them but only queueing event bindings. Once the tree is complete, Bind resolves the queued
 * bindings to a component and a method. Convert does the value work for both passes, guided by the
 * declared .NET type, and calls itself for list elements. Per-load state travels in a Ctx, while
 * the reflected member tables are static and shared by all loaders.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Zantora.Engine.Storage;

namespace Zantora.Engine.Scenes;

/// <summary>
/// Builds a scene from "Scenes/&lt;name&gt;.json": a tree of named objects, each with a rectangle, an active
/// flag, components with their field values, pointer-event bindings and children, plus the camera
/// colour and the canvas reference size. Anything malformed fails with the file, the object path and
/// the reason, so a half-built scene never runs.
/// </summary>
public sealed class SceneLoader
{
    /// <summary>The largest scene file read (the game's largest is about 110 KB).</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>
    /// Maps a component's 'type' string to its class; a null from Find is reported as an unknown
    /// component type.
    /// </summary>
    private readonly ComponentRegistry registry;
    private readonly string assetRoot;

    /// <summary>Turns scene strings into engine values of other types (sprites, text assets, sound clips).</summary>
    public Dictionary<Type, Func<string, object?>> Resolvers { get; } = new();

    /// <summary>
    /// Only stores its arguments. Resolvers starts empty, so an entry for each resource type used
    /// by a scene must be added before Load, or Convert refuses fields of that type.
    /// </summary>
    public SceneLoader(ComponentRegistry registry, string assetRoot)
    {
        this.registry = registry;
        this.assetRoot = assetRoot;
    }

    /// <summary>
    /// Does no checking of the name; Load refuses unsuitable names before it calls this.
    /// </summary>
    public string FileOf(string sceneName) => Path.Combine(assetRoot, "Scenes", sceneName + ".json");

    /// <summary>The scene file as error messages name it.</summary>
    public string RelativeFile(string sceneName) => "Scenes/" + sceneName + ".json";

    /// <summary>
    /// Returns a definition only after every object is built and every binding resolved; a failure
    /// on the way throws, and the partly filled definition is dropped with it.
    /// </summary>
    public SceneDefinition Load(string sceneName)
    {
        var rel = "Scenes/" + sceneName + ".json";
        // Refusing separators and dots keeps the name a single segment under Scenes: "../save" or
        // "menu.json" stops here, before any path is built from it.
        if (sceneName.Length == 0 || sceneName.IndexOfAny(new[] { '/', '\\', '.' }) >= 0)
            throw new SceneLoadException(rel, "", "not a valid scene name");
        var file = FileOf(sceneName);
        if (!File.Exists(file)) throw new SceneLoadException(rel, "", "scene file not found");
        JsonDocument doc;
        // Comments and trailing commas are accepted. An empty file yields zero bytes, which the
        // parser rejects, so it is reported as invalid JSON. FileTooLargeException is an
        // IOException and therefore comes out as "cannot be read".
        try { doc = JsonDocument.Parse(BoundedFile.WithoutBom(BoundedFile.ReadAll(file, MaxFileBytes)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SceneLoadException(rel, "", $"not valid JSON: {e.Message}"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SceneLoadException(rel, "", $"cannot be read: {e.Message}"); }
        // JsonElements read from the document are valid only until it is disposed, so building and
        // binding both happen inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SceneLoadException(rel, "", "the top level must be an object");
            var ctx = new Ctx(rel);
            // The reference size used when the scene has no 'canvas' entry.
            float refW = 1280, refH = 720;
            if (root.TryGetProperty("canvas", out var canvas))
            {
                var r = canvas.GetProperty("reference");
                var v = (Vector2)Convert(r, typeof(Vector2), ctx, "", "canvas.reference")!;
                refW = v.X; refH = v.Y;
            }
            var def = new SceneDefinition { Name = sceneName, ReferenceWidth = refW, ReferenceHeight = refH };
            if (root.TryGetProperty("camera", out var cam) && cam.TryGetProperty("background", out var bg))
                def.CameraBackground = (Color)Convert(bg, typeof(Color), ctx, "", "camera.background")!;
            // A misspelt entry stops the load instead of being ignored. 'name' is permitted, but
            // the definition takes its name from the sceneName argument.
            foreach (var prop in root.EnumerateObject())
                if (prop.Name is not ("canvas" or "camera" or "objects" or "name"))
                    throw new SceneLoadException(rel, "", $"unknown scene entry '{prop.Name}'");
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
                throw new SceneLoadException(rel, "", "'objects' must be an array");
            foreach (var o in objects.EnumerateArray()) def.Roots.Add(BuildObject(o, null, ctx));
            // Bindings wait until all roots exist, so an event may target an object that appears
            // later in the file, or a component listed after the 'events' entry of its own object.
            foreach (var (obj, kind, binding, path) in ctx.Bindings) Bind(def, obj, kind, binding, path, ctx);
            return def;
        }
    }

    /// <summary>
    /// The state of one Load call: the file name used in errors and the bindings queued for the
    /// second pass. A fresh one per call keeps bindings of different scenes apart.
    /// </summary>
    private sealed class Ctx
    {
        public Ctx(string file) => File = file;
        public string File { get; }
        public List<(GameObject obj, PointerEventKind kind, JsonElement binding, string path)> Bindings { get; } = new();
    }

    /// <summary>
    /// Builds one object and, through 'children', everything below it. Entries are applied in file
    /// order, except 'name', which is looked up first because the object cannot be created without
    /// it. Errors found before the object exists are reported against the parent's path, which is
    /// empty for a root.
    /// </summary>
    private GameObject BuildObject(JsonElement e, GameObject? parent, Ctx ctx)
    {
        string parentPath = parent?.Path ?? "";
        if (e.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, parentPath, "an object entry must be a JSON object");
        if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            throw new SceneLoadException(ctx.File, parentPath, "an object needs a non-empty 'name'");
        var name = n.GetString()!;
        // The slash separates names in target paths, so a name containing one could not be found
        // by FindPath.
        if (name.Contains('/')) throw new SceneLoadException(ctx.File, parentPath, $"object name '{name}' must not contain '/'");
        var go = new GameObject(name);
        // Joined to its parent before Path is read, so that the path given in later errors can
        // include the ancestors.
        parent?.AddChild(go);
        var path = go.Path;
        foreach (var prop in e.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "name": break;
                case "active":
                    if (prop.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SceneLoadException(ctx.File, path, "'active' must be true or false");
                    go.SetActive(prop.Value.GetBoolean());
                    break;
                case "rect": ApplyRect(go, prop.Value, ctx, path); break;
                case "components":
                    if (prop.Value.ValueKind != JsonValueKind.Array) throw new SceneLoadException(ctx.File, path, "'components' must be an array");
                    foreach (var c in prop.Value.EnumerateArray()) go.AddComponent(BuildComponent(c, ctx, path));
                    break;
                case "events":
                    if (prop.Value.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, path, "'events' must be an object");
                    foreach (var ev in prop.Value.EnumerateObject())
                    {
                        var kind = ev.Name switch
                        {
                            "down" => PointerEventKind.Down,
                            "up" => PointerEventKind.Up,
                            "click" => PointerEventKind.Click,
                            _ => throw new SceneLoadException(ctx.File, path, $"unknown event '{ev.Name}' (down, up or click)"),
                        };
                        // An event takes one binding or an array of them, queued in file order.
                        // The shape of each binding is not checked until Bind. Clone makes the
                        // element independent of the document's lifetime.
                        if (ev.Value.ValueKind == JsonValueKind.Array)
                            foreach (var binding in ev.Value.EnumerateArray()) ctx.Bindings.Add((go, kind, binding.Clone(), path));
                        else ctx.Bindings.Add((go, kind, ev.Value.Clone(), path));
                    }
                    break;
                case "children":
                    if (prop.Value.ValueKind != JsonValueKind.Array) throw new SceneLoadException(ctx.File, path, "'children' must be an array");
                    // The child attaches itself to go, so the return value is not needed.
                    // Recursion depth is limited by the JSON parser, whose default maximum depth
                    // of 64 makes deeper files fail as invalid JSON.
                    foreach (var c in prop.Value.EnumerateArray()) BuildObject(c, go, ctx);
                    break;
                default: throw new SceneLoadException(ctx.File, path, $"unknown object entry '{prop.Name}'");
            }
        }
        return go;
    }

    /// <summary>
    /// Entries take effect in file order and later ones overwrite earlier ones. With "stretch":
    /// true followed by "size": [0, -40] the size delta ends as (0, -40); in the reverse order it
    /// ends as (0, 0).
    /// </summary>
    private void ApplyRect(GameObject go, JsonElement e, Ctx ctx, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SceneLoadException(ctx.File, path, "'rect' must be an object");
        var rt = go.Rect;
        foreach (var p in e.EnumerateObject())
        {
            // A local function rather than a value, so the conversion runs only for entries that
            // hold a vector; 'stretch' and 'window' hold booleans and would fail it.
            Vector2 V() => (Vector2)Convert(p.Value, typeof(Vector2), ctx, path, "rect." + p.Name)!;
            switch (p.Name)
            {
                // Both anchors get the same point; a following 'anchorMin' or 'anchorMax' can
                // still move one of them.
                case "anchor": rt.AnchorMin = rt.AnchorMax = V(); break;
                case "anchorMin": rt.AnchorMin = V(); break;
                case "anchorMax": rt.AnchorMax = V(); break;
                case "pivot": rt.Pivot = V(); break;
                case "pos": rt.AnchoredPosition = V(); break;
                case "size": rt.SizeDelta = V(); break;
                case "scale": rt.Scale = V(); break;
                case "stretch":
                    if (p.Value.ValueKind == JsonValueKind.True) { rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; }
                    break;
                case "window":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new SceneLoadException(ctx.File, path, "'rect.window' must be true or false");
                    rt.FillsWindow = p.Value.GetBoolean();
                    break;
                default: throw new SceneLoadException(ctx.File, path, $"unknown rect entry '{p.Name}'");
            }
        }
    }

    /// <summary>
    /// Creates the component and sets the members named in the JSON; members not mentioned keep
    /// what the constructor gave them. The registered class must derive from Component and have a
    /// public parameterless constructor.
    /// </summary>
    private Component BuildComponent(JsonElement e, Ctx ctx, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
            throw new SceneLoadException(ctx.File, path, "a component needs a 'type' string");
        var typeName = t.GetString()!;
        var type = registry.Find(typeName) ?? throw new SceneLoadException(ctx.File, path, $"unknown component type '{typeName}'");
        var component = (Component)Activator.CreateInstance(type)!;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var member = FindMember(type, p.Name)
                ?? throw new SceneLoadException(ctx.File, path, $"component {typeName} has no field '{p.Name}'");
            // Anything that is not a field is cast to a property, so [SceneField] has to sit on a
            // field or a property.
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            object? value;
            // Convert's own errors already name the field, down to the list element, and pass
            // through unchanged. The other listed kinds, such as a FormatException thrown by a
            // resolver, gain the file, object path and field here.
            try { value = Convert(p.Value, memberType, ctx, path, $"{typeName}.{p.Name}"); }
            catch (SceneLoadException) { throw; }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException)
            { throw new SceneLoadException(ctx.File, path, $"field {typeName}.{p.Name}: {ex.Message}"); }
            if (member is FieldInfo f) f.SetValue(component, value);
            else ((PropertyInfo)member).SetValue(component, value);
        }
        return component;
    }

    // The settable members of each component type by scene name, found once per type: reading every
    // member's attributes for every field of every component made loading a large scene slow.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (Dictionary<string, MemberInfo> Exact, Dictionary<string, MemberInfo> IgnoringCase)> Members = new();

    /// <summary>
    /// Tries the exact spelling first, then ignores case: "speed" finds a member Speed if nothing
    /// is called "speed". Names given by [SceneField] are only in the exact table, so their case
    /// must match. Returns null when neither table has the name.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        // Threads asking for a new type together may each run MembersOf, but one result is kept;
        // the tables are not changed after that.
        var (exact, ignoringCase) = Members.GetOrAdd(type, MembersOf);
        return exact.TryGetValue(name, out var m) || ignoringCase.TryGetValue(name, out m) ? m : null;
    }

    // A member named by a [SceneField] comes first, then a field, then a property; the first of each name wins.
    private static (Dictionary<string, MemberInfo>, Dictionary<string, MemberInfo>) MembersOf(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var named = new List<(string, MemberInfo)>();
        foreach (var m in type.GetMembers(flags))
            if (m.GetCustomAttribute<SceneFieldAttribute>()?.Name is string n) named.Add((n, m));
        var plain = new List<(string, MemberInfo)>();
        // Readonly fields are left out, as are properties without a public setter and indexers,
        // which need more than a name to be set.
        foreach (var f in type.GetFields(flags)) if (!f.IsInitOnly) plain.Add((f.Name, f));
        foreach (var p in type.GetProperties(flags))
            if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) plain.Add((p.Name, p));
        var exact = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        var ignoringCase = new Dictionary<string, MemberInfo>(StringComparer.OrdinalIgnoreCase);
        // TryAdd keeps the first entry, so this order sets the precedence. If Speed carries
        // [SceneField("velocity")] and the class also has a member velocity, "velocity" sets
        // Speed. Speed also stays reachable under its own name through the plain list.
        foreach (var (n, m) in named) exact.TryAdd(n, m);
        foreach (var (n, m) in plain) exact.TryAdd(n, m);
        foreach (var (n, m) in plain) ignoringCase.TryAdd(n, m);
        return (exact, ignoringCase);
    }

    /// <summary>
    /// Picks the conversion from the declared type, not from the JSON, and throws if the two do not
    /// fit. The field argument is only a label for messages; path is empty for scene-wide values
    /// such as the camera colour.
    /// </summary>
    private object? Convert(JsonElement v, Type type, Ctx ctx, string path, string field)
    {
        // Builds the exception without throwing it, so callers write "throw Bad(...)". For the
        // text "fast" in a float field the reason reads: field Mover.speed: expected a number,
        // found string "fast".
        SceneLoadException Bad(string want) => new(ctx.File, path, $"field {field}: expected {want}, found {v.ValueKind.ToString().ToLowerInvariant()} {Trim(v)}");
        var nullable = Nullable.GetUnderlyingType(type);
        // Must precede the type comparisons, since int? is not equal to typeof(int). Null is
        // accepted here, and any other value is converted as the underlying type.
        if (nullable != null) { if (v.ValueKind == JsonValueKind.Null) return null; type = nullable; }
        if (type == typeof(string)) return v.ValueKind switch { JsonValueKind.String => v.GetString(), JsonValueKind.Null => null, _ => throw Bad("a string") };
        if (type == typeof(bool)) return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Bad("true or false") };
        // A fraction such as 1.5, or a number beyond the int range such as 3000000000, fails
        // TryGetInt32 and is refused rather than rounded or wrapped.
        if (type == typeof(int)) return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Bad("an integer");
        if (type == typeof(float)) return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Bad("a number");
        if (type == typeof(double)) return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Bad("a number");
        if (type.IsEnum)
        {
            // TryParse also accepts digits in a string and comma-separated names, so IsDefined is
            // needed to refuse results that are not a declared value of the enum.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(type, named!)) return named;
            // The number is turned into the enum type before the check because IsDefined throws
            // for an int when the enum's underlying type is something else, such as byte.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var num) && Enum.IsDefined(type, Enum.ToObject(type, num))) return Enum.ToObject(type, num);
            throw Bad($"one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2))
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Bad("[x, y]");
            return new Vector2(Num(v[0]), Num(v[1]));
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)) return c;
            // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1.
            if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
                return new Color(Num(v[0]), Num(v[1]), Num(v[2]), v.GetArrayLength() == 4 ? Num(v[3]) : 1f);
            throw Bad("a colour (\"#RRGGBB\", \"#RRGGBBAA\", a name or [r, g, b, a])");
        }
        // Looked up by the exact declared type, so a resolver for a base class does not serve a
        // derived one. Types handled above never reach it. JSON null gives null without calling
        // the resolver.
        if (Resolvers.TryGetValue(type, out var resolve))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Bad("a resource path");
            return resolve(v.GetString()!);
        }
        // Elements are converted one by one into a List, which is copied to an array if the field
        // is one. The index goes into the label: [4, "x"] for an int[] fails at "[1]". Null is
        // refused; an empty array gives an empty collection.
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (v.ValueKind != JsonValueKind.Array) throw Bad("an array");
            var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
            int k = 0;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, elem, ctx, path, $"{field}[{k++}]"));
            if (!type.IsArray) return list;
            var arr = Array.CreateInstance(elem, list.Count);
            list.CopyTo(arr, 0);
            return arr;
        }
        throw new SceneLoadException(ctx.File, path, $"field {field}: values of type {type.Name} cannot be set from a scene");

        // Bad describes v, so a wrong element is reported by showing the whole array it belongs
        // to.
        float Num(JsonElement x) => x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw Bad("numbers");
    }

    /// <summary>
    /// Gives the raw JSON, quotes included, cut to 40 characters plus an ellipsis so that a large
    /// value does not flood the error message.
    /// </summary>
    private static string Trim(JsonElement v)
    {
        var s = v.GetRawText();
        return s.Length > 40 ? s[..40] + "…" : s;
    }

    /// <summary>
    /// Resolves one queued binding to a component and method and converts its argument now, so a
    /// wrong name or value fails the load rather than the first click.
    /// </summary>
    private void Bind(SceneDefinition def, GameObject obj, PointerEventKind kind, JsonElement binding, string path, Ctx ctx)
    {
        string call;
        JsonElement? arg = null;
        GameObject target = obj;
        if (binding.ValueKind == JsonValueKind.String) call = binding.GetString()!;
        else if (binding.ValueKind == JsonValueKind.Object && binding.TryGetProperty("call", out var c) && c.ValueKind == JsonValueKind.String)
        {
            call = c.GetString()!;
            // A present "arg": null still counts as an argument, because arg then holds an element
            // of kind Null; only leaving the entry out selects a method without parameters.
            if (binding.TryGetProperty("arg", out var a)) arg = a;
            if (binding.TryGetProperty("target", out var tp))
            {
                var tpath = tp.GetString() ?? "";
                // The target path starts at a scene root, not at the object that declares the
                // event.
                target = FindPath(def, tpath) ?? throw new SceneLoadException(ctx.File, path, $"event target '{tpath}' not found");
            }
            foreach (var p in binding.EnumerateObject())
                if (p.Name is not ("call" or "arg" or "target")) throw new SceneLoadException(ctx.File, path, $"unknown event entry '{p.Name}'");
        }
        else throw new SceneLoadException(ctx.File, path, "an event binding is \"Component.Method\" or {\"call\": …, \"arg\": …, \"target\": …}");
        // Splits at the first dot: "Door.Open" gives Door and Open. "Open", ".Open" and "Door."
        // are refused because one side would be missing.
        int dot = call.IndexOf('.');
        if (dot <= 0 || dot == call.Length - 1) throw new SceneLoadException(ctx.File, path, $"event call '{call}' must be Component.Method");
        string compName = call[..dot], methodName = call[(dot + 1)..];
        // Compares the class's own short name, which need not be the registry's 'type' string; a
        // base class name does not match. With several components of that class, the first is
        // used.
        var component = target.Components.FirstOrDefault(x => x.GetType().Name == compName)
            ?? throw new SceneLoadException(ctx.File, path, $"event call '{call}': no component {compName} on '{target.Path}'");
        // Overloads are told apart by parameter count alone, so two one-parameter methods of the
        // same name leave two candidates and the binding is refused. Inherited public methods
        // count too.
        var methods = component.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == methodName && m.GetParameters().Length == (arg == null ? 0 : 1)).ToList();
        if (methods.Count != 1)
            throw new SceneLoadException(ctx.File, path, $"event call '{call}': {compName} has no public operation {methodName} taking {(arg == null ? "no argument" : "one argument")}");
        var method = methods[0];
        object? value = arg == null ? null : Convert(arg.Value, method.GetParameters()[0].ParameterType, ctx, path, $"{call} argument");
        // Stored on the object that declared the event, even when the component belongs to another
        // target.
        obj.Events.Add(new EventBinding(kind, component, method, value));
    }

    /// <summary>
    /// Matches the first segment against the roots and leaves the rest to Find: "Menu/Panel/Close"
    /// looks for "Panel/Close" under Menu. If two roots share a name only the first is searched. An
    /// empty path finds nothing, since BuildObject refuses empty names.
    /// </summary>
    private static GameObject? FindPath(SceneDefinition def, string path)
    {
        int slash = path.IndexOf('/');
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in def.Roots)
            if (r.Name == head) return slash < 0 ? r : r.Find(path[(slash + 1)..]);
        return null;
    }
}
