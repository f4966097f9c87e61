/*
 * Builds small WAV files in memory, writes them to a temporary folder and checks what WavInfo says
 * about them. Wav makes a valid file unless a parameter bends one header field, and Put stores the
 * bytes and returns the path. For a good file Check gives null and ReadLength the seconds; for a
 * bad one Check gives the reason and ReadLength null.
 */
using System.Text;
using Zantora.Engine.Audio;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

public sealed class WavInfoTests : IDisposable
{
    private readonly TempDir dir = new("zantora-wav");
    public void Dispose() => dir.Dispose();

    /// <summary>A 16-bit mono PCM file of 22050 frames a second holding this many bytes of sound, with its header fields changeable.</summary>
    private static byte[] Wav(int dataBytes, uint? declaredData = null, ushort format = 1, ushort channels = 1, uint rate = 22050,
        ushort bits = 16, ushort? blockAlign = null, string fmtId = "fmt ", bool dataFirst = false, int fmtSize = 16)
    {
        var fmt = new MemoryStream();
        var f = new BinaryWriter(fmt);
        f.Write(format);
        f.Write(channels);
        f.Write(rate);
        // Bytes per second are frames per second times the block size: 22050 · 2 = 44100 by
        // default. An overridden block size is used here too, so the two fields still agree.
        f.Write(rate * (uint)(blockAlign ?? channels * bits / 8));
        f.Write(blockAlign ?? (ushort)(channels * bits / 8));
        f.Write(bits);
        while (fmt.Length < fmtSize) f.Write((byte)0);
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        // A size below 16 cuts the fields short, and a larger one was padded with zeros above, so
        // the chunk holds as many bytes as it declares.
        void Fmt() { w.Write(Encoding.ASCII.GetBytes(fmtId)); w.Write((uint)fmtSize); w.Write(fmt.ToArray().AsSpan(0, Math.Min(fmtSize, (int)fmt.Length))); }
        void Data() { w.Write("data"u8); w.Write(declaredData ?? (uint)dataBytes); w.Write(new byte[dataBytes]); }
        if (dataFirst) { Data(); Fmt(); } else { Fmt(); Data(); }
        var file = new MemoryStream();
        var o = new BinaryWriter(file);
        o.Write("RIFF"u8);
        o.Write((uint)(4 + body.Length));
        o.Write("WAVE"u8);
        o.Write(body.ToArray());
        return file.ToArray();
    }

    private string Put(byte[] bytes) { var f = dir.File("sound.wav"); File.WriteAllBytes(f, bytes); return f; }

    [Fact]
    public void A_sound_header_matching_its_file_passes_with_its_length()
    {
        // 44100 bytes at 2 bytes a frame are 22050 frames, which last exactly 1 s.
        var f = Put(Wav(44100));
        Assert.Null(WavInfo.Check(f));
        Assert.Equal(1f, WavInfo.ReadLength(f)!.Value, 3);
        Assert.Null(WavInfo.Check(Path.Combine(GameHost.AssetRoot, "Sound", "TRIBAL_MUSIC.wav")));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the file, and a part of the expected reason.
    /// Zero channels come with a block size of 2, since the computed one would be 0 as well. The
    /// row cut at 500 bytes keeps its 44 header bytes and 456 of the 1000 declared.
    /// </summary>
    public static TheoryData<string, byte[], string> Lying => new()
    {
        { "more sound declared than the file holds", Wav(1000, declaredData: 0x7FFF_FFF0), "declares 2147483632 bytes of sound but the file holds 1000" },
        { "the largest size declared", Wav(1000, declaredData: uint.MaxValue), "but the file holds 1000" },
        { "a format chunk longer than the file", Patch(Wav(10), 16, 0x00FF_FFFF), "the \"fmt\" chunk declares 16777215 bytes" },
        { "no sound at all", Wav(0), "holds no sound" },
        { "sound before its format", Wav(100, dataFirst: true), "no format chunk before the data" },
        { "no format chunk", Wav(100, fmtId: "junk"), "no format chunk before the data" },
        { "zero channels", Wav(100, channels: 0, blockAlign: 2), "0 channels" },
        { "a sample rate of zero", Wav(100, rate: 0), "sample rate of 0" },
        { "an unknown sample format", Wav(100, format: 0x55), "sample format 85" },
        { "odd bits per sample", Wav(100, bits: 13), "13 bits" },
        { "a block size that does not fit the samples", Wav(100, blockAlign: 7), "block size of 7" },
        { "a short format chunk", Wav(100, fmtSize: 12), "too short" },
        { "not a RIFF file", "not a sound at all, only text"u8.ToArray(), "not a RIFF file" },
        { "an empty file", Array.Empty<byte>(), "not a RIFF file" },
        { "cut off in the middle of the sound", Wav(1000)[..500], "but the file holds" },
    };

    /// <summary>Overwrites a 32-bit field (offset 16 is the format chunk's size).</summary>
    private static byte[] Patch(byte[] b, int at, uint value) { BitConverter.GetBytes(value).CopyTo(b, at); return b; }

    [Theory]
    [MemberData(nameof(Lying))]
    public void A_header_that_does_not_match_its_file_is_refused_with_the_reason(string what, byte[] file, string reason)
    {
        var f = Put(file);
        var problem = WavInfo.Check(f);
        Assert.True(problem != null, $"{what}: accepted");
        Assert.Contains(reason, problem);
        // The length must be withheld too, so that a caller who skips Check gets no figure from a
        // false header.
        Assert.Null(WavInfo.ReadLength(f));
    }
}
