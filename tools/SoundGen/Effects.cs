using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>The short piezo-style sound effects.</summary>
public static class Effects
{
    /// <summary>
    /// Loudness of every effect (BS.1770, over the sound's own length): balanced by loudness, not by peak,
    /// so a noisy page turn and a pure beep sound alike. Several effects on the music stay well under
    /// the mix's limiter.
    /// </summary>
    public const double Lufs = -14;

    /// <summary>The Kraken's step ticks on every move, so it sits a little under the other effects.</summary>
    public const double StepLufs = -15;

    /// <summary>Crisp 2 kHz beep, 60 ms.</summary>
    public static double[] Hit()
    {
        var b = Tone(Samples(0.060), _ => 2000, t => Math.Exp(-t / 0.12), fadeInMs: 2, fadeOutMs: 5);
        LowPass(b, 7000);
        NormaliseLoudness(b, Lufs);
        return b;
    }

    /// <summary>Soft 1 kHz tick, 30 ms with a fast decay: it repeats on every enemy step.</summary>
    public static double[] Obj()
    {
        var b = Tone(Samples(0.030), _ => 1000, t => Math.Exp(-t / 0.010), fadeInMs: 2, fadeOutMs: 5);
        LowPass(b, 3500);
        NormaliseLoudness(b, StepLufs);
        return b;
    }

    /// <summary>Three quick rising tones (G6, C7, E7), 190 ms.</summary>
    public static double[] Got()
    {
        double[] freqs = [1568, 2093, 2637];
        double[] lens = [0.050, 0.050, 0.070];
        int gap = Samples(0.010);
        var b = new double[Samples(lens[0]) + Samples(lens[1]) + Samples(lens[2]) + 2 * gap];
        int at = 0;
        for (int k = 0; k < 3; k++)
        {
            double len = lens[k];
            var note = Tone(Samples(len), _ => freqs[k], t => 1.0 - 0.3 * t / len);
            Mix(b, note, at);
            at += note.Length + gap;
        }
        LowPass(b, 7000);
        NormaliseLoudness(b, Lufs);
        return b;
    }

    /// <summary>"Pi-pi": two 3 kHz beeps of 50 ms with a 40 ms gap.</summary>
    public static double[] Pipi()
    {
        var beep = Tone(Samples(0.050), _ => 3000, _ => 1.0);
        int gap = Samples(0.040);
        var b = new double[2 * beep.Length + gap];
        Mix(b, beep, 0);
        Mix(b, beep, beep.Length + gap);
        LowPass(b, 8000);
        NormaliseLoudness(b, Lufs);
        return b;
    }

    /// <summary>Falling glide from 2400 Hz to 600 Hz, 400 ms (all of it inside a piezo's range).</summary>
    public static double[] Miss()
    {
        const double len = 0.400;
        var b = Tone(Samples(len), t => 2400 * Math.Pow(600.0 / 2400.0, t / len),
            t => 1.0 - 0.35 * t / len, fadeInMs: 3, fadeOutMs: 12);
        LowPass(b, 6000);
        NormaliseLoudness(b, Lufs);
        return b;
    }

    /// <summary>Falling five-note phrase G6, Eb6, C6, Ab5, G5; 1.52 s.</summary>
    public static double[] GameOver()
    {
        double[] midi = [91, 87, 84, 80, 79];
        double[] gate = [0.200, 0.200, 0.200, 0.200, 0.600];
        const double step = 0.230;
        var b = new double[Samples(step) * 4 + Samples(gate[4])];
        for (int k = 0; k < midi.Length; k++)
        {
            double f = MidiToHz(midi[k]);
            bool last = k == midi.Length - 1;
            var note = Tone(Samples(gate[k]), _ => f,
                t => last ? Math.Exp(-t / 0.35) : Math.Exp(-t / 0.5),
                fadeInMs: 3, fadeOutMs: last ? 40 : 8);
            Mix(b, note, Samples(step) * k);
        }
        LowPass(b, 6000);
        NormaliseLoudness(b, Lufs);
        return b;
    }

    /// <summary>Sharp upward chirp 500 Hz to 4 kHz, 80 ms.</summary>
    public static double[] Attack()
    {
        const double len = 0.080;
        var b = Tone(Samples(len), t => 500 * Math.Pow(8.0, t / len), _ => 1.0, fadeInMs: 2, fadeOutMs: 8);
        LowPass(b, 8000);
        NormaliseLoudness(b, Lufs);
        return b;
    }

    /// <summary>
    /// Paper card flip: a bright noise flick then a duller slap, 120 ms. The noise is gently saturated and
    /// dies away slowly enough that the flip is as loud as a beep without peaking far above one.
    /// </summary>
    public static double[] CardTurnOver()
    {
        var rng = new XorShift(0xCA4D0001);
        var b = new double[Samples(0.120)];
        Mix(b, NoiseBurst(rng, 0.046, 0.020, 3200, 0.9), 0);
        Mix(b, NoiseBurst(rng, 0.074, 0.028, 1700, 0.8), Samples(0.046), 0.8);
        b = BandLimit(b);
        NormaliseLoudness(b, Lufs);
        return b;
    }

    private static double[] NoiseBurst(XorShift rng, double len, double decay, double centre, double q)
    {
        int n = Samples(len);
        var b = new double[n];
        for (int i = 0; i < n; i++) b[i] = rng.NextSigned();
        BandPass(b, centre, q);
        LowPass(b, 6000);
        double rms = Math.Sqrt(b.Sum(v => v * v) / n);
        int a = Samples(0.002), r = Samples(0.006);
        for (int i = 0; i < n; i++)
            b[i] = Math.Tanh(b[i] / (1.5 * rms)) * Math.Exp(-(double)i / Rate / decay) * Edges(i, n, a, r);
        return b;
    }
}
