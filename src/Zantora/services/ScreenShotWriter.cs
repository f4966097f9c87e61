using Zantora.Engine.Drawing;
using Zantora.Engine.Platform;

namespace Zantora;

/// <summary>
/// Encodes and writes screenshots off the main loop, one after the other in the order they were taken,
/// so a later capture of the same second replaces the earlier file. A file appears whole or not at all
/// (written beside it, then moved over it). Each outcome is one log line.
/// </summary>
internal sealed class ScreenShotWriter
{
    private readonly object gate = new();
    private Task tail = Task.CompletedTask;

    public Task Idle { get { lock (gate) return tail; } }

    public void Write(FrameImage frame, string path, IPngEncoder encoder, Log log)
    {
        lock (gate) tail = tail.ContinueWith(_ => WriteNow(frame, path, encoder, log), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static void WriteNow(FrameImage frame, string path, IPngEncoder encoder, Log log)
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
        }
        catch (Exception e)
        {
            log.Error($"screenshot not written to {full}: {e.Message}");
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
