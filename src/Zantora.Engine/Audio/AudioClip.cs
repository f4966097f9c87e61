namespace Zantora.Engine.Audio;

/// <summary>A sound known by name (its resource name), with its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string file, float length)
    {
        Name = name;
        File = file;
        Length = length;
    }

    public string Name { get; }
    public string File { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
    /// <summary>Backend data (decoded sound); opaque to the engine.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Name;
}
