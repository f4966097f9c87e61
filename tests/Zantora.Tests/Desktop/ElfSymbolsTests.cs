using System.Runtime.InteropServices;
using Zantora.Desktop.Native;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>Symbols read from the window library's own file (no display needed).</summary>
public sealed class ElfSymbolsTests
{
    private static string Library => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_window_library_s_symbols_lie_where_its_exports_are_and_its_hidden_ones_are_found_too()
    {
        if (!OperatingSystem.IsLinux()) return; // an ELF library is what the Linux build loads
        var symbols = ElfSymbols.Read(Library, "InitWindow", "CloseWindow", "glfwGetMouseButton", "NoSuchSymbol");
        Assert.Equal(new[] { "CloseWindow", "InitWindow", "glfwGetMouseButton" }, symbols.Keys.Order(StringComparer.Ordinal));
        var lib = NativeLibrary.Load(Library);
        long bias = NativeLibrary.GetExport(lib, "InitWindow") - (long)symbols["InitWindow"];
        Assert.Equal(NativeLibrary.GetExport(lib, "CloseWindow"), (nint)(bias + (long)symbols["CloseWindow"]));
    }

    [Theory]
    [InlineData(40)] // not even the file header
    [InlineData(2_000_000)] // the section headers at the end are cut off
    [InlineData(-1)] // not an ELF file at all
    public void A_file_cut_short_or_of_another_kind_is_refused_as_invalid(int keep)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir("zantora-elf");
        var file = Path.Combine(dir.Path, "lib.so");
        File.WriteAllBytes(file, keep < 0 ? "not a library"u8.ToArray() : File.ReadAllBytes(Library)[..keep]);
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(file, "InitWindow"));
    }
}
