// Start-up: process start to the first drawn frame, the game beside an empty Raylib-cs window in the
// same run, at each window size asked for. Each program is started with --exit-after-first-frame and
// timed until it has exited, so the whole process counts (runtime start, window, assets, first frame,
// closing); its peak memory is read while it runs. Both are published as the release is (Release,
// self-contained, ReadyToRun). Needs an X display as large as the largest size:
//   xvfb-run -a -s "-screen 0 2560x1440x24" dotnet run -c Release --project bench/StartupBench [-- runs] [--sizes 1280x720,2560x1440] [--no-publish]
// The rows: warm (the figure cache of earlier runs of both screens that ran until their figures were made, and the graphics driver's shader cache); no figure
// cache (an empty figure cache every run, the shader cache warm); first start (a new data folder, no
// figure cache and no shader cache, as on the first start after installing). The driver's shader cache
// is pointed at folders this program makes (a warm one, and a new one for every first start): where the
// user's cache folder is missing the driver would otherwise silently keep none, and every start would
// compile its shaders again.
// "First start, figures made" is the first start's peak 4 s after its first frame, once the figures it
// rasterises after that frame are made. Two more rows give the peak memory when a screen with figures not yet made at this size is first opened
// while the game runs (the SVG code is loaded and rasterises them): the coin film from the game screen
// (the C key), the rankings from the title (7, Arcade, then L). Each run starts from a figure cache that
// holds what the screen before it drew in its first seconds, opens the screen once that screen has drawn
// its first frame and settled, and reads the peak a few seconds later. Their time column is blank.
using System.Diagnostics;
using System.Globalization;
using Zantora.Bench;

string? Option(string name) { int at = Array.IndexOf(args, name); return at >= 0 && at + 1 < args.Length ? args[at + 1] : null; }
var sizes = (Option("--sizes") ?? "1280x720").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
int runs = args.Where((a, i) => i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal)).FirstOrDefault(a => int.TryParse(a, out _)) is string n ? int.Parse(n, CultureInfo.InvariantCulture) : 9;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("no DISPLAY: run under xvfb-run"); return 1; }
if (!BenchPrograms.Publish(args.Contains("--no-publish"))) return 1;

var warmData = BenchPrograms.TempFolder("zantora-start-data");
var warmShaders = BenchPrograms.TempFolder("zantora-start-shaders");
Console.WriteLine($"start-up, process start to exit after the first drawn frame, and peak memory, medians of {runs} runs:");
foreach (var size in sizes)
{
    var warmCache = BenchPrograms.TempFolder("zantora-start-cache");
    // What the game screen and the title draw in their first seconds, and nothing of the film or rankings.
    var seen = new Dictionary<string, string>();
    foreach (var scene in new[] { "Vesk", "PT_Title" })
    {
        seen[scene] = Seen(scene, size, warmData, warmShaders, BenchPrograms.TempFolder("zantora-start-seen"));
        // The warm rows' cache too: a run that ends at its first frame leaves the figures it rasterises
        // after that frame unmade, so it would never fill it.
        Seen(scene, size, warmData, warmShaders, warmCache);
    }
    var cases = new (string Name, Func<(double Ms, double PeakMb)> Run)[]
    {
        ("empty window", () => Time(BenchPrograms.Empty, new[] { "--size", size, "--exit-after-first-frame" }, null, warmShaders)),
        ("title, warm", () => Game("PT_Title", size, warmData, warmCache, warmShaders)),
        ("title, no figure cache", () => Game("PT_Title", size, warmData, null, warmShaders)),
        ("game screen, warm", () => Game("Vesk", size, warmData, warmCache, warmShaders)),
        ("game screen, no figure cache", () => Game("Vesk", size, warmData, null, warmShaders)),
        ("game screen, first start", () => Game("Vesk", size, null, null, null)),
        ("first start, figures made", () => FirstStartSettled(size)),
        ("coin film, first opened", () => Opened("Vesk", size, warmData, seen["Vesk"], warmShaders, "c")),
        ("rankings, first opened", () => Opened("PT_Title", size, warmData, seen["PT_Title"], warmShaders, "7", "l")),
    };
    // One run of each first, so the disk cache holds every file.
    foreach (var c in cases) c.Run();
    var results = cases.ToDictionary(c => c.Name, _ => new List<(double Ms, double PeakMb)>());
    for (int r = 0; r < runs; r++)
        foreach (var c in cases) results[c.Name].Add(c.Run());

    double Med(string name, Func<(double Ms, double PeakMb), double> f) => BenchPrograms.Median(results[name].Select(f).ToList());
    double emptyMs = Med("empty window", x => x.Ms), emptyMb = Med("empty window", x => x.PeakMb);
    Console.WriteLine($"{size}:");
    foreach (var c in cases)
    {
        double ms = Med(c.Name, x => x.Ms), mb = Med(c.Name, x => x.PeakMb);
        var time = double.IsNaN(ms) ? new string(' ', 17) : $"{ms,6:0} ms = {ms / emptyMs,5:0.00}×";
        var range = double.IsNaN(ms) ? $"(peak min {results[c.Name].Min(x => x.PeakMb):0}, max {results[c.Name].Max(x => x.PeakMb):0})"
            : $"(time min {results[c.Name].Min(x => x.Ms):0}, max {results[c.Name].Max(x => x.Ms):0})";
        Console.WriteLine($"  {c.Name,-30} {time}   peak {mb,5:0} MB = {mb / emptyMb,4:0.00}×   {range}");
    }
    foreach (var d in seen.Values.Append(warmCache)) try { Directory.Delete(d, true); } catch (IOException) { }
}
foreach (var d in new[] { warmData, warmShaders }) try { Directory.Delete(d, true); } catch (IOException) { }
return 0;

