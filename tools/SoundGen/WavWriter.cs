using System.Text;

namespace SoundGen;

/// <summary>Writes RIFF PCM WAV files: mono, 16-bit, fixed header, no extra chunks.</summary>
public static class WavWriter
{
    public static byte[] Encode(double[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            w.Write(36 + dataBytes);
            w.Write(Encoding.ASCII.GetBytes("WAVE"));
            w.Write(Encoding.ASCII.GetBytes("fmt "));
            w.Write(16);               // fmt chunk size
            w.Write((short)1);         // PCM
            w.Write((short)1);         // mono
            w.Write(rate);
            w.Write(rate * 2);         // byte rate
            w.Write((short)2);         // block align
            w.Write((short)16);        // bits per sample
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(dataBytes);
            foreach (double s in samples)
            {
                double v = Math.Round(s * 32767.0);
                w.Write((short)Math.Clamp(v, -32768.0, 32767.0));
            }
        }
        return ms.ToArray();
    }
}
