using System.Runtime.InteropServices;
using Zantora.Engine.Platform;

namespace Zantora.Desktop.Native;

/// <summary>
/// SIGINT, SIGTERM, SIGHUP (the terminal went away), SIGQUIT and SIGALRM all end the game the same clean
/// way: the signal sets a flag that the window loop reads, so the loop finishes its frame, logs its closing
/// line and returns 0. SIGUSR1 and SIGUSR2, which would end the process without a word, are logged and
/// ignored. When the loop does not read the flag within a short grace (it is blocked: a file that does not
/// answer, a picture that takes long), the game logs that and ends from the signal's thread; saves need no
/// flushing there, as every value is written whole (to a new file, renamed) the moment it changes.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private static readonly PosixSignal[] Closing = { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT };
    // Signals that PosixSignal does not name, by their numbers on Linux and macOS.
    private static readonly (string Name, int Linux, int MacOS, bool Closes)[] Raw =
    {
        ("SIGALRM", 14, 14, true),
        ("SIGUSR1", 10, 30, false),
        ("SIGUSR2", 12, 31, false),
    };

    /// <summary>How long the loop has to answer a closing signal before the game ends without it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);
    /// <summary>How long the closing path (saving the last leaderboard report, closing the window) may take.</summary>
    public static readonly TimeSpan ClosingLimit = TimeSpan.FromSeconds(10);

    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly Log log;
    private volatile bool requested, answered;
    private int watching;

    public ShutdownSignals(Log log)
    {
        this.log = log;
        foreach (var sig in Closing) Register(sig, sig.ToString(), true);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        foreach (var (name, linux, mac, closes) in Raw) Register((PosixSignal)(OperatingSystem.IsMacOS() ? mac : linux), name, closes);
    }

    private void Register(PosixSignal signal, string name, bool closes)
    {
        try
        {
            registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
            {
                ctx.Cancel = true;
                if (!closes) { log.Info($"{name} received; ignored"); return; }
                if (!requested) log.Info($"{name} received; closing");
                requested = true;
                Watch();
            }));
        }
        catch (Exception e) when (e is PlatformNotSupportedException or ArgumentOutOfRangeException or IOException) { } // a platform without this signal
    }

    /// <summary>Whether a closing signal came; reading it is the loop's answer to the signal.</summary>
    public bool Requested
    {
        get
        {
            if (!requested) return false;
            answered = true;
            return true;
        }
    }

    // Ends the process when the loop does not answer within the grace, or the closing takes too long.
    private void Watch()
    {
        if (Interlocked.Exchange(ref watching, 1) == 1) return;
        new Thread(() =>
        {
            Thread.Sleep(Grace);
            if (answered) Thread.Sleep(ClosingLimit - Grace);
            log.Error(answered
                ? $"the game did not finish closing within {ClosingLimit.TotalSeconds:0} s of the signal; it ends now"
                : $"the game did not answer the signal within {Grace.TotalSeconds:0} s (it is held up); it ends now");
            log.Dispose();
            Environment.Exit(answered ? 0 : 1);
        })
        { IsBackground = true, Name = "closing watch" }.Start();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
