using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>
/// The looping background tune: 12 bars of 4/4 at 112.5 BPM in A minor pentatonic, arranged for a piezo
/// handheld: a square-wave lead, a thin pulse bass an octave above a bass guitar's (nothing under 160 Hz),
/// a thinner pulse arpeggio, and percussion of short blips and noise ticks.
/// One sixteenth is exactly 6400 samples, one bar 102400, the loop 1228800 (25.6 s). Notes ring on for a
/// short tail after their slot, over the next note's start; what runs past the loop's end goes on at
/// its start, so the loop wraps seamlessly and never falls silent.
/// </summary>
public static class Music
{
    public const int Step = 6400;          // one sixteenth at 112.5 BPM, 48 kHz
    public const int StepsPerBar = 16;
    public const int Bars = 12;
    public const int Length = Step * StepsPerBar * Bars;

    /// <summary>Loudness of the loop: 9 LU under the effects, so every effect stands clear of it.</summary>
    public const double Lufs = Effects.Lufs - 9;

    // Chord root per bar (MIDI, bass octave) and whether the chord is minor.
    private static readonly (int Root, bool Minor)[] Chords =
    [
        (45, true), (45, true), (43, false), (40, true),   // Am Am G Em
        (41, false), (43, false), (45, true), (40, true),  // F  G  Am Em
        (45, true), (45, true), (43, false), (40, true),   // Am Am G Em
    ];

    // Lead line, one string per bar, "note:sixteenths"; each bar adds up to 16.
    private static readonly string[] Lead =
    [
        "E5:3 D5:1 E5:2 G5:2 E5:4 D5:2 C5:2",
        "A4:4 C5:2 D5:2 E5:6 r:2",
        "G4:3 A4:1 C5:2 D5:2 G5:4 E5:2 D5:2",
        "E5:6 D5:2 C5:2 B4:2 r:4",
        "A5:4 G5:2 F5:2 E5:4 C5:4",
        "G5:3 F5:1 E5:2 D5:2 B4:4 D5:4",
        "C5:2 D5:2 E5:2 A5:2 G5:4 E5:4",
        "E5:4 r:2 B4:2 E5:2 D5:2 B4:4",
        "E5:3 D5:1 E5:2 G5:2 E5:4 D5:2 C5:2",
        "A4:4 C5:2 D5:2 E5:6 r:2",
        "G4:3 A4:1 C5:2 D5:2 G5:4 A5:2 G5:2",
        "E5:2 G5:2 E5:2 D5:2 C5:2 D5:2 E5:3 r:1",
    ];

