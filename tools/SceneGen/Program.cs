// Writes every scene of the game to src/Zantora/Assets/Scenes/<name>.json, and the README's table of
// default keys from the same key tables.
// Run from anywhere inside the repository: dotnet run --project tools/SceneGen
using System.Text;
using SceneGen;

var repo = Repo.Find();
var sources = typeof(ISceneSource).Assembly.GetTypes()
    .Where(t => typeof(ISceneSource).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
    .OrderBy(t => t.Name, StringComparer.Ordinal)
    .Select(t => (ISceneSource)Activator.CreateInstance(t)!);

var written = new Dictionary<string, string>();
int changed = 0;
foreach (var source in sources)
{
    var scene = source.Build(repo);
    if (written.TryGetValue(scene.Name, out var other))
    {
        Console.Error.WriteLine($"SceneGen: {source.GetType().Name} and {other} both build scene {scene.Name}");
        return 1;
    }
    written[scene.Name] = source.GetType().Name;
    var file = Path.Combine(repo.ScenesDir, scene.Name + ".json");
    var text = scene.ToText();
    // Unchanged files are left alone, so their times stay and nothing rebuilds for them.
    if (File.Exists(file) && File.ReadAllText(file, Encoding.UTF8) == text) continue;
    File.WriteAllText(file, text, new UTF8Encoding(false));
    Console.WriteLine($"SceneGen: wrote {Path.GetRelativePath(repo.Root, file)}");
    changed++;
}
Console.WriteLine($"SceneGen: {written.Count} scenes, {changed} changed");
return ReadmeKeys.Write(repo) ? 0 : 1;