static (double Ms, double PeakMb) Game(string scene, string size, string? data, string? cache, string? shaders)
{
    string d = data ?? BenchPrograms.TempFolder("zantora-start-data"), c = cache ?? BenchPrograms.TempFolder("zantora-start-cache");
    string s = shaders ?? BenchPrograms.TempFolder("zantora-start-shaders");
    try { return Time(BenchPrograms.Game, new[] { "--data-dir", d, "--scene", scene, "--size", size, "--exit-after-first-frame" }, c, s); }
    finally
    {
        foreach (var (given, folder) in new[] { (data, d), (cache, c), (shaders, s) })
            if (given == null) try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

// A first start (new data, figure and shader folders) on the game screen, its peak read 4 s after its first
// frame: the figures missing at this size are rasterised after that frame, which the first start row ends on.
static (double Ms, double PeakMb) FirstStartSettled(string size)
{
    var folders = new[] { "zantora-start-data", "zantora-start-cache", "zantora-start-shaders" }.Select(BenchPrograms.TempFolder).ToArray();
    try
    {
        using var p = BenchPrograms.Start(BenchPrograms.Game, new[] { "--data-dir", folders[0], "--scene", "Vesk", "--size", size }, env => Env(env, folders[1], folders[2]));
        WaitForFirstFrame(p, Path.Combine(folders[0], "zantora.log"), 0);
        Thread.Sleep(4000);
        double peak = BenchPrograms.PeakMegabytes(p);
        BenchPrograms.Terminate(p);
        return (double.NaN, peak);
    }
    finally
    {
        foreach (var f in folders) try { Directory.Delete(f, true); } catch (IOException) { }
    }
}

static void WaitForFirstFrame(Process p, string log, long from)
{
    var sw = Stopwatch.StartNew();
    while (!Logged(log, from, "first frame drawn"))
    {
        if (p.HasExited || sw.Elapsed > TimeSpan.FromSeconds(30)) { BenchPrograms.Terminate(p); throw new TimeoutException("the game drew no first frame"); }
        Thread.Sleep(20);
    }
}

// Fills a figure cache with what this screen draws in its first seconds at this size (alternatives included).
static string Seen(string scene, string size, string data, string shaders, string cache)
{
    using var p = BenchPrograms.Start(BenchPrograms.Game, new[] { "--data-dir", data, "--scene", scene, "--size", size }, env => Env(env, cache, shaders));
    Thread.Sleep(5000);
    BenchPrograms.Terminate(p);
    return cache;
}

// The game started on a screen with a copy of that cache; once it has drawn its first frame and settled the
// keys open the next screen, and the peak is read a few seconds later.
static (double Ms, double PeakMb) Opened(string scene, string size, string data, string seen, string shaders, params string[] keys)
{
    var cache = BenchPrograms.TempFolder("zantora-start-cache");
    foreach (var f in Directory.GetFiles(seen, "*", SearchOption.AllDirectories))
    {
        var to = Path.Combine(cache, Path.GetRelativePath(seen, f));
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(f, to);
    }
    var log = Path.Combine(data, "zantora.log");
    long from = File.Exists(log) ? new FileInfo(log).Length : 0;
    try
    {
        using var p = BenchPrograms.Start(BenchPrograms.Game, new[] { "--data-dir", data, "--scene", scene, "--size", size }, env => Env(env, cache, shaders));
        WaitForFirstFrame(p, log, from);
        Thread.Sleep(2000); // the first frame's figures and the screen's alternatives are done
        var script = $"w=$(xdotool search --name '^ZANTORA$' | head -1); for k in {string.Join(' ', keys)}; do xdotool windowfocus --sync $w key $k; sleep 0.3; done";
        using (var press = Process.Start(new ProcessStartInfo("bash") { ArgumentList = { "-c", script } })!) press.WaitForExit();
        Thread.Sleep(3000);
        double peak = BenchPrograms.PeakMegabytes(p);
        BenchPrograms.Terminate(p);
        return (double.NaN, peak);
    }
    finally { try { Directory.Delete(cache, true); } catch (IOException) { } }
}

static bool Logged(string log, long from, string text)
{
    try
    {
        using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length <= from) return false;
        fs.Position = from;
        return new StreamReader(fs).ReadToEnd().Contains(text, StringComparison.Ordinal);
    }
    catch (IOException) { return false; }
}

static void Env(IDictionary<string, string?> env, string? cache, string shaders)
{
    if (cache != null) env["XDG_CACHE_HOME"] = cache;
    // The graphics driver's shader cache (Mesa's), in a folder of this run's own.
    env["MESA_SHADER_CACHE_DIR"] = shaders;
    env["MESA_GLSL_CACHE_DIR"] = shaders;
}

static (double Ms, double PeakMb) Time(string program, string[] args, string? cache, string shaders)
{
    var sw = Stopwatch.StartNew();
    using var p = BenchPrograms.Start(program, args, env => Env(env, cache, shaders));
    double peak = 0;
    while (!p.WaitForExit(5))
    {
        peak = Math.Max(peak, BenchPrograms.PeakMegabytes(p));
        if (sw.Elapsed > TimeSpan.FromSeconds(60)) { p.Kill(); throw new TimeoutException($"{program} did not exit"); }
    }
    p.WaitForExit();
    double ms = sw.Elapsed.TotalMilliseconds;
    if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode}");
    return (ms, peak);
}
