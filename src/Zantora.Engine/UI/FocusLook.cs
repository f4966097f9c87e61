namespace Zantora.Engine.UI;

/// <summary>The keyboard focus ring's colours, one place for every focus the engine draws.</summary>
public static class FocusLook
{
    /// <summary>The gold of the keyboard focus ring.</summary>
    public static readonly Color Ring = new(1f, 0.82f, 0.3f, 1f);

    /// <summary>The soft shadow under the focus ring.</summary>
    public static readonly Color Shadow = new(0.1f, 0.05f, 0.02f, 0.55f);
}
