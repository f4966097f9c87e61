using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Packaging;

/// <summary>
/// A fresh Wine prefix (a Windows user's profile) for one class of tests, under the current X display;
/// its Wine processes are ended and the prefix removed afterwards.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    /// <summary>Names a prefix wineboot has already made, which each class copies instead of making its own.</summary>
    public const string MadeVariable = "ZANTORA_TEST_WINEPREFIX";

    public WinePrefix()
    {
        Folder = new TempDir("zantora-wine");
        if (Packages.Folder == null) return;
        if (System.Environment.GetEnvironmentVariable(MadeVariable) is { Length: > 0 } made && File.Exists(Path.Combine(made, "system.reg")))
        {
            Packages.Check("cp", "-a", made + "/.", Folder.Path);
            return;
        }
        var (code, output) = Run("wineboot", "-i");
        if (code != 0) throw new InvalidOperationException($"wineboot failed ({code})\n{output}");
    }

    public TempDir Folder { get; }

    /// <summary>Wine quiet, and without offering to download its .NET and browser add-ons.</summary>
    public Dictionary<string, string?> Environment => new()
    {
        ["WINEPREFIX"] = Folder.Path,
        ["WINEDEBUG"] = "-all",
        ["WINEDLLOVERRIDES"] = "mscoree,mshtml=",
        ["ZANTORA_DATA_DIR"] = null,
    };

    /// <summary>The Windows user's profile folder (C:\users\NAME) as seen from here.</summary>
    public string Profile => Path.Combine(Folder.Path, "drive_c", "users", System.Environment.UserName);
    public string RoamingData => Path.Combine(Profile, "AppData", "Roaming", "Zantora");
    public string LocalPrograms => Path.Combine(Profile, "AppData", "Local", "Programs");

    public (int Code, string Output) Run(string program, params string[] args) =>
        Packages.Run(program == "wineboot" ? "wineboot" : "wine", program == "wineboot" ? args : args.Prepend(program), Environment, minutes: 3);

    /// <summary>Starts a Windows program under Wine in a working folder, for driving its window.</summary>
    public DesktopRunner Start(string exe, string workingFolder, params string[] args)
    {
        var psi = new ProcessStartInfo("wine") { WorkingDirectory = workingFolder };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in Environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return DesktopRunner.StartCommand(psi, RoamingData);
    }

    public void Dispose()
    {
        if (DesktopRunner.FindOnPath("wineserver") != null) Packages.Run("wineserver", new[] { "-k" }, Environment, minutes: 1);
        Folder.Dispose();
    }
}

