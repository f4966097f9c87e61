// The cost of a screenshot to play: the real game screen in a window (2560×1440 by default), drawn
// every frame as during a game, with F12 pressed once a second. Prints the frame time of ordinary
// frames, of the frame that reads the picture back, and of the frames while the PNG is encoded and
// written in the background. Under Xvfb the frames are drawn and read back by the software renderer, so
// the figures there are an upper bound for a machine with a graphics card. Needs an X display with a
// screen of that size:
//   xvfb-run -a -s "-screen 0 2560x1440x24" dotnet run -c Release --project bench/CaptureBench [-- captures [width height]]
using System.Diagnostics;
using Zantora;
using Zantora.Desktop;
using Zantora.Engine.Input;
using Zantora.Engine.Platform;

int captures = args.Length > 0 ? int.Parse(args[0]) : 8;
int width = args.Length > 2 ? int.Parse(args[1]) : 2560, height = args.Length > 2 ? int.Parse(args[2]) : 1440;
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { Console.Error.WriteLine("no DISPLAY: run under xvfb-run"); return 1; }

var data = Path.Combine(Path.GetTempPath(), "zantora-capture-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
Environment.CurrentDirectory = data; // the pictures land here
var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
using var log = new Log(Path.Combine(data, "zantora.log"), toStderr: false);

const int WarmUpFrames = 120, Period = 60, Watch = 30; // one capture a second; the 0.5 s after it is watched
var ordinary = new List<double>();
var readFrames = new List<double>();
var readBacks = new List<double>();
var after = new List<double>();
int frame = 0, taken = 0, sinceCapture = int.MaxValue;
long started = 0;
Zantora.Engine.Scenes.GameEngine? engine = null;

using (var host = new DesktopHost(new DesktopOptions
{
    Title = "ZANTORA",
    AssetRoot = assets,
    DataFolder = data,
    FirstScene = "Vesk",
    ComponentAssemblies = new[] { typeof(PlayData).Assembly },
    Width = width,
    Height = height,
    Mute = true,
    RedrawAlways = true,
    FontFile = Path.Combine(assets, "Fonts", "BIZUDPGothic-Regular.ttf"),
    BeforeFrame = h =>
    {
        engine = h.Engine;
        frame++;
        if (frame > WarmUpFrames && (frame - WarmUpFrames) % Period == 0)
        {
            if (taken == captures) { h.Engine.Platform.Quit(); return; }
            h.Engine.Input.SetKey(Key.F12, true); // let go again by the next frame's keyboard read
            taken++;
            sinceCapture = 0;
        }
        started = Stopwatch.GetTimestamp();
    },
    AfterFrame = h =>
    {
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (frame <= WarmUpFrames) return;
        if (sinceCapture == 0) { readFrames.Add(ms); readBacks.Add(h.LastFrameReadMilliseconds); }
        else if (sinceCapture <= Watch) after.Add(ms);
        else ordinary.Add(ms);
        if (sinceCapture != int.MaxValue) sinceCapture++;
    },
}, log))
{
    host.Run();
    if (engine?.FindObject("PlayData")?.GetComponent<ScreenShot>() is { } shot) shot.WhenWritten().Wait(TimeSpan.FromSeconds(30));
}

int files = Directory.GetFiles(data, "*.png").Length;
var written = log.Lines.Count(l => l.StartsWith("screenshot written"));
Console.WriteLine($"window {width}×{height}, every frame drawn, {taken} captures, {written} written to {files} files");
Console.WriteLine($"  ordinary frame     median {Median(ordinary):0.00} ms, max {Max(ordinary):0.00} ms");
Console.WriteLine($"  capture frame      median {Median(readFrames):0.00} ms, max {Max(readFrames):0.00} ms (of which the read-back median {Median(readBacks):0.00} ms)");
Console.WriteLine($"  0.5 s after        median {Median(after):0.00} ms, max {Max(after):0.00} ms (PNG encoded and written in the background)");
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

static double Median(List<double> v) { if (v.Count == 0) return 0; var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
static double Max(List<double> v) => v.Count == 0 ? 0 : v.Max();
