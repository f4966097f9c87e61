using System.Diagnostics;
using GameBot;
using VeskEnemy;
using VeskGameManager;
using VeskPlayer;
using VeskScore;
using Zantora;
using Zantora.Engine.Hosting;
using static Zantora.GameManager;

// Frame rate and allocation of the game screen in GAME B (three Krakens) with a scripted player that
// sees all ink at once, so the game stays in play; a game that ends is started again.
// Measured twice: simulation only, and with drawing through the counting renderer.
// Usage: dotnet run -c Release --project bench/GameBench [-- frames]

int frames = args.Length > 0 ? int.Parse(args[0]) : 1_000_000;
const int WarmUp = 200_000;

Console.WriteLine($"GAME B, variant 0, {frames:N0} frames of 1/60 s after {WarmUp:N0} frames of warm-up");
foreach (var draw in new[] { false, true })
{
    using var run = new Run(draw, Profile.Perfect);
    run.Frames(WarmUp);
    run.ResetCounters();
    var sw = new Stopwatch();
    int drawn0 = run.Drawn;
    long before = GC.GetAllocatedBytesForCurrentThread();
    int gc0 = GC.CollectionCount(0);
    sw.Start();
    run.Frames(frames);
    sw.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Console.WriteLine($"{(draw ? "with drawing (null renderer)" : "simulation only"),-30} {frames / sw.Elapsed.TotalSeconds,12:N0} frames/s  " +
        $"{(double)bytes / frames,8:0.###} bytes/frame  ({bytes:N0} bytes, {GC.CollectionCount(0) - gc0} gen-0 collections)");
    Console.WriteLine($"{"",-30} play {run.PlayFrames * 100.0 / frames:0.0} % of frames, {run.Misses} misses, {run.Restarts} restarts, score {run.Score}, {run.Drawn - drawn0:N0} frames drawn");

    // Where the bytes go: the same play frame by frame, allocation split by what the game was doing.
    run.ResetCounters();
    run.Frames(frames / 4, trace: true);
    run.PrintTrace();
}

// The same with the good player of the bot, who misses now and then and loses games: what the
// miss, bonus and game-over sequences and the restarts allocate.
{
    using var run = new Run(false, Profile.Good);
    run.Frames(WarmUp);
    run.ResetCounters();
    run.Frames(frames, trace: true);
    Console.WriteLine($"{"good player, simulation only",-30} play {run.PlayFrames * 100.0 / frames:0.0} % of frames, {run.Misses} misses, {run.Restarts} restarts");
    run.PrintTrace();
}

sealed class Run : IDisposable
{
    private readonly HeadlessHost host;
    private readonly GamePlayManager gm;
    private readonly ScoreManager sm;
    private readonly Bot bot;
    private double time;
    private PlayStatus lastStatus;
    private readonly long[] traceBytes = new long[8];
    private readonly long[] traceFrames = new long[8];

    public long PlayFrames, Misses, Restarts;
    public int Score => sm.score;
    public int Drawn => host.Renderer.Frames;
    // Allocating frames by the play status before and after the frame (status × 8 + status).
    private readonly long[] eventBytes = new long[64];
    private readonly long[] eventCount = new long[64];

    public Run(bool draw, Profile player)
    {
        host = new HeadlessHost(new HeadlessHost.Options
        {
            AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
            ComponentAssemblies = new[] { typeof(PlayData).Assembly },
            LocalTime = new DateTime(2026, 5, 1, 9, 5, 0),
            Seed = 7,
            Draw = draw,
        });
        // The headless audio keeps a list of every sound started, for tests; over millions of frames
        // that list is all that would grow, so it is off here.
        host.Sound.Record = false;
        host.Load("Vesk");
        gm = host.Get<GamePlayManager>("GameManager");
        sm = host.Get<ScoreManager>("GameManager");
        bot = new Bot(player, 7, gm, host.Get<EnemyManager>("GameManager"), host.Get<PlayerManager>("GameManager"));
        host.Step(2);
        host.PointerDown("Key_Game_B");
        host.PointerUp("Key_Game_B");
        if (gm.status != GameStatus.Game_B) throw new InvalidOperationException("GAME B did not start");
    }

    public void ResetCounters()
    {
        PlayFrames = Misses = Restarts = 0;
        Array.Clear(traceBytes);
        Array.Clear(traceFrames);
        Array.Clear(eventBytes);
        Array.Clear(eventCount);
    }

    public void Frames(int n, bool trace = false)
    {
        for (int i = 0; i < n; i++)
        {
            var status = gm.pStatus;
            if (status == PlayStatus.GameOver) { gm.PushButton(ButtonStatus.Game_B); Restarts++; status = gm.pStatus; }
            if (status == PlayStatus.Play) PlayFrames++;
            else if (status == PlayStatus.Miss && lastStatus != PlayStatus.Miss) Misses++;
            lastStatus = status;
            long b = trace ? GC.GetAllocatedBytesForCurrentThread() : 0;
            bot.Act(time);
            host.Step();
            time += host.FrameStep;
            if (trace)
            {
                int k = (int)status;
                long used = GC.GetAllocatedBytesForCurrentThread() - b;
                traceBytes[k] += used;
                traceFrames[k]++;
                if (used > 0) { eventBytes[k * 8 + (int)gm.pStatus] += used; eventCount[k * 8 + (int)gm.pStatus]++; }
            }
        }
    }

    public void PrintTrace()
    {
        for (int k = 0; k < traceBytes.Length; k++)
            if (traceFrames[k] > 0)
                Console.WriteLine($"{"",-30} {"frames in " + (PlayStatus)k,-22} {traceBytes[k],12:N0} bytes in {traceFrames[k],9:N0} frames");
        for (int e = 0; e < eventBytes.Length; e++)
            if (eventCount[e] > 0)
                Console.WriteLine($"{"",-30}   allocating frames {(PlayStatus)(e / 8)} -> {(PlayStatus)(e % 8)}: {eventCount[e]} x {(double)eventBytes[e] / eventCount[e]:0} bytes");
    }

    public void Dispose() => host.Dispose();
}
