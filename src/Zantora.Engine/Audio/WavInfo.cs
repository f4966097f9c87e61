namespace Zantora.Engine.Audio;

/// <summary>
/// Reads a WAV file's header and checks it against the file itself, before any sound library sees it: a
/// header that promises more sound than the file holds would make a decoder reserve (and read) memory
/// that is not there.
/// </summary>
public static class WavInfo
{
    private const int MaxChannels = 8;
    private const int MaxSampleRate = 384_000;

    /// <summary>Seconds of sound, or null when the file is not a sound WAV file.</summary>
    public static float? ReadLength(string file) => Check(file, out var header) == null ? (float)header.DataBytes / header.ByteRate : null;

    /// <summary>Why the file cannot be played (one short phrase), or null when its header matches the file.</summary>
    public static string? Check(string file) => Check(file, out _);

    private readonly record struct Header(int ByteRate, long DataBytes);

    private static string? Check(string file, out Header header)
    {
        header = default;
        try
        {
            using var stream = File.OpenRead(file);
            using var br = new BinaryReader(stream);
            long length = stream.Length;
            if (length < 12 || Tag(br) != "RIFF") return "not a RIFF file";
            br.ReadUInt32(); // the RIFF size; decoders read the chunks, which are checked one by one below
            if (Tag(br) != "WAVE") return "not a WAVE file";
            int byteRate = 0, blockAlign = 0;
            while (true)
            {
                long left = length - stream.Position;
                if (left < 8) return byteRate == 0 ? "no format chunk" : "no data chunk";
                var id = Tag(br);
                long size = br.ReadUInt32();
                left -= 8;
                if (id == "data")
                {
                    if (byteRate == 0) return "no format chunk before the data chunk";
                    if (size > left) return $"the header declares {size} bytes of sound but the file holds {left}";
                    if (size < blockAlign) return "the data chunk holds no sound";
                    header = new Header(byteRate, size);
                    return null;
                }
                if (size > left) return $"the \"{id.TrimEnd()}\" chunk declares {size} bytes but the file holds {left}";
                if (id == "fmt ")
                {
                    if (size > 1024) return $"a format chunk of {size} bytes";
                    var problem = Format(br.ReadBytes((int)size), out byteRate, out blockAlign);
                    if (problem != null) return problem;
                    if ((size & 1) == 1 && stream.Position < length) stream.Seek(1, SeekOrigin.Current);
                }
                else stream.Seek(Math.Min(size + (size & 1), left), SeekOrigin.Current);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    private static string Tag(BinaryReader br) => new(br.ReadBytes(4).Select(b => (char)b).ToArray());

    /// <summary>The format chunk: a sample format the decoders know, with its sizes agreeing with each other.</summary>
    private static string? Format(byte[] fmt, out int byteRate, out int blockAlign)
    {
        byteRate = blockAlign = 0;
        if (fmt.Length < 16) return "the format chunk is too short";
        int tag = BitConverter.ToUInt16(fmt, 0), channels = BitConverter.ToUInt16(fmt, 2);
        long rate = BitConverter.ToUInt32(fmt, 4);
        int align = BitConverter.ToUInt16(fmt, 12), bits = BitConverter.ToUInt16(fmt, 14);
        if (channels is < 1 or > MaxChannels) return $"{channels} channels";
        if (rate is < 1 or > MaxSampleRate) return $"a sample rate of {rate}";
        if (tag == 0xFFFE) // extensible: the real format is the first two bytes of the sub-format
        {
            if (fmt.Length < 26) return "the extensible format chunk is too short";
            tag = BitConverter.ToUInt16(fmt, 24);
        }
        bool known = tag switch
        {
            1 => bits is 8 or 16 or 24 or 32,   // integer PCM
            3 => bits is 32 or 64,              // floating point
            6 or 7 => bits == 8,                // A-law, µ-law
            _ => false,
        };
        if (!known) return $"sample format {tag} with {bits} bits is not supported";
        if (align != channels * bits / 8) return $"a block size of {align} for {channels} channels of {bits} bits";
        // The declared bytes per second is not used by decoders, so a wrong one is no fault.
        byteRate = (int)(rate * align);
        blockAlign = align;
        return null;
    }
}
