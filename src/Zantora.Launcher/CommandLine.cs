using Zantora.Engine.Platform;

namespace Zantora;

/// <summary>The program's options, parsed from its arguments.</summary>
public sealed class CommandLine
{
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    public string? DataDir { get; private set; }
    public string Scene { get; private set; } = "PT_Title";
    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>--size was given (it then wins over the size kept from the last run).</summary>
    public bool SizeGiven { get; private set; }
    public bool Mute { get; private set; }
    public bool RedrawAlways { get; private set; }
    public bool Verbose { get; private set; }
    public bool ExitAfterFirstFrame { get; private set; }
    /// <summary>A replay file to play in the window.</summary>
    public string? Replay { get; private set; }
    /// <summary>A replay file to verify headless (no window).</summary>
    public string? VerifyReplay { get; private set; }
    /// <summary>Where to write the last game's replay (no window).</summary>
    public string? ExportLastReplay { get; private set; }
    public string? Error { get; private set; }

    /// <summary>The largest window side (<see cref="Zantora.Desktop.WindowPlacement.MaxSide"/>).</summary>
    public const int MaxSide = Zantora.Desktop.WindowPlacement.MaxSide;

    public const string Usage =
        "Usage: zantora [options]\n" +
        "  --help            show this help and exit\n" +
        "  --version         show the version and exit\n" +
        "  --data-dir DIR    keep saves and the log in DIR (default: $ZANTORA_DATA_DIR, else the platform's data folder)\n" +
        "  --scene NAME      start in another scene (e.g. Vesk)\n" +
        "  --fullscreen      start in fullscreen (F11 toggles)\n" +
        "  --size WxH        the window's size in pixels (default: the size it had last time, else 1280x720; at most 8192x8192)\n" +
        "  --mute            start without sound\n" +
        "  --verbose         show every log line on the console, not only warnings and errors\n" +
        "  --redraw-always   draw every frame even when nothing changed (for measuring)\n" +
        "  --exit-after-first-frame  quit as soon as the first frame is drawn (for measuring start-up)\n" +
        "  --replay FILE     play a replay (.zreplay) in the window\n" +
        "  --verify-replay FILE  play a replay without a window and say whether it reproduces its score\n" +
        "                    (exit 0 yes, 1 no or not a ranking game, 2 the file cannot be read)\n" +
        "  --export-last-replay FILE  write the last game's replay to FILE\n";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--")) return args[++i];
                c.Error = $"option {a} needs a value";
                return null;
            }
            string? FileValue()
            {
                var v = Value();
                if (v == "") c.Error = $"option {a} needs a file name, not an empty one";
                return v;
            }
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--data-dir":
                    c.DataDir = Value();
                    if (c.DataDir == "") c.Error = "option --data-dir needs a folder name, not an empty one";
                    break;
                case "--scene": c.Scene = Value() ?? c.Scene; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--size":
                    var size = Value()?.Split('x');
                    if (size is [var w, var h] && int.TryParse(w, out var width) && int.TryParse(h, out var height)
                        && width is >= 320 and <= MaxSide && height is >= 180 and <= MaxSide)
                        (c.Width, c.Height, c.SizeGiven) = (width, height, true);
                    else c.Error ??= $"option --size needs a size from 320x180 up to {MaxSide}x{MaxSide}, such as 1920x1080";
                    break;
                case "--mute": c.Mute = true; break;
                case "--redraw-always": c.RedrawAlways = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--exit-after-first-frame": c.ExitAfterFirstFrame = true; break;
                case "--replay": c.Replay = FileValue(); break;
                case "--verify-replay": c.VerifyReplay = FileValue(); break;
                case "--export-last-replay": c.ExportLastReplay = FileValue(); break;
                default: c.Error = $"unknown option: {a}"; break;
            }
            if (c.Error != null) break;
        }
        return c;
    }

    /// <summary>Where saves and the log live: the option, else ZANTORA_DATA_DIR, else the platform's convention.</summary>
    public static string ResolveDataDir(string? option, Func<string, string?> env) => ChooseDataDir(option, env).Folder;

    /// <summary>The folder saves are kept in as chosen by the platform's convention when no home can be found.</summary>
    public const string HomelessFolderName = "zantora-data";

    /// <summary>
    /// The data folder, with a note for the player when the convention could not be followed (no usable
    /// home: the saves go to a folder in the working folder, named in full), or an error when the folder
    /// asked for cannot be represented (a name with bytes that are not UTF-8 arrives with them replaced,
    /// which would be some other folder).
    /// </summary>
    public static (string Folder, string? Note, string? Error) ChooseDataDir(string? option, Func<string, string?> env, Func<string?>? recordedHome = null)
    {
        foreach (var (given, source) in new[] { (option, "the folder given to --data-dir"), (env("ZANTORA_DATA_DIR"), "the folder in ZANTORA_DATA_DIR") })
        {
            if (string.IsNullOrEmpty(given)) continue;
            if (given.Contains('\uFFFD', StringComparison.Ordinal) || given.Contains('\0', StringComparison.Ordinal))
                return ("", null, $"{source} has bytes that are not UTF-8 text in its name; the game cannot name that folder, so it does not start (rename the folder, or choose another)");
            return (Path.GetFullPath(given), null, null);
        }
        if (OperatingSystem.IsWindows())
            return (Path.Combine(env("APPDATA") ?? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Zantora"), null, null);
        var home = UserHome.Find(env, recordedHome);
        if (home == null)
        {
            var here = Path.GetFullPath(HomelessFolderName);
            return (here, $"no home folder is set (HOME is empty or unset); saves are kept in {here}", null);
        }
        if (OperatingSystem.IsMacOS()) return (Path.Combine(home, "Library", "Application Support", "Zantora"), null, null);
        var xdg = env("XDG_DATA_HOME");
        return (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) || xdg.Contains('\uFFFD', StringComparison.Ordinal)
            ? Path.Combine(home, ".local", "share", "zantora") : Path.Combine(xdg, "zantora"), null, null);
    }
}
