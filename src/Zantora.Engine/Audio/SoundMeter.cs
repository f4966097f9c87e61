namespace Zantora.Engine.Audio;

/// <summary>
/// Loudness as ITU-R BS.1770 measures it: K-weighting (a high shelf for the head, a high-pass for the
/// ear's weak bass), mean square in 400 ms blocks every 100 ms, an absolute gate at -70 LUFS and a
/// relative one 10 LU under the level of what passed the first. Also the loudness range of EBU Tech 3342
/// (3 s windows, gated at -70 LUFS and 20 LU under, the spread from the 10th to the 95th percentile).
/// A sound shorter than one block (a short effect) is measured as one block of its own length.
/// </summary>
public static class Loudness
{
    /// <summary>Integrated loudness in LUFS of interleaved samples; -inf for silence.</summary>
    public static double Integrated(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        var blocks = BlockPowers(interleaved, channels, rate, 0.4, 0.1);
        return Gated(blocks, -10);
    }

    /// <summary>Integrated loudness in LUFS of a mono sound.</summary>
    public static double Integrated(ReadOnlySpan<float> mono, int rate) => Integrated(mono, 1, rate);

    /// <summary>Loudness range in LU of interleaved samples (0 for sound shorter than one 3 s window).</summary>
    public static double Range(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        var blocks = BlockPowers(interleaved, channels, rate, 3.0, 0.1);
        if (blocks.Length < 2) return 0;
        var loud = new List<double>();
        double sum = 0;
        foreach (var p in blocks)
            if (Lufs(p) > -70) { loud.Add(p); sum += p; }
        if (loud.Count == 0) return 0;
        double gate = Lufs(sum / loud.Count) - 20;
        var kept = loud.Select(Lufs).Where(l => l > gate).OrderBy(l => l).ToArray();
        if (kept.Length == 0) return 0;
        return Percentile(kept, 0.95) - Percentile(kept, 0.10);
    }

    /// <summary>Momentary loudness (400 ms) at its highest, in LUFS.</summary>
    public static double MomentaryMax(ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        var blocks = BlockPowers(interleaved, channels, rate, 0.4, 0.1);
        return blocks.Length == 0 ? double.NegativeInfinity : Lufs(blocks.Max());
    }

    private static double Percentile(double[] sorted, double q)
    {
        double at = q * (sorted.Length - 1);
        int i = (int)Math.Floor(at);
        if (i + 1 >= sorted.Length) return sorted[^1];
        return sorted[i] + (sorted[i + 1] - sorted[i]) * (at - i);
    }

    private static double Lufs(double power) => power <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(power);

    private static double Gated(double[] blocks, double relativeLu)
    {
        double sum = 0;
        int n = 0;
        foreach (var p in blocks) if (Lufs(p) > -70) { sum += p; n++; }
        if (n == 0) return double.NegativeInfinity;
        double gate = Lufs(sum / n) + relativeLu;
        sum = 0;
        n = 0;
        foreach (var p in blocks) if (Lufs(p) > gate) { sum += p; n++; }
        return n == 0 ? double.NegativeInfinity : Lufs(sum / n);
    }

    /// <summary>The K-weighted power (mean square summed over channels) of each block.</summary>
    private static double[] BlockPowers(ReadOnlySpan<float> interleaved, int channels, int rate, double blockSeconds, double hopSeconds)
    {
        int frames = interleaved.Length / channels;
        if (frames == 0) return Array.Empty<double>();
        // Squared K-weighted samples, summed over the channels, so each block is a difference of running sums.
        var squares = new double[frames];
        for (int c = 0; c < channels; c++)
        {
            var k = new KWeighting(rate);
            for (int f = 0; f < frames; f++)
            {
                double y = k.Next(interleaved[f * channels + c]);
                squares[f] += y * y;
            }
        }
        var prefix = new double[frames + 1];
        for (int f = 0; f < frames; f++) prefix[f + 1] = prefix[f] + squares[f];
        int block = (int)Math.Round(blockSeconds * rate), hop = (int)Math.Round(hopSeconds * rate);
        if (frames <= block) return new[] { prefix[frames] / frames };
        var powers = new List<double>();
        for (int start = 0; start + block <= frames; start += hop)
            powers.Add((prefix[start + block] - prefix[start]) / block);
        return powers.ToArray();
    }

