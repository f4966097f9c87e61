using System.Globalization;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI.Overlays;

namespace Zantora.Desktop.Services;

/// <summary>
/// Game services on this computer: the player is the local profile (the system's user name) and signs in
/// at once; scores go to the leaderboard file "leaderboards.db" in the data folder; the display is drawn
/// in the game window over the current screen. The file is used off the main loop, one call after the
/// other in the order made, so a slow disk or a second copy of the game holding the file never stalls
/// play; callbacks come back on the main loop. A report that cannot be stored is dropped with one log line.
/// Every game the engine records is kept in the same file as the last game's replay, and a game that set
/// a personal best keeps its replay with that best; a score reported later links to the replay behind it.
/// </summary>
public sealed class LocalGameServices : IGameServices, ILeaderboardFile, IDisposable
{
    public const string FileName = "leaderboards.db";
    public const int ShownEntries = 10;
    public const string LanguageKey = "LANGUAGE";

    private readonly GameEngine engine;
    private readonly LeaderboardStore store;
    private readonly object gate = new();
    private readonly Func<DateTime> now;
    private Task tail = Task.CompletedTask;
    private GameServicesConfiguration? configuration;
    private bool active;
    private LeaderboardOverlay? display;

    public LocalGameServices(GameEngine engine, string dataFolder, string? playerName = null, int busySeconds = 2)
    {
        this.engine = engine;
        store = new LeaderboardStore(Path.Combine(dataFolder, FileName), engine.Log, busySeconds);
        now = () => engine.Clock.Now;
        PlayerName = string.IsNullOrWhiteSpace(playerName ?? Environment.UserName) ? "Player" : (playerName ?? Environment.UserName).Trim();
        engine.Replay.Recorded += Keep;
    }

    /// <summary>The file's store (replays are read through it).</summary>
    public LeaderboardStore Store => store;

    // A recorded game goes to the file off the main loop: as the last game, and with its best if it set one.
    private void Keep(ReplayRecorded recorded)
    {
        var r = recorded.Replay;
        var bytes = ReplayFormat.Write(r);
        var at = r.StartedAt;
        Enqueue(() =>
        {
            try
            {
                store.SaveReplay(StoredReplayKind.Last, r.Variant, r.Mode, r.Score, at, bytes);
                if (recorded.PersonalBest) store.SaveReplay(StoredReplayKind.Best, r.Variant, r.Mode, r.Score, at, bytes);
            }
            catch (Exception e)
            {
                engine.Log.Warning($"replays: the game's replay was not kept: {e.Message}");
            }
        });
    }

    /// <summary>
    /// False when this run must not write the data folder: reports are dropped (one log line for the run)
    /// and the boards are only read.
    /// </summary>
    public bool SavesScores
    {
        get => !store.ReadOnly;
        init => store.ReadOnly = !value;
    }

    private bool toldNotSaved;

    /// <summary>The name the local player's scores are kept under.</summary>
    public string PlayerName { get; }
    public string FilePath => store.Path;

    /// <summary>The display, while it is open.</summary>
    public LeaderboardOverlay? Display => display is { IsOpen: true } ? display : null;

    public bool DebugLog { get; set; }
    public bool IsAuthenticated { get; private set; }

    public void Initialize(GameServicesConfiguration configuration) => this.configuration = configuration;

    public void Activate() => active = configuration != null;

    public void Authenticate(Action<bool> onDone)
    {
        IsAuthenticated = active;
        if (DebugLog && active) engine.Log.Info($"leaderboards: signed in as {PlayerName}");
        bool ok = active;
        engine.Post(() => onDone(ok));
    }

    public void SignOut() => IsAuthenticated = false;

    public void ReportScore(long score, string leaderboardId, Action<bool> onDone)
    {
        if (!active || !IsAuthenticated || score < 0 || !Knows(leaderboardId))
        {
            engine.Post(() => onDone(false));
            return;
        }
        if (!SavesScores)
        {
            if (!toldNotSaved) engine.Log.Warning("leaderboards: scores are not saved this run (the data folder cannot be written)");
            toldNotSaved = true;
            engine.Post(() => onDone(false));
            return;
        }
        var at = now();
        var player = PlayerName;
        var board = configuration!.Leaderboards.First(b => b.Id == leaderboardId);
        Enqueue(() =>
        {
            bool stored = false;
            try
            {
                stored = store.Report(leaderboardId, player, score, at, board.Variant, board.Mode);
                if (DebugLog) engine.Log.Info($"leaderboards: {score} on {leaderboardId} {(stored ? "stored as a new best" : "is no new best")}");
            }
            catch (Exception e)
            {
                engine.Log.Warning($"leaderboards: the score {score} for {leaderboardId} was dropped: {e.Message}");
                engine.Post(() => onDone(false));
                return;
            }
            engine.Post(() => onDone(true));
        });
    }

