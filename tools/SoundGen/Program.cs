// ZANTORA sound generator.
//
// Synthesises every sound of the game from scratch and writes them as WAV files
// (RIFF PCM, mono, 16-bit, 48000 Hz, the sound device's own rate) into src/Zantora/Assets/Sound.
// The output is fully deterministic: fixed seeds, an xorshift noise source, no timestamps, so
// running it again gives byte-identical files.
//
//   hit               crisp piezo beep, 2 kHz square, 60 ms
//   obj               soft 1 kHz tick, 30 ms with fast decay (plays on every enemy step)
//   got               three quick rising square tones, 190 ms
//   pipi              two 3 kHz beeps, 50 ms each with a 40 ms gap
//   miss              square glide falling from 2400 Hz to 600 Hz, 400 ms
//   gameover          falling five-note square phrase (G6 down to G5), about 1.5 s
//   attack            sharp upward chirp, 500 Hz to 4 kHz in 80 ms
//   card-turn-over1   paper card flip: two band-passed noise bursts, 120 ms
//   TRIBAL_MUSIC      seamless 25.6 s loop (12 bars at 112.5 BPM) for a piezo: square lead, pulse
//                     bass and arpeggio, blips and noise ticks for drums
//
// Loudness plan (BS.1770, over each sound's own length): every effect at -14 LUFS (the enemy's step,
// which repeats, at -15), the music 9 LU under them at -23 LUFS, so any effect stands clear of the music
// and several at once stay under the mix's limiter. Tones are sums of their harmonics up to 12 kHz
// (nothing folds back), noise is low-passed steeply under that, and every note fades in and out.
//
// Run from the repository root:
//   dotnet run --project tools/SoundGen [output-folder]
// Without an argument the files go to src/Zantora/Assets/Sound of the repository
// that contains this tool.

using System.Security.Cryptography;
using SoundGen;

string outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : DefaultOutputDir();
Directory.CreateDirectory(outDir);

var sounds = new (string Name, Func<double[]> Make)[]
{
    ("hit", Effects.Hit),
    ("obj", Effects.Obj),
    ("got", Effects.Got),
    ("pipi", Effects.Pipi),
    ("miss", Effects.Miss),
    ("gameover", Effects.GameOver),
    ("attack", Effects.Attack),
    ("card-turn-over1", Effects.CardTurnOver),
    ("TRIBAL_MUSIC", Music.Render),
};

Console.WriteLine($"Writing to {outDir}");
foreach (var (name, make) in sounds)
{
    double[] samples = make();
    byte[] wav = WavWriter.Encode(samples, Dsp.Rate);
    File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), wav);

    double peak = samples.Max(Math.Abs);
    string hash = Convert.ToHexStringLower(SHA256.HashData(wav))[..12];
    Console.WriteLine($"  {name + ".wav",-20} {samples.Length,7} samples {1000.0 * samples.Length / Dsp.Rate,8:F1} ms " +
                      $"{wav.Length,8} bytes  {Dsp.LoudnessOf(samples),6:F1} LUFS  peak {20 * Math.Log10(peak),6:F1} dBFS  {hash}");
}

static string DefaultOutputDir()
{
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            bool marker = File.Exists(Path.Combine(dir.FullName, "Zantora.sln"))
                       || File.Exists(Path.Combine(dir.FullName, "Zantora.slnx"))
                       || File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"));
            if (marker && Directory.Exists(Path.Combine(dir.FullName, "src", "Zantora")))
                return Path.Combine(dir.FullName, "src", "Zantora", "Assets", "Sound");
        }
    }
    throw new DirectoryNotFoundException("Repository root not found; pass the output folder as the first argument.");
}
