using System.Runtime.InteropServices;
using Zantora.Engine.Platform;

namespace Zantora.Desktop.Native;

/// <summary>
/// SIGINT, SIGTERM, SIGHUP (the terminal went away) and SIGQUIT all end the game the same clean way: the
/// signal only sets a flag that the window loop reads, so the loop finishes its frame, logs its closing
/// line and returns 0. Saves need no flushing here: every value is written the moment it changes.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT };
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile bool requested;

    public ShutdownSignals(Log log)
    {
        foreach (var sig in Handled)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    if (!requested) log.Info($"{ctx.Signal} received; closing");
                    requested = true;
                }));
            }
            catch (PlatformNotSupportedException) { } // a platform without this signal
        }
    }

    public bool Requested => requested;

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
