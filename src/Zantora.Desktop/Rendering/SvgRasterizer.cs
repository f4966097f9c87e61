using SkiaSharp;
using Zantora.Desktop.Native;
using Zantora.Engine.Resources;
using Zantora.Engine.Storage;

namespace Zantora.Desktop.Rendering;

/// <summary>Pictures to pixels, as the renderer needs them.</summary>
internal interface IFigureRasterizer : IDisposable
{
    /// <summary>RGBA8888 pixels, unpremultiplied, or null when the file cannot be read.</summary>
    PixelBuffer? Rasterize(string file, int width, int height, out string? error);

    /// <summary>Drops every parsed document (they are parsed again if needed).</summary>
    void Forget();
}

/// <summary>
/// Turns an SVG file into straight-alpha RGBA pixels at an exact pixel size. A picture with a current
/// recorded drawing (<see cref="RecordedDrawings"/>) is played from it, which needs neither the SVG library
/// nor the XML reader: only a picture without one, or whose drawing cannot be read (then told to the
/// warning given), is parsed as SVG. Several threads may rasterise at once; each file is read once, and
/// its read form can be dropped when no longer needed. An SVG is checked against <see cref="SvgBudget"/>
/// before the SVG library reads it, and reading and drawing a picture run on a thread of their own for at
/// most <see cref="SvgBudget.MaxTime"/>: a figure over its budget is not drawn (and not tried again), and
/// the caller, the main loop too, waits no longer.
/// </summary>
internal sealed class SvgRasterizer : IFigureRasterizer
{
    public static IFigureRasterizer Create(RecordedDrawings? drawings = null, Action<string>? warn = null) => new SvgRasterizer(drawings: drawings, warn: warn);

    /// <summary>
    /// A rasteriser drawing large figures in at most this many bands (1: every figure whole), on at most
    /// this many threads (0: as many as there are bands, up to the processors there are), playing pictures
    /// from their recorded drawings where there are some.
    /// </summary>
    internal SvgRasterizer(int maxBands = MaxBands, int threads = 0, RecordedDrawings? drawings = null, Action<string>? warn = null)
    {
        this.maxBands = Math.Clamp(maxBands, 1, MaxBands);
        this.threads = threads > 0 ? threads : Math.Clamp(Environment.ProcessorCount, 1, MaxBands);
        this.drawings = drawings;
        this.warn = warn;
    }

    private readonly int maxBands, threads;
    private readonly RecordedDrawings? drawings;
    private readonly Action<string>? warn;

    /// <summary>Called as each band of a banded figure begins, on the thread drawing it (for tests: a band that fails).</summary>
    internal Action<int>? BandStarting { get; set; }
    // A large figure is drawn in up to this many bands of rows, on up to as many threads. The bands depend
    // on the figure's size alone, never on the processors there are, so its pixels are the same on every
    // computer (and the same as its ready-made figure's). Beyond 8 bands a figure is drawn little sooner,
    // and each band's edge moves a few antialiased pixels (see Draw).
    private const int MaxBands = 8;

    // Each file is parsed once, outside the lock, by the first thread that needs it.
    private readonly Dictionary<string, Document> parsed = new();
    // Files that took longer than the budget, with the reason.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> overBudget = new();

