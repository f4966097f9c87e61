using System.Reflection;

namespace Zantora.Engine.Scenes;

/// <summary>
/// The component classes a scene file may name. Only classes registered here can be created from scene
/// data, so a scene cannot instantiate arbitrary types.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    public ComponentRegistry()
    {
        RegisterAssembly(typeof(ComponentRegistry).Assembly);
    }

    public void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.FullName} is not a component class with a parameterless constructor");
        if (types.TryGetValue(type.Name, out var existing) && existing != type)
            throw new ArgumentException($"two component classes are named {type.Name}: {existing.FullName} and {type.FullName}");
        types[type.Name] = type;
    }

    /// <summary>Registers every public concrete component class of an assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null)
                Register(t);
    }

    public Type? Find(string name) => types.TryGetValue(name, out var t) ? t : null;
}
