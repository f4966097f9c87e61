// What the game costs at rest and in play, beside an empty Raylib-cs window drawing a cleared frame at
// 60 frames a second, all in one run: CPU (share of one core, over the same seconds) and peak memory, on
// the title, the clock, a game of GAME B and the coin film, at each window size; the clock and GAME B
// once more with whole frames swapped (ZANTORA_SWAPS_ONLY=1, the path on drivers without region copies);
// and the longest frame after a resize from the first size to the second. For each case the game's log
// says how many frames it drew and how many passes of its loop ran no logic step or more than one (each
// presented frame should advance exactly one step). The game and the empty window are published as the
// release is (Release, self-contained, ReadyToRun) and ended with SIGTERM. Needs an X display as large as
// the largest size:
//   xvfb-run -a -s "-screen 0 2560x1440x24" dotnet run -c Release --project bench/IdleBench [-- seconds] [--runs N] [--sizes 1280x720,2560x1440] [--no-publish]
// Each case runs N times (3 unless given), interleaved with the others; the medians are printed (a single
// run's peak memory varies by some 10 MB on a shared machine).
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Zantora.Bench;

string? Option(string name) { int at = Array.IndexOf(args, name); return at >= 0 && at + 1 < args.Length ? args[at + 1] : null; }
int runs = int.TryParse(Option("--runs"), out var r) ? Math.Max(1, r) : 3;
var sizes = (Option("--sizes") ?? "1280x720,2560x1440").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
int seconds = args.Where((a, i) => i == 0 || !args[i - 1].StartsWith("--", StringComparison.Ordinal)).FirstOrDefault(a => int.TryParse(a, out _)) is string n ? int.Parse(n, CultureInfo.InvariantCulture) : 10;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("no DISPLAY: run under xvfb-run"); return 1; }
if (!BenchPrograms.Publish(args.Contains("--no-publish"))) return 1;
var cache = BenchPrograms.TempFolder("zantora-idle-cache");
var data = BenchPrograms.TempFolder("zantora-idle-data");
var log = Path.Combine(data, "zantora.log");

var cases = new (string Name, string? Scene, Action<Process>? During, bool SwapsOnly)[]
{
    ("empty window", null, null, false),
    ("title, idle", "PT_Title", null, false),
    ("game screen, clock", "Vesk", null, false),
    ("game screen, GAME B", "Vesk", PlayGameB, false),
    ("coin film", "Vesk", CoinFilm, false),
    ("clock, whole frames", "Vesk", null, true),
    ("GAME B, whole frames", "Vesk", PlayGameB, true),
};

Console.WriteLine($"CPU as a share of one core over {seconds} s (the coin film: its first 4 s), and peak memory, medians of {runs} runs; the empty window draws a cleared frame at 60 fps");
foreach (var size in sizes)
{
    // A first run of each screen at this size fills the figure cache, as any earlier start would have.
    foreach (var scene in new[] { "PT_Title", "Vesk" }) Measure(GameArgs(size, scene), null, false, warmUpOnly: true);
    var all = cases.Select(_ => new List<Result>()).ToArray();
    for (int run = 0; run < runs; run++)
        for (int k = 0; k < cases.Length; k++)
            all[k].Add(cases[k].Scene == null ? MeasureEmpty(size) : Measure(GameArgs(size, cases[k].Scene!), cases[k].During, cases[k].SwapsOnly));
    var empty = Med(all[0]);
    Console.WriteLine($"{size}:");
    Console.WriteLine($"  {cases[0].Name,-22} CPU {empty.Cpu,5:0.0} %           peak {empty.PeakMb,5:0} MB");
    for (int k = 1; k < cases.Length; k++)
    {
        var m = Med(all[k]);
        long frames = all[k].Sum(x => x.Frames), drawn = all[k].Sum(x => x.Shown), passes = all[k].Sum(x => x.Passes);
        Console.WriteLine($"  {cases[k].Name,-22} CPU {m.Cpu,5:0.0} % = {m.Cpu / empty.Cpu,4:0.00}×   peak {m.PeakMb,5:0} MB = {m.PeakMb / empty.PeakMb,4:0.00}×   "
            + $"shown {Share(drawn, frames)} of the steps; passes with no step {Share(all[k].Sum(x => x.NoStep), passes)}, with two or more {Share(all[k].Sum(x => x.MoreSteps), passes)}; at rest {Share(all[k].Sum(x => x.RestPasses), passes)}");
    }
}
if (sizes.Length > 1) Console.WriteLine($"resize {sizes[0]} → {sizes[1]} on the game screen: {Resize(sizes[0], sizes[1])}");
foreach (var d in new[] { cache, data }) try { Directory.Delete(d, true); } catch (IOException) { }
return 0;

static string Share(long part, long whole) => whole == 0 ? "  –  " : $"{100.0 * part / whole,5:0.0} %";

static (double Cpu, double PeakMb) Med(List<Result> v) =>
    (BenchPrograms.Median(v.Select(x => x.Cpu).ToList()), BenchPrograms.Median(v.Select(x => x.PeakMb).ToList()));

string[] GameArgs(string size, string scene) => new[] { "--data-dir", data, "--scene", scene, "--size", size };

Result MeasureEmpty(string size)
{
    using var p = BenchPrograms.Start(BenchPrograms.Empty, new[] { "--size", size });
    Thread.Sleep(4000);
    var (cpu, peak) = Sample(p, seconds, null);
    BenchPrograms.Terminate(p);
    return new Result(cpu, peak, 0, 0, 0, 0, 0, 0);
}

