namespace Zantora.Engine.Platform;

/// <summary>
/// The platform log: every line goes to the log file when one is set; warnings and errors also go to
/// stderr, as short lines a player can read, and with <see cref="Verbose"/> every line does, in full.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private StreamWriter? file;
    private readonly bool toStderr;

    public Log(string? filePath = null, bool toStderr = true)
    {
        this.toStderr = toStderr;
        if (filePath == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            var stream = Open(filePath);
            if (stream == null)
            {
                Console.Error.WriteLine($"zantora: the log file {filePath} is a pipe nobody reads: the game keeps no log");
                return;
            }
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file {filePath} cannot be opened: {e.Message}");
        }
    }

    /// <summary>How long the start waits for a reader when the log file is a named pipe.</summary>
    public static readonly TimeSpan PipeWait = TimeSpan.FromMilliseconds(300);

    // Opening a named pipe for writing blocks until something reads it. Anything that reports no length (a
    // pipe does, as does an empty file) is opened on a thread of its own, and given up when no reader came
    // within a moment: the start never waits on it. A reader that comes later finds the pipe closed again.
    private static FileStream? Open(string path)
    {
        static FileStream OpenNow(string path) => new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        if (new FileInfo(path) is not { Exists: true, Length: 0 }) return OpenNow(path);
        var opening = Task.Factory.StartNew(() => OpenNow(path), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            if (opening.Wait(PipeWait)) return opening.Result;
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            throw e.InnerException;
        }
        opening.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        return null;
    }

    /// <summary>Also show information lines on stderr (the program's --verbose).</summary>
    public bool Verbose { get; set; }

    private readonly List<string> lines = new();

    /// <summary>
    /// The lines written so far, for tests and diagnostics (the last 1000): a copy taken under the lock,
    /// since threads of their own (the figure cache, the leaderboard queue) log while others read.
    /// </summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public void Info(string message) => Write("INFO", message);
    public void Warning(string message) => Write("WARN", message);
    public void Error(string message) => Write("ERROR", message);

    private void Write(string level, string message)
    {
        var line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {level} {message}";
        lock (gate)
        {
            lines.Add(message);
            if (lines.Count > 1000) lines.RemoveAt(0);
            // A terminal that went away (SIGHUP), a closed stream or a full disk must not turn a log line into a crash.
            try
            {
                if (toStderr && (Verbose || level != "INFO"))
                    Console.Error.WriteLine(Verbose ? line : level == "WARN" ? $"zantora: warning: {message}" : $"zantora: {message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            if (file == null) return;
            try { file.WriteLine(line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The disk is full (or gone): the file is given up, with one line on the console, so that
                // neither later lines nor the flush at exit fail again.
                CloseFile();
                try { if (toStderr) Console.Error.WriteLine($"zantora: the log file cannot be written any more ({e.Message})"); }
                catch (Exception ce) when (ce is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            }
        }
    }

    private void CloseFile()
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // what is still buffered cannot be written either
        file = null;
    }

    public void Dispose()
    {
        lock (gate) CloseFile();
    }
}
