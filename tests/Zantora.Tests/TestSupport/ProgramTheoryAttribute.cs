namespace Zantora.Tests.TestSupport;

/// <summary>A table of cases that start the real program but need no display.</summary>
public sealed class ProgramTheoryAttribute : TheoryAttribute
{
    public ProgramTheoryAttribute()
    {
        if (DesktopRunner.ProgramDll == null && !DesktopRunner.InCi) Skip = "the game program has not been built";
    }
}
