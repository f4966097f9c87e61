// Start-up: process start to the first drawn frame, the game beside an empty Raylib-cs window in the
// same run. Each program is started with --exit-after-first-frame and timed until it has exited, so
// the whole process counts (runtime start, window, assets, first frame, closing). Both are published
// as the release is (Release, self-contained, ReadyToRun). Needs an X display:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/StartupBench [-- runs] [--no-publish]
// Warm: the figure cache of an earlier run. Cold: an empty figure cache every run (the saves are kept).
// First run: a new data folder and an empty cache, as on the first start after installing.
using System.Diagnostics;
using Zantora.Bench;

int runs = args.FirstOrDefault(a => int.TryParse(a, out _)) is string n ? int.Parse(n) : 9;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("no DISPLAY: run under xvfb-run"); return 1; }
if (!BenchPrograms.Publish(args.Contains("--no-publish"))) return 1;

var warmData = BenchPrograms.TempFolder("zantora-start-data");
var warmCache = BenchPrograms.TempFolder("zantora-start-cache");
var cases = new (string Name, Func<double> Run)[]
{
    ("empty window", () => Time(BenchPrograms.Empty, new[] { "--exit-after-first-frame" }, null)),
    ("title, warm", () => Game("PT_Title", warmData, warmCache)),
    ("title, cold", () => Game("PT_Title", warmData, null)),
    ("game screen, warm", () => Game("Vesk", warmData, warmCache)),
    ("game screen, cold", () => Game("Vesk", warmData, null)),
    ("first run", () => Game("Vesk", null, null)),
};
// One run of each first, so the warm ones have their cache and the disk cache holds every file.
foreach (var c in cases) c.Run();
var times = cases.ToDictionary(c => c.Name, _ => new List<double>());
for (int r = 0; r < runs; r++)
    foreach (var c in cases) times[c.Name].Add(c.Run());

double empty = BenchPrograms.Median(times["empty window"]);
Console.WriteLine($"start-up, process start to exit after the first drawn frame, median of {runs} runs:");
foreach (var c in cases)
{
    double m = BenchPrograms.Median(times[c.Name]);
    Console.WriteLine($"  {c.Name,-20} {m,6:0} ms   {m / empty,5:0.00}× the empty window   (min {times[c.Name].Min():0}, max {times[c.Name].Max():0})");
}
foreach (var d in new[] { warmData, warmCache }) try { Directory.Delete(d, true); } catch (IOException) { }
return 0;

static string MesaCache() => Path.Combine(Environment.GetEnvironmentVariable("HOME") ?? "/tmp", ".cache", "mesa_shader_cache");

static double Game(string scene, string? data, string? cache)
{
    string d = data ?? BenchPrograms.TempFolder("zantora-start-data"), c = cache ?? BenchPrograms.TempFolder("zantora-start-cache");
    try { return Time(BenchPrograms.Game, new[] { "--data-dir", d, "--scene", scene, "--exit-after-first-frame" }, c); }
    finally
    {
        if (data == null) try { Directory.Delete(d, true); } catch (IOException) { }
        if (cache == null) try { Directory.Delete(c, true); } catch (IOException) { }
    }
}

static double Time(string program, string[] args, string? cache)
{
    var sw = Stopwatch.StartNew();
    using var p = BenchPrograms.Start(program, args, env =>
    {
        if (cache != null) env["XDG_CACHE_HOME"] = cache;
        // The graphics driver's own shader cache sits in the cache folder too; it stays warm for every run.
        env["MESA_SHADER_CACHE_DIR"] = MesaCache();
    });
    if (!p.WaitForExit(60000)) { p.Kill(); throw new TimeoutException($"{program} did not exit"); }
    p.WaitForExit();
    double ms = sw.Elapsed.TotalMilliseconds;
    if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode}");
    return ms;
}
