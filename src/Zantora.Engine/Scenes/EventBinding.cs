using System.Reflection;

namespace Zantora.Engine.Scenes;

public enum PointerEventKind { Down, Up, Click }

/// <summary>A pointer event of an object bound to an operation of a component (from scene data) or to an action (a window built in code).</summary>
public sealed class EventBinding
{
    private readonly Action? action;

    /// <summary>Binds the event to an action: for objects laid out in code.</summary>
    public EventBinding(PointerEventKind kind, Action action)
    {
        Kind = kind;
        this.action = action;
        args = Array.Empty<object?>();
    }

    public EventBinding(PointerEventKind kind, Component target, MethodInfo method, object? argument)
    {
        Kind = kind;
        Target = target;
        Method = method;
        Argument = argument;
        args = method.GetParameters().Length == 1 ? new[] { argument } : Array.Empty<object?>();
    }

    private readonly object?[] args;
    public PointerEventKind Kind { get; }
    public Component? Target { get; }
    public MethodInfo? Method { get; }
    public object? Argument { get; }

    /// <summary>Calls the bound operation; an exception is logged and the game goes on.</summary>
    public void Invoke(GameObject on)
    {
        if (action != null)
        {
            try { action(); }
            catch (Exception e) { on.Engine?.Log.Error($"\"{on.Path}\": {e.GetType().Name}: {e.Message}"); }
            return;
        }
        if (Target!.IsDestroyed) return;
        try { Method!.Invoke(Target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            Target.Engine.Log.Error($"{Target.GetType().Name}.{Method!.Name}: {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
    }
}