    /// <summary>RGBA8888 pixels, unpremultiplied, or null when the file cannot be read or is over its budget.</summary>
    public PixelBuffer? Rasterize(string file, int width, int height, out string? error)
    {
        if (overBudget.TryGetValue(file, out error)) return null;
        var job = new Job();
        // A large stack: the SVG library recurses through nested elements and references.
        var worker = new Thread(() =>
        {
            var pixels = RasterizeHere(file, width, height, out var e);
            lock (job)
            {
                if (job.Abandoned) { pixels?.Dispose(); return; } // too late: nobody takes these pixels
                (job.Pixels, job.Error, job.Finished) = (pixels, e, true);
                Monitor.PulseAll(job);
            }
        }, 16 << 20)
        { IsBackground = true, Name = "figure" };
        worker.Start();
        // Timed on the monotonic clock: a change of the computer's time neither ends a figure early nor lets it run on.
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (job)
        {
            while (!job.Finished)
            {
                var left = SvgBudget.MaxTime - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero || !Monitor.Wait(job, left) && !job.Finished)
                {
                    job.Abandoned = true;
                    error = $"it takes longer than {SvgBudget.MaxTime.TotalSeconds:0.#} s to draw";
                    overBudget[file] = error;
                    return null;
                }
            }
            error = job.Error;
            return job.Pixels;
        }
    }

    /// <summary>
    /// A file's read form (the picture, and what owns it: the parsed SVG, or the picture itself) and the
    /// threads reading or drawing it now: a document dropped while one of them uses it is freed by the last
    /// of them, never under it. Holds no SVG library types, so a picture played from its recorded drawing
    /// loads none of that code.
    /// </summary>
    private sealed class Document(Func<(SKPicture?, IDisposable?, string?)> parse)
    {
        public readonly Lazy<(SKPicture? Picture, IDisposable? Owner, string? Error)> Parsed = new(parse);
        public int Users;
        public bool Dropped;
    }

    /// <summary>Documents parsed and not yet freed (for tests).</summary>
    internal int LiveDocuments => Volatile.Read(ref live);
    private int live;

    /// <summary>Whether a thread parses or draws this file now (for tests).</summary>
    internal bool InUse(string file)
    {
        lock (parsed) return parsed.TryGetValue(file, out var e) && e.Users > 0;
    }

    private sealed class Job
    {
        public PixelBuffer? Pixels;
        public string? Error;
        public bool Finished, Abandoned;
    }

    private PixelBuffer? RasterizeHere(string file, int width, int height, out string? error)
    {
        Document? entry;
        lock (parsed)
        {
            if (!parsed.TryGetValue(file, out entry)) parsed[file] = entry = new(() => Parse(file));
            entry.Users++;
        }
        try { return Draw(entry, width, height, out error); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault in the drawing library costs this figure, not the game (this runs on a thread of its own).
            error = $"drawing failed: {e.GetType().Name}: {e.Message}";
            return null;
        }
        finally
        {
            lock (parsed)
                if (--entry.Users == 0 && entry.Dropped) Release(entry);
        }
    }

    private PixelBuffer? Draw(Document entry, int width, int height, out string? error)
    {
        var (picture, _, parseError) = entry.Parsed.Value; // only read from here on, which threads may share
        error = parseError;
        if (picture == null) { error ??= "not a readable SVG"; return null; }
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) { error = "empty picture"; return null; }
        // Drawn straight into the buffer returned (no copy of the pixels afterwards).
        var pixels = new PixelBuffer(width * height * 4);
        var (bands, rows) = Bands(width, height);
        if (bands == 1) DrawRows(picture, bounds, pixels, width, height, 0, height);
        else
        {
            // A large figure (the body is the size of the window) is drawn in bands of rows on several
            // threads at once, each band straight into its rows of the one buffer: the whole picture is
            // played back at the figure's own scale and clipped to the band's rows, so no seam can show
            // between bands. Where a curve or slanted edge crosses a band's edge the drawing library
            // works that edge out in two pieces, which moves some of its antialiased pixels by a few
            // levels (about 0.1 % of the body's pixels differ from the body drawn whole, all on edges).
            // The threads are their own, not the pool's.
            int next = -1, helpers = Math.Min(bands, threads) - 1;
            Exception? failed = null;
            void Take()
            {
                try
                {
                    for (int band; (band = Interlocked.Increment(ref next)) < bands;)
                    {
                        BandStarting?.Invoke(band);
                        DrawRows(picture, bounds, pixels, width, height, band * rows, Math.Min(rows, height - band * rows));
                    }
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failed, e, null); }
            }
            var others = new Thread[helpers];
            for (int i = 0; i < helpers; i++)
            {
                others[i] = new Thread(Take, 4 << 20) { IsBackground = true, Name = "figure band" };
                others[i].Start();
            }
            Take();
            // Every band is done before the buffer is handed on (or freed, should one have failed).
            foreach (var t in others) t.Join();
            // What the band threads' C heaps hold, freed but kept, goes back now (under 1 ms), not at the
            // next idle moment: the figure's texture is about to be made, often the run's peak.
            NativeHeap.ReturnFreed();
            if (failed != null) { pixels.Dispose(); System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed); }
        }
        return pixels;
    }

    /// <summary>
    /// How many bands a figure of this size is drawn in (one for all but large figures), and the rows of
    /// each (the last takes what is left). The rows are whole multiples of 16, so patterns tied to the
    /// pixel grid (ordered dithering of gradients) line up across the bands.
    /// </summary>
    internal (int Count, int Rows) Bands(int width, int height)
    {
        if (maxBands == 1 || (long)width * height < BandedFrom) return (1, height);
        int rows = (height / Math.Clamp(height / MinBandRows, 1, maxBands) + 15) / 16 * 16;
        return ((height + rows - 1) / rows, rows);
    }

    // From this many pixels (a quarter of a 1280×720 window) a figure is drawn in bands; a band has at least this many rows.
    private const long BandedFrom = 230_400;
    private const int MinBandRows = 64;

    /// <summary>Draws the picture, scaled to the buffer's size, into the rows top … top + count − 1 only.</summary>
    private static unsafe void DrawRows(SKPicture picture, SKRect bounds, PixelBuffer pixels, int width, int height, int top, int count)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap();
        bitmap.InstallPixels(info, (IntPtr)pixels.Pointer, info.RowBytes);
        using var canvas = new SKCanvas(bitmap);
        if (count < height) canvas.ClipRect(new SKRect(0, top, width, top + count));
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        // Drawn without a paint: with one, the picture is drawn into a layer of its own the size of the
        // figure and then blended in (32 MB more at 3840×2160 while the body is drawn). Each of its
        // shapes is antialiased by its own paint.
        canvas.DrawPicture(picture);
        canvas.Flush();
    }

    private (SKPicture?, IDisposable?, string?) Parse(string file)
    {
        if (drawings?.Find(file) is { } recorded)
        {
            if (Play(recorded.File, out var problem) is { } played)
            {
                Interlocked.Increment(ref live);
                return (played, played, null);
            }
            warn?.Invoke($"the recorded drawing {recorded.File} cannot be read ({problem}); the picture is drawn from its SVG");
            drawings.Broken(file);
        }
        return ParseSvg(file);
    }

    /// <summary>A recorded drawing read back, or null (with the reason) when it cannot be.</summary>
    internal static SKPicture? Play(string file, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try { bytes = BoundedFile.ReadAll(file, RecordedDrawings.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; return null; }
        var picture = bytes.Length == 0 ? null : SKPicture.Deserialize(bytes);
        if (picture == null) problem = "not a recorded drawing, or cut short";
        else if (picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
        {
            picture.Dispose();
            (picture, problem) = (null, "empty picture");
        }
        return picture;
    }

    // Kept apart so that the SVG library's types are loaded only when an SVG is parsed.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private (SKPicture?, IDisposable?, string?) ParseSvg(string file)
    {
        if (SvgBudget.Check(file) is { } problem) return (null, null, problem);
        var svg = new Svg.Skia.SKSvg();
        try
        {
            if (svg.Load(file) != null && svg.Picture is { } picture)
            {
                Interlocked.Increment(ref live);
                return (picture, svg, null);
            }
            svg.Dispose();
            return (null, null, null);
        }
        catch (Exception e) { svg.Dispose(); return (null, null, e.Message); }
    }

    /// <summary>Drops every parsed document (they are parsed again if needed).</summary>
    public void Forget()
    {
        lock (parsed)
        {
            // A document a thread still parses or draws (one given up as over budget too) is freed by that thread.
            foreach (var e in parsed.Values)
            {
                e.Dropped = true;
                if (e.Users == 0) Release(e);
            }
            parsed.Clear();
        }
    }

    private void Release(Document e)
    {
        if (!e.Parsed.IsValueCreated || e.Parsed.Value.Owner is not { } owner) return;
        owner.Dispose();
        Interlocked.Decrement(ref live);
    }

    public void Dispose() => Forget();
}