    public void ShowLeaderboards()
    {
        if (!active || configuration == null) return;
        if (display is not { IsOpen: true })
        {
            display = new LeaderboardOverlay(configuration.Leaderboards.Select(b => b.Title).ToArray())
            {
                English = PlayerReadsEnglish(),
                Player = PlayerName,
                Play = PlayReplay != null ? PlayEntry : null,
                Export = ExportEntry,
            };
            engine.Overlays.Open(display);
        }
        var shown = display;
        var boards = configuration.Leaderboards.ToArray();
        Enqueue(() =>
        {
            LeaderboardOverlay.Board[] read;
            try
            {
                read = boards.Select(b => new LeaderboardOverlay.Board(b.Title, store.Top(b.Id, ShownEntries))).ToArray();
            }
            catch (Exception e)
            {
                engine.Log.Warning($"leaderboards: cannot be read: {e.Message}");
                engine.Post(() => shown.ShowFailure());
                return;
            }
            engine.Post(() => shown.ShowBoards(read));
        });
    }

    /// <summary>Shows a kept game in the window over the current screen (the host's replay view); false when it cannot. None: games are not played here.</summary>
    public Func<ReplayFile, bool>? PlayReplay { get; set; }

    /// <summary>The start of an exported replay's file name; the local time and ".zreplay" follow, as with screenshots.</summary>
    public const string ExportName = "Replay";
    public const string ExportTimeFormat = "yyyy-MM-dd HH.mm.ss";
    public const string CannotPlay = "This game's replay cannot be played.";
    public const string CannotPlayJapanese = "このゲームのリプレイは再生できません。";

    // The entry's game is read off the main loop and shown from it; the display stays open behind it.
    private void PlayEntry(LeaderboardEntry entry)
    {
        if (entry.ReplayId is not long id) return;
        var shown = display;
        bool english = PlayerReadsEnglish();
        Enqueue(() =>
        {
            byte[]? data = null;
            try { data = store.Replay(id); }
            catch (Exception e) { engine.Log.Warning($"replays: the game {id} cannot be read: {e.Message}"); }
            engine.Post(() =>
            {
                ReplayFile? file = null;
                try { if (data != null) file = ReplayFormat.Read(data); }
                catch (ReplayFormatException e) { engine.Log.Warning($"replays: the game {id} cannot be played: {e.Message}"); }
                if (file == null || PlayReplay?.Invoke(file) != true) shown?.ShowNote(english ? CannotPlay : CannotPlayJapanese);
            });
        });
    }

    // The replay is written where the screenshots go, under a name of its own (never over another file).
    private void ExportEntry(LeaderboardEntry entry)
    {
        if (entry.ReplayId is not long id) return;
        var shown = display;
        var folder = engine.Platform.WorkingDirectory;
        var stamp = now().ToString(ExportTimeFormat, CultureInfo.InvariantCulture);
        bool english = PlayerReadsEnglish();
        Enqueue(() =>
        {
            string message;
            try
            {
                var data = store.Replay(id) ?? throw new IOException("it is no longer kept");
                var path = WriteNew(Path.Combine(folder, ExportName + stamp), ".zreplay", data);
                engine.Log.Info($"replays: written to {path}");
                message = english ? $"Replay saved: {path}" : $"リプレイを保存しました：{path}";
            }
            catch (Exception e)
            {
                engine.Log.Warning($"replays: the replay cannot be saved in {folder}: {e.Message}");
                message = english ? $"The replay cannot be saved in {folder}: {e.Message}" : $"リプレイを {folder} に保存できません：{e.Message}";
            }
            engine.Post(() => shown?.ShowNote(message));
        });
    }

    private static string WriteNew(string stem, string extension, byte[] data)
    {
        for (int n = 1; ; n++)
        {
            var path = n == 1 ? stem + extension : $"{stem} ({n.ToString(CultureInfo.InvariantCulture)}){extension}";
            FileStream file;
            try { file = new FileStream(path, FileMode.CreateNew, FileAccess.Write); }
            catch (IOException) when (File.Exists(path) && n < 100) { continue; }
            try
            {
                using (file) file.Write(data);
                return path;
            }
            catch
            {
                File.Delete(path); // a file cut short (a full disk) is no replay
                throw;
            }
        }
    }

    // The game's saved language ("LANGUAGE": 1 English, 0 Japanese); unset, the system's language decides, as in the game.
    private bool PlayerReadsEnglish() => engine.Prefs.GetInt(LanguageKey, engine.Platform.SystemLanguage == "ja" ? 0 : 1) == 1;

    private bool Knows(string id) => configuration?.Leaderboards.Any(b => b.Id == id) ?? false;

    private void Enqueue(Action work)
    {
        lock (gate) tail = tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The configuration the game started the services with.</summary>
    internal GameServicesConfiguration? Configuration => configuration;

    /// <summary>Runs work on the leaderboard file after every call made before it (one caller at a time).</summary>
    public Task<T> OnFile<T>(Func<LeaderboardStore, T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try { done.SetResult(work(store)); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    /// <summary>Completes when every call made so far has been carried out on the file.</summary>
    public Task WhenIdle() { lock (gate) return tail; }

    /// <summary>Finishes what is still queued (briefly) before the game closes.</summary>
    public void Dispose() => WhenIdle().Wait(TimeSpan.FromSeconds(5));
}
