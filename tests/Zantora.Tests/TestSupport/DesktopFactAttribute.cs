namespace Zantora.Tests.TestSupport;

/// <summary>
/// A test that needs an X display, xdotool and ImageMagick's import. Without them it reports itself
/// skipped with the reason, except in CI (CI=true), where it must run and so fails instead.
/// </summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        var missing = DesktopRunner.MissingPrerequisite();
        if (missing != null && !DesktopRunner.InCi) Skip = $"needs a desktop: {missing}";
    }

    /// <summary>A further program the test starts itself (e.g. "Xvfb"), which must be on the PATH too.</summary>
    public string? AlsoNeeds
    {
        get => null;
        set
        {
            if (Skip == null && value != null && DesktopRunner.FindOnPath(value) == null && !DesktopRunner.InCi) Skip = $"needs a desktop: {value} is not installed";
        }
    }
}

/// <summary>A table of desktop cases; skipped like <see cref="DesktopFactAttribute"/>.</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute()
    {
        var missing = DesktopRunner.MissingPrerequisite();
        if (missing != null && !DesktopRunner.InCi) Skip = $"needs a desktop: {missing}";
    }
}

/// <summary>A test that starts the real program but needs no display (option handling).</summary>
public sealed class ProgramFactAttribute : FactAttribute
{
    public ProgramFactAttribute()
    {
        if (DesktopRunner.ProgramDll == null && !DesktopRunner.InCi) Skip = "the game program has not been built";
    }
}