// A game that ends during its start (a shared machine under heavy load) is told of and started once more.
Result Measure(string[] programArgs, Action<Process>? during, bool swapsOnly, bool warmUpOnly = false)
{
    for (int attempt = 0; ; attempt++)
    {
        try { return MeasureOnce(programArgs, during, swapsOnly, warmUpOnly); }
        catch (InvalidOperationException e) when (attempt == 0)
        {
            Console.WriteLine($"  (the game ended before it was measured: {e.Message}; it is started once more)");
        }
    }
}

Result MeasureOnce(string[] programArgs, Action<Process>? during, bool swapsOnly, bool warmUpOnly)
{
    long from = File.Exists(log) ? new FileInfo(log).Length : 0;
    using var p = BenchPrograms.Start(BenchPrograms.Game, programArgs, env =>
    {
        env["XDG_CACHE_HOME"] = cache;
        if (swapsOnly) env["ZANTORA_SWAPS_ONLY"] = "1";
    });
    Thread.Sleep(4000); // start-up, the first figures, the first scene's music decode
    if (p.HasExited) throw new InvalidOperationException($"exit code {p.ExitCode} after {string.Join(' ', programArgs.Skip(2))}{(swapsOnly ? " with whole frames" : "")}");
    if (warmUpOnly) { BenchPrograms.Terminate(p); return default; }
    bool film = during == CoinFilm;
    if (during != null && !film) { Keys(0, "b")!.WaitForExit(); Thread.Sleep(500); }
    var (cpu, peak) = Sample(p, film ? 4 : seconds, during);
    BenchPrograms.Terminate(p);
    // The closing line: "closing after N frames, M drawn, S shown; passes of the loop: A ran one step, B none, C more than one, R the steps of a rest together".
    var text = File.Exists(log) ? File.ReadAllText(log)[(int)Math.Min(from, new FileInfo(log).Length)..] : "";
    var c = Regex.Match(text, @"closing after (\d+) frames, (\d+) drawn(?:, (\d+) shown)?; passes of the loop: (\d+) ran one step, (\d+) none, (\d+) more than one(?:, (\d+) the steps of a rest together)?");
    long L(int g) => c.Success && c.Groups[g].Success ? long.Parse(c.Groups[g].Value, CultureInfo.InvariantCulture) : 0;
    return new Result(cpu, peak, L(1), c.Groups[3].Success ? L(3) : L(2), L(4) + L(5) + L(6) + L(7), L(5), L(6), L(7));
}

// CPU over the given seconds (a driver started with the first of them: the restless player, the coin key), and the peak memory.
(double Cpu, double PeakMb) Sample(Process p, int forSeconds, Action<Process>? start)
{
    p.Refresh();
    var before = p.TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    start?.Invoke(p);
    Thread.Sleep(Math.Max(0, forSeconds * 1000 - (int)wall.ElapsedMilliseconds));
    p.Refresh();
    double cpu = (p.TotalProcessorTime - before).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
    return (cpu, BenchPrograms.PeakMegabytes(p));
}

// GAME B (started from the clock with B before the seconds measured): a restless player moves both players.
void PlayGameB(Process p) => Keys(seconds - 1, "w", "Up", "s", "Down");

// The coin key on the game screen: the house film plays for five seconds.
static void CoinFilm(Process p) => Keys(0, "c")!.WaitForExit();

static Process? Keys(int forSeconds, params string[] keys)
{
    var script = forSeconds == 0
        ? $"w=$(xdotool search --name '^ZANTORA$' | head -1); xdotool windowfocus --sync $w key {keys[0]}"
        : $"w=$(xdotool search --name '^ZANTORA$' | head -1); end=$((SECONDS+{forSeconds})); while [ $SECONDS -lt $end ]; do for k in {string.Join(' ', keys)}; do xdotool windowfocus $w key $k; sleep 0.4; done; done";
    try { return Process.Start(new ProcessStartInfo("bash") { ArgumentList = { "-c", script }, RedirectStandardError = true }); }
    catch (System.ComponentModel.Win32Exception) { return null; }
}

string Resize(string from, string to)
{
    long start = File.Exists(log) ? new FileInfo(log).Length : 0;
    // An empty cache for the new size: every figure is rasterised again, as on a first maximise.
    var fresh = BenchPrograms.TempFolder("zantora-idle-cache");
    using var p = BenchPrograms.Start(BenchPrograms.Game, GameArgs(from, "Vesk"), env => env["XDG_CACHE_HOME"] = fresh);
    Thread.Sleep(4000);
    var wh = to.Split('x');
    using (var resize = Process.Start(new ProcessStartInfo("bash") { ArgumentList = { "-c", $"w=$(xdotool search --name '^ZANTORA$' | head -1); xdotool windowsize $w {wh[0]} {wh[1]}" } })!) resize.WaitForExit();
    Thread.Sleep(6000);
    BenchPrograms.Terminate(p);
    try { Directory.Delete(fresh, true); } catch (IOException) { }
    var text = File.ReadAllText(log)[(int)start..];
    var line = text.Split('\n').LastOrDefault(l => l.Contains("resized to", StringComparison.Ordinal));
    return line == null ? "no resize was logged" : line[(line.IndexOf("resized to", StringComparison.Ordinal) + "resized to ".Length)..].Trim();
}

internal readonly record struct Result(double Cpu, double PeakMb, long Frames, long Shown, long Passes, long NoStep, long MoreSteps, long RestPasses);
