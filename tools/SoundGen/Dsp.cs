namespace SoundGen;

/// <summary>Small deterministic building blocks: oscillators, envelopes, filters, noise.</summary>
public static class Dsp
{
    public const int Rate = 22050;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>PolyBLEP residual: smooths a unit step at phase 0 to cut aliasing.</summary>
    public static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    /// <summary>Band-limited pulse with the given duty cycle, DC removed (so envelopes never thump).</summary>
    public static double Pulse(double phase, double dt, double duty)
    {
        double v = phase < duty ? 1.0 : -1.0;
        v += Blep(phase, dt);
        double p2 = phase - duty;
        if (p2 < 0) p2 += 1.0;
        v -= Blep(p2, dt);
        return v - (2.0 * duty - 1.0);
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

    /// <summary>Renders a tone whose frequency and gain are functions of time (seconds).</summary>
    public static double[] Tone(int n, Func<double, double> freq, Func<double, double> gain,
        double duty = 0.5, double fadeInMs = 3, double fadeOutMs = 5)
    {
        var buf = new double[n];
        int a = Samples(fadeInMs / 1000.0), r = Samples(fadeOutMs / 1000.0);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double dt = freq(t) / Rate;
            buf[i] = Pulse(phase, dt, duty) * gain(t) * Edges(i, n, a, r);
            phase += dt;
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

    /// <summary>Adds src into dst starting at offset, scaled.</summary>
    public static void Mix(double[] dst, double[] src, int offset, double gain = 1.0)
    {
        if (offset < 0 || offset + src.Length > dst.Length)
            throw new InvalidOperationException($"Sound of {src.Length} samples at {offset} does not fit in {dst.Length}.");
        for (int i = 0; i < src.Length; i++) dst[offset + i] += src[i] * gain;
    }

    /// <summary>Scales the buffer so its peak sits at the given level in dBFS.</summary>
    public static void Normalise(double[] buf, double peakDb)
    {
        double peak = 0;
        foreach (double v in buf) peak = Math.Max(peak, Math.Abs(v));
        if (peak == 0) throw new InvalidOperationException("Silent sound.");
        double g = Math.Pow(10.0, peakDb / 20.0) / peak;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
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
