namespace Zantora.Engine.Scenes;

/// <summary>What a loaded scene contributes besides its objects.</summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    public Color CameraBackground { get; set; } = Color.Black;
    public float ReferenceWidth { get; init; } = 1280;
    public float ReferenceHeight { get; init; } = 720;
    public List<GameObject> Roots { get; } = new();
}
