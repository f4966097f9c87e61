namespace SceneGen;

/// <summary>
/// A scene the generator writes to src/Zantora/Assets/Scenes/&lt;name&gt;.json. Every class of this project
/// that implements it is found and written, so a new scene is just a new file.
/// </summary>
public interface ISceneSource
{
    Scene Build(Repo repo);
}

/// <summary>The repository the scenes are written into, for sources that read other generated files.</summary>
public sealed record Repo(string Root)
{
    public string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    public string ScenesDir => PathOf("src", "Zantora", "Assets", "Scenes");

    /// <summary>The repository around the working directory (the folder that holds Zantora.slnx).</summary>
    public static Repo Find()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) return new Repo(d.FullName);
        throw new InvalidOperationException("run inside the repository (Zantora.slnx not found)");
    }
}
