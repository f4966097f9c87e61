// An empty Raylib-cs window: opens, draws a cleared frame at 60 frames a second and nothing else. The
// baseline the start-up and idle benchmarks compare the game with.
//   EmptyWindow [--size WxH] [--fullscreen] [--exit-after-first-frame]
using System.Runtime.InteropServices;
using Raylib_cs;

bool exitAfterFirstFrame = args.Contains("--exit-after-first-frame"), fullscreen = args.Contains("--fullscreen");
bool stop = false;
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
int at = Array.IndexOf(args, "--size");
var size = at >= 0 && at + 1 < args.Length ? args[at + 1].Split('x').Select(int.Parse).ToArray() : new[] { 1280, 720 };
Raylib.InitWindow(size[0], size[1], "EMPTY");
if (fullscreen)
{
    int monitor = Raylib.GetCurrentMonitor();
    Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    Raylib.ToggleFullscreen();
}
Raylib.SetTargetFPS(60);
while (!stop && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    Raylib.EndDrawing();
    if (exitAfterFirstFrame) break;
}
Raylib.CloseWindow();
return 0;
