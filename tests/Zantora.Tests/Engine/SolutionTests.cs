/*
 * Finds the repository root by walking up from the folder of the test binaries, then compares the
 * project files on disk with the text of the solution file and names those it lacks.
 */
namespace Zantora.Tests.Engine;

/// <summary>The solution holds every project of the repository, so one build (and CI) builds and checks them all.</summary>
public sealed class SolutionTests
{
    private static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) return d.FullName;
        return null;
    }

    [Fact]
    public void Every_project_of_the_repository_is_in_the_solution()
    {
        var root = RepositoryRoot();
        Assert.True(root != null, "the tests run outside the repository");
        var solution = File.ReadAllText(Path.Combine(root!, "Zantora.slnx"));
        // A project counts as listed when its path from the root, with forward slashes, stands in
        // double quotes in the solution text. Top folders that do not exist are left out first,
        // since enumerating them would throw.
        var missing = new[] { "src", "tests", "bench", "tools" }
            .Where(top => Directory.Exists(Path.Combine(root!, top)))
            .SelectMany(top => Directory.EnumerateFiles(Path.Combine(root!, top), "*.csproj", SearchOption.AllDirectories))
            .Select(p => Path.GetRelativePath(root!, p).Replace('\\', '/'))
            .Where(p => !p.Contains("/bin/", StringComparison.Ordinal) && !p.Contains("/obj/", StringComparison.Ordinal))
            .Where(p => !solution.Contains($"\"{p}\"", StringComparison.Ordinal))
            .ToList();
        Assert.True(missing.Count == 0, "not in Zantora.slnx: " + string.Join(", ", missing));
    }
}
