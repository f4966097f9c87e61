/*
 * Plays batches of seeded games with a simulated player and prints one table row of quartiles for
 * each combination of game, variant and profile. For every game, Play builds a fresh headless host
 * and Bot, starts the game by its key and alternates bot and engine steps until game over or the
 * time cap. The main loop collects the results, sorts them, and Q reads the quartiles from the
 * sorted arrays. Games share no host or bot, and their seeds depend only on their index.
 */
using System.Diagnostics;
using GameBot;
using VeskEnemy;
using VeskGameManager;
using VeskPlayer;
using VeskScore;
using Zantora;
using Zantora.Engine.Hosting;
using static Zantora.GameManager;

// Plays many seeded games of the real game screen with a simulated player and prints how long they
// last. Usage: dotnet run -c Release --project bench/GameBot [-- games [filter]]
//   games   games per table, variant and profile (default 100)
//   filter  only the runs whose name contains this text, e.g. "A v0 beginner"

int games = args.Length > 0 ? int.Parse(args[0]) : 100;
string? filter = args.Length > 1 ? args[1] : null;
const double MaxGameSeconds = 40 * 60;

var runs = new List<(bool GameA, int Variant, Profile Profile)>();
foreach (var gameA in new[] { true, false })
    foreach (var variant in new[] { 0, 5 })
        foreach (var profile in new[] { Profile.Beginner, Profile.Good })
            runs.Add((gameA, variant, profile));

Console.WriteLine($"{games} games each; game time in seconds from the start to game over (capped at {MaxGameSeconds:0} s)");
Console.WriteLine($"{"run",-22} {"time q1",8} {"median",8} {"q3",8}   {"score q1",8} {"median",6} {"q3",6}  {"999",4} {"capped",6}  {"ink/min",5}");
foreach (var (gameA, variant, profile) in runs)
{
    string name = $"{(gameA ? "A" : "B")} v{variant} {profile.Name}";
    // The match is case-sensitive and on any part of the name, so "v5" keeps four of the eight
    // runs.
    if (filter != null && !name.Contains(filter)) continue;
    var times = new double[games];
    var scores = new double[games];
    int reached999 = 0, capped = 0;
    double inkTotal = 0, timeTotal = 0;
    var sw = Stopwatch.StartNew();
    for (int g = 0; g < games; g++)
    {
        // Game g gets seed 1000 + g in every run, so the rows are compared over the same set of
        // seeds.
        var (time, score, cap, ink) = Play(gameA, variant, profile, 1000 + g);
        inkTotal += ink; timeTotal += time;
        times[g] = time;
        scores[g] = score;
        if (score >= 999) reached999++;
        if (cap) capped++;
    }
    // Q needs ascending values. The two arrays are sorted separately, so after this an index no
    // longer links a time to its score.
    Array.Sort(times);
    Array.Sort(scores);
    // Ink per minute is total ink over total time, so long games weigh more than short ones.
    Console.WriteLine($"{name,-22} {Q(times, 0.25),8:0} {Q(times, 0.5),8:0} {Q(times, 0.75),8:0}   {Q(scores, 0.25),8:0} {Q(scores, 0.5),6:0} {Q(scores, 0.75),6:0}  {reached999,4} {capped,6}  {inkTotal * 60 / timeTotal,5:0.0} ({sw.Elapsed.TotalSeconds:0} s)");
}

// Quantile with linear interpolation between neighbours. For 100 values and q = 0.25, i is 24.75,
// so the result lies three quarters of the way from sorted[24] to sorted[25]; when i is whole, lo
// equals hi and that element is returned.
static double Q(double[] sorted, double q)
{
    double i = q * (sorted.Length - 1);
    int lo = (int)Math.Floor(i), hi = (int)Math.Ceiling(i);
    return sorted[lo] + (sorted[hi] - sorted[lo]) * (i - lo);
}

static (double Seconds, int Score, bool Capped, int Ink) Play(bool gameA, int variant, Profile profile, int seed)
{
    using var host = new HeadlessHost(new HeadlessHost.Options
    {
        AssetRoot = Path.Combine(AppContext.BaseDirectory, "Assets"),
        ComponentAssemblies = new[] { typeof(PlayData).Assembly },
        LocalTime = new DateTime(2026, 5, 1, 9, 5, 0),
        Seed = seed,
        Draw = false,
    }).Load("Vesk");
    // The variant is chosen before the key press below starts the game.
    host.Get<PlayData>("PlayData").SetSelectCharacterNum(variant);
    var gm = host.Get<GamePlayManager>("GameManager");
    var bot = new Bot(profile, seed * 7919, gm, host.Get<EnemyManager>("GameManager"), host.Get<PlayerManager>("GameManager"));
    var sm = host.Get<ScoreManager>("GameManager");
    host.Step(2);
    string key = gameA ? "Key_Game_A" : "Key_Game_B";
    host.PointerDown(key);
    host.PointerUp(key);
    if (gm.status != (gameA ? GameStatus.Game_A : GameStatus.Game_B)) throw new InvalidOperationException("the game did not start");
    double t = 0;
    // The cap becomes a frame count, about 144,000 at 1/60 s a frame.
    int maxFrames = (int)(MaxGameSeconds / host.FrameStep);
    for (int f = 0; f < maxFrames; f++)
    {
        if (gm.pStatus == PlayStatus.GameOver) return (t, sm.score, false, bot.InkCount);
        bot.Act(t);
        host.Step();
        t += host.FrameStep;
    }
    // Reached only when the frames run out without a game over being seen, so the time returned is
    // about the cap itself and enters the quartiles as such.
    return (t, sm.score, true, bot.InkCount);
}
