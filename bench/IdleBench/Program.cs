// Measures what an idle game window costs: the real program in clock mode on the game screen for
// a number of seconds, once as it runs (drawing only when the panel changes) and once drawing every
// frame. Needs an X display (run under xvfb-run) and a built game:
//   dotnet build src/Zantora.Launcher && xvfb-run -a dotnet run -c Release --project bench/IdleBench [seconds]
using System.Diagnostics;

var seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 10;
var root = FindRoot(AppContext.BaseDirectory);
var game = Path.Combine(root, "src", "Zantora.Launcher", "bin", "Debug", "net10.0", "Zantora.dll");
if (!File.Exists(game)) { Console.Error.WriteLine($"build the game first: {game} not found"); return 1; }
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("no DISPLAY: run under xvfb-run"); return 1; }

double idle = Measure(false), moving = Measure(false, moveMouse: true), always = Measure(true);
Console.WriteLine($"clock mode, {seconds} s: CPU {idle:0.0} % of a core drawing only on change, {always:0.0} % drawing every frame ({(always > 0 ? idle / always * 100 : 0):0} %)");
Console.WriteLine($"clock mode with the mouse moving over the window: {moving:0.0} % ({(idle > 0 ? (moving / idle - 1) * 100 : 0):+0;-0} % against the still mouse)");
return 0;

// Moves the pointer across the window in small steps for the whole measurement, as a restless player would.
static Process? MoveMouse(int seconds)
{
    var script = $"end=$((SECONDS+{seconds + 1})); while [ $SECONDS -lt $end ]; do for x in $(seq 100 40 1180); do xdotool mousemove $x 360; sleep 0.01; done; done";
    try { return Process.Start(new ProcessStartInfo("bash") { ArgumentList = { "-c", script }, RedirectStandardError = true }); }
    catch (System.ComponentModel.Win32Exception) { return null; }
}

double Measure(bool redrawAlways, bool moveMouse = false)
{
    var data = Path.Combine(Path.GetTempPath(), "zantora-idle-" + Guid.NewGuid().ToString("N"));
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in new[] { game, "--data-dir", data, "--scene", "Vesk", "--mute" }) psi.ArgumentList.Add(a);
    if (redrawAlways) psi.ArgumentList.Add("--redraw-always");
    using var p = Process.Start(psi)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    p.BeginOutputReadLine();
    Thread.Sleep(4000); // start-up and the first figures
    using var mover = moveMouse ? MoveMouse(seconds) : null;
    var before = p.TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    Thread.Sleep(seconds * 1000);
    p.Refresh();
    var used = (p.TotalProcessorTime - before).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
    p.Kill();
    p.WaitForExit();
    try { Directory.Delete(data, true); } catch (IOException) { }
    return used;
}

static string FindRoot(string dir)
{
    for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) return d.FullName;
    throw new DirectoryNotFoundException("repository root not found");
}
