using static SoundGen.Dsp;

namespace SoundGen;

/// <summary>
/// The looping background tune: 12 bars of 4/4 at 112.5 BPM in A minor pentatonic.
/// One sixteenth is exactly 2940 samples, one bar 47040, the loop 564480 (25.6 s).
/// Every note is rendered into its own buffer and must end inside the loop, so the
/// file starts and ends in silence-level signal and wraps without a click.
/// </summary>
public static class Music
{
    public const int Step = 2940;          // one sixteenth at 112.5 BPM, 22050 Hz
    public const int StepsPerBar = 16;
    public const int Bars = 12;
    public const int Length = Step * StepsPerBar * Bars;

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

            // Kick: beat one, the "and" of two (soft), beat three.
            Hit(mix, Kick(), barStart, 0, 1.00);
            Hit(mix, Kick(), barStart, 6, 0.55);
            Hit(mix, Kick(), barStart, 8, 0.85);

            // Toms: low on the backbeats, answering high tom, descending fill every fourth bar.
            Hit(mix, Tom(rng, 98, 0.16), barStart, 4, 0.55);
            Hit(mix, Tom(rng, 147, 0.12), barStart, 10, 0.35);
            if (fillBar)
            {
                Hit(mix, Tom(rng, 196, 0.10), barStart, 12, 0.40);
                Hit(mix, Tom(rng, 196, 0.10), barStart, 13, 0.30);
                Hit(mix, Tom(rng, 147, 0.10), barStart, 14, 0.42);
                Hit(mix, Tom(rng, 98, 0.10), barStart, 15, 0.48);
            }
            else
            {
                Hit(mix, Tom(rng, 98, 0.16), barStart, 12, 0.50);
                Hit(mix, Tom(rng, 147, 0.12), barStart, 14, 0.30);
            }

            // Shaker: eighths in the first section, sixteenths afterwards, off-beats accented.
            for (int s = 0; s < StepsPerBar; s++)
            {
                if (!busy && s % 2 == 1) continue;
                double vel = (s % 4) switch { 0 => 0.45, 2 => 1.0, _ => 0.35 };
                Hit(mix, Shaker(rng), barStart, s, vel * 1.4);
            }

            // Bass: root-heavy tribal figure with fifth and octave.
            (int Step, int Len, int Interval)[] bass =
                [(0, 3, 0), (3, 3, 0), (6, 2, 0), (8, 4, 7), (12, 2, 0), (14, 2, 12)];
            foreach (var (s, len, iv) in bass)
                Mix(mix, Bass(MidiToHz(root + iv), len * Step), barStart + s * Step, 0.34);

            // Kalimba arpeggio from the second section on.
            if (busy)
            {
                int third = minor ? 3 : 4;
                int[] pattern = [0, 7, 12, third + 12, 7, 12, third + 12, 19];
                for (int e = 0; e < 8; e++)
                {
                    int pos = barStart + e * 2 * Step;
                    int len = Math.Min(3 * Step, Length - pos);
                    Mix(mix, Kalimba(MidiToHz(root + 12 + pattern[e]), len), pos, e % 2 == 0 ? 0.24 : 0.17);
                }
            }

            // Lead.
            int at = 0;
            foreach (string tok in Lead[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = tok.Split(':');
                int len = int.Parse(parts[1]);
                if (parts[0] != "r")
                    Mix(mix, Lead1(MidiToHz(NoteToMidi(parts[0])), len * Step), barStart + at * Step, 0.28);
                at += len;
            }
            if (at != StepsPerBar) throw new InvalidOperationException($"Lead bar {bar + 1} has {at} steps.");
        }

