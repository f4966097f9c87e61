// The game's sound over two fixed scripts, mixed headless and measured:
//   title   30 s of the title music, the character window opened and closed twice (page turns), then the
//           manual (the music going on across the scene change) with a page turned every 2 s;
//   game    PLAY, then 60 s of GAME B with the music on, a restless player moving both players up and down
//           (blocks, broken shields, misses; a new game after each game over).
// The real scenes, sound player and sound files run on the headless host; the mix is rendered the way the
// desktop mixes it (MixRenderer: Raylib's volume and centre pan level, the music's stop fade, the game's
// limiter). Printed per script: integrated loudness and loudness range (BS.1770 / EBU Tech 3342), sample
// peak, clipped samples, the limiter's gain reduction, the music alone, how far each effect stands above
// the music while both play, and what each music stop would have stepped by on the sample. A third script
// piles the loudest effects up at once on the music, for the limiter.
using VeskGameManager;
using Zantora;
using Zantora.Bench;
using Zantora.Engine.Audio;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;

var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
Console.WriteLine($"ZANTORA mix bench: the game's sound rendered headless at {MixRenderer.Rate / 1000} kHz stereo (MixRenderer), measured after the limiter");
// Each run's data folder, removed at the end.
var dataFolders = new List<string>();
try
{
    Title();
    Game();
    PileUp();
}
finally
{
    foreach (var folder in dataFolders)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
return 0;

// The loudest moment the game has: ink blocked by the last of a shield (attack, the shield breaking, a new
// one handed over) on the title music, and once more with a miss and game over on top.
void PileUp()
{
    var (host, mix) = Start(bgmOn: false);
    using var _ = host;
    host.Load("PT_Title").Step();
    host.RunSeconds(5);
    var audio = AudioManager.Instance!;
    foreach (var name in new[] { "attack", "pipi", "hit" }) audio.PlaySE(name, 1f);
    host.RunSeconds(2);
    foreach (var name in new[] { "attack", "pipi", "hit", "miss", "gameover" }) audio.PlaySE(name, 1f);
    host.RunSeconds(3);
    Report("pile-up: attack + pipi + hit at once on the title music, then those with miss and gameover", mix, 0, perEffect: false);
}

void Title()
{
    var (host, mix) = Start(bgmOn: false);
    using var _ = host;
    host.Load("PT_Title").Step();
    void At(double t, Action a) { host.RunSeconds(t - host.Engine.Time.Time); a(); }
    At(4, () => host.Tap("CharButton"));
    At(7, () => host.Tap("CloseButton"));
    At(10, () => host.Tap("CharButton"));
    At(12, () => host.Tap("CloseButton"));
    At(14, () => host.Tap("ManualButton"));
    for (double t = 17; t < 30; t += 2) At(t, () => host.PressKey(Key.Right));
    At(30, () => { });
    Report("title: 30 s of title music, window opened and closed twice, then the manual paged every 2 s", mix, 0);
}

void Game()
{
    var (host, mix) = Start(bgmOn: true);
    using var _ = host;
    host.Load("PT_Title").Step();
    host.RunSeconds(2);
    host.Tap("PlayButton");
    host.RunSeconds(3);
    var gm = host.Get<GamePlayManager>("GameManager");
    long from = mix.Frames;
    double start = host.Engine.Time.Time, lastPress = 0;
    var keys = new[] { Key.W, Key.Up, Key.S, Key.Down };
    int games = 0, k = 0;
    while (host.Engine.Time.Time - start < 60)
    {
        double now = host.Engine.Time.Time;
        bool over = !gm.IsStatusGameMode() || gm.PlayStatus == GameManager.PlayStatus.GameOver;
        if (over && now - lastPress > 2.5)
        {
            host.PressKey(Key.B); // GAME B starts when the key is let go
            games++;
            lastPress = now;
        }
        else if (gm.IsPlayStatusGamePlay() && now - lastPress > 0.35)
        {
            host.PressKey(keys[k++ % keys.Length]);
            lastPress = now;
        }
        else host.Step();
    }
    Report($"game: 60 s of GAME B with the music on, a restless player ({games} games started)", mix, from);
}

(HeadlessHost, MixRenderer) Start(bool bgmOn)
{
    var data = Path.Combine(Path.GetTempPath(), "zantora-mixbench-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    dataFolders.Add(data);
    File.WriteAllText(Path.Combine(data, "prefs.json"), bgmOn ? "{\"BGM\": 1}" : "{\"BGM\": 0}");
    MixRenderer? mix = null;
    var host = new HeadlessHost(new HeadlessHost.Options
    {
        AssetRoot = assets,
        ComponentAssemblies = new[] { typeof(PlayData).Assembly },
        DataFolder = data,
        Draw = false,
        Audio = t => mix = new MixRenderer(t),
    });
    return (host, mix!);
}

void Report(string title, MixRenderer mix, long from, bool perEffect = true)
{
    const int rate = MixRenderer.Rate;
    var all = mix.Mix.ToArray().AsSpan((int)(2 * from));
    var music = Stereo(mix.MusicStem, from);
    var effects = Stereo(mix.EffectStem, from);
    double peak = 0;
    int clipped = 0;
    foreach (var s in all)
    {
        peak = Math.Max(peak, Math.Abs(s));
        if (Math.Abs(s) >= 1f) clipped++;
    }
    var gains = mix.LimiterGain.Skip((int)from).ToArray();
    float minGain = gains.Length == 0 ? 1 : gains.Min();
    int reduced = gains.Count(g => g < 1);

    Console.WriteLine($"- {title}");
    Console.WriteLine($"    mix: {all.Length / 2.0 / rate:0.0} s, integrated {Lufs(Loudness.Integrated(all, 2, rate))}, range {Loudness.Range(all, 2, rate):0.0} LU, " +
                      $"peak {Db(peak)} dBFS, clipped samples {clipped}");
    Console.WriteLine($"    limiter: largest gain reduction {Math.Max(0, -20 * Math.Log10(minGain)):0.00} dB, reducing for {1000.0 * reduced / rate:0.0} ms in all");
    Console.WriteLine($"    music alone: integrated {Lufs(Loudness.Integrated(music, 2, rate))}, range {Loudness.Range(music, 2, rate):0.0} LU");
    Console.WriteLine($"    effects alone: integrated {Lufs(Loudness.Integrated(effects, 2, rate))}");

    // Each effect against the music over the effect's own length (starts where the music plays throughout).
    var byName = new SortedDictionary<string, List<double>>(StringComparer.Ordinal);
    var lengths = new Dictionary<string, int>();
    foreach (var (name, volume, frame) in mix.EffectStarts)
    {
        if (frame < from || !perEffect) continue;
        int len = lengths.TryGetValue(name, out var l) ? l : lengths[name] = ClipFrames(name);
        int a = (int)(frame - from), b = Math.Min(a + len, music.Length / 2);
        if (b - a < len / 2) continue;
        bool stopped = mix.MusicStops.Any(s => s.Frame >= frame && s.Frame < from + b);
        var eff = effects.AsSpan(2 * a, 2 * (b - a));
        var mus = music.AsSpan(2 * a, 2 * (b - a));
        double e = Loudness.Integrated(eff, 2, rate), m = Loudness.Integrated(mus, 2, rate);
        bool noMusic = stopped || mus.IndexOfAnyExcept(0f) < 0;
        string key = noMusic ? name + " (no music, LUFS)" : name;
        (byName.TryGetValue(key, out var list) ? list : byName[key] = new()).Add(noMusic ? e : e - m);
    }
    if (perEffect) Console.WriteLine("    effects over the music (LU, over each effect's length; where the music stops or is off, the effect's own loudness):");
    foreach (var (name, d) in byName)
        Console.WriteLine($"      {name,-30} {d.Count,4} x  {d.Min(),6:0.0} .. {d.Max(),6:0.0}  mean {d.Average(),6:0.0}");

    var stops = mix.MusicStops.Where(s => s.Frame >= from).ToList();
    if (stops.Count > 0)
    {
        int ramp = StopRamp.Frames(rate);
        double worstStep = 0;
        foreach (var (frame, _) in stops)
        {
            int a = (int)(frame - from);
            for (int i = Math.Max(1, a); i < Math.Min(music.Length / 2, a + ramp + 2); i++)
                worstStep = Math.Max(worstStep, Math.Abs(music[2 * i] - music[2 * (i - 1)]));
        }
        double ownStep = 0;
        for (int i = 1; i < music.Length / 2; i++) ownStep = Math.Max(ownStep, Math.Abs(music[2 * i] - music[2 * (i - 1)]));
        Console.WriteLine($"    music stops: {stops.Count}, each over a {1000.0 * ramp / rate:0} ms fade; on the sample they would have stepped by " +
                          $"{Db(stops.Min(s => s.Level))} .. {Db(stops.Max(s => s.Level))} dBFS; largest step between two samples during the fades " +
                          $"{Db(worstStep)} dBFS (the music's own, playing: {Db(ownStep)} dBFS)");
    }
    else Console.WriteLine("    music stops: none");

    static string Lufs(double v) => double.IsNegativeInfinity(v) ? "silent" : $"{v:0.0} LUFS";
    static string Db(double v) => v <= 0 ? "-inf" : $"{20 * Math.Log10(v):0.0}";
    int ClipFrames(string name) => (int)Math.Round((AudioManager.Instance?.GetSE(name)?.Length ?? 0.1f) * rate);
}

static float[] Stereo(List<float> mono, long from)
{
    var s = new float[2 * (mono.Count - from)];
    for (int i = 0; i < mono.Count - from; i++) s[2 * i] = s[2 * i + 1] = mono[(int)(from + i)];
    return s;
}
