namespace Zantora.Engine.Resources;

/// <summary>A text resource named in scene data; Text is null when the resource is missing.</summary>
public sealed class TextAsset
{
    public TextAsset(string path, string? text)
    {
        Path = path;
        Text = text;
    }

    public string Path { get; }
    public string? Text { get; }
    public override string ToString() => Path;
}
