using Zantora.Desktop;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Services;

/// <summary>The window's kept place: how it is read and how it is fitted to a screen (the window itself is a desktop test).</summary>
public sealed class WindowPlacementTests
{
    private static readonly WindowRect Screen = new(0, 0, 1920, 1080);

    [Theory]
    [InlineData("100 50 1280 720", 100, 50, 1280, 720)]
    [InlineData("-40 8 800 600\n", -40, 8, 800, 600)]
    [InlineData("", null, 0, 0, 0)]
    [InlineData("1 2 3", null, 0, 0, 0)]
    [InlineData("1 2 3 4 5", null, 0, 0, 0)]
    [InlineData("a b 1280 720", null, 0, 0, 0)]
    [InlineData("0 0 100 100", null, 0, 0, 0)]            // below the least size
    [InlineData("0 0 99999999999 720", null, 0, 0, 0)]   // no 32-bit number
    [InlineData("0 0 100000 100000", null, 0, 0, 0)]     // larger than any window can be
    [InlineData("0 0 8192 8192", 0, 0, 8192, 8192)]
    public void AKeptPlaceIsFourWholeNumbersAndAnythingElseIsIgnored(string text, int? x, int y, int w, int h)
    {
        var r = WindowRect.Parse(text, WindowPlacement.MinWidth, WindowPlacement.MinHeight, WindowPlacement.MaxSide);
        Assert.Equal(x == null ? null : new WindowRect(x.Value, y, w, h), r);
    }

    [Theory]
    [InlineData(100, 50, 1280, 720, 100, 50, 1280, 720)]      // fits: unchanged
    [InlineData(1500, 900, 1280, 720, 640, 360, 1280, 720)]   // hangs off the bottom right: pushed back on
    [InlineData(-300, -20, 800, 600, 0, 0, 800, 600)]         // off the top left
    [InlineData(10, 10, 2560, 1440, 0, 0, 1920, 1080)]        // larger than the screen: the screen's size
    public void AKeptPlaceIsFittedWhollyOntoTheScreen(int x, int y, int w, int h, int fx, int fy, int fw, int fh)
    {
        Assert.Equal(new WindowRect(fx, fy, fw, fh), new WindowRect(x, y, w, h).ClampTo(Screen, WindowPlacement.MinWidth, WindowPlacement.MinHeight));
        Assert.Equal(new WindowRect(1920 + fx, fy, fw, fh), new WindowRect(1920 + x, y, w, h).ClampTo(Screen with { X = 1920 }, WindowPlacement.MinWidth, WindowPlacement.MinHeight));
    }

    [Theory]
    [InlineData("300 200 900 560", false, 900, 560)]
    [InlineData("300 200 900 560", true, 1600, 900)]   // --size wins over the kept size
    [InlineData("garbage", false, 1600, 900)]
    public void TheWindowOpensAtTheKeptSizeUnlessASizeWasAskedFor(string kept, bool sizeGiven, int w, int h)
    {
        using var data = new TempDir("zantora-window");
        var file = Path.Combine(data.Path, WindowPlacement.FileName);
        File.WriteAllText(file, kept);
        var log = new Zantora.Engine.Platform.Log(null, toStderr: false);
        var p = new WindowPlacement(file, canSave: true, log, 1600, 900, sizeGiven);
        Assert.Equal((w, h), (p.Width, p.Height));
    }

    [Fact]
    public async Task A_pipe_in_the_kept_place_s_file_is_not_opened()
    {
        if (OperatingSystem.IsWindows()) return;
        using var data = new TempDir("zantora-window");
        var file = Path.Combine(data.Path, WindowPlacement.FileName);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file)!) await mkfifo.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var log = new Zantora.Engine.Platform.Log(null, toStderr: false);
        var p = await Task.Run(() => new WindowPlacement(file, canSave: true, log, 1600, 900, false)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal((1600, 900), (p.Width, p.Height));
    }
}