    /// <summary>The two K-weighting filters of BS.1770, designed for any sample rate.</summary>
    private sealed class KWeighting
    {
        private readonly double b0, b1, b2, a1, a2; // stage 1: high shelf
        private readonly double c1, c2;             // stage 2: high-pass (numerator 1, -2, 1)
        private double x1, x2, y1, y2, z1, z2;

        public KWeighting(int rate)
        {
            double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            b0 = (vh + vb * k / q + k * k) / a0;
            b1 = 2 * (k * k - vh) / a0;
            b2 = (vh - vb * k / q + k * k) / a0;
            a1 = 2 * (k * k - 1) / a0;
            a2 = (1 - k / q + k * k) / a0;
            f0 = 38.13547087602444;
            q = 0.5003270373238773;
            k = Math.Tan(Math.PI * f0 / rate);
            double d0 = 1 + k / q + k * k;
            c1 = 2 * (k * k - 1) / d0;
            c2 = (1 - k / q + k * k) / d0;
        }

        public double Next(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            // Stage 2 as the standard gives it, numerator 1, -2, 1, over stage 1's outputs.
            double z = y - 2 * y1 + y2 - c1 * z1 - c2 * z2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            z2 = z1; z1 = z;
            return z;
        }
    }
}

/// <summary>How much of a sound's energy lies above a frequency (from its spectrum, one FFT over all of it).</summary>
public static class Spectrum
{
    /// <summary>Energy above <paramref name="hz"/> relative to the whole, in dB (-inf when there is none).</summary>
    public static double EnergyAboveDb(ReadOnlySpan<float> mono, int rate, double hz)
    {
        int n = 1;
        while (n < mono.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < mono.Length; i++) re[i] = mono[i];
        Fft(re, im);
        double total = 0, above = 0;
        int from = (int)Math.Ceiling(hz * n / rate);
        for (int i = 1; i <= n / 2; i++)
        {
            double e = re[i] * re[i] + im[i] * im[i];
            total += e;
            if (i >= from) above += e;
        }
        if (total == 0) return double.NegativeInfinity;
        return above == 0 ? double.NegativeInfinity : 10 * Math.Log10(above / total);
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}

/// <summary>Reads the sample data of a PCM WAV file (16-bit, any channel count) as floats in -1..1.</summary>
public static class PcmWav
{
    public static (float[] Samples, int Channels, int Rate) Read(string file)
    {
        using var br = new BinaryReader(File.OpenRead(file));
        if (new string(br.ReadChars(4)) != "RIFF") throw new InvalidDataException($"{file}: not a RIFF file");
        br.ReadUInt32();
        if (new string(br.ReadChars(4)) != "WAVE") throw new InvalidDataException($"{file}: not a WAVE file");
        int channels = 0, rate = 0, bits = 0;
        while (br.BaseStream.Position + 8 <= br.BaseStream.Length)
        {
            var id = new string(br.ReadChars(4));
            int size = br.ReadInt32();
            if (id == "fmt ")
            {
                var fmt = br.ReadBytes(size);
                channels = BitConverter.ToInt16(fmt, 2);
                rate = BitConverter.ToInt32(fmt, 4);
                bits = BitConverter.ToInt16(fmt, 14);
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"{file}: {bits}-bit samples, only 16-bit is read");
                var bytes = br.ReadBytes(size);
                var samples = new float[bytes.Length / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, 2 * i) / 32768f;
                return (samples, channels, rate);
            }
            else br.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
        }
        throw new InvalidDataException($"{file}: no data chunk");
    }
}
