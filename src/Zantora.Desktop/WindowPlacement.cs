using System.Globalization;
using Raylib_cs;
using Zantora.Engine.Platform;
using Zantora.Engine.Storage;

namespace Zantora.Desktop;

/// <summary>A window's position (its drawing area's top-left corner) and size, in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int W, int H)
{
    /// <summary>"x y width height", four whole numbers; anything else (or a size below the least or above the most) is no rect.</summary>
    public static WindowRect? Parse(string text, int minW, int minH, int maxSide)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        var n = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        if (n[2] < minW || n[3] < minH || n[2] > maxSide || n[3] > maxSide) return null;
        return new WindowRect(n[0], n[1], n[2], n[3]);
    }

    public string Format() => string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {W} {H}");

    public bool Contains(int x, int y) => x >= X && x < X + W && y >= Y && y < Y + H;

    /// <summary>The rect made to fit the screen: no larger than it (nor smaller than the least), and wholly on it.</summary>
    public WindowRect ClampTo(WindowRect screen, int minW, int minH)
    {
        int w = Math.Clamp(W, Math.Min(minW, screen.W), screen.W);
        int h = Math.Clamp(H, Math.Min(minH, screen.H), screen.H);
        return new WindowRect(Math.Clamp(X, screen.X, screen.X + screen.W - w), Math.Clamp(Y, screen.Y, screen.Y + screen.H - h), w, h);
    }
}

/// <summary>
/// Keeps the window where the player left it: its position and size are read from a small file in the
/// data folder before the window opens and put back, fitted to the screen it lands on; a change is
/// written (replacing the file atomically) once the window has stayed still for a second, and at the
/// end. While fullscreen the windowed place is remembered, and leaving fullscreen returns to it.
/// A file that cannot be read or holds no rect is ignored.
/// </summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.txt";
    public const int MinWidth = 320, MinHeight = 180;
    /// <summary>
    /// The largest window side: what graphics drivers commonly allow for a window's buffers (larger sizes
    /// fail inside the window library), and still room in memory for the window-sized pictures.
    /// </summary>
    public const int MaxSide = 8192;
    private const long MaxFileBytes = 256;
    private const double SettleSeconds = 1, LookEverySeconds = 0.5;

    private readonly string? file;
    private readonly bool canSave;
    private readonly Log log;
    private readonly bool sizeWins;
    private WindowRect? asked;   // the rect to restore, before it is fitted to a screen
    private WindowRect windowed; // the window's place when not fullscreen
    private WindowRect? saved;
    private WindowRect lastSeen;
    private double changedAt, lookedAt = double.NegativeInfinity;
    private bool saveFailed;

    /// <param name="file">The file kept; null keeps nothing.</param>
    /// <param name="canSave">False: the file is read but never written (a run that must not write its data folder).</param>
    /// <param name="width">The size asked for when nothing is kept (or when <paramref name="sizeWins"/>).</param>
    /// <param name="sizeWins">The size was asked for explicitly: it wins over the kept one (the kept position still counts).</param>
    public WindowPlacement(string? file, bool canSave, Log log, int width, int height, bool sizeWins)
    {
        this.file = file;
        this.canSave = canSave;
        this.log = log;
        this.sizeWins = sizeWins;
        var kept = Read();
        saved = kept;
        if (kept is { } k) asked = sizeWins ? k with { W = width, H = height } : k;
        Width = asked?.W ?? width;
        Height = asked?.H ?? height;
    }

    /// <summary>Whether a place was kept from an earlier run.</summary>
    public bool PlaceKept => saved != null;

    /// <summary>The size to open the window at.</summary>
    public int Width { get; }
    public int Height { get; }

    private WindowRect? Read()
    {
        if (file == null || !File.Exists(file)) return null;
        try
        {
            // Read only as a regular file (a pipe in its place would hold the start up), and the window opens
            // at its size before it is fitted to a screen: a size no window can have is no place.
            return WindowRect.Parse(BoundedFile.ReadAllText(file, MaxFileBytes), MinWidth, MinHeight, MaxSide)
                ?? throw new InvalidDataException("it holds no position and size");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Info($"window: {file} is ignored ({e.Message})");
            return null;
        }
    }

    /// <summary>After the window opened: the kept place, fitted to the screen that holds its centre (else the window's own).</summary>
    public void Restore()
    {
        if (asked is { } a)
        {
            var fitted = a.ClampTo(ScreenAt(a.X + a.W / 2, a.Y + a.H / 2), MinWidth, MinHeight);
            // A size asked for that the screen cannot hold is kept as asked, where the window opened.
            if (sizeWins && (fitted.W != a.W || fitted.H != a.H)) { windowed = lastSeen = Current(); return; }
            if (fitted.W != Raylib.GetScreenWidth() || fitted.H != Raylib.GetScreenHeight()) Raylib.SetWindowSize(fitted.W, fitted.H);
            Raylib.SetWindowPosition(fitted.X, fitted.Y);
        }
        windowed = lastSeen = Current();
    }

    private static WindowRect ScreenAt(int x, int y)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var s = Screen(m);
            if (s.Contains(x, y)) return s;
        }
        return Screen(Raylib.GetCurrentMonitor());
    }

    private static WindowRect Screen(int monitor)
    {
        var p = Raylib.GetMonitorPosition(monitor);
        return new WindowRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    private static WindowRect Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowRect((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>A new windowed size (a settings preset): the window keeps its place as far as the screen lets it.</summary>
    public void Resize(int width, int height)
    {
        var now = Current();
        var fitted = (now with { W = width, H = height }).ClampTo(ScreenAt(now.X + now.W / 2, now.Y + now.H / 2), MinWidth, MinHeight);
        Raylib.SetWindowSize(fitted.W, fitted.H);
        Raylib.SetWindowPosition(fitted.X, fitted.Y);
    }

    /// <summary>Before going fullscreen: remembers the windowed place.</summary>
    public void EnteringFullscreen() => windowed = Current();

    /// <summary>After leaving fullscreen: back to the windowed place.</summary>
    public void LeftFullscreen()
    {
        Raylib.SetWindowSize(windowed.W, windowed.H);
        Raylib.SetWindowPosition(windowed.X, windowed.Y);
        lastSeen = windowed;
    }

    /// <summary>Each pass of the loop: notes a moved or resized window (looking twice a second), and writes it once it has settled.</summary>
    public void Watch(double now)
    {
        if (now - lookedAt < LookEverySeconds) return;
        lookedAt = now;
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        var seen = Current();
        if (seen != lastSeen) { lastSeen = seen; changedAt = now; }
        windowed = lastSeen;
        if (saved != windowed && now - changedAt >= SettleSeconds) Save();
    }

    /// <summary>Writes the windowed place when it differs from the file's.</summary>
    public void Save()
    {
        if (file == null || !canSave || saveFailed || saved == windowed || windowed.W < MinWidth || windowed.H < MinHeight) return;
        var tmp = file + ".tmp";
        try
        {
            File.WriteAllText(tmp, windowed.Format() + "\n");
            File.Move(tmp, file, overwrite: true);
            saved = windowed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveFailed = true; // said once; the game goes on
            log.Warning($"window: its position and size cannot be kept in {file}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
