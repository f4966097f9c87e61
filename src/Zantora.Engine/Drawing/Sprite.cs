namespace Zantora.Engine.Drawing;

/// <summary>A picture loaded from a resource path; the backend keeps its rasterised forms.</summary>
public sealed class Sprite
{
    public Sprite(string path, string file, float width, float height)
    {
        Path = path;
        File = file;
        Width = width;
        Height = height;
    }

    /// <summary>Resource path without extension, e.g. "Image/Number/0".</summary>
    public string Path { get; }
    /// <summary>Full file name of the picture (.svg or .png).</summary>
    public string File { get; }
    public bool IsSvg => File.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);
    /// <summary>Natural size in picture units.</summary>
    public float Width { get; }
    public float Height { get; }
    /// <summary>
    /// The share of its drawn size a picture is rasterised at (1: every pixel; a smooth gradient such as
    /// the panel's glass sheen asks for less and is scaled up, losing nothing visible and most of its memory).
    /// </summary>
    public float RasterScale { get; init; } = 1;
    /// <summary>Backend data (textures per raster size); opaque to the engine.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Path;
}
