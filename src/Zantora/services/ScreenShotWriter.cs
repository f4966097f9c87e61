using Zantora.Engine.Drawing;
using Zantora.Engine.Platform;

namespace Zantora;

/// <summary>
/// Encodes and writes screenshots off the main loop, one after the other in the order they were taken,
/// so a later capture of the same second replaces the earlier file. A file appears whole or not at all
/// (written beside it, then moved over it). Each outcome is one log line. When the engine ends, the
/// screenshots still being written are waited for (a few seconds at most), so one taken just before
/// quitting is not lost.
/// </summary>
internal sealed class ScreenShotWriter : IDisposable
{
    private static readonly TimeSpan AtMost = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    public Task Idle { get { lock (gate) return tail; } }

    private readonly Queue<string> written = new();

    public void Write(FrameImage frame, string path, IPngEncoder encoder, Log log)
    {
        lock (gate) tail = tail.ContinueWith(_ => { if (WriteNow(frame, path, encoder, log)) lock (gate) written.Enqueue(path); }, CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    public void Dispose()
    {
        try { Idle.Wait(AtMost); }
        catch (AggregateException) { } // each write already logs its own failure
    }

    /// <summary>The path of a file written since the last call (oldest first), or null: for the main loop to tell the player.</summary>
    public string? TakeWritten()
    {
        lock (gate) return written.TryDequeue(out var path) ? path : null;
    }

    private static bool WriteNow(FrameImage frame, string path, IPngEncoder encoder, Log log)
    {
        string full = path;
        string? temp = null;
        try
        {
            full = Path.GetFullPath(path);
            var png = encoder.EncodePng(frame);
            temp = full + ".part";
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, overwrite: true);
            temp = null;
            log.Info($"screenshot written: {full}");
            return true;
        }
        catch (Exception e)
        {
            log.Error($"screenshot not written to {full}: {e.Message}");
            return false;
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
