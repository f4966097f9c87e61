/*
 * Looks up chosen symbols in an ELF file on disk and returns the value stored for each, which
 * GlfwMouse turns into callable addresses by adding the library's load offset. Read checks the
 * file header, loads the section header table, then for each symbol table loads its entries and
 * the string table it links to. Each of these blocks is a Region, native memory that is
 * bounds-checked against the file length, filled completely, and freed when its using scope ends.
 * Malformed input surfaces as InvalidDataException, while a name that is not found is merely
 * absent from the result.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Zantora.Desktop.Native;

/// <summary>Values of named symbols in an ELF64 little-endian file's symbol table.</summary>
internal static unsafe class ElfSymbols
{
    private const int SymbolTable = 2, HeaderBytes = 64, SectionHeaderBytes = 64, SymbolBytes = 24;

    /// <summary>
    /// Reads only the section headers, the symbol table and its names (a few hundred KB of a library of
    /// megabytes), outside the managed heap, and compares names as bytes: it runs beside the window
    /// opening, where reading the whole file and making a string of every name cost milliseconds and a
    /// full collection.
    /// </summary>
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var want = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
        var found = new Dictionary<string, ulong>();
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[HeaderBytes];
        // Byte 4 is the class (2 is 64-bit) and byte 5 the byte order (1 is little-endian); the
        // fixed offsets and reads below hold for that combination only.
        if (RandomAccess.Read(file, header, 0) < HeaderBytes || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long shoff = BinaryPrimitives.ReadInt64LittleEndian(header[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        if (shentsize < SectionHeaderBytes) throw new InvalidDataException("the section headers are too short");
        // The product is taken as long, so two 16-bit factors cannot overflow it.
        using var sections = Region.Of(file, length, shoff, (long)shnum * shentsize);
        for (int i = 0; i < shnum; i++)
        {
            var sh = sections.Span.Slice(i * shentsize, SectionHeaderBytes);
            // Type 2 is the full symbol table; the dynamic one has another type and is passed
            // over, as it lists no unexported functions.
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            if (link >= shnum) throw new InvalidDataException("the symbol table names no string table");
            var strSh = sections.Span.Slice(link * shentsize, SectionHeaderBytes);
            using var symbols = Region.Of(file, length, BinaryPrimitives.ReadInt64LittleEndian(sh[0x18..]), BinaryPrimitives.ReadInt64LittleEndian(sh[0x20..]));
            using var strings = Region.Of(file, length, BinaryPrimitives.ReadInt64LittleEndian(strSh[0x18..]), BinaryPrimitives.ReadInt64LittleEndian(strSh[0x20..]));
            var syms = symbols.Span;
            var strs = strings.Span;
            // Only whole entries are read: with 50 bytes, those at 0 and 24, and the last 2 bytes
            // are ignored.
            for (int s = 0; s + SymbolBytes <= syms.Length; s += SymbolBytes)
            {
                uint nameOff = BinaryPrimitives.ReadUInt32LittleEndian(syms[s..]);
                if (nameOff >= strs.Length) continue;
                var rest = strs[(int)nameOff..];
                int end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                // If a name occurs more than once, the last entry's value wins.
                foreach (var (n, bytes) in want)
                    if (name.SequenceEqual(bytes)) found[n] = BinaryPrimitives.ReadUInt64LittleEndian(syms[(s + 8)..]);
            }
        }
        return found;
    }

    /// <summary>A stretch of the file read into native memory.</summary>
    private readonly struct Region : IDisposable
    {
        private readonly byte* data;
        private readonly int length;

        private Region(byte* data, int length)
        {
            this.data = data;
            this.length = length;
        }

        public static Region Of(Microsoft.Win32.SafeHandles.SafeFileHandle file, long fileLength, long offset, long length)
        {
            // Subtracting avoids the overflow that offset + length could have: in a 1000-byte
            // file, length 200 at offset 900 fails, as 900 > 800.
            if (offset < 0 || length < 0 || length > int.MaxValue || offset > fileLength - length)
                throw new InvalidDataException("a section lies outside the file");
            var region = new Region((byte*)NativeMemory.Alloc((nuint)Math.Max(1, length)), (int)length);
            try
            {
                // A read may return fewer bytes than asked, so it repeats until the block is full.
                for (int done = 0; done < length;)
                {
                    int n = RandomAccess.Read(file, region.Span[done..], offset + done);
                    if (n <= 0) throw new InvalidDataException("the file ends inside a section");
                    done += n;
                }
                return region;
            }
            catch
            {
                // The caller has no Region to dispose when filling fails, so the memory is freed
                // here.
                region.Dispose();
                throw;
            }
        }

        public Span<byte> Span => new(data, length);

        public void Dispose() => NativeMemory.Free(data);
    }
}
