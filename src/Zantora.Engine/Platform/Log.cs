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
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log file {filePath} cannot be opened: {e.Message}");
        }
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
