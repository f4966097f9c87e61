using System.Diagnostics;
using VeskGameManager;
using Zantora;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using static Zantora.GameManager;

// Frame rate and allocation of the game screen when no game runs: the clock face (its layout changes
// every second, the local clock following game time), the coin view of a held TIME key, a held GAME A
// key (high-score picture) and the all-lit end of the lamp test. Each is measured as simulation only
// and with drawing through the counting renderer.
// Usage: dotnet run -c Release --project bench/ClockBench [-- frames]

int frames = args.Length > 0 ? int.Parse(args[0]) : 600_000;
const int WarmUp = 60_000;

Console.WriteLine($"game screen, {frames:N0} frames of 1/60 s ({frames / 60.0 / 60:0.#} min of game time) after {WarmUp:N0} frames of warm-up");
Console.WriteLine($"{"scenario",-34} {"drawing",-8} {"frames/s",12} {"bytes/frame",12} {"bytes",12} {"gen-0",6}");

var scenarios = new (string Name, GameStatus Status, Action<HeadlessHost> Enter)[]
{
    ("clock face", GameStatus.Time, _ => { }),
    ("clock, TIME held (coin view)", GameStatus.Time, h => h.PointerDown("Key_Time")),
    ("GAME A held (high score)", GameStatus.Game_A_HiScore, h => h.PointerDown("Key_Game_A")),
    ("GAME B held (high score)", GameStatus.Game_B_HiScore, h => h.PointerDown("Key_Game_B")),
    ("lamp test, all lit", GameStatus.All_Clear, h => { h.Tap("Key_Acl"); h.RunSeconds(1.1); }),
};

bool failed = false;
foreach (var (name, status, enter) in scenarios)
    foreach (var draw in new[] { false, true })
    {
        using var host = NewHost(draw);
        var gm = host.Get<GamePlayManager>("GameManager");
        host.Step();
        enter(host);
        host.Step(WarmUp);
        if (gm.status != status) throw new InvalidOperationException($"{name}: status {gm.status}, expected {status}");
        var clock0 = gm.dateTime;
        var sw = new Stopwatch();

        long before = GC.GetAllocatedBytesForCurrentThread();
        int gc0 = GC.CollectionCount(0);
        sw.Start();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (gm.status != status) throw new InvalidOperationException($"{name}: status {gm.status} after the run");
        failed |= bytes != 0;
        int gcs = GC.CollectionCount(0) - gc0;
        // In clock mode the face is redrawn with the next layout at every new second of the local time.
        string faces = status == GameStatus.Time ? $"  {(gm.dateTime - clock0).TotalSeconds:N0} new layouts" : "";
        Console.WriteLine($"{name,-34} {(draw ? "yes" : "no"),-8} {frames / sw.Elapsed.TotalSeconds,12:N0} {(double)bytes / frames,12:0.###} {bytes,12:N0} {gcs,6}{faces}");
    }

// Key presses from the keyboard (no pointer bookkeeping of the host): what one change of mode allocates.
Console.WriteLine();
Console.WriteLine($"{"key press cycle",-34} {"bytes/cycle",12}");
var cycles = new (string Name, Key[] Keys)[]
{
    ("ACL (lamp test)", new[] { Key.R }),
    ("GAME A held and released, ACL", new[] { Key.A, Key.R }),
    ("TIME held on the clock", new[] { Key.T }),
};
foreach (var (name, keys) in cycles)
{
    using var host = NewHost(false);
    void Cycle()
    {
        foreach (var k in keys)
        {
            host.KeyDown(k);
            host.Step(30);
            host.KeyUp(k);
            host.Step(90);
        }
    }
    for (int i = 0; i < 200; i++) Cycle();
    const int Cycles = 2000;
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < Cycles; i++) Cycle();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{name,-34} {(double)bytes / Cycles,12:0.#}");
}

Console.WriteLine(failed ? "some scenario allocates" : "no scenario allocates");
return failed ? 1 : 0;

static HeadlessHost NewHost(bool draw)
{
    return new HeadlessHost(new HeadlessHost.Options
    {
        AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
        ComponentAssemblies = new[] { typeof(PlayData).Assembly },
        LocalTime = new DateTime(2026, 5, 1, 9, 5, 0),
        Seed = 7,
        Draw = draw,
    }).Load("Vesk");
}
