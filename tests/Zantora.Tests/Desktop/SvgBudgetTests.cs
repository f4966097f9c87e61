/*
 * Runs the checks an SVG must pass before it is drawn, and the time limit on drawing it, against
 * small files written to a temporary asset folder. The constructor builds that folder and points
 * SvgBudget at it, the tests write figures there with Svg or by hand, and Dispose puts the
 * settings back. Most tests call SvgBudget.Check, which gives null for an accepted file and a
 * message for a refused one; the last two draw through SvgRasterizer. AssetRoot and MaxTime are
 * static, so these tests must not run beside others that use them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zantora.Desktop.Rendering;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>What an SVG may ask of the game before the SVG library reads it (no display needed).</summary>
[Collection(nameof(SvgBudgetTests))] // the asset root is one setting for the process
public sealed class SvgBudgetTests : IDisposable
{
    private readonly TempDir dir = new("zantora-svg");
    private readonly string assets;

    public SvgBudgetTests()
    {
        assets = Path.Combine(dir.Path, "Assets");
        Directory.CreateDirectory(Path.Combine(assets, "Image"));
        // The image that dot.png in Cases resolves to: Svg puts its figure in the same Image
        // folder, so the relative link finds it, while missing.png finds nothing.
        File.WriteAllBytes(Path.Combine(assets, "Image", "dot.png"), Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg=="));
        SvgBudget.AssetRoot = assets;
    }

    public void Dispose()
    {
        SvgBudget.AssetRoot = null;
        // Some tests set their own MaxTime, and as a static it would otherwise carry over into the
        // next test.
        SvgBudget.MaxTime = TimeSpan.FromSeconds(2);
        dir.Dispose();
    }

    /// <summary>
    /// Writes the body as a whole SVG under the asset root and returns its path. The default name
    /// is reused, so a second call in one test overwrites the first figure.
    /// </summary>
    private string Svg(string body, string name = "Image/figure.svg")
    {
        var file = Path.Combine(assets, name);
        File.WriteAllText(file, $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" viewBox=\"0 0 10 10\">{body}</svg>");
        return file;
    }

    /// <summary>Ten levels of ten uses each: 10^10 elements from a few hundred bytes.</summary>
    private static string UseBomb()
    {
        var sb = new StringBuilder("<defs><rect id=\"l0\" width=\"1\" height=\"1\"/>");
        // Each group uses the one before it ten times: l1 stands for 10 rectangles, l2 for 100, l3
        // for 1000.
        for (int level = 1; level <= 10; level++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<g id=\"l{level}\">");
            for (int i = 0; i < 10; i++) sb.Append(CultureInfo.InvariantCulture, $"<use href=\"#l{level - 1}\"/>");
            sb.Append("</g>");
        }
        return sb.Append("</defs><use href=\"#l10\"/>").ToString();
    }

    /// <summary>A figure that takes long to draw large: each of its elements blurred over the whole picture.</summary>
    private static string SlowFigure()
    {
        var slow = new StringBuilder("<defs><filter id=\"b\"><feGaussianBlur stdDeviation=\"3\"/></filter></defs>");
        // Each rectangle fills the 10 by 10 view box, so the blur's work grows with the size asked
        // for: quick at 4 by 4 pixels, slow at 1024 by 1024.
        for (int i = 0; i < 400; i++) slow.Append("<rect width=\"10\" height=\"10\" filter=\"url(#b)\" fill=\"#abc\"/>");
        return slow.ToString();
    }

    /// <summary>
    /// A body with the text its refusal must contain, or null where it must be accepted. Links
    /// count from Assets/Image, so ../../outside.png climbs past Assets, while other.svg stays
    /// inside and is refused only because no such file exists.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "<rect width=\"5\" height=\"5\" fill=\"url(#g)\"/><linearGradient id=\"g\"/>", null },
        { "<image href=\"dot.png\" width=\"1\" height=\"1\"/>", null },
        { "<image href=\"data:image/png;base64,iVBORw0KGgo=\"/>", null },
        { "<defs><rect id=\"r\"/></defs><use href=\"#r\"/><use xlink:href=\"#r\"/>", null },
        { UseBomb(), "once its <use> references are expanded" },
        { "<g id=\"a\"><use href=\"#a\"/></g>", "refers back to itself" },
        { string.Concat(Enumerable.Repeat("<g>", 300)) + string.Concat(Enumerable.Repeat("</g>", 300)), "nest deeper than" },
        { "<image href=\"file:///etc/passwd\"/>", "outside the game's assets" },
        { "<image href=\"/dev/zero\"/>", "outside the game's assets" },
        { "<image href=\"../../outside.png\"/>", "outside the game's assets" },
        { "<image href=\"https://example.com/a.png\"/>", "outside the game's assets" },
        { "<image href=\"missing.png\"/>", "missing, empty or not a regular file" },
        { "<rect fill=\"url(other.svg#g)\"/>", "missing, empty or not a regular file" },
        { "<style>@import url(x.css);</style>", "imports another file" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_figure_is_drawn_only_within_its_budget_and_its_links_only_to_the_assets(string body, string? problem)
    {
        var result = SvgBudget.Check(Svg(body));
        if (problem == null) Assert.Null(result);
        else Assert.Contains(problem, result);
    }

    [Fact]
    public void A_file_too_large_or_declaring_entities_is_refused_before_it_is_parsed()
    {
        var big = Path.Combine(assets, "big.svg");
        // The filler alone is as long as the limit, so the markup around it takes the file just
        // over.
        File.WriteAllText(big, "<svg xmlns=\"http://www.w3.org/2000/svg\"><!--" + new string('x', (int)SvgBudget.MaxFileBytes) + "--></svg>");
        Assert.Contains("more than the 8 MB", SvgBudget.Check(big));

        var laughs = Path.Combine(assets, "laughs.svg");
        // Fully expanded, b is only 7 × 10 = 70 characters, so the refusal comes from the
        // declaration and not from the size.
        File.WriteAllText(laughs, "<?xml version=\"1.0\"?><!DOCTYPE svg [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;\">]><svg xmlns=\"http://www.w3.org/2000/svg\"><text>&b;</text></svg>");
        Assert.Contains("declares entities", SvgBudget.Check(laughs));
        var late = Path.Combine(assets, "late-doctype.svg");
        // The long comment pushes the DOCTYPE some 6000 characters in, so looking only at the
        // first few kilobytes would miss it.
        File.WriteAllText(late, "<?xml version=\"1.0\"?><!--" + new string(' ', 6000) + "--><!DOCTYPE svg SYSTEM \"file:///etc/hostname\"><svg xmlns=\"http://www.w3.org/2000/svg\"/>");
        Assert.Contains("links to a file", SvgBudget.Check(late));

        var plain = Path.Combine(assets, "doctype.svg");
        // A DOCTYPE with a public identifier and a web address, but no entities of its own, is
        // accepted.
        File.WriteAllText(plain, "<!DOCTYPE svg PUBLIC \"-//W3C//DTD SVG 1.1//EN\" \"http://www.w3.org/Graphics/SVG/1.1/DTD/svg11.dtd\"><svg xmlns=\"http://www.w3.org/2000/svg\"/>");
        Assert.Null(SvgBudget.Check(plain));
    }

    [Fact]
    public async Task A_pipe_in_a_figure_s_place_is_not_opened()
    {
        if (OperatingSystem.IsWindows()) return;
        var fifo = Path.Combine(assets, "fifo.svg");
        using (var mkfifo = Process.Start("mkfifo", fifo)!) await mkfifo.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        // Opening a pipe that has no writer blocks, so the check runs on another thread and the
        // wait turns a hang into a failure after ten seconds.
        var result = await Task.Run(() => SvgBudget.Check(fifo)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains("not a regular file", result);
    }

    [Fact]
    public void A_figure_that_takes_longer_than_its_time_is_given_up_and_not_tried_again()
    {
        // A budget far below what this picture takes: each element blurred over the whole picture.
        SvgBudget.MaxTime = TimeSpan.FromMilliseconds(20);
        var file = Svg(SlowFigure());
        using var rasterizer = SvgRasterizer.Create();
        var clock = Stopwatch.StartNew();
        var pixels = rasterizer.Rasterize(file, 1024, 1024, out var error);
        Assert.Null(pixels);
        Assert.Contains("takes longer than", error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the caller waited {clock.Elapsed}");
        clock.Restart();
        // Even at a far smaller size the same file gives null and the same message.
        Assert.Null(rasterizer.Rasterize(file, 16, 16, out var again));
        Assert.Equal(error, again);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1));
    }

    [Fact]
    public async Task Parsed_figures_dropped_while_one_is_drawn_are_freed_by_its_thread_once_drawn()
    {
        // Long enough that the slow drawing below is not given up.
        SvgBudget.MaxTime = TimeSpan.FromMinutes(2);
        var file = Svg(SlowFigure());
        using var rasterizer = new SvgRasterizer();
        // This quick drawing leaves the parsed figure held, which the count of one confirms.
        using (var small = rasterizer.Rasterize(file, 4, 4, out var error)) Assert.True(small != null, error);
        Assert.Equal(1, rasterizer.LiveDocuments);

        var big = Task.Run(() => rasterizer.Rasterize(file, 384, 384, out _));
        // Forget has to come while the figure is in use. The loop also ends if drawing finishes or
        // 30 seconds pass, and the assertion after it tells those cases apart.
        var waited = Stopwatch.StartNew();
        while (!rasterizer.InUse(file) && !big.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(30)) Thread.Yield();
        Assert.True(rasterizer.InUse(file), "the large figure was not being drawn");
        rasterizer.Forget();
        Assert.Equal(1, rasterizer.LiveDocuments); // still drawn: not freed under its thread

        using var pixels = await big.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.NotNull(pixels);
        Assert.True(pixels.Span.IndexOfAnyExcept((byte)0) >= 0, "nothing was drawn");
        // The drawing has ended, so the figure dropped by Forget must be gone with no further
        // call.
        Assert.Equal(0, rasterizer.LiveDocuments);
    }
}
