using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace FontGen;

/// <summary>
/// HarfBuzz's subsetter on a TrueType face: the glyphs of a set of characters (and the parts they are
/// made of), outlines kept as TrueType outlines. The managed package reads the face; the subsetting
/// functions, which it does not wrap, are called in its native library.
/// </summary>
internal static class Subsetter
{
    private const string Lib = "libHarfBuzzSharp";

    // hb_subset_flags_t and hb_subset_sets_t
    private const uint NoHinting = 0x1;
    private const int DropTableTags = 3, NameIds = 4, NameLanguages = 5;

    [DllImport(Lib)] private static extern IntPtr hb_subset_input_create_or_fail();
    [DllImport(Lib)] private static extern void hb_subset_input_destroy(IntPtr input);
    [DllImport(Lib)] private static extern IntPtr hb_subset_input_unicode_set(IntPtr input);
    [DllImport(Lib)] private static extern IntPtr hb_subset_input_set(IntPtr input, int setType);
    [DllImport(Lib)] private static extern void hb_subset_input_set_flags(IntPtr input, uint flags);
    [DllImport(Lib)] private static extern IntPtr hb_subset_or_fail(IntPtr face, IntPtr input);
    [DllImport(Lib)] private static extern void hb_set_add(IntPtr set, uint codepoint);
    [DllImport(Lib)] private static extern void hb_set_add_range(IntPtr set, uint first, uint last);
    [DllImport(Lib)] private static extern IntPtr hb_face_reference_blob(IntPtr face);
    [DllImport(Lib)] private static extern void hb_face_destroy(IntPtr face);
    [DllImport(Lib)] private static extern IntPtr hb_blob_get_data(IntPtr blob, out uint length);
    [DllImport(Lib)] private static extern void hb_blob_destroy(IntPtr blob);

    /// <summary>Characters of the set the face has a glyph for.</summary>
    public static SortedSet<int> InFace(Face face, IEnumerable<int> characters)
    {
        using var font = new HarfBuzzSharp.Font(face);
        return new SortedSet<int>(characters.Where(c => font.TryGetNominalGlyph(c, out var glyph) && glyph != 0));
    }

    /// <summary>The face cut down to these characters, as a font file; the tables named are left out.</summary>
    public static byte[] Subset(Face face, IEnumerable<int> characters, IEnumerable<string> dropTables)
    {
        var input = hb_subset_input_create_or_fail();
        if (input == IntPtr.Zero) throw new InvalidOperationException("HarfBuzz could not make a subset input");
        try
        {
            var unicodes = hb_subset_input_unicode_set(input);
            foreach (var c in characters) hb_set_add(unicodes, (uint)c);
            var drop = hb_subset_input_set(input, DropTableTags);
            foreach (var tag in dropTables) hb_set_add(drop, Tag.Parse(tag));
            // Every name record stays, the licence and its address among them.
            hb_set_add_range(hb_subset_input_set(input, NameIds), 0, 0x7FFF);
            hb_set_add_range(hb_subset_input_set(input, NameLanguages), 0, 0xFFFF);
            // The window library's reader ignores hinting; without it the file is smaller.
            hb_subset_input_set_flags(input, NoHinting);
            var subset = hb_subset_or_fail(face.Handle, input);
            if (subset == IntPtr.Zero) throw new InvalidOperationException("HarfBuzz could not subset the face");
            try
            {
                var blob = hb_face_reference_blob(subset);
                try
                {
                    var data = hb_blob_get_data(blob, out var length);
                    if (data == IntPtr.Zero || length == 0) throw new InvalidOperationException("HarfBuzz made an empty subset");
                    var bytes = new byte[length];
                    Marshal.Copy(data, bytes, 0, (int)length);
                    return bytes;
                }
                finally { hb_blob_destroy(blob); }
            }
            finally { hb_face_destroy(subset); }
        }
        finally { hb_subset_input_destroy(input); }
    }
}
