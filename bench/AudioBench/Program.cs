// Steady play of sound effects on the headless host: once the effect pool has grown, PlaySE and the
// frames around it should allocate nothing. Prints bytes allocated per call and per frame.
using Zantora;
using Zantora.Engine.Hosting;

const int EffectsPerFrame = 5;
int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
const int WarmupFrames = 600;
var assets = Path.Combine(AppContext.BaseDirectory, "Assets");

Console.WriteLine($"ZANTORA audio bench: {EffectsPerFrame} effects per frame, {frames} frames after {WarmupFrames} warm-up frames");
Run("obj only (pool of 10 exactly busy, every call reuses a finished source)", new[] { "obj" }, maxSE: 10);
Run("all effects, MaxSE 10 (the long ones keep the pool busy: many calls are dropped)", new[] { "hit", "obj", "got", "pipi", "miss", "gameover", "attack", "card-turn-over1" }, maxSE: 10);
Run("short effects, MaxSE 64 (pool grows during warm-up, then only reuse)", new[] { "hit", "obj", "got", "pipi", "attack", "card-turn-over1" }, maxSE: 64);
return 0;

// Each call builds its own host, so the effect pool of one scenario never carries over into the
// next and each has to grow again during its own warm-up.
void Run(string title, string[] names, int maxSE)
{
    using var host = new HeadlessHost(new HeadlessHost.Options
    {
        AssetRoot = assets,
        ComponentAssemblies = new[] { typeof(PlayData).Assembly },
    });
    host.Load("PT_Title").Step();
    var audio = AudioManager.Instance ?? throw new InvalidOperationException("no AudioManager on the title");
    audio.MaxSE = maxSE;
    // The position in names carries on from frame to frame and from warm-up into measurement. With
    // 6 names and 5 calls a frame, the first frame plays 0 to 4 and the second plays 5, 0, 1, 2,
    // 3, so the mix shifts each frame.
    int next = 0;
    long playedBytes = 0, droppedBytes = 0, frameBytes = 0, played = 0, dropped = 0;

    void Frame(bool measure)
    {
        for (int i = 0; i < EffectsPerFrame; i++)
        {
            var name = names[next];
            next = next + 1 == names.Length ? 0 : next + 1;
            // A call counts as played when the list of starts is longer after it than before; a
            // dropped call leaves the length unchanged. The list must therefore not be cleared
            // between this line and the comparison.
            int starts = host.Sound.Played.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            AudioManager.Instance?.PlaySE(name, 1f);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Warm-up frames make the same calls and steps but add nothing to the totals.
            if (!measure) continue;
            if (host.Sound.Played.Count > starts) { played++; playedBytes += used; }
            else { dropped++; droppedBytes += used; }
        }
        // The recording backend lists every start for tests; emptied each frame so its growth is not counted.
        host.Sound.Played.Clear();
        // This second reading starts after the clear, so frameBytes holds the engine step alone
        // and none of the PlaySE bytes.
        long f0 = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        if (measure) frameBytes += GC.GetAllocatedBytesForCurrentThread() - f0;
    }

    for (int f = 0; f < WarmupFrames; f++) Frame(false);
    for (int f = 0; f < frames; f++) Frame(true);

    Console.WriteLine($"- {title}");
    Console.WriteLine($"    effect sources: {audio.SeSources.Count}, calls played: {played}, dropped (pool full): {dropped}");
    // Played and dropped calls together make frames × EffectsPerFrame, 50,000 for the default
    // 10,000 frames, so this is the mean over both kinds.
    Console.WriteLine($"    bytes per PlaySE call: {(double)(playedBytes + droppedBytes) / (played + dropped):0.###}   bytes per frame (engine step): {(double)frameBytes / frames:0.###}");
    if (played > 0) Console.WriteLine($"    bytes per played call: {(double)playedBytes / played:0.###}");
    if (dropped > 0) Console.WriteLine($"    bytes per dropped call: {(double)droppedBytes / dropped:0.###} (its \"{AudioManager.SeFullMessage}\" log line)");
}