    public static double[] Render()
    {
        var mix = new double[Length];
        var rng = new XorShift(0x7A1B0003);

        for (int bar = 0; bar < Bars; bar++)
        {
            int barStart = bar * StepsPerBar * Step;
            bool fillBar = bar % 4 == 3;
            bool busy = bar >= 4;
            var (root, minor) = Chords[bar];

            // Blips where a drum kit would have its kick: beat one, the "and" of two (soft), beat three.
            Put(mix, Blip(), barStart, 0, 0.30);
            Put(mix, Blip(), barStart, 6, 0.17);
            Put(mix, Blip(), barStart, 8, 0.26);

            // Noise snaps on the backbeats, a falling run of them every fourth bar.
            Put(mix, Snap(rng, 2200), barStart, 4, 0.30);
            if (fillBar)
            {
                Put(mix, Snap(rng, 3200), barStart, 12, 0.22);
                Put(mix, Snap(rng, 3200), barStart, 13, 0.18);
                Put(mix, Snap(rng, 2600), barStart, 14, 0.24);
                Put(mix, Snap(rng, 2000), barStart, 15, 0.28);
            }
            else Put(mix, Snap(rng, 2200), barStart, 12, 0.30);

            // Ticks: eighths in the first section, sixteenths afterwards, off-beats accented.
            for (int s = 0; s < StepsPerBar; s++)
            {
                if (!busy && s % 2 == 1) continue;
                double vel = (s % 4) switch { 0 => 0.45, 2 => 1.0, _ => 0.35 };
                Put(mix, Tick(rng), barStart, s, vel * 0.16);
            }

            // Bass: root-heavy figure with fifth and octave.
            (int Step, int Len, int Interval)[] bass =
                [(0, 3, 0), (3, 3, 0), (6, 2, 0), (8, 4, 7), (12, 2, 0), (14, 2, 12)];
            foreach (var (s, len, iv) in bass)
                MixLooped(mix, Bass(MidiToHz(root + 12 + iv), len * Step), barStart + s * Step, 0.20);

            // Arpeggio from the second section on.
            if (busy)
            {
                int third = minor ? 3 : 4;
                int[] pattern = [0, 7, 12, third + 12, 7, 12, third + 12, 19];
                for (int e = 0; e < 8; e++)
                    MixLooped(mix, Arp(MidiToHz(root + 24 + pattern[e]), 2 * Step), barStart + e * 2 * Step, e % 2 == 0 ? 0.10 : 0.07);
            }

            // Lead.
            int at = 0;
            foreach (string tok in Lead[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = tok.Split(':');
                int len = int.Parse(parts[1]);
                if (parts[0] != "r")
                    MixLooped(mix, Lead1(MidiToHz(NoteToMidi(parts[0])), len * Step), barStart + at * Step, 0.26);
                at += len;
            }
            if (at != StepsPerBar) throw new InvalidOperationException($"Lead bar {bar + 1} has {at} steps.");
        }

        var limited = BandLimitLooped(mix);
        NormaliseLoudness(limited, Lufs);
        return limited;
    }

    private static void Put(double[] mix, double[] sound, int barStart, int step, double gain) =>
        MixLooped(mix, sound, barStart + step * Step, gain);

    /// <summary><see cref="Dsp.BandLimit"/> over a loop: the filter reads across the seam.</summary>
    private static double[] BandLimitLooped(double[] loop)
    {
        // Filtering the loop with a copy of its end before it and of its start after it, then keeping the middle.
        int pad = 1024;
        var wide = new double[loop.Length + 2 * pad];
        for (int i = 0; i < wide.Length; i++) wide[i] = loop[((i - pad) % loop.Length + loop.Length) % loop.Length];
        var filtered = BandLimit(wide);
        return filtered.AsSpan(pad, loop.Length).ToArray();
    }

    /// <summary>A short square blip falling fast from 440 Hz to 150 Hz: a kick as a piezo can play it.</summary>
    private static double[] Blip() =>
        Tone(Samples(0.045), t => 150 + 290 * Math.Exp(-t / 0.008), t => Math.Exp(-t / 0.018), fadeInMs: 1, fadeOutMs: 5);

    /// <summary>Band-passed noise snap, 60 ms.</summary>
    private static double[] Snap(XorShift rng, double centre)
    {
        int n = Samples(0.060);
        var b = new double[n];
        for (int i = 0; i < n; i++) b[i] = rng.NextSigned();
        BandPass(b, centre, 0.8);
        int a = Samples(0.001), r = Samples(0.005);
        for (int i = 0; i < n; i++)
            b[i] *= 2.0 * Math.Exp(-(double)i / Rate / 0.020) * Edges(i, n, a, r);
        return b;
    }

    /// <summary>Tick: high-passed noise with a soft attack, 40 ms.</summary>
    private static double[] Tick(XorShift rng)
    {
        int n = Samples(0.04);
        var b = new double[n];
        for (int i = 0; i < n; i++) b[i] = rng.NextSigned();
        HighPass(b, 5000);
        HighPass(b, 5000);
        int a = Samples(0.002), r = Samples(0.005);
        for (int i = 0; i < n; i++)
            b[i] *= Math.Exp(-(double)i / Rate / 0.010) * Edges(i, n, a, r);
        return b;
    }

    /// <summary>Bass: 25% pulse, plucked envelope, held for its slot, then a 40 ms tail over the next note.</summary>
    private static double[] Bass(double freq, int slot) =>
        Note(freq, slot, 0.25, 0.040, t => 0.6 + 0.4 * Math.Exp(-t / 0.08), lowPassHz: 3000);

    /// <summary>Arpeggio: thin 12.5% pulse plucks that fade within their slot.</summary>
    private static double[] Arp(double freq, int slot) =>
        Note(freq, slot, 0.125, 0.030, t => Math.Exp(-t / 0.07), lowPassHz: 6000);

    /// <summary>Lead: square, gentle delayed vibrato, held for its slot, then a 50 ms tail.</summary>
    private static double[] Lead1(double freq, int slot) =>
        Note(freq, slot, 0.5, 0.050, t => 0.75 + 0.25 * Math.Exp(-t / 0.06), lowPassHz: 5000, vibrato: true);

    /// <summary>
    /// One note: a band-limited pulse held for the slot under an envelope, then decaying over the tail
    /// (with a raised-cosine end), so consecutive notes overlap instead of leaving a gap.
    /// </summary>
    private static double[] Note(double freq, int slot, double duty, double tailSeconds, Func<double, double> env,
        double lowPassHz, bool vibrato = false)
    {
        int tail = Samples(tailSeconds);
        int n = slot + tail;
        var b = new double[n];
        double phase = 0;
        int a = Samples(0.004);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double depth = vibrato ? 0.004 * Math.Clamp((t - 0.18) / 0.2, 0.0, 1.0) : 0;
            double f = freq * (1.0 + depth * Math.Sin(2 * Math.PI * 5.0 * t));
            double g = env(t) * Ramp(i, a);
            if (i >= slot)
            {
                int k = i - slot;
                g *= Math.Exp(-(double)k / tail * 3) * Ramp(tail - 1 - k, tail / 2);
            }
            b[i] = Pulse(phase, f, duty) * g;
            phase += f / Rate;
            phase -= Math.Floor(phase);
        }
        LowPass(b, lowPassHz);
        return b;
    }

    /// <summary>"C#5" / "Eb4" / "A4" to MIDI note number.</summary>
    private static int NoteToMidi(string name)
    {
        int semi = name[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException(name),
        };
        int i = 1;
        if (name[i] == '#') { semi++; i++; }
        else if (name[i] == 'b') { semi--; i++; }
        int octave = int.Parse(name[i..]);
        return 12 * (octave + 1) + semi;
    }
}
