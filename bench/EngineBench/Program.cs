// Engine frame cost: a scene of 200 UI elements (images and rich-text labels) on the headless host,
// drawn every frame through the NullRenderer, with one element changing colour each frame so that
// layout and drawing really run. Prints the bytes allocated per frame in steady state and the frame rate.
// Run with: dotnet run -c Release --project bench/EngineBench [-- frames]
using System.Diagnostics;
using System.Text;
using Zantora.Engine;
using Zantora.Engine.Hosting;
using Zantora.Engine.UI;

int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
const int Elements = 200, WarmUp = 2_000;

var assets = Path.Combine(Path.GetTempPath(), $"zantora-bench-{Guid.NewGuid():N}");
Directory.CreateDirectory(Path.Combine(assets, "Scenes"));
Directory.CreateDirectory(Path.Combine(assets, "Image"));
File.WriteAllText(Path.Combine(assets, "Image", "seg.svg"),
    """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 20 60"><path d="M0 0h20v60H0z"/></svg>""");
File.WriteAllText(Path.Combine(assets, "Scenes", "Bench.json"), BuildScene());

try
{
    using var host = new HeadlessHost(new HeadlessHost.Options
    {
        AssetRoot = assets,
        ComponentAssemblies = new[] { typeof(Zantora.PlayData).Assembly },
        Draw = true,
    }).Load("Bench");

    var images = new List<Image>();
    for (int i = 0; i < Elements; i += 2) images.Add(host.Get<Image>($"E{i}"));
    var palette = new[] { Color.White, new Color(1, 0.5f, 0.25f), new Color(0.2f, 0.4f, 0.9f), Color.Black };

    // The desktop always reports the mouse, pressed or not: keep one pointer hovering over the panel.
    host.Engine.Input.SetPointer(0, new System.Numerics.Vector2(640, 360), false);

    int frame = 0;
    void Run(int count)
    {
        for (int i = 0; i < count; i++, frame++)
        {
            // Each pass over the images moves on to the next colour, so every frame really changes one.
            images[frame % images.Count].Color = palette[frame / images.Count % palette.Length];
            host.Step();
        }
    }

    Run(WarmUp);
    int drawnBefore = host.Renderer.Frames;
    long before = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    Run(frames);
    clock.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    int drawn = host.Renderer.Frames - drawnBefore;

    Console.WriteLine($"EngineBench: {Elements} elements, {frames} frames after {WarmUp} warm-up frames, {drawn} drawn");
    Console.WriteLine($"  sprites per frame {host.Renderer.SpritesDrawn}, text runs per frame {host.Renderer.TextRunsDrawn}");
    Console.WriteLine($"  allocated: {allocated} bytes in total, {(double)allocated / frames:0.##} bytes per frame");
    Console.WriteLine($"  speed: {frames / clock.Elapsed.TotalSeconds:0} frames per second ({clock.Elapsed.TotalMilliseconds * 1000 / frames:0.0} µs per frame)");
    return allocated == 0 ? 0 : 1;
}
finally
{
    try { Directory.Delete(assets, recursive: true); } catch (IOException) { }
}

static string BuildScene()
{
    var sb = new StringBuilder();
    sb.Append("""{ "name": "Bench", "canvas": { "reference": [1280, 720] }, "objects": [ { "name": "Panel", "rect": { "stretch": true }, "children": [""");
    for (int i = 0; i < Elements; i++)
    {
        int col = i % 20, row = i / 20;
        if (i > 0) sb.Append(',');
        sb.Append($$"""{ "name": "E{{i}}", "rect": { "anchor": [0, 1], "pivot": [0, 1], "pos": [{{10 + col * 63}}, {{-10 - row * 70}}], "size": [60, 60] }, """);
        sb.Append(i % 2 == 0
            ? "\"components\": [ { \"type\": \"Image\", \"sprite\": \"Image/seg\" } ] }"
            : $"\"components\": [ {{ \"type\": \"Text\", \"text\": \"<color=#FFCC00>{i}</color> 点\\n<size=12>ok</size>\", \"fontSize\": 20 }} ] }}");
    }
    sb.Append("] } ] }");
    return sb.ToString();
}
