namespace Zantora.Desktop.Native;

/// <summary>Values of named symbols in an ELF64 little-endian file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var want = new HashSet<string>(names);
        var found = new Dictionary<string, ulong>();
        var b = File.ReadAllBytes(path);
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long shoff = (long)BitConverter.ToUInt64(b, 0x28);
        int shentsize = BitConverter.ToUInt16(b, 0x3A), shnum = BitConverter.ToUInt16(b, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            long sh = shoff + (long)i * shentsize;
            if (sh + 64 > b.Length) break;
            if (BitConverter.ToUInt32(b, (int)sh + 4) != 2) continue; // SHT_SYMTAB
            long off = (long)BitConverter.ToUInt64(b, (int)sh + 0x18), size = (long)BitConverter.ToUInt64(b, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(b, (int)sh + 0x28);
            long strSh = shoff + (long)link * shentsize;
            long strOff = (long)BitConverter.ToUInt64(b, (int)strSh + 0x18);
            for (long s = off; s + 24 <= off + size && s + 24 <= b.Length; s += 24)
            {
                long nameOff = strOff + BitConverter.ToUInt32(b, (int)s);
                int end = (int)nameOff;
                while (end < b.Length && b[end] != 0) end++;
                var name = System.Text.Encoding.ASCII.GetString(b, (int)nameOff, end - (int)nameOff);
                if (want.Contains(name)) found[name] = BitConverter.ToUInt64(b, (int)s + 8);
            }
        }
        return found;
    }
}
