using Zantora.Engine.Audio;

namespace SoundGen;

/// <summary>
/// Small deterministic building blocks: band-limited oscillators, envelopes, filters, noise. Every tone is
/// a sum of its harmonics up to <see cref="TopHz"/> (fading out over the last quarter before it), so no
/// harmonic folds back under the note, and nothing in the files lies above what the sound is meant to hold.
/// </summary>
public static class Dsp
{
    public const int Rate = 48000;

    /// <summary>No tone carries a harmonic above this; noise is low-passed steeply under it.</summary>
    public const double TopHz = 12000;
    private const double TaperFromHz = 9000;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Weight of a harmonic at f: 1 up to the taper, a raised-cosine fade to 0 at <see cref="TopHz"/>.</summary>
    private static double HarmonicWeight(double f)
    {
        if (f <= TaperFromHz) return 1;
        if (f >= TopHz) return 0;
        return 0.5 + 0.5 * Math.Cos(Math.PI * (f - TaperFromHz) / (TopHz - TaperFromHz));
    }

    /// <summary>
    /// Band-limited pulse at a phase (0..1) with the given duty cycle and DC removed: the Fourier series of
    /// a ±1 pulse, (4/kπ)·sin(πkd)·cos(2πk(φ - d/2)), summed up to the band's top. A duty of 0.5 is a square.
    /// </summary>
    public static double Pulse(double phase, double freq, double duty)
    {
        // cos(kθ) and sin(πkd) both by the Chebyshev recurrence x(k+1) = 2·cos(step)·x(k) - x(k-1).
        double theta = 2 * Math.PI * (phase - duty / 2);
        double c1 = Math.Cos(theta), cPrev = 1, c = c1;
        double d1 = Math.Cos(Math.PI * duty), sPrev = 0, s = Math.Sin(Math.PI * duty);
        double sum = 0;
        for (int k = 1; ; k++)
        {
            double f = k * freq;
            if (f >= TopHz) break;
            if (Math.Abs(s) > 1e-9) sum += 4 / (k * Math.PI) * s * c * HarmonicWeight(f);
            (cPrev, c) = (c, 2 * c1 * c - cPrev);
            (sPrev, s) = (s, 2 * d1 * s - sPrev);
        }
        return sum;
    }

    /// <summary>Raised-cosine ramp 0..1 over n samples (used for every fade in / out).</summary>
    public static double Ramp(int i, int n)
    {
        if (n <= 0 || i >= n) return 1.0;
        if (i <= 0) return 0.0;
        return 0.5 - 0.5 * Math.Cos(Math.PI * i / n);
    }

    /// <summary>Gain for sample i of an n-sample note: fade in over a samples, fade out over r samples.</summary>
    public static double Edges(int i, int n, int a, int r) => Ramp(i, a) * Ramp(n - 1 - i, r);

