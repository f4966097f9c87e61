using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>The short piezo-style sound effects.</summary>
public static class Effects
{
    /// <summary>
    /// Peak of every effect. Effects land on the music (played at 0.8) and on each other, so they sit
    /// 6 dB under full scale: one effect on the music stays clear of it, and the mix's limiter catches
    /// the rare pile-up of several at once.
    /// </summary>
    public const double PeakDb = -6;

    /// <summary>Crisp 2 kHz beep, 60 ms.</summary>
    public static double[] Hit()
    {
        var b = Tone(Samples(0.060), _ => 2000, t => Math.Exp(-t / 0.12), fadeInMs: 2, fadeOutMs: 5);
        LowPass(b, 7000);
        Normalise(b, PeakDb);
        return b;
    }

    /// <summary>Soft 1 kHz tick, 25 ms, fast decay and low level: it repeats on every enemy step.</summary>
    public static double[] Obj()
    {
        var b = Tone(Samples(0.025), _ => 1000, t => Math.Exp(-t / 0.007), fadeInMs: 2, fadeOutMs: 4);
        LowPass(b, 3500);
        Normalise(b, PeakDb - 7);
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
        Normalise(b, PeakDb);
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
        Normalise(b, PeakDb);
        return b;
    }

    /// <summary>Falling glide from 1200 Hz to 300 Hz, 400 ms.</summary>
    public static double[] Miss()
    {
        const double len = 0.400;
        var b = Tone(Samples(len), t => 1200 * Math.Pow(300.0 / 1200.0, t / len),
            t => 1.0 - 0.35 * t / len, fadeInMs: 3, fadeOutMs: 12);
        LowPass(b, 6000);
        Normalise(b, PeakDb);
        return b;
    }

    /// <summary>Falling five-note phrase G5, Eb5, C5, Ab4, G4; 1.52 s.</summary>
    public static double[] GameOver()
    {
        double[] midi = [79, 75, 72, 68, 67];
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
        LowPass(b, 5000);
        Normalise(b, PeakDb);
        return b;
    }

    /// <summary>Sharp upward chirp 500 Hz to 4 kHz, 80 ms.</summary>
    public static double[] Attack()
    {
        const double len = 0.080;
        var b = Tone(Samples(len), t => 500 * Math.Pow(8.0, t / len), _ => 1.0, fadeInMs: 2, fadeOutMs: 8);
        LowPass(b, 8000);
        Normalise(b, PeakDb);
        return b;
    }

    /// <summary>Paper card flip: a bright noise flick then a duller slap, 120 ms.</summary>
    public static double[] CardTurnOver()
    {
        var rng = new XorShift(0xCA4D0001);
        var b = new double[Samples(0.120)];
        Mix(b, NoiseBurst(rng, 0.040, 0.010, 3200, 0.9), 0);
        Mix(b, NoiseBurst(rng, 0.072, 0.016, 1700, 0.8), Samples(0.046), 0.75);
        Normalise(b, PeakDb);
        return b;
    }

    private static double[] NoiseBurst(XorShift rng, double len, double decay, double centre, double q)
    {
        int n = Samples(len);
        var b = new double[n];
        for (int i = 0; i < n; i++) b[i] = rng.NextSigned();
        BandPass(b, centre, q);
        LowPass(b, 6000);
        int a = Samples(0.002), r = Samples(0.005);
        for (int i = 0; i < n; i++)
            b[i] *= Math.Exp(-(double)i / Rate / decay) * Edges(i, n, a, r);
        return b;
    }
}
