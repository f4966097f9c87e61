/*
 * Unzips each macOS app bundle and inspects it without starting it: the property list, the icon's
 * header, the assets, and then the program and its libraries. MachO reads a binary's header and
 * load commands to tell which processors it serves and whether it carries a signature. The test
 * runs once per bundle, with the rid choosing the zip and the cpu number choosing what each binary
 * must contain.
 */
using System.Xml.Linq;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Packaging;

/// <summary>
/// The macOS app bundles, checked for layout (they cannot be started here): Info.plist, the icon, the
/// program and every native library built for the bundle's processor, and signed where macOS insists.
/// </summary>
public sealed class MacPackageTests
{
    /// <summary>
    /// Compared directly with the processor field MachO reads from a binary, so they must keep the
    /// file format's own values.
    /// </summary>
    private const uint Arm64 = 0x0100000C, X64 = 0x01000007;

    public static TheoryData<string, uint> Bundles => new() { { "osx-arm64", Arm64 }, { "osx-x64", X64 } };

    [PackageTheory]
    [MemberData(nameof(Bundles))]
    public void The_app_bundle_has_its_plist_icon_and_a_program_for_its_processor(string rid, uint cpu)
    {
        using var tree = new TempDir("zantora-mac");
        // The unzip tool restores Unix permissions, which the executable check below depends on.
        Packages.Check("unzip", "-q", Packages.File($"ZANTORA-{Packages.Version}-{rid}.zip"), "-d", tree.Path);
        var contents = tree.File("ZANTORA.app/Contents");

        var plist = XDocument.Load(Path.Combine(contents, "Info.plist")).Root!.Element("dict")!.Elements().ToList();
        // A plist dictionary is a flat run of key and value elements, so a value is the element
        // after its key. For a missing key FindIndex gives -1, and the result is the text of
        // element 0, the first key's name, which then fails the comparison.
        string Value(string key) => plist[plist.FindIndex(e => e.Name == "key" && e.Value == key) + 1].Value;
        Assert.Equal("Zantora", Value("CFBundleExecutable"));
        Assert.Equal(Packages.Version, Value("CFBundleShortVersionString"));
        Assert.Equal("io.github.zantora.Zantora", Value("CFBundleIdentifier"));
        Assert.Equal("APPL", Value("CFBundlePackageType"));
        Assert.Matches(@"^\d+\.\d+", Value("LSMinimumSystemVersion"));

        var icns = File.ReadAllBytes(Path.Combine(contents, "Resources", Value("CFBundleIconFile")));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // Bytes 4 to 7 hold the whole file's length, header included, so a truncated icon fails
        // here.
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));

        var program = Path.Combine(contents, "MacOS", "Zantora");
        Assert.True(!OperatingSystem.IsWindows() && File.GetUnixFileMode(program).HasFlag(UnixFileMode.UserExecute), "the program lost its executable bit in the zip");
        Assert.True(File.Exists(Path.Combine(contents, "MacOS", "Assets", "Scenes", "PT_Title.json")));
        foreach (var drawing in Packages.Drawings())
            Assert.True(File.Exists(Path.Combine(contents, "MacOS", "Assets", drawing)), $"{drawing} is not in the app");
        Assert.True(File.Exists(Path.Combine(contents, "Resources", "licenses", "Raylib-cs.txt")));
        // The program has no .dylib ending, so it is appended to be checked like the libraries.
        foreach (var binary in Directory.GetFiles(Path.Combine(contents, "MacOS"), "*.dylib").Append(program))
        {
            var (cpus, signed) = MachO(File.ReadAllBytes(binary));
            Assert.True(cpus.Contains(cpu), $"{Path.GetFileName(binary)} has no code for {rid}");
            // Apple silicon runs no unsigned code; an ad-hoc signature is enough.
            if (cpu == Arm64) Assert.True(signed, $"{Path.GetFileName(binary)} is not signed");
        }
    }

    /// <summary>The processors a Mach-O file (thin or universal) has code for, and whether its code for the first is signed.</summary>
    private static (List<uint> Cpus, bool Signed) MachO(byte[] b)
    {
        // A universal file's table is big-endian, while the thin files accepted here are
        // little-endian; hence two readers.
        static uint Be(byte[] b, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
        static uint Le(byte[] b, int at) => BitConverter.ToUInt32(b, at);
        if (Be(b, 0) == 0xCAFEBABE) // universal: a table of thin files
        {
            var cpus = new List<uint>();
            // Starts true and is combined with each slice's result, so a single unsigned slice
            // makes the whole file count as unsigned.
            bool signed = true;
            for (int i = 0; i < (int)Be(b, 4); i++)
            {
                cpus.Add(Be(b, 8 + 20 * i));
                // Entries are 20 bytes long and start at byte 8, with the offset at +8 and the
                // size at +12: for the second entry (i = 1), bytes 36 and 40.
                int offset = (int)Be(b, 8 + 20 * i + 8), size = (int)Be(b, 8 + 20 * i + 12);
                signed &= MachO(b[offset..(offset + size)]).Signed;
            }
            return (cpus, signed);
        }
        // Only 64-bit little-endian files pass; any other format fails the test here.
        Assert.Equal(0xFEEDFACFu, Le(b, 0));
        // The command count is at byte 16, and the commands begin right after the 32-byte header.
        int commands = (int)Le(b, 16), at = 32;
        bool hasSignature = false;
        for (int i = 0; i < commands; i++)
        {
            if (Le(b, at) == 0x1D) hasSignature = true; // LC_CODE_SIGNATURE
            // Each command stores its own size at +4, which leads to the next: a 72-byte command
            // at 32 is followed by one at 104. Only the signature's presence is noted, not its
            // validity.
            at += (int)Le(b, at + 4);
        }
        return (new List<uint> { Le(b, 4) }, hasSignature);
    }
}