    /// <summary>Renders a pulse tone whose frequency and gain are functions of time (seconds).</summary>
    public static double[] Tone(int n, Func<double, double> freq, Func<double, double> gain,
        double duty = 0.5, double fadeInMs = 3, double fadeOutMs = 5)
    {
        var buf = new double[n];
        int a = Samples(fadeInMs / 1000.0), r = Samples(fadeOutMs / 1000.0);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = freq(t);
            buf[i] = Pulse(phase, f, duty) * gain(t) * Edges(i, n, a, r);
            phase += f / Rate;
            phase -= Math.Floor(phase);
        }
        return buf;
    }

    /// <summary>One-pole low-pass in place.</summary>
    public static void LowPass(double[] buf, double cutoffHz)
    {
        double k = 1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / Rate);
        double y = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            y += k * (buf[i] - y);
            buf[i] = y;
        }
    }

    /// <summary>One-pole high-pass in place.</summary>
    public static void HighPass(double[] buf, double cutoffHz)
    {
        double k = 1.0 - Math.Exp(-2.0 * Math.PI * cutoffHz / Rate);
        double lp = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            lp += k * (buf[i] - lp);
            buf[i] -= lp;
        }
    }

    /// <summary>RBJ band-pass biquad (0 dB peak) in place.</summary>
    public static void BandPass(double[] buf, double centreHz, double q)
    {
        double w0 = 2.0 * Math.PI * centreHz / Rate;
        double alpha = Math.Sin(w0) / (2.0 * q);
        double a0 = 1.0 + alpha;
        double b0 = alpha / a0, b2 = -alpha / a0;
        double a1 = -2.0 * Math.Cos(w0) / a0, a2 = (1.0 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double x = buf[i];
            double y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            buf[i] = y;
        }
    }

    private static double[]? bandTop;

    /// <summary>
    /// Steep linear-phase low-pass under <see cref="TopHz"/> (a Blackman-windowed sinc, cut off 1.5 kHz under
    /// the top; about -75 dB from the top on), centred so nothing moves in time. For noise, whose spectrum
    /// reaches all the way up.
    /// </summary>
    public static double[] BandLimit(double[] buf)
    {
        var h = bandTop ??= Sinc(TopHz - 1500, 481);
        int half = h.Length / 2;
        var y = new double[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            double s = 0;
            int from = Math.Max(0, i - half), to = Math.Min(buf.Length - 1, i + half);
            for (int j = from; j <= to; j++) s += buf[j] * h[j - i + half];
            y[i] = s;
        }
        return y;
    }

    private static double[] Sinc(double cutoffHz, int taps)
    {
        var h = new double[taps];
        double fc = cutoffHz / Rate, sum = 0;
        int m = taps - 1;
        for (int i = 0; i < taps; i++)
        {
            double x = i - m / 2.0;
            double sinc = x == 0 ? 2 * fc : Math.Sin(2 * Math.PI * fc * x) / (Math.PI * x);
            double w = 0.42 - 0.5 * Math.Cos(2 * Math.PI * i / m) + 0.08 * Math.Cos(4 * Math.PI * i / m);
            h[i] = sinc * w;
            sum += h[i];
        }
        for (int i = 0; i < taps; i++) h[i] /= sum;
        return h;
    }

    /// <summary>Adds src into dst starting at offset, scaled.</summary>
    public static void Mix(double[] dst, double[] src, int offset, double gain = 1.0)
    {
        if (offset < 0 || offset + src.Length > dst.Length)
            throw new InvalidOperationException($"Sound of {src.Length} samples at {offset} does not fit in {dst.Length}.");
        for (int i = 0; i < src.Length; i++) dst[offset + i] += src[i] * gain;
    }

    /// <summary>Adds src into a loop starting at offset; what runs past the end goes on at the start.</summary>
    public static void MixLooped(double[] loop, double[] src, int offset, double gain = 1.0)
    {
        for (int i = 0; i < src.Length; i++) loop[(offset + i) % loop.Length] += src[i] * gain;
    }

    /// <summary>Integrated loudness (BS.1770) of a mono sound in LUFS.</summary>
    public static double LoudnessOf(double[] buf)
    {
        var f = new float[buf.Length];
        for (int i = 0; i < buf.Length; i++) f[i] = (float)buf[i];
        return Loudness.Integrated(f, Rate);
    }

    /// <summary>Scales the buffer to the given integrated loudness; fails if that would take its peak past -1 dBFS.</summary>
    public static void NormaliseLoudness(double[] buf, double lufs)
    {
        double now = LoudnessOf(buf);
        if (double.IsNegativeInfinity(now)) throw new InvalidOperationException("Silent sound.");
        double g = Math.Pow(10.0, (lufs - now) / 20.0);
        double peak = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] *= g;
            peak = Math.Max(peak, Math.Abs(buf[i]));
        }
        if (peak > 0.891) throw new InvalidOperationException($"At {lufs} LUFS the sound peaks at {20 * Math.Log10(peak):0.0} dBFS.");
    }

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);
}

/// <summary>xorshift32: fixed, platform-independent noise source.</summary>
public sealed class XorShift(uint seed)
{
    private uint _s = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => (NextUInt() >> 8) / (double)(1 << 23) - 1.0;
}
