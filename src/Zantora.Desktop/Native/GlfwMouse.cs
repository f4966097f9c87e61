using System.Runtime.InteropServices;
using Raylib_cs;
using Zantora.Engine.Platform;

namespace Zantora.Desktop.Native;

/// <summary>
/// Catches mouse clicks shorter than one frame. The window library keeps only the button's current
/// state, so a press and release that arrive between two polls (a touchpad tap, a fast click) vanish.
/// Its bundled GLFW can keep such a press ("sticky mouse buttons"), but those functions are not exported:
/// they are found in the library's own symbol table. Where that is not possible, clicks are read as before.
/// </summary>
internal sealed unsafe class GlfwMouse
{
    private const int StickyMouseButtons = 0x00033003;
    private readonly delegate* unmanaged<IntPtr, int, int> getMouseButton;
    private readonly IntPtr window;

    private GlfwMouse(IntPtr window, delegate* unmanaged<IntPtr, int, int> getMouseButton)
    {
        this.window = window;
        this.getMouseButton = getMouseButton;
    }

    /// <summary>The bundled GLFW's functions this needs, found in the library's symbol table.</summary>
    public sealed class Functions
    {
        public delegate* unmanaged<IntPtr> GetContext;
        public delegate* unmanaged<IntPtr, int, int, void> SetInputMode;
        public delegate* unmanaged<IntPtr, int, int> GetMouseButton;
    }

    /// <summary>
    /// Finds the functions (reading the library file takes a few milliseconds, so it runs on another
    /// thread while the window opens); null (one log line) where they cannot be had.
    /// </summary>
    public static Functions? Find(Log log)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            var path = LoadedLibraryPath("libraylib.so");
            if (path == null || !NativeLibrary.TryLoad(path, out var lib)) { log.Info("quick clicks: the window library was not found"); return null; }
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetInputMode", "glfwGetMouseButton");
            if (symbols.Count < 4 || !NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow))
            { log.Info("quick clicks: the window library's symbols are not available"); return null; }
            long bias = initWindow - (long)symbols["InitWindow"];
            return new Functions
            {
                GetContext = (delegate* unmanaged<IntPtr>)(bias + (long)symbols["glfwGetCurrentContext"]),
                SetInputMode = (delegate* unmanaged<IntPtr, int, int, void>)(bias + (long)symbols["glfwSetInputMode"]),
                GetMouseButton = (delegate* unmanaged<IntPtr, int, int>)(bias + (long)symbols["glfwGetMouseButton"]),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            log.Info($"quick clicks: {e.Message}");
            return null;
        }
    }

    /// <summary>After the window is open, on its thread: sticky buttons on, or null where they cannot be had.</summary>
    public static GlfwMouse? Attach(Functions? functions, Log log)
    {
        if (functions == null) return null;
        var window = functions.GetContext();
        if (window == IntPtr.Zero) { log.Info("quick clicks: no current window"); return null; }
        functions.SetInputMode(window, StickyMouseButtons, 1);
        return new GlfwMouse(window, functions.GetMouseButton);
    }

    /// <summary>Whether the left button went down since the last call (it may be up again already).</summary>
    public bool LeftPressedSinceLastPoll() => getMouseButton(window, (int)MouseButton.Left) == 1;

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            var p = line[slash..];
            if (Path.GetFileName(p).StartsWith(fileName, StringComparison.Ordinal)) return p;
        }
        return null;
    }
}
