namespace Zantora.Engine.Scenes;

/// <summary>Gives a component member the name scene files use for it, when that differs from the member's own.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute
{
    public SceneFieldAttribute(string name) => Name = name;
    public string Name { get; }
}