        Normalise(mix, Effects.PeakDb); // the same peak as the effects, so their balance stays as it was
        return mix;
    }

    /// <summary>Places a drum hit, trimming it with a 20 ms fade if it would run past the loop end.</summary>
    private static void Hit(double[] mix, double[] sound, int barStart, int step, double gain)
    {
        int at = barStart + step * Step;
        int room = mix.Length - at;
        if (sound.Length > room)
        {
            var cut = sound.AsSpan(0, room).ToArray();
            int r = Samples(0.020);
            for (int i = 0; i < room; i++) cut[i] *= Ramp(room - 1 - i, r);
            sound = cut;
        }
        Mix(mix, sound, at, gain);
    }

    /// <summary>Sine kick with a fast pitch drop from ~125 Hz to 45 Hz.</summary>
    private static double[] Kick()
    {
        int n = Samples(0.30);
        var b = new double[n];
        double phase = 0;
        int a = Samples(0.0015), r = Samples(0.005);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = 45 + 80 * Math.Exp(-t / 0.03);
            b[i] = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.12) * Edges(i, n, a, r);
            phase += f / Rate;
            phase -= Math.Floor(phase);
        }
        return b;
    }

    /// <summary>Hand-drum tom: sine with a small pitch drop plus a soft noise skin slap.</summary>
    private static double[] Tom(XorShift rng, double freq, double decay)
    {
        int n = Samples(decay * 3.0);
        var b = new double[n];
        var slap = new double[n];
        for (int i = 0; i < n; i++) slap[i] = rng.NextSigned();
        BandPass(slap, freq * 6, 1.2);
        double phase = 0;
        int a = Samples(0.002), r = Samples(0.005);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = freq * (1.0 + 0.45 * Math.Exp(-t / 0.035));
            double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / decay);
            double skin = slap[i] * 0.5 * Math.Exp(-t / 0.015);
            b[i] = (body + skin) * Edges(i, n, a, r);
            phase += f / Rate;
            phase -= Math.Floor(phase);
        }
        return b;
    }

    /// <summary>Shaker: high-passed noise with a soft attack.</summary>
    private static double[] Shaker(XorShift rng)
    {
        int n = Samples(0.07);
        var b = new double[n];
        for (int i = 0; i < n; i++) b[i] = rng.NextSigned();
        HighPass(b, 4500);
        LowPass(b, 9000);
        int a = Samples(0.006), r = Samples(0.005);
        for (int i = 0; i < n; i++)
            b[i] *= Math.Exp(-(double)i / Rate / 0.022) * Edges(i, n, a, r);
        return b;
    }

    /// <summary>Round bass: triangle, low-passed, plucked envelope, ends 10 ms before its slot does.</summary>
    private static double[] Bass(double freq, int slot)
    {
        int n = slot - Samples(0.010);
        var b = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double tri = 4.0 * Math.Abs(phase - 0.5) - 1.0;
            b[i] = tri;
            phase += freq / Rate;
            phase -= Math.Floor(phase);
        }
        LowPass(b, 700);
        int a = Samples(0.004), r = Samples(0.020);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            b[i] *= (0.6 + 0.4 * Math.Exp(-t / 0.08)) * Edges(i, n, a, r);
        }
        return b;
    }

    /// <summary>Kalimba-like pluck: sine with a quickly fading inharmonic overtone.</summary>
    private static double[] Kalimba(double freq, int n)
    {
        var b = new double[n];
        int a = Samples(0.003), r = Samples(0.030);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double v = Math.Sin(2 * Math.PI * freq * t) * Math.Exp(-t / 0.16)
                     + 0.25 * Math.Sin(2 * Math.PI * freq * 5.4 * t) * Math.Exp(-t / 0.02);
            b[i] = v * Edges(i, n, a, r);
        }
        return b;
    }

    /// <summary>Lead: 25% pulse, low-passed, gentle delayed vibrato; ends 15 ms before its slot does.</summary>
    private static double[] Lead1(double freq, int slot)
    {
        int n = slot - Samples(0.015);
        var b = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double depth = 0.004 * Math.Clamp((t - 0.18) / 0.2, 0.0, 1.0);
            double f = freq * (1.0 + depth * Math.Sin(2 * Math.PI * 5.0 * t));
            double dt = f / Rate;
            b[i] = Pulse(phase, dt, 0.25);
            phase += dt;
            phase -= Math.Floor(phase);
        }
        LowPass(b, 2600);
        LowPass(b, 5000);
        int a = Samples(0.005), r = Samples(0.025);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            b[i] *= (0.7 + 0.3 * Math.Exp(-t / 0.06)) * Edges(i, n, a, r);
        }
        return b;
    }

    /// <summary>"C#5" / "Eb4" / "A4" to MIDI note number.</summary>
    private static int NoteToMidi(string name)
    {
        int semi = name[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException(name),
        };
        int i = 1;
        if (name[i] == '#') { semi++; i++; }
        else if (name[i] == 'b') { semi--; i++; }
        int octave = int.Parse(name[i..]);
        return 12 * (octave + 1) + semi;
    }
}
