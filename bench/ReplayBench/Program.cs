using System.Diagnostics;
using GameBot;
using VeskEnemy;
using VeskGameManager;
using VeskPlayer;
using Zantora;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Engine.Replay;
using static Zantora.GameManager;

// Plays seeded games of the real game screen with the bot pressing real keys (the players' own keys, or the
// keys of the on-screen switches), records every game as the game does, and has the verifier reproduce each
// one headless: same state hashes, same score. Then: how fast a 10-minute game verifies, how large its
// replay is, and what recording costs a frame of steady play.
// Usage: dotnet run -c Release --project bench/ReplayBench [-- games]

int games = args.Length > 0 ? int.Parse(args[0]) : 1000;
string assets = Path.Combine(AppContext.BaseDirectory, "Assets");
var profiles = new[] { Profile.Beginner, Profile.Good };

Console.WriteLine($"{games} games: variants 0-6, GAME A and GAME B, {string.Join(" and ", profiles.Select(p => p.Name))} players, seeds 5000-{5000 + games - 1}");
int reproduced = 0;
long steps = 0, bytes = 0;
double playSeconds = 0, verifySeconds = 0, recordSeconds = 0;
var failures = new List<string>();
for (int g = 0; g < games; g++)
{
    int variant = g % 7;
    bool gameA = g / 7 % 2 == 0;
    var profile = profiles[g / 14 % 2];
    var sw = Stopwatch.StartNew();
    var replay = Play(assets, variant, gameA, profile, 5000 + g, onScreenKeys: g % 3 == 0, startByKey: g % 2 == 0, maxSeconds: 40 * 60, out _);
    recordSeconds += sw.Elapsed.TotalSeconds;
    var file = ReplayFormat.Write(replay);
    sw.Restart();
    var verdict = GameReplays.Verify(file, assets);
    verifySeconds += sw.Elapsed.TotalSeconds;
    if (verdict.Accepted && verdict.AllHashesMatched && verdict.Score == replay.Score) reproduced++;
    else failures.Add($"game {g} (variant {variant}, {(gameA ? "A" : "B")}, {profile.Name}): {verdict.Message}");
    steps += replay.StepCount;
    bytes += file.Length;
    playSeconds += replay.Seconds;
}
Console.WriteLine($"reproduced {reproduced} of {games} ({reproduced * 100.0 / games:0.0} %): same per-second state hashes, same score");
foreach (var f in failures.Take(10)) Console.WriteLine($"  not reproduced: {f}");
Console.WriteLine($"{playSeconds / 60:0} minutes of play ({steps:N0} steps): recorded at {playSeconds / recordSeconds:0}x real time with the bot, verified at {playSeconds / verifySeconds:0}x real time");
Console.WriteLine($"replays {bytes / (double)games:0} bytes on average, {bytes / (playSeconds / 60):0} bytes per minute of play");

// A 10-minute game: the perfect player keeps it in play, then stops pressing and loses it.
{
    var replay = Play(assets, 0, gameA: false, Profile.Perfect, 77, onScreenKeys: false, startByKey: false, maxSeconds: 10 * 60, out double allocPerFrame);
    var file = ReplayFormat.Write(replay);
    var times = new List<double>();
    ReplayVerdict? verdict = null;
    for (int i = 0; i < 7; i++)
    {
        var sw = Stopwatch.StartNew();
        verdict = GameReplays.Verify(file, assets);
        times.Add(sw.Elapsed.TotalSeconds);
    }
    times.Sort();
    double median = times[times.Count / 2];
    Console.WriteLine($"a {replay.Seconds / 60:0.0}-minute game (GAME B, score {replay.Score}): replay {file.Length:N0} bytes; verified in {median * 1000:0} ms (median of 7), {replay.Seconds / median:0}x real time, {replay.StepCount / median:N0} steps/s; {verdict!.Message}");
    Console.WriteLine($"playing and recording that game: {allocPerFrame:0.###} bytes allocated per frame of steady play after the first minute");
}

static ReplayFile Play(string assets, int variant, bool gameA, Profile profile, int seed, bool onScreenKeys, bool startByKey, double maxSeconds, out double allocPerFrame)
{
    using var host = new HeadlessHost(new HeadlessHost.Options
    {
        AssetRoot = assets,
        ComponentAssemblies = new[] { typeof(PlayData).Assembly },
        LocalTime = new DateTime(2026, 5, 1, 9, 5, 0),
        Seed = seed,
        Draw = false,
    }).Load("Vesk");
    host.Sound.Record = false; // the headless host's list of sounds played would grow
    host.Get<PlayData>("PlayData").SetSelectCharacterNum(variant);
    var gm = host.Get<GamePlayManager>("GameManager");
    var input = host.Engine.Input;
    bool pressing = true;
    void Press(ButtonStatus b)
    {
        if (!pressing) return;
        var key = (b, onScreenKeys) switch
        {
            (ButtonStatus.Button1, false) => Key.F,
            (ButtonStatus.Button3, false) => Key.V,
            (ButtonStatus.Button2, false) => Key.J,
            (ButtonStatus.Button4, false) => Key.N,
            (ButtonStatus.Button1, true) => Key.W,
            (ButtonStatus.Button3, true) => Key.S,
            (ButtonStatus.Button2, true) => Key.Up,
            _ => Key.Down,
        };
        // A quick press: down for one step, up in the next.
        input.SetKey(key, true);
        input.SetKey(key, false);
    }
    var bot = new Bot(profile, seed * 7919, gm, host.Get<EnemyManager>("GameManager"), host.Get<PlayerManager>("GameManager"), Press);
    host.Step(2);
    if (startByKey)
    {
        var key = gameA ? Key.A : Key.B;
        host.KeyDown(key);
        host.KeyUp(key);
    }
    else
    {
        string name = gameA ? "Key_Game_A" : "Key_Game_B";
        host.PointerDown(name);
        host.PointerUp(name);
    }
    if (!host.Engine.Replay.IsRecording) throw new InvalidOperationException("the game is not recorded");
    double t = 0;
    long playFrames = 0, playBytes = 0;
    while (gm.pStatus != PlayStatus.GameOver)
    {
        if (t >= maxSeconds) pressing = false; // long enough: let the ink through
        bool inPlay = gm.pStatus == PlayStatus.Play;
        long before = GC.GetAllocatedBytesForCurrentThread();
        bot.Act(t);
        host.Step();
        // Steady play: frames that begin and end in play (a miss, a bonus and game over run sequences of their
        // own), after the first minute (the first use of a sound or a key loads and compiles things once).
        if (inPlay && gm.pStatus == PlayStatus.Play && t > 60)
        {
            playBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            playFrames++;
        }
        t += host.FrameStep;
    }
    allocPerFrame = playBytes / (double)Math.Max(1, playFrames);
    host.Step();
    return host.Engine.Replay.LastRecorded?.Replay ?? throw new InvalidOperationException("no replay was recorded");
}
