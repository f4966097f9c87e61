/*
 * Turns a recorded game into one self-checking block of bytes and back, wholly in memory. Write
 * appends the fields through a growing Writer, fills in the total length once it is known and
 * hashes everything before it. Read goes the other way: it settles mark, version, length and
 * checksum first, then takes the fields through a Reader whose cursor moves with each call, and
 * finally decodes the whole input once to compare it with the header. The two methods must name
 * the same fields in the same order, as nothing in the bytes labels them. Each call has a Writer
 * or Reader of its own.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zantora.Engine.Replay;

/// <summary>
/// The ".zreplay" file: the mark "ZREPLAY" and byte 0x1A, the layout version (2 bytes), the file's whole
/// length (4 bytes), the fields of <see cref="ReplayFile"/> in a fixed order, and a SHA-256 of all bytes
/// before it. Numbers are little-endian; counts and most numbers are varints (7 bits a byte, low first),
/// strings a varint length and UTF-8. The layout is described field by field in the README.
/// </summary>
public static class ReplayFormat
{
    public const string Extension = ".zreplay";
    private static readonly byte[] Magic = "ZREPLAY\u001A"u8.ToArray();
    private const int ChecksumLength = 32;
    /// <summary>Larger files are refused unread (a 10-minute game is a few KB).</summary>
    public const int MaxLength = 16 * 1024 * 1024;

    public static byte[] Write(ReplayFile r)
    {
        // The hash is written without a length, and Read takes exactly 32 bytes for it; another
        // size would shift every field after it.
        if (r.ContentHash.Length != 32) throw new ArgumentException("the content hash must be 32 bytes", nameof(r));
        if (r.Keys.Length > 64) throw new ArgumentException("at most 64 keys can be recorded", nameof(r));
        var w = new Writer();
        w.Bytes(Magic);
        w.UInt16((ushort)r.Format);
        // The total is unknown until the last field is written, so four zero bytes hold its place
        // at offset 10, after the 8-byte mark and the 2-byte version.
        int lengthAt = w.Length;
        w.UInt32(0);
        w.String(r.GameVersion);
        w.Bytes(r.ContentHash);
        w.String(r.Scene);
        w.Varint((ulong)r.Variant);
        w.Varint((ulong)r.Mode);
        w.UInt64(r.Seed);
        w.UInt64((ulong)r.StartedAt.Ticks);
        // The float's bits are stored, not a decimal form, so playback gets exactly the step that
        // was recorded.
        w.UInt32((uint)BitConverter.SingleToInt32Bits(r.Step));
        // Bit 0 is practice, the bits above it the end: an abandoned practice game gives 1 | (1 <<
        // 1) = 3, the largest value Read accepts.
        w.Byte((byte)((r.Practice ? 1 : 0) | ((int)r.End << 1)));
        w.Varint((ulong)r.Keys.Length);
        foreach (var k in r.Keys) w.String(k);
        // Read takes at most 1024 objects, and strings of at most 4096 bytes.
        w.Varint((ulong)r.Objects.Length);
        foreach (var o in r.Objects) w.String(o);
        w.Varint(r.HeldBefore);
        w.Varint((ulong)r.ObjectsHeldBefore.Length);
        foreach (var o in r.ObjectsHeldBefore) w.Varint((ulong)o);
        w.Varint((ulong)r.HashInterval);
        w.Varint((ulong)r.StepCount);
        w.Varint((ulong)r.Body.Length);
        w.Bytes(r.Body);
        w.Varint((ulong)r.Hashes.Length);
        foreach (var h in r.Hashes) w.UInt64(h);
        w.Varint((ulong)r.Score);
        // The length counts the checksum still to come, and must be in place before the hash is
        // taken, since the hash covers it too.
        w.PatchUInt32(lengthAt, (uint)(w.Length + ChecksumLength));
        w.Bytes(SHA256.HashData(w.Span));
        return w.ToArray();
    }

    /// <summary>Reads a replay; a file that cannot be read throws <see cref="ReplayFormatException"/> with the reason.</summary>
    public static ReplayFile Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
            throw new ReplayFormatException(ReplayProblem.NotAReplay, "not a replay file (it does not begin with \"ZREPLAY\")");
        // The 6 bytes are the version (2) and the length (4); both can be read only once they are
        // known to be there.
        if (data.Length < Magic.Length + 6)
            throw new ReplayFormatException(ReplayProblem.Truncated, $"truncated: the file ends after {data.Length} bytes, inside its header");
        int format = BinaryPrimitives.ReadUInt16LittleEndian(data[Magic.Length..]);
        if (format != ReplayFile.CurrentFormat)
            throw new ReplayFormatException(ReplayProblem.FormatVersion, $"format version {format}; this game reads version {ReplayFile.CurrentFormat}");
        long declared = BinaryPrimitives.ReadUInt32LittleEndian(data[(Magic.Length + 2)..]);
        if (data.Length < declared)
            throw new ReplayFormatException(ReplayProblem.Truncated, $"truncated: {data.Length} of its {declared} bytes are there");
        if (data.Length > declared)
            throw new ReplayFormatException(ReplayProblem.Damaged, $"damaged: {data.Length - declared} bytes more than the {declared} it declares");
        // Here the data has exactly the declared length. The minimum is 8 + 6 + 32 = 46 bytes,
        // without which the slices below could not be cut.
        if (declared < Magic.Length + 6 + ChecksumLength)
            throw new ReplayFormatException(ReplayProblem.Damaged, $"damaged: it declares a length of {declared} bytes, too short for a replay");
        var sum = data[^ChecksumLength..];
        if (!SHA256.HashData(data[..^ChecksumLength]).AsSpan().SequenceEqual(sum))
            throw new ReplayFormatException(ReplayProblem.Damaged, "damaged: its checksum does not match its contents");

        // The array starts at the file's first byte, so the positions in error messages are
        // offsets in the file.
        var r = new Reader(data[..^ChecksumLength].ToArray(), Magic.Length + 6);
        string gameVersion = r.String();
        byte[] content = r.Bytes(32);
        string scene = r.String();
        int variant = r.Int();
        int mode = r.Int();
        ulong seed = r.UInt64();
        long ticks = (long)r.UInt64();
        // The DateTime constructor throws its own exception outside this range; checking first
        // keeps the failure a ReplayFormatException.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw r.Bad("a start time out of range");
        float step = BitConverter.Int32BitsToSingle((int)r.UInt32());
        // Written as a negation so that NaN, which fails every comparison, is refused as well.
        if (!(step > 0 && step <= 1)) throw r.Bad($"a step of {step} s");
        byte flags = r.Byte();
        if (flags > 3) throw r.Bad("unknown flags");
        var keys = new string[r.Count(64)];
        for (int i = 0; i < keys.Length; i++) keys[i] = r.String();
        var objects = new string[r.Count(1024)];
        for (int i = 0; i < objects.Length; i++) objects[i] = r.String();
        ulong heldBefore = r.Varint();
        // With 3 keys, a mask of 8 (bit 3) shifted right by 3 leaves 1 and is refused. 64 keys are
        // left out because C# takes a ulong's shift count modulo 64: shifting by 64 would shift by
        // nothing, and every bit names a key anyway.
        if (keys.Length < 64 && heldBefore >> keys.Length != 0) throw r.Bad("a held key that is not recorded");
        var heldObjects = new int[r.Count(1024)];
        for (int i = 0; i < heldObjects.Length; i++)
        {
            heldObjects[i] = r.Int();
            // Int never returns a negative number, so the upper bound is enough.
            if (heldObjects[i] >= objects.Length) throw r.Bad("a held object that is not recorded");
        }
        int interval = r.Int();
        // This also keeps ExpectedHashes from dividing by zero.
        if (interval < 1) throw r.Bad("a state hash interval of 0 steps");
        int steps = r.Int();
        if (steps < 1) throw r.Bad("no steps");
        byte[] body = r.Bytes(r.Count(MaxLength));
        var hashes = new ulong[r.Count(MaxLength / 8)];
        for (int i = 0; i < hashes.Length; i++) hashes[i] = r.UInt64();
        int score = r.Int();
        if (!r.AtEnd) throw r.Bad("bytes after the score");
        // With an interval of 60, 60 steps need 59 / 60 + 1 = 1 hash, the final one alone; 61
        // steps need 60 / 60 + 1 = 2.
        if (hashes.Length != ExpectedHashes(steps, interval))
            throw r.Bad($"{hashes.Length} state hashes for {steps} steps");

        // The input must decode to exactly the steps it claims, and name only recorded objects.
        var input = new ReplayInputReader(body, objects.Length);
        // The three masks are joined so that one shift finds a stray bit in any of them.
        while (input.Next(out var s))
            if (keys.Length < 64 && ((s.Held | s.Down | s.Up) >> keys.Length) != 0) throw r.Bad("input on a key that is not recorded");
        if (input.Steps != steps) throw r.Bad($"the input holds {input.Steps} steps, the header says {steps}");

        return new ReplayFile
        {
            Format = format,
            GameVersion = gameVersion,
            ContentHash = content,
            Scene = scene,
            Variant = variant,
            Mode = mode,
            Seed = seed,
            StartedAt = new DateTime(ticks),
            Step = step,
            Practice = (flags & 1) != 0,
            End = (ReplayEnd)(flags >> 1),
            Keys = keys,
            Objects = objects,
            HeldBefore = heldBefore,
            ObjectsHeldBefore = heldObjects,
            HashInterval = interval,
            StepCount = steps,
            Body = body,
            Hashes = hashes,
            Score = score,
        };
    }

    /// <summary>
    /// State hashes a game of this many steps has: one after every interval-th step before the last, and
    /// one when the game ends (within its last step).
    /// </summary>
    public static int ExpectedHashes(int steps, int interval) => (steps - 1) / interval + 1;

    private sealed class Writer
    {
        private byte[] buffer = new byte[4096];
        public int Length { get; private set; }
        public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
        /// <summary>
        /// Reserves the next n bytes and returns them for filling. Growing replaces the array, so a
        /// span must be filled before the next Take.
        /// </summary>
        private Span<byte> Take(int n)
        {
            // At least doubles, or grows to the exact need when that is more: 100 bytes used plus
            // 10000 gives 10100, not 8192.
            if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
            var s = buffer.AsSpan(Length, n);
            Length += n;
            return s;
        }
        public void Byte(byte b) => Take(1)[0] = b;
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
        public void UInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
        /// <summary>
        /// Overwrites four bytes already written; Length stays as it is.
        /// </summary>
        public void PatchUInt32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(at, 4), v);
        public void Varint(ulong v)
        {
            // Bit 7 set means another byte follows: 300 is written as AC 02, and 0 as a single 00.
            while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
            Byte((byte)v);
        }
        public void String(string s)
        {
            var bytes = Encoding.UTF8.GetBytes(s);
            // The length counts UTF-8 bytes, not characters.
            Varint((ulong)bytes.Length);
            Bytes(bytes);
        }
        public byte[] ToArray() => Span.ToArray();
    }

    private sealed class Reader(byte[] data, int pos)
    {
        public bool AtEnd => pos == data.Length;
        /// <summary>
        /// Only builds the exception; the caller throws it. The position is the cursor's, so for a
        /// value already read it lies just after that value.
        /// </summary>
        public ReplayFormatException Bad(string what) => new(ReplayProblem.Malformed, $"malformed at byte {pos}: {what}");
        private ReadOnlySpan<byte> Take(int n)
        {
            // Checked before the cursor moves, so the error names the field's start.
            if (n < 0 || pos + n > data.Length) throw Bad("a field runs past the end");
            var s = data.AsSpan(pos, n);
            pos += n;
            return s;
        }
        public byte Byte() => Take(1)[0];
        public byte[] Bytes(int n) => Take(n).ToArray();
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public ulong Varint()
        {
            ulong v = 0;
            // Takes at most ten bytes, at shifts 0 to 63. AC 02 gives 44 | (2 << 7) = 300; a tenth
            // byte that still announces another is refused.
            for (int shift = 0; shift < 64; shift += 7)
            {
                byte b = Byte();
                v |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80) return v;
            }
            throw Bad("a number longer than 64 bits");
        }
        public int Int()
        {
            ulong v = Varint();
            if (v > int.MaxValue) throw Bad($"the number {v} is too large");
            return (int)v;
        }
        /// <summary>
        /// Bounds a count before the caller allocates an array from it.
        /// </summary>
        public int Count(int max)
        {
            int n = Int();
            if (n > max) throw Bad($"a count of {n}, more than {max}");
            return n;
        }
        public string String()
        {
            int n = Count(4096);
            // The strict decoder throws on invalid bytes, where Encoding.UTF8 would quietly put
            // replacement characters in their place.
            try { return new UTF8Encoding(false, true).GetString(Take(n)); }
            catch (DecoderFallbackException) { throw Bad("a string that is not UTF-8"); }
        }
    }
}