/// <summary>
/// The Windows packages, proved under Wine: the program carries its icon and version, the zip's program
/// opens its window and plays, and the installer installs for the user alone and uninstalls again.
/// </summary>
[Collection(Zantora.Tests.Desktop.DesktopCollection.Name)]
public sealed class WindowsPackageTests : IClassFixture<WinePrefix>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly WinePrefix wine;
    private readonly TempDir unpacked = new("zantora-win");

    public WindowsPackageTests(WinePrefix wine) => this.wine = wine;

    public void Dispose() => unpacked.Dispose();

    private string Zip => Packages.File($"ZANTORA-{Packages.Version}-win-x64.zip");
    private string Setup => Packages.File($"ZANTORA-{Packages.Version}-win-x64-setup.exe");

    /// <summary>The zip's folder, unpacked once per test.</summary>
    private string Unpacked()
    {
        var exe = Path.Combine(unpacked.Path, "ZANTORA", "Zantora.exe");
        if (!File.Exists(exe)) Packages.Check("unzip", "-q", Zip, "-d", unpacked.Path);
        return exe;
    }

    private static int IndexOf(byte[] haystack, byte[] needle, int from = 0) => haystack.AsSpan(from).IndexOf(needle) is var i and >= 0 ? from + i : -1;

    [PackageFact]
    public void The_program_carries_every_picture_of_the_icon_and_the_version_information()
    {
        var exe = File.ReadAllBytes(Unpacked());
        // The .ico's images go into the program's resources unchanged.
        var ico = File.ReadAllBytes(Path.Combine(DesktopRunner.AssetRoot, "Image", "Icon", "Zantora.ico"));
        int count = BitConverter.ToUInt16(ico, 4);
        Assert.True(count >= 4, $"the icon has {count} pictures");
        for (int i = 0; i < count; i++)
        {
            int size = BitConverter.ToInt32(ico, 6 + 16 * i + 8), offset = BitConverter.ToInt32(ico, 6 + 16 * i + 12);
            Assert.True(IndexOf(exe, ico[offset..(offset + size)]) >= 0, $"icon picture {i} ({ico[6 + 16 * i]} px) is not in Zantora.exe");
        }
        foreach (var (key, value) in new[] { ("ProductName", "ZANTORA"), ("ProductVersion", Packages.Version), ("CompanyName", "The ZANTORA team") })
        {
            int at = IndexOf(exe, Encoding.Unicode.GetBytes(key + "\0"));
            Assert.True(at >= 0, $"no {key} in the version information");
            Assert.True(IndexOf(exe, Encoding.Unicode.GetBytes(value + "\0"), at) is var v && v > at && v < at + 64, $"{key} is not {value}");
        }
        // A windowed program (subsystem 2): no console window opens beside the game.
        int pe = BitConverter.ToInt32(exe, 0x3C);
        Assert.Equal(2, BitConverter.ToUInt16(exe, pe + 24 + 68));
    }

    [PackageFact(Desktop = true)]
    public void The_zip_s_program_draws_its_first_frame_under_Wine_and_exits_0()
    {
        var exe = Unpacked();
        var (code, output) = wine.Run(exe, "--mute", "--exit-after-first-frame");
        Assert.True(code == 0, $"Zantora.exe exited with {code}\n{output}");
        var log = File.ReadAllText(Path.Combine(wine.RoamingData, "zantora.log"));
        Assert.Contains("first frame drawn", log);
        Assert.Equal($"ZANTORA {Packages.Version}", wine.Run(exe, "--version").Output.Trim());
    }

    [PackageFact(Desktop = true)]
    public void Under_Wine_a_game_of_GAME_B_is_played_photographed_and_quit_through_the_dialog_saving_in_the_Windows_data_folder()
    {
        var exe = Unpacked();
        using var start = new TempDir("zantora-win-start");
        using var game = wine.Start(exe, start.Path, "--mute");
        game.WaitForWindow();
        game.WaitForFirstFrame();
        game.WaitForOutput("scene \"PT_Title\" loaded");
        Thread.Sleep(1500); // the title's icons slide in; PLAY holds the focus
        game.Key("Return");
        game.WaitForOutput("scene \"Vesk\" loaded");
        Thread.Sleep(1000);
        game.Key("b"); // GAME B starts when the key is let go
        Thread.Sleep(4000);
        Assert.False(game.HasExited, $"the program ended during the game\n{game.Describe()}");
        game.Key("F12");
        Assert.True(Packages.WaitFor(() => game.Log.Contains("screenshot written"), Timeout), $"no screenshot\n{game.Describe()}");

        // The picture is the game screen: the LCD's pale glass in the middle, the handheld's red at the side.
        var file = Assert.Single(Directory.GetFiles(start.Path, "ScreenShot*.png"));
        using (var png = SKBitmap.Decode(file))
        {
            var glass = png.GetPixel(png.Width / 2, png.Height * 2 / 3);
            var body = png.GetPixel(png.Width / 40, png.Height / 2);
            Assert.True(glass.Red > 150 && glass.Green > 150 && glass.Blue > 130 && Math.Abs(glass.Red - glass.Green) < 40, $"the middle is {glass}, not the LCD glass");
            Assert.True(body.Red > 120 && body.Green < 90 && body.Blue < 100, $"the side is {body}, not the handheld's red");
        }

        game.Key("Escape");
        Thread.Sleep(500);
        game.Key("y");
        int code = game.WaitForExit(DesktopRunner.ExitTimeout);
        Assert.True(code == 0, $"exit code {code}\n{game.Describe()}");
        // Saved where Windows keeps a user's application data (%APPDATA%\Zantora).
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(wine.RoamingData, "prefs.json")))!.AsObject();
        Assert.True(prefs["PLAYCOUNT"]!.GetValue<int>() >= 1, prefs.ToJsonString());
        Assert.Contains(@"data folder C:\users\", File.ReadAllText(Path.Combine(wine.RoamingData, "zantora.log")));
        Assert.Contains("result:True", File.ReadAllText(Path.Combine(wine.RoamingData, "zantora.log")));
    }

    [PackageFact(Desktop = true)]
    public void The_installer_installs_for_the_user_with_a_Start_menu_entry_and_its_uninstaller_removes_it_all()
    {
        var (code, output) = wine.Run(Setup, "/S");
        Assert.True(code == 0, $"the installer exited with {code}\n{output}");
        var folder = Path.Combine(wine.LocalPrograms, "ZANTORA");
        Assert.True(File.Exists(Path.Combine(folder, "Zantora.exe")), $"no Zantora.exe in {folder}");
        Assert.True(File.Exists(Path.Combine(folder, "licenses", "SkiaSharp.txt")));
        foreach (var drawing in Packages.Drawings())
            Assert.True(File.Exists(Path.Combine(folder, "Assets", drawing)), $"{drawing} was not installed");
        var shortcut = Path.Combine(wine.Profile, "AppData", "Roaming", "Microsoft", "Windows", "Start Menu", "Programs", "ZANTORA.lnk");
        Assert.True(File.Exists(shortcut), "no Start-menu entry");
        var registry = File.ReadAllText(Path.Combine(wine.Folder.Path, "user.reg"));
        Assert.Contains(@"[Software\\Microsoft\\Windows\\CurrentVersion\\Uninstall\\ZANTORA]", registry);
        Assert.Contains($"\"DisplayVersion\"=\"{Packages.Version}\"", registry);

        var (runCode, runOutput) = wine.Run(Path.Combine(folder, "Zantora.exe"), "--mute", "--exit-after-first-frame");
        Assert.True(runCode == 0, $"the installed program exited with {runCode}\n{runOutput}");

        // The uninstaller runs a copy of itself and returns at once: wait for the folder to go.
        wine.Run(Path.Combine(folder, "Uninstall.exe"), "/S");
        Assert.True(Packages.WaitFor(() => !Directory.Exists(folder), Timeout),
            "left behind:\n" + string.Join('\n', Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories) : Array.Empty<string>()));
        Assert.False(File.Exists(shortcut), "the Start-menu entry is still there");
        Assert.True(Packages.WaitFor(() => !File.ReadAllText(Path.Combine(wine.Folder.Path, "user.reg")).Contains(@"Uninstall\\ZANTORA]"), Timeout), "the uninstall entry is still registered");
        // The player's saves stay.
        Assert.True(File.Exists(Path.Combine(wine.RoamingData, "prefs.json")));
    }
}
