// What the game costs when idle and in play, beside an empty Raylib-cs window drawing a cleared frame at
// 60 frames a second, all in one run: CPU (share of one core, over the same seconds) and peak memory, at
// 1280×720 and at 2560×1440; and the longest frame after a resize from one to the other. The game and the
// empty window are published as the release is (Release, self-contained, ReadyToRun) and ended with
// SIGTERM. Needs an X display of at least 2560×1440:
//   xvfb-run -a -s "-screen 0 2560x1440x24" dotnet run -c Release --project bench/IdleBench [-- seconds] [--runs N] [--no-publish]
// Each case runs N times (3 unless given), interleaved with the others; the medians are printed (a single
// run's peak memory varies by some 10 MB on a shared machine).
using System.Diagnostics;
using Zantora.Bench;

int runsAt = Array.IndexOf(args, "--runs");
int runs = runsAt >= 0 && runsAt + 1 < args.Length && int.TryParse(args[runsAt + 1], out var r) ? Math.Max(1, r) : 3;
int seconds = args.Where((a, i) => i != runsAt + 1 || runsAt < 0).FirstOrDefault(a => int.TryParse(a, out _)) is string n ? int.Parse(n) : 10;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("no DISPLAY: run under xvfb-run"); return 1; }
if (!BenchPrograms.Publish(args.Contains("--no-publish"))) return 1;
var cache = BenchPrograms.TempFolder("zantora-idle-cache");
var data = BenchPrograms.TempFolder("zantora-idle-data");

Console.WriteLine($"CPU as a share of one core over {seconds} s, and peak memory, medians of {runs} runs; the empty window draws a cleared frame at 60 fps");
foreach (var size in new[] { "1280x720", "2560x1440" })
{
    // A first run of each screen at this size fills the figure cache, as any earlier start would have.
    foreach (var scene in new[] { "PT_Title", "Vesk" }) Measure(BenchPrograms.Game, GameArgs(size, scene), null, warmUpOnly: true);
    var all = new List<(double Cpu, double PeakMb)>[4];
    for (int k = 0; k < all.Length; k++) all[k] = new();
    for (int run = 0; run < runs; run++)
    {
        all[0].Add(Measure(BenchPrograms.Empty, new[] { "--size", size }, null));
        all[1].Add(Measure(BenchPrograms.Game, GameArgs(size, "PT_Title"), null));
        all[2].Add(Measure(BenchPrograms.Game, GameArgs(size, "Vesk"), null));
        all[3].Add(Measure(BenchPrograms.Game, GameArgs(size, "Vesk"), PlayGameB));
    }
    var (empty, title, clock, play) = (Med(all[0]), Med(all[1]), Med(all[2]), Med(all[3]));
    Console.WriteLine($"{size}:");
    Console.WriteLine($"  empty window          CPU {empty.Cpu,5:0.0} %   peak {empty.PeakMb,5:0} MB");
    foreach (var (name, m) in new[] { ("title, idle", title), ("game screen, clock", clock), ("game screen, GAME B", play) })
        Console.WriteLine($"  {name,-20}  CPU {m.Cpu,5:0.0} % = {m.Cpu / empty.Cpu,4:0.00}×   peak {m.PeakMb,5:0} MB = {m.PeakMb / empty.PeakMb,4:0.00}×");
}
Console.WriteLine($"resize 1280x720 → 2560x1440 on the game screen: {Resize()}");
foreach (var d in new[] { cache, data }) try { Directory.Delete(d, true); } catch (IOException) { }
return 0;

static (double Cpu, double PeakMb) Med(List<(double Cpu, double PeakMb)> v) =>
    (BenchPrograms.Median(v.Select(x => x.Cpu).ToList()), BenchPrograms.Median(v.Select(x => x.PeakMb).ToList()));

string[] GameArgs(string size, string scene) => new[] { "--data-dir", data, "--scene", scene, "--size", size };

(double Cpu, double PeakMb) Measure(string program, string[] programArgs, Action<Process>? during, bool warmUpOnly = false)
{
    using var p = BenchPrograms.Start(program, programArgs, env => env["XDG_CACHE_HOME"] = cache);
    Thread.Sleep(4000); // start-up, the first figures, the first scene's music decode
    if (warmUpOnly) { BenchPrograms.Terminate(p); return default; }
    Process? driver = null;
    if (during != null) { during(p); Thread.Sleep(500); }
    p.Refresh();
    var before = p.TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    if (during != null) driver = Keys(seconds, "w", "Up", "s", "Down");
    Thread.Sleep(seconds * 1000);
    p.Refresh();
    double cpu = (p.TotalProcessorTime - before).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
    double peak = BenchPrograms.PeakMegabytes(p);
    driver?.WaitForExit();
    BenchPrograms.Terminate(p);
    return (cpu, peak);
}

// GAME B from the clock: B down and up, then a restless player moves both players.
static void PlayGameB(Process p) => Keys(0, "b")!.WaitForExit();

static Process? Keys(int forSeconds, params string[] keys)
{
    var script = forSeconds == 0
        ? $"w=$(xdotool search --name '^ZANTORA$' | head -1); xdotool windowfocus --sync $w key {keys[0]}"
        : $"w=$(xdotool search --name '^ZANTORA$' | head -1); end=$((SECONDS+{forSeconds})); while [ $SECONDS -lt $end ]; do for k in {string.Join(' ', keys)}; do xdotool windowfocus $w key $k; sleep 0.4; done; done";
    try { return Process.Start(new ProcessStartInfo("bash") { ArgumentList = { "-c", script }, RedirectStandardError = true }); }
    catch (System.ComponentModel.Win32Exception) { return null; }
}

string Resize()
{
    var log = Path.Combine(data, "zantora.log");
    long from = File.Exists(log) ? new FileInfo(log).Length : 0;
    // An empty cache for the new size: every figure is rasterised again, as on a first maximise.
    var fresh = BenchPrograms.TempFolder("zantora-idle-cache");
    using var p = BenchPrograms.Start(BenchPrograms.Game, GameArgs("1280x720", "Vesk"), env => env["XDG_CACHE_HOME"] = fresh);
    Thread.Sleep(4000);
    using (var resize = Process.Start(new ProcessStartInfo("bash") { ArgumentList = { "-c", "w=$(xdotool search --name '^ZANTORA$' | head -1); xdotool windowsize $w 2560 1440" } })!) resize.WaitForExit();
    Thread.Sleep(6000);
    BenchPrograms.Terminate(p);
    try { Directory.Delete(fresh, true); } catch (IOException) { }
    var text = File.ReadAllText(log)[(int)from..];
    var line = text.Split('\n').LastOrDefault(l => l.Contains("resized to"));
    return line == null ? "no resize was logged" : line[(line.IndexOf("resized to") + "resized to ".Length)..].Trim();
}
