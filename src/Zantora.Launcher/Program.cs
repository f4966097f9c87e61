using Zantora;
using Zantora.Desktop;
using Zantora.Desktop.Native;
using Zantora.Engine.Hosting;
using Zantora.Engine.Platform;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI.Overlays;

StartupTimes.Begin();
// On Windows the console is taken over first: the guard wraps the streams it gives.
WindowsConsole.AttachToParent();
GuardedConsole.Install();
NativeHeap.KeepLargeBlocksApart();
var cl = CommandLine.Parse(args);
if (cl.Error != null)
{
    Console.Error.WriteLine(cl.Error);
    Console.Error.Write(CommandLine.Usage);
    return 2;
}
if (cl.Help) { Console.Write(CommandLine.Usage); return 0; }
var version = HostPlatform.VersionOf(typeof(PlayData).Assembly);
if (cl.Version) { Console.WriteLine($"ZANTORA {version}"); return 0; }

var (dataDir, dataDirNote, dataDirError) = CommandLine.ChooseDataDir(cl.DataDir, Environment.GetEnvironmentVariable);
if (dataDirError != null)
{
    Console.Error.WriteLine($"zantora: {dataDirError}");
    return 2;
}
var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
// The replay commands without a window run beside a playing copy: they only read.
if (cl.VerifyReplay != null) return ReplayCommands.Verify(cl.VerifyReplay, assets, Console.Out, Console.Error);
if (cl.ExportLastReplay != null) return ReplayCommands.ExportLast(dataDir, cl.ExportLastReplay, Console.Out, Console.Error);
Zantora.Engine.Replay.ReplayFile? replayAtStart = null;
if (cl.Replay != null)
{
    // A file that cannot be played is said before a window opens.
    var bytes = ReplayCommands.ReadFile(cl.Replay, Console.Error);
    if (bytes == null) return 2;
    try { replayAtStart = Zantora.Engine.Replay.ReplayFormat.Read(bytes); }
    catch (Zantora.Engine.Replay.ReplayFormatException e)
    {
        Console.Error.WriteLine($"zantora: {cl.Replay}: {e.Message}");
        return 2;
    }
}
// One running copy owns a data folder; a second one stops before it opens a window or writes anything.
using var folderLock = DataFolderLock.Take(dataDir);
if (folderLock.Result == DataFolderLock.Outcome.HeldElsewhere)
{
    Console.Error.WriteLine($"zantora: another copy of the game is already running with the data folder {dataDir}");
    return 1;
}
using var log = new Log(Path.Combine(dataDir, "zantora.log")) { Verbose = cl.Verbose };
log.Info($"ZANTORA {version} starting; data folder {dataDir}");
if (dataDirNote != null) log.Warning(dataDirNote);
// A folder that cannot be locked could be in use by another copy all the same: this run does not write it.
string? cannotSave = folderLock.Result == DataFolderLock.Outcome.Unavailable
    ? $"the data folder {dataDir} cannot be locked for this copy ({folderLock.Error})" : null;
try
{
    using var host = new DesktopHost(new DesktopOptions
    {
        Title = "ZANTORA",
        AssetRoot = assets,
        DataFolder = dataDir,
        CannotSaveBecause = cannotSave,
        DataFolderNote = dataDirNote,
        // Without a home there is no cache folder by convention either: the figures go beside the saves.
        CacheFolder = dataDirNote != null ? Path.Combine(dataDir, "cache", "figures") : null,
        FirstScene = cl.Scene,
        ComponentAssemblies = new[] { typeof(PlayData).Assembly },
        Fullscreen = cl.Fullscreen,
        Width = cl.Width,
        Height = cl.Height,
        SizeGiven = cl.SizeGiven,
        WindowPlacementFile = Path.Combine(dataDir, WindowPlacement.FileName),
        Mute = cl.Mute,
        RedrawAlways = cl.RedrawAlways,
        ExitAfterFirstFrame = cl.ExitAfterFirstFrame,
        FontFile = Path.Combine(assets, "Fonts", "BIZUDPGothic-Subset.ttf"),
        FullFontFile = Path.Combine(assets, "Fonts", "BIZUDPGothic-Regular.ttf"),
        IconFile = Path.Combine(assets, "Image", "Icon", "Zantora64.png"),
        RewardedVideo = engine => new HouseVideoNetwork(engine),
        OpenReplay = (replay, settings) => GameReplays.OpenPlayback(replay, assets, log, settings),
        PlayAtStart = replayAtStart,
    }, log);
    host.Engine.CommonKeyHelp.Add("F12\t\tScreenshot (PNG, in the start folder)", "F12\t\tスクリーンショット（PNG、起動したフォルダーへ）");
    int code = host.Run();
    // On Linux the process ends here, once everything is saved and closed; elsewhere the window closes and this returns.
    host.End(code, log, folderLock);
    return code;
}
catch (NoDisplayException e)
{
    log.Error(e.Message);
    return 1;
}
catch (SceneLoadException e)
{
    log.Error($"scene cannot be loaded: {e.Message}");
    return 1;
}
