namespace Zantora.Engine.Scenes;

/// <summary>A scene file that cannot be built: names the file, the object path and the reason.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string objectPath, string reason)
        : base(objectPath.Length > 0 ? $"{file}: {objectPath}: {reason}" : $"{file}: {reason}")
    {
        File = file;
        ObjectPath = objectPath;
        Reason = reason;
    }

    public string File { get; }
    public string ObjectPath { get; }
    public string Reason { get; }
}
