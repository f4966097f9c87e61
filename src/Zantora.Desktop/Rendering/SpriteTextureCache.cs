using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using Zantora.Desktop.Native;
using Zantora.Engine;
using Zantora.Engine.Drawing;
using Zantora.Engine.Platform;
using Zantora.Engine.Resources;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// The textures of the pictures the frames draw, one per picture and pixel size. Each SVG sprite is
/// rasterised at the pixel size it is drawn at (from the figure cache on disk where it is there), so
/// figures stay crisp at any window size. After a resize the old textures are drawn scaled while the new
/// sizes are rasterised on other threads, then the new ones take over: frames keep coming. Pixels can be
/// made ahead of the frame that draws them (<see cref="Prepare"/>), so that frame only uploads them.
/// A figure neither cached nor shipped ready-made at its size (<see cref="ReadyFigures"/>) is drawn from the
/// nearest ready-made one, scaled, while its own is rasterised on another thread (from the moment the first
/// frame is shown): no frame waits for the SVG code. A figure that takes over from a stand-in fades in over a few frames (<see cref="CrossFade"/>).
/// Textures are made, used and freed on the main thread; pixels are made on any.
/// </summary>
internal sealed class SpriteTextureCache : IDisposable
{
    private sealed class SizedTexture
    {
        public Texture2D Texture;
        public long LastUsed;
    }

    private sealed class SpriteTextures(Sprite sprite)
    {
        public readonly Sprite Sprite = sprite;
        public readonly Dictionary<(int W, int H), SizedTexture> BySize = new();
        public readonly HashSet<(int W, int H)> Pending = new();
        public Texture2D? Png;
        public bool Failed;
        // The stand-in the newest texture fades in over, and since when (a timestamp).
        public SizedTexture? FadeFrom;
        public long FadeStarted;
        // Read a frame late with a ready-made stand-in for that frame: the stand-in goes at once, not by a fade.
        public bool Deferred;
        // When a frame last showed this sprite (drawn and not covered: a timestamp); whether its textures
        // went while it was not shown and are still away (the frame records it with Away).
        public long ShownAt, LookAgainAt;
        public bool IsAway;
    }

    private sealed class PrepareJob(string file, int w, int h)
    {
        public readonly string File = file;
        public readonly int W = w, H = h;
    }

    private readonly Log log;
    private readonly RasterCache cache;
    private readonly ReadyFigures ready;
    private readonly RecordedDrawings drawings;
    // Made at the first figure missing from the cache: a start with every figure cached loads no SVG code
    // (this class refers to it only through the interface, so none of its types is loaded before).
    private IFigureRasterizer? svg;
    private IFigureRasterizer Rasterizer
    {
        get
        {
            toFree = true;
            codeRanAtThisSize = true;
            Volatile.Write(ref lastRasterised, Stopwatch.GetTimestamp());
            return Volatile.Read(ref svg) ?? MakeRasterizer();
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private IFigureRasterizer MakeRasterizer()
    {
        // Said once a run: a start that finds every figure it needs cached or ready-made never says it.
        if (Interlocked.CompareExchange(ref svg, SvgRasterizer.Create(drawings, log.Warning), null) == null)
            log.Info("loading the figure code: a figure is neither cached nor ready-made at its size");
        return svg;
    }

    private readonly List<SpriteTextures> all = new();
    // Pixels made ahead of the frame that draws them (on other threads), by picture file and size.
    private readonly ConcurrentDictionary<(string File, int W, int H), PixelBuffer> prepared = new();
    // Large figures made ahead into the cache only (see Streamed), waiting for the frame that draws them.
    private readonly ConcurrentDictionary<(string File, int W, int H), byte> inCache = new();
    // When pixels made ahead were first seen waiting, in frames.
    private readonly Dictionary<(string File, int W, int H), long> waitingSince = new();
    private int pendingJobs, finishedJobs;
    // The figures being rasterised on other threads, so a figure is not made twice at once.
    private readonly ConcurrentDictionary<(string File, int W, int H), byte> inFlight = new();
    // Sprites drawn from a ready-made stand-in until their own figure has faded in.
    private readonly HashSet<SpriteTextures> awaitingSharp = new();
    private bool fading;
    private int standInsNow;
    private volatile bool closed;
    private bool firstFrameShown;
    private readonly ConcurrentQueue<(string File, int W, int H)> afterFirstFrame = new();
    // Figures waiting for a figure worker, and the workers running. A large figure is drawn on several
    // threads of its own besides, so a few workers keep the processors busy.
    private readonly List<PrepareJob> queued = new();
    private int figureWorkers;
    private static readonly int FigureWorkers = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
    // Figures being written to the cache now: closing waits for these, not for figures still being drawn.
    private int storing;
    // Set when a figure had to be rasterised (the SVG code is loaded and running anyway).
    private volatile bool rasterised;
    // Set when the SVG code has run since what it needed was last given back, and when it last ran.
    private volatile bool toFree;
    private long lastRasterised;
    // How long the SVG code has not run before what it needed goes (a screen's figures come in bursts).
    private static readonly TimeSpan FreeAfter = TimeSpan.FromSeconds(3);
    private int filling;
    private long frame;
    // The window's size at this frame, and whether the figure code has run since it took that size.
    private (int W, int H) window;
    private volatile bool codeRanAtThisSize;
    // The window size the figures met next were last set going for, and a count that moves on at every resize
    // (the figures set going for an older size are given up).
    private (int W, int H, string? Screen) aheadFor;
    private int resizes;
    // Draws the figures met next: a rasteriser of its own, so a figure that runs over its time at the lower
    // priority is given up for the cache alone, never for the screen that shows it later; on two threads at most.
    private IFigureRasterizer? aheadSvg;

    public SpriteTextureCache(string? cacheFolder, Log log, string? assetRoot = null)
    {
        drawings = new RecordedDrawings(assetRoot);
        cache = new RasterCache(cacheFolder, log: log, drawings: drawings);
        ready = new ReadyFigures(assetRoot);
        this.log = log;
    }

    /// <summary>Figures drawn so far from a ready-made one of another size while theirs was made.</summary>
    public int StandInsShown { get; private set; }

    // The pixels of a figure at a size: from the figure cache, else ready-made.
    private PixelBuffer? Load(string file, int w, int h) => cache.TryLoad(file, w, h) ?? ready.TryLoad(file, w, h);

    /// <summary>Milliseconds spent making textures on the main thread so far (start-up measurement).</summary>
    public double RasterMilliseconds { get; private set; }
    public int TexturesCreated { get; private set; }
    /// <summary>Milliseconds spent making pictures ahead of their frame (on worker threads).</summary>
    public double PrepareMilliseconds { get; private set; }
    /// <summary>Figures still being rasterised for the current window size.</summary>
    public int PendingFigures => Volatile.Read(ref pendingJobs);

    /// <summary>Whether the next frame has figures to show that this one did not (uploads left over, a figure fading in).</summary>
    public bool WantsNextFrame => moreToUpload || fading;
    /// <summary>Every picture the game has loaded, drawn or not (set by the host): the figures a drawn one may be swapped for.</summary>
    public Func<IEnumerable<Sprite>>? KnownSprites { get; set; }

    /// <summary>
    /// The pictures a player meets next on the screen shown, with the sizes they are drawn at in a window of
    /// the size given (set by the host): made for the cache only, once the screen's own are there (<see cref="MakeAhead()"/>).
    /// </summary>
    public Func<int, int, IEnumerable<(Sprite Sprite, float W, float H)>>? NextFigures { get; set; }

    /// <summary>The screen shown (its scene's name): the figures met next are made once per window size and screen.</summary>
    public Func<string?>? Screen { get; set; }

    /// <summary>Counts frames: a texture not drawn for a while, while its picture is drawn at another size, goes.</summary>
    public void BeginFrame(int windowWidth, int windowHeight)
    {
        if (window != (windowWidth, windowHeight))
        {
            // Figures made before the first frame were made for this size too.
            if (window != default) codeRanAtThisSize = false;
            window = (windowWidth, windowHeight);
            Interlocked.Increment(ref resizes);
        }
        frame++;
        frameStarted = Stopwatch.GetTimestamp();
        uploadedThisFrame = 0;
    }

    private long frameStarted;

    /// <summary>
    /// How long a figure is not drawn before its textures go, when the figure cache (or the ready-made set)
    /// can give them back: a window-sized one at the first frame that does not show it (the game screen
    /// under the coin film, the title after PLAY: before the next screen's new figures are made beside it),
    /// small ones (a figure of the panel off for a while) after a few seconds.
    /// </summary>
    public static readonly TimeSpan DropSmallAfter = TimeSpan.FromSeconds(3);

    // Bytes of figures uploaded in this frame; beyond the budget, figures that have a stand-in wait a frame.
    private long uploadedThisFrame;
    private const long UploadBudget = 8L << 20;
    private bool moreToUpload;

    /// <summary>After a frame: now and then, textures and pixels no longer drawn go.</summary>
    public void EndFrame()
    {
        if (!firstFrameShown)
        {
            firstFrameShown = true;
            // The largest first (the body, the size of the window): it takes longest, on several threads.
            var jobs = new List<PrepareJob>();
            while (afterFirstFrame.TryDequeue(out var job)) jobs.Add(new PrepareJob(job.File, job.W, job.H));
            jobs.Sort((a, b) => ((long)b.W * b.H).CompareTo((long)a.W * a.H));
            foreach (var job in jobs) Rasterise(job.File, job.W, job.H);
        }
        DropHidden();
        while (askedInFrame.TryDequeue(out var asked)) Rasterise(asked.File, asked.W, asked.H);
        // The figures that may be swapped in are made for the cache as soon as this size's own are all
        // shown, not only at every 30th frame drawn: a screen at rest draws few, and its figures now come
        // within a few frames, so a run could end before the 30th.
        if (awaitingSharp.Count == 0 && !fading)
        {
            FillCacheWithAlternatives();
            if (!moreToUpload) MakeAhead();
        }
        if (frame % 30 != 0) return;
        // A sprite that left the screen before its own figure came is not waited for: the line saying
        // the stand-ins are sharp would never come.
        awaitingSharp.RemoveWhere(st => !DrawnWithin(st, 30));
        FillCacheWithAlternatives();
        DropStalePixels();
        DropUnusedTextures();
    }

    private bool DrawnWithin(SpriteTextures st, long frames)
    {
        foreach (var t in st.BySize.Values)
            if (frame - t.LastUsed <= frames) return true;
        return false;
    }

    /// <summary>The pixels a picture is rasterised at for a drawn length.</summary>
    internal static int PixelSize(Sprite sprite, float v) => Math.Max(1, (int)MathF.Round(v * sprite.RasterScale));

    /// <summary>
    /// Figures this large (the body, the title art: the size of the window) are not held whole in memory
    /// ahead of their frame: they go to the figure cache, and the frame reads them from it band by band
    /// into their texture (<see cref="UploadFromCache"/>). The graphics driver's texture and the pixels
    /// are then never both in memory whole (at 3840×2160 each is 32 MB).
    /// </summary>
    private bool Streamed(int w, int h) => cache.CanStore && (long)w * h * 4 >= 2L * RasterCache.BandBytes;

    /// <summary>Keeps a figure just made for the frame that draws it: a large one only in the cache, once stored there.</summary>
    private void KeepMade((string File, int W, int H) key, PixelBuffer pixels)
    {
        if (Streamed(key.W, key.H) && cache.Has(key.File, key.W, key.H))
        {
            pixels.Dispose();
            inCache[key] = 0;
        }
        else Keep(key, pixels);
    }

    /// <summary>The texture to draw this sprite with at this size (a stand-in of another size while the right one is made), or null when it cannot be loaded.</summary>
    public Texture2D? TextureFor(Sprite sprite, float drawnWidth, float drawnHeight)
    {
        if (sprite.BackendData is not SpriteTextures st)
        {
            st = new SpriteTextures(sprite) { ShownAt = frameStarted };
            sprite.BackendData = st;
            all.Add(st);
        }
        if (st.Failed) return null;
        if (st.IsAway) return Away;
        if (!sprite.IsSvg)
        {
            if (st.Png == null)
            {
                var tex = Raylib.LoadTexture(sprite.File);
                if (tex.Id == 0) { st.Failed = true; log.Warning($"picture cannot be loaded: {sprite.Path}"); return null; }
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                st.Png = tex;
            }
            return st.Png;
        }
        int w = PixelSize(sprite, drawnWidth), h = PixelSize(sprite, drawnHeight);
        if (st.BySize.TryGetValue((w, h), out var known)) { known.LastUsed = frame; return known.Texture; }
        // After a resize the new sizes arrive together: a frame uploads a few of them and the stand-ins
        // serve the rest a frame longer, so no frame stalls on a window's worth of uploads.
        var key = (sprite.File, w, h);
        if (st.BySize.Count > 0 && uploadedThisFrame >= UploadBudget && (prepared.ContainsKey(key) || inCache.ContainsKey(key)))
        {
            moreToUpload = true;
            return StandIn(st, w, h);
        }
        // A large cached figure a later frame draws for the first time (the coin film's glass) is read in the
        // next frame, its ready-made figure standing in for this one, as when it is rasterised: the frame
        // lets go the window-sized figures it covers at its end, and the graphics driver frees them only
        // once that frame is drawn, so a read now would hold both (at 3840×2160 the film's opening peaked
        // 15 MB higher). A figure brought back on screen (BringBack) is read at once, with no stand-in.
        if (firstFrameShown && !readingNow && st.BySize.Count == 0 && Streamed(w, h) && !prepared.ContainsKey(key) && cache.Has(sprite.File, w, h)
            && ReadyStandIn(st, w, h) is Texture2D later)
        {
            inCache[key] = 0;
            st.Pending.Add((w, h));
            st.Deferred = true;
            moreToUpload = true;
            return later;
        }
        var started = Stopwatch.GetTimestamp();
        Texture2D? made = null;
        if (prepared.TryRemove(key, out var ahead)) made = Upload(ahead, w, h);
        else
        {
            bool inCacheNow = inCache.TryRemove(key, out _);
            if (st.Pending.Contains((w, h)) && !inCacheNow) return StandIn(st, w, h);
            // A large figure in the first frame (the body, at a start) is read from the cache in a frame of
            // its own: the ready-made one stands in for a frame or two and the figure fades in over it, so the
            // first frame waits for no window-sized read. Later (the coin film opened) it is read a frame late
            // (above), and its stand-in goes at once: a fade would make every frame of it draw the whole
            // figure twice (at 2560×1440 the film's first half second took a whole core of the software
            // renderer's threads).
            if (!firstFrameShown && st.BySize.Count == 0 && Streamed(w, h) && !ready.Has(sprite.File, w, h) && (inCacheNow || cache.Has(sprite.File, w, h))
                && ReadyStandIn(st, w, h) is Texture2D standIn)
            {
                inCache[key] = 0;
                st.Pending.Add((w, h));
                moreToUpload = true;
                return standIn;
            }
            if (Streamed(w, h)) made = UploadFromCache(sprite.File, w, h);
            if (made == null)
            {
                // A large figure the cache did not give whole has been read from it already: not read again.
                var loaded = Streamed(w, h) ? ready.TryLoad(sprite.File, w, h) : Load(sprite.File, w, h);
                if (loaded != null) made = Upload(loaded, w, h);
            }
        }
        if (made == null)
        {
            // While this size is rasterised on another thread a texture of another size stands in, drawn
            // scaled: the one shown before (the window was resized), else, drawn for the first time, the
            // nearest ready-made figure.
            if ((st.BySize.Count > 0 ? StandIn(st, w, h) : ReadyStandIn(st, w, h)) is Texture2D standIn)
            {
                st.Pending.Add((w, h));
                RasteriseLater(sprite.File, w, h);
                return standIn;
            }
            var pixels = Rasterizer.Rasterize(sprite.File, w, h, out var error);
            rasterised = true;
            if (pixels == null) { st.Failed = true; log.Warning($"picture cannot be rasterised: {sprite.Path} ({error})"); return null; }
            cache.Store(sprite.File, w, h, pixels.Span);
            // A large figure just stored goes to its texture from the cache, band by band, not beside its whole pixels.
            if (Streamed(w, h) && cache.Has(sprite.File, w, h))
            {
                pixels.Dispose();
                made = UploadFromCache(sprite.File, w, h);
            }
            else made = Upload(pixels, w, h);
            if (made == null)
            {
                // The cache lost it at once: it is made again at the next frame, which is asked for (a figure
                // brought back on screen would otherwise stay clear on a screen at rest).
                moreToUpload = true;
                return null;
            }
        }
        var texture = made.Value;
        st.Pending.Remove((w, h));
        uploadedThisFrame += (long)w * h * 4;
        RasterMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        TexturesCreated++;
        // A stand-in drawn in the last frame gives way gradually, not at once.
        SizedTexture? shown = null;
        foreach (var t in st.BySize.Values)
            if (t.LastUsed >= frame - 1 && (shown == null || t.LastUsed > shown.LastUsed)) shown = t;
        st.FadeFrom = st.Deferred ? null : shown;
        st.Deferred = false;
        st.FadeStarted = Stopwatch.GetTimestamp();
        if (st.FadeFrom == null) awaitingSharp.Remove(st);
        st.BySize[(w, h)] = new SizedTexture { Texture = texture, LastUsed = frame };
        return texture;
    }

    /// <summary>
    /// What a frame records for a sprite whose textures went while it was not shown (a transparent pixel):
    /// where the frame shows the sprite after all (nothing covers it), the renderer asks for its own
    /// texture (<see cref="BringBack"/>) before anything is drawn; where it stays covered, nothing is read.
    /// </summary>
    public Texture2D Away
    {
        get
        {
            if (away.Id == 0)
            {
                var pixel = Raylib.GenImageColor(1, 1, new Raylib_cs.Color(0, 0, 0, 0));
                away = Raylib.LoadTextureFromImage(pixel);
                Raylib.UnloadImage(pixel);
            }
            return away;
        }
    }

    private Texture2D away;

    /// <summary>Whether this is the texture recorded for a sprite whose textures are away.</summary>
    public bool IsAway(Texture2D texture) => away.Id != 0 && texture.Id == away.Id;

    /// <summary>The sprite is shown by this frame (drawn, and not covered by what is drawn over it).</summary>
    public void Shown(Sprite sprite)
    {
        if (sprite.BackendData is SpriteTextures st) st.ShownAt = frameStarted;
    }

    /// <summary>The texture of a sprite recorded with <see cref="Away"/> that the frame shows after all: read back now.</summary>
    public Texture2D? BringBack(Sprite sprite, float drawnWidth, float drawnHeight)
    {
        if (sprite.BackendData is SpriteTextures st) st.IsAway = false;
        readingNow = true;
        try { return TextureFor(sprite, drawnWidth, drawnHeight); }
        finally { readingNow = false; }
    }

    private bool readingNow;

    /// <summary>
    /// Lets the textures of figures this frame does not show go now (see <see cref="DropHidden"/>), before
    /// the frame reads back the figures it shows: the screen covered gives back its window-sized figures
    /// before the new screen's are read. True when any went (the frame's calls drawing them, all covered,
    /// then draw <see cref="Away"/>).
    /// </summary>
    public bool LetGoHidden() => DropHidden();

    /// <summary>Whether this sprite's textures are away (it is recorded with <see cref="Away"/>).</summary>
    public bool IsAwayNow(Sprite sprite) => sprite.BackendData is SpriteTextures { IsAway: true };

    /// <summary>
    /// Uploads the ready-made figure of this picture nearest the size wanted, to be drawn scaled while
    /// the right size is made; null when the picture has none.
    /// </summary>
    private Texture2D? ReadyStandIn(SpriteTextures st, int w, int h)
    {
        if (ready.Nearest(st.Sprite.File, w, h) is not (int sw, int sh)) return null;
        if (!prepared.TryRemove((st.Sprite.File, sw, sh), out var pixels) && (pixels = ready.TryLoad(st.Sprite.File, sw, sh)) == null) return null;
        var texture = Upload(pixels, sw, sh);
        st.BySize[(sw, sh)] = new SizedTexture { Texture = texture, LastUsed = frame };
        StandInsShown++;
        standInsNow++;
        awaitingSharp.Add(st);
        return texture;
    }

    /// <summary>
    /// Whether the texture drawn for this sprite is still fading in over a stand-in: then the stand-in is
    /// drawn first, and both at the opacities given (a share of the sprite's own).
    /// </summary>
    public bool Fading(Sprite sprite, Texture2D drawn, out Texture2D standIn, out float standInShare, out float share)
    {
        (standIn, standInShare, share) = (default, 0, 1);
        if (sprite.BackendData is not SpriteTextures { FadeFrom: { } from } st) return false;
        double elapsed = Stopwatch.GetElapsedTime(st.FadeStarted).TotalSeconds;
        if (CrossFade.Over(elapsed) || from.Texture.Id == drawn.Id || !st.BySize.ContainsValue(from))
        {
            st.FadeFrom = null;
            awaitingSharp.Remove(st);
            return false;
        }
        from.LastUsed = frame;
        standIn = from.Texture;
        (standInShare, share) = CrossFade.At(elapsed);
        fading = true;
        return true;
    }

    /// <summary>Makes a texture of these pixels and frees them.</summary>
    private static unsafe Texture2D Upload(PixelBuffer pixels, int w, int h)
    {
        Texture2D texture;
        using (pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels.Pointer, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        return Filtered(texture);
    }

    private static Texture2D Filtered(Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // A texture drawn scaled (a stand-in after a resize, a picture rasterised smaller) must not blend
        // its opposite edge into this one.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// A texture of a figure read from the cache band by band: a few bands are unpacked at once on worker
    /// threads, each put into the texture and freed, so only those bands are ever in memory beside it.
    /// Null when the cache does not hold the figure or a band of it is damaged (the figure then goes from
    /// the cache, to be made again).
    /// </summary>
    private unsafe Texture2D? UploadFromCache(string file, int w, int h)
    {
        var started = Stopwatch.GetTimestamp();
        if (cache.Open(file, w, h) is not { } stored) return null;
        uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return null;
        var texture = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Two bands at once: the texture is made whole (and zeroed by the driver) before they come in, so
        // this is often the moment of the run's peak, and each band in flight adds to it.
        int atOnce = Math.Clamp(Environment.ProcessorCount, 1, 2);
        var bands = new PixelBuffer?[atOnce];
        bool whole = true;
        for (int first = 0; first < stored.Bands && whole; first += atOnce)
        {
            int n = Math.Min(atOnce, stored.Bands - first);
            Parallel.For(0, n, i =>
            {
                var band = new PixelBuffer(stored.Rows(first + i) * w * 4);
                if (stored.Decode(first + i, band.Span)) bands[i] = band;
                else band.Dispose();
            });
            for (int i = 0; i < n; i++)
            {
                if (bands[i] is { } band)
                {
                    Raylib.UpdateTextureRec(texture, new Rectangle(0, stored.FirstRow(first + i), w, stored.Rows(first + i)), band.Pointer);
                    band.Dispose();
                    bands[i] = null;
                }
                else whole = false;
            }
        }
        if (whole)
        {
            log.Info($"{Path.GetFileName(file)} at {w}x{h} read from the figure cache in {stored.Bands} bands, {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
            return Filtered(texture);
        }
        Raylib.UnloadTexture(texture);
        cache.Remove(file, w, h);
        return null;
    }

    /// <summary>The texture of the nearest size this sprite has, kept in use while the right one is made.</summary>
    private Texture2D StandIn(SpriteTextures st, int w, int h)
    {
        var best = FigureSizes.Nearest(st.BySize, kv => kv.Key, w, h).Value;
        best.LastUsed = frame;
        return best.Texture;
    }

    private void RasteriseLater(string file, int w, int h)
    {
        if (!inFlight.TryAdd((file, w, h), 0)) return;
        Interlocked.Increment(ref pendingJobs);
        // Nothing is rasterised before the first frame is shown: it waits for no figure, and the processor
        // is the window's and the first frame's until then.
        if (!firstFrameShown) { afterFirstFrame.Enqueue((file, w, h)); return; }
        // Nor before the frame asking for it has given back what it no longer shows: the first frame of a
        // screen over another (the coin film over the game screen) lets the covered window-sized figures go
        // at its end, and the new screen's figures, quickly made, would otherwise all be made beside them.
        askedInFrame.Enqueue((file, w, h));
    }

    // Figures a frame asked for, rasterised once it has ended.
    private readonly ConcurrentQueue<(string File, int W, int H)> askedInFrame = new();

    /// <summary>
    /// Queues a figure for the figure workers: a few threads of their own (not the pool's, which each
    /// rasterising would hold while it waits for its figure), each taking the largest figure waiting.
    /// </summary>
    private void Rasterise(string file, int w, int h)
    {
        lock (queued)
        {
            queued.Add(new PrepareJob(file, w, h));
            if (figureWorkers >= FigureWorkers) return;
            figureWorkers++;
        }
        new Thread(MakeQueued) { IsBackground = true, Name = "figure worker" }.Start();
    }

    private void MakeQueued()
    {
        while (true)
        {
            PrepareJob job;
            lock (queued)
            {
                if (queued.Count == 0) { figureWorkers--; return; }
                int largest = 0;
                for (int i = 1; i < queued.Count; i++)
                    if ((long)queued[i].W * queued[i].H > (long)queued[largest].W * queued[largest].H) largest = i;
                job = queued[largest];
                queued.RemoveAt(largest);
            }
            Make(job.File, job.W, job.H);
        }
    }

    private void Make(string file, int w, int h)
    {
        PixelBuffer? pixels = null;
        try
        {
            if (closed) return; // the window is closing: figures not begun are not made
            // A large figure already in the cache is read from it by the frame that draws it.
            if (Streamed(w, h) && cache.Has(file, w, h)) { inCache[(file, w, h)] = 0; return; }
            pixels = cache.TryLoad(file, w, h);
            if (pixels == null)
            {
                rasterised = true;
                if ((pixels = Rasterizer.Rasterize(file, w, h, out _)) != null && !StoreUnlessClosed(file, w, h, pixels)) return;
            }
            if (pixels != null) KeepMade((file, w, h), pixels);
            pixels = null; // kept: freed by whoever takes them
        }
        catch (Exception e) when (e is not OutOfMemoryException) { log.Warning($"the figure {Path.GetFileName(file)} at {w}x{h} could not be made ({e.Message})"); }
        finally
        {
            pixels?.Dispose();
            inFlight.TryRemove((file, w, h), out _);
            Interlocked.Decrement(ref pendingJobs);
            Interlocked.Increment(ref finishedJobs);
        }
    }

    /// <summary>Stores a figure just made, unless the window is closing (then false: nothing is begun that closing would cut short).</summary>
    private bool StoreUnlessClosed(string file, int w, int h, PixelBuffer pixels)
    {
        Interlocked.Increment(ref storing);
        try
        {
            if (closed) return false;
            cache.Store(file, w, h, pixels.Span);
            return true;
        }
        finally { Interlocked.Decrement(ref storing); }
    }

    /// <summary>Whether a figure finished on another thread, or one waits to be uploaded, since the last call (the frame should be drawn again).</summary>
    public bool Poll()
    {
        bool finished = Interlocked.Exchange(ref finishedJobs, 0) != 0, more = WantsNextFrame;
        moreToUpload = fading = false;
        if (standInsNow > 0 && awaitingSharp.Count == 0)
        {
            log.Info($"the {standInsNow} figures drawn from ready-made stand-ins are sharp, {StartupTimes.Elapsed:0} ms after the start");
            standInsNow = 0;
        }
        // Once every figure of the new size is there, the parsed documents are not needed until the next resize.
        if (finished && Volatile.Read(ref pendingJobs) == 0 && Volatile.Read(ref filling) == 0) svg?.Forget();
        // Once the figures for the cache have been set going too (or there were none), what rasterising
        // needed goes as well.
        if (toFree && !rasterised && Volatile.Read(ref pendingJobs) == 0 && Volatile.Read(ref filling) == 0
            && Stopwatch.GetElapsedTime(Volatile.Read(ref lastRasterised)) > FreeAfter) FreeAfterRasterising();
        return finished || more;
    }

    /// <summary>
    /// Gives back what the SVG code needed while it rasterised: its parsed documents, the managed memory
    /// they took (collected and handed back to the system), the C heap's freed blocks, and the pages of
    /// the drawing library's code (read again from its file should it run again). Without it the memory a
    /// screen of new figures took stayed up for the rest of the run.
    /// </summary>
    // The parsed documents go, and the managed memory they took: aggressive, so the managed heap's emptied
    // regions go back to the system too, not only back to the heap. A blocking collection holds every managed
    // thread, the window's too, while the thread that asked for it does the work.
    private void ForgetParsedAndCollect()
    {
        svg?.Forget();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void FreeAfterRasterising()
    {
        toFree = false;
        long before = Environment.WorkingSet, started = Stopwatch.GetTimestamp();
        ForgetParsedAndCollect();
        // The C heap's trim and the code pages (a read of the process's memory map) need no frame to wait.
        Task.Run(() =>
        {
            NativeHeap.ReturnFreed();
            NativeHeap.DropCodePages("libSkiaSharp");
            log.Info($"what rasterising needed is given back: {(before - Environment.WorkingSet) / 1e6:0.0} MB, in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        });
    }

    /// <summary>
    /// A sprite's textures of sizes it has not been drawn at for more than this many frames, while it is
    /// drawn at another (an old window size, a stand-in), go. A sprite not drawn at all (a hidden window)
    /// keeps its textures.
    /// </summary>
    private void DropUnusedTextures(long frames = 30)
    {
        foreach (var st in all)
        {
            if (st.Pending.Count > 0 || st.BySize.Count < 2) continue;
            long newest = st.BySize.Values.Max(t => t.LastUsed);
            List<(int, int)>? old = null;
            foreach (var (size, t) in st.BySize)
                if (newest - t.LastUsed > frames) (old ??= new()).Add(size);
            if (old == null) continue;
            foreach (var size in old)
            {
                Raylib.UnloadTexture(st.BySize[size].Texture);
                st.BySize.Remove(size);
            }
        }
    }

    /// <summary>
    /// The textures of a figure not shown (see <see cref="DropSmallAfter"/>) go, when every one of them can
    /// be read back (from the figure cache, or ready-made) in the frame that shows it again: the disk holds
    /// figures not on screen. A figure on its way (being made, fading in) keeps what it has.
    /// </summary>
    private bool DropHidden()
    {
        long small = (long)(DropSmallAfter.TotalSeconds * Stopwatch.Frequency);
        long freed = 0;
        foreach (var st in all)
        {
            if (st.BySize.Count == 0 || st.Pending.Count > 0 || st.FadeFrom != null || st.ShownAt == frameStarted || frameStarted < st.LookAgainAt) continue;
            bool large = false;
            foreach (var size in st.BySize.Keys) large |= Streamed(size.W, size.H);
            if (!large && frameStarted - st.ShownAt < small) continue;
            bool back = true;
            foreach (var size in st.BySize.Keys) back &= ready.Has(st.Sprite.File, size.W, size.H) || cache.Has(st.Sprite.File, size.W, size.H);
            if (!back)
            {
                st.LookAgainAt = frameStarted + small; // not stored (yet): kept, and asked again later
                continue;
            }
            foreach (var (size, t) in st.BySize)
            {
                Raylib.UnloadTexture(t.Texture);
                freed += (long)size.W * size.H * 4;
            }
            st.BySize.Clear();
            st.IsAway = true;
            awaitingSharp.Remove(st);
        }
        if (freed >= 1 << 20) log.Info($"figures not shown left to the figure cache: {freed / 1e6:0.0} MB of textures");
        return freed > 0;
    }

    /// <summary>
    /// Pixels made ahead for a picture no frame drew (the screen changed first, or a size passed) go
    /// after a while instead of being held to the end: the cache has them if they are wanted later.
    /// </summary>
    private void DropStalePixels()
    {
        if (prepared.IsEmpty && inCache.IsEmpty && waitingSince.Count == 0) return;
        // Nothing of those only in the cache is held in memory; a size no longer waited for is read when it is drawn.
        DropStale(inCache, _ => { });
        DropStale(prepared, pixels => pixels.Dispose());
        foreach (var key in waitingSince.Keys.ToList())
            if (!prepared.ContainsKey(key) && !inCache.ContainsKey(key)) waitingSince.Remove(key);
    }

    private void DropStale<T>(ConcurrentDictionary<(string File, int W, int H), T> waiting, Action<T> free)
    {
        foreach (var key in waiting.Keys)
        {
            if (!waitingSince.TryGetValue(key, out var since)) waitingSince[key] = frame;
            else if (frame - since > 120 && waiting.TryRemove(key, out var value))
            {
                free(value);
                // A size that was being made is no longer waited for: when drawn, it comes from the cache.
                foreach (var st in all)
                    if (st.Sprite.File == key.File) st.Pending.Remove((key.W, key.H));
            }
        }
    }

    /// <summary>
    /// A figure's picture may be swapped for another of the same folder and natural size (the digits, the
    /// characters' variants), drawn in the same place. Once a figure had to be rasterised, those not yet
    /// cached at the sizes drawn now are made for the cache on a thread of their own, so a later start
    /// that shows one (a new digit on the clock) finds it there instead of loading the SVG code for it.
    /// Large ones (<see cref="Streamed"/>: the coin film's glass has one, the panel's reflector) are not
    /// made ahead: each would cost a window-sized buffer beside the screen's figures, at the moment a new
    /// screen's figures are being made, for a picture that, should it be shown, stands in ready-made and
    /// is made then.
    /// </summary>
    // Another picture that may be swapped in for this one: in the same folder, of the same natural size and scale.
    private static bool MaySwapFor(Sprite other, Sprite sprite) =>
        other.File != sprite.File && Path.GetDirectoryName(other.File) == Path.GetDirectoryName(sprite.File)
        && other.Width == sprite.Width && other.Height == sprite.Height && other.RasterScale == sprite.RasterScale;

    private void FillCacheWithAlternatives()
    {
        if (!rasterised || KnownSprites == null || Volatile.Read(ref pendingJobs) > 0 || Volatile.Read(ref filling) > 0) return;
        rasterised = false;
        var jobs = new List<(string File, int W, int H)>();
        var known = KnownSprites().Where(k => k.IsSvg).ToList();
        foreach (var st in all)
            foreach (var (size, t) in st.BySize)
            {
                if (frame - t.LastUsed > 30 || Streamed(size.W, size.H)) continue;
                foreach (var k in known)
                    if (MaySwapFor(k, st.Sprite) && !cache.Has(k.File, size.W, size.H) && !jobs.Contains((k.File, size.W, size.H)))
                        jobs.Add((k.File, size.W, size.H));
            }
        if (jobs.Count == 0) return;
        Interlocked.Increment(ref filling);
        var worker = new Thread(() =>
        {
            try
            {
                foreach (var (file, w, h) in jobs)
                {
                    if (closed) break; // the window is closing: nothing is begun that closing would cut short
                    using var pixels = Rasterizer.Rasterize(file, w, h, out _);
                    if (pixels != null) StoreUnlessClosed(file, w, h, pixels);
                }
            }
            catch (Exception e) { log.Warning($"figures for the cache could not be made ({e.Message})"); }
            finally
            {
                Interlocked.Decrement(ref filling);
                Interlocked.Increment(ref finishedJobs); // the next poll drops the parsed documents
            }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "figure cache" };
        worker.Start();
        log.Info($"making {jobs.Count} figures that may be shown at this size for the cache");
    }

    /// <summary>
    /// Once the figure code has run at this window size (a first start at it, or a resize to it) and the screen's
    /// own figures are all made and shown, the figures a player meets next on this screen (<see cref="NextFigures"/>:
    /// the coin film's, the title's) not yet cached or ready-made at this size, with the pictures that may be
    /// swapped in for them (the same folder and natural size: the character chosen), are made for the cache
    /// only, no texture: the screen that shows them later then needs no figure code. They are made one at a time,
    /// the largest first, on a thread of lower priority that waits while the screen has figures of its own on
    /// their way, so no frame or figure of the screen waits for them and only one figure's pixels are held at
    /// once. A start whose figures were all cached loads no figure code for them. A resize gives up the rest (a
    /// figure drawn for the old size is not stored); closing stops it as the other workers are stopped.
    /// </summary>
    private void MakeAhead()
    {
        if (!codeRanAtThisSize || NextFigures == null || closed || Volatile.Read(ref pendingJobs) > 0 || Volatile.Read(ref filling) > 0) return;
        var now = (window.W, window.H, Screen?.Invoke());
        if (aheadFor == now) return;
        aheadFor = now;
        var jobs = new List<PrepareJob>();
        void Add(string file, int w, int h)
        {
            if (!ready.Has(file, w, h) && !cache.Has(file, w, h) && !jobs.Exists(j => j.File == file && j.W == w && j.H == h))
                jobs.Add(new PrepareJob(file, w, h));
        }
        // Listed first: finding the next screen's pictures loads them, and those may be swapped in too.
        var next = NextFigures(window.W, window.H).ToList();
        var known = KnownSprites?.Invoke().Where(k => k.IsSvg).ToList() ?? new();
        foreach (var (sprite, drawnW, drawnH) in next)
        {
            if (!sprite.IsSvg) continue;
            int w = PixelSize(sprite, drawnW), h = PixelSize(sprite, drawnH);
            Add(sprite.File, w, h);
            // As on screen, a large picture that may be swapped in is not made ahead.
            if (Streamed(w, h)) continue;
            foreach (var k in known)
                if (MaySwapFor(k, sprite)) Add(k.File, w, h);
        }
        if (jobs.Count == 0) return;
        jobs.Sort((a, b) => ((long)b.W * b.H).CompareTo((long)a.W * a.H));
        // The stand-ins the screen's figures took over from go now, not at some later 30th frame.
        DropUnusedTextures(0);
        Interlocked.Increment(ref filling);
        int run = Volatile.Read(ref resizes);
        var size = window;
        new Thread(() => MakeAheadOneByOne(jobs, run, size)) { IsBackground = true, Name = "figures ahead" }.Start();
        log.Info($"making {jobs.Count} figures met next at {size.W}x{size.H} for the cache");
    }

    private void MakeAheadOneByOne(List<PrepareJob> jobs, int run, (int W, int H) size)
    {
        var started = Stopwatch.GetTimestamp();
        int made = 0;
        bool givenUp = false;
        try
        {
            // What making the screen's own figures left goes first (their parsed documents, the managed memory
            // they took, the C heaps' freed blocks): these then add one figure's pixels to the screen's memory.
            // At the thread's own priority: the collection holds the window's thread while it runs.
            ForgetParsedAndCollect();
            NativeHeap.ReturnFreed();
            BackgroundPriority.LowerThisThread();
            foreach (var job in jobs)
            {
                // The screen's own figures come first: one on its way (the film opened meanwhile) is waited for.
                while (!closed && Volatile.Read(ref resizes) == run && Volatile.Read(ref pendingJobs) > 0) Thread.Sleep(20);
                if (closed || Volatile.Read(ref resizes) != run) { givenUp = true; break; }
                if (cache.Has(job.File, job.W, job.H)) continue;
                toFree = true;
                Volatile.Write(ref lastRasterised, Stopwatch.GetTimestamp());
                var svgAhead = Volatile.Read(ref aheadSvg) ?? Interlocked.CompareExchange(ref aheadSvg, new SvgRasterizer(threads: 2, drawings: drawings, warn: log.Warning), null) ?? aheadSvg;
                using (var pixels = svgAhead.Rasterize(job.File, job.W, job.H, out _))
                    // Not stored for a size the window no longer has.
                    if (pixels != null && Volatile.Read(ref resizes) == run && StoreUnlessClosed(job.File, job.W, job.H, pixels)) made++;
                svgAhead.Forget();
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException) { log.Warning($"figures met next could not be made ({e.Message})"); }
        finally
        {
            if (!closed) log.Info($"{made} of {jobs.Count} figures met next made at {size.W}x{size.H} for the cache in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms{(givenUp ? " (the rest given up)" : "")}");
            Interlocked.Decrement(ref filling);
            Interlocked.Increment(ref finishedJobs); // the next poll lets what rasterising needed go
        }
    }

    /// <summary>
    /// Which sides are powers of two in the textures these pictures get: their own sizes and, where the
    /// picture has a ready-made figure of another size, that one's (it may stand in).
    /// </summary>
    public IReadOnlyCollection<(bool Width, bool Height)> TextureKinds(IEnumerable<(Sprite Sprite, RectF Rect)> pictures)
    {
        var kinds = new HashSet<(bool, bool)>();
        foreach (var (sprite, rect) in pictures)
        {
            if (!sprite.IsSvg) continue;
            int w = PixelSize(sprite, rect.W), h = PixelSize(sprite, rect.H);
            kinds.Add((int.IsPow2(w), int.IsPow2(h)));
            if (ready.Nearest(sprite.File, w, h) is (int sw, int sh)) kinds.Add((int.IsPow2(sw), int.IsPow2(sh)));
        }
        return kinds;
    }

    /// <summary>
    /// Makes the pixels of these pictures at their drawn sizes, from the figure cache or the SVG, on
    /// worker threads, so the frame that draws them only uploads them. Runs on any thread.
    /// </summary>
    public void Prepare(IEnumerable<(Sprite Sprite, RectF Rect)> pictures)
    {
        var started = Stopwatch.GetTimestamp();
        // Plain loops, a list of objects and Parallel.For: generic LINQ and partitioner code over tuples is
        // not in the ahead-of-time image and would be compiled at every start. The largest go first.
        var jobs = new List<PrepareJob>();
        var seen = new HashSet<string>();
        foreach (var (sprite, rect) in pictures)
        {
            if (!sprite.IsSvg) continue;
            var job = new PrepareJob(sprite.File, PixelSize(sprite, rect.W), PixelSize(sprite, rect.H));
            if (seen.Add($"{job.W}x{job.H} {job.File}")) jobs.Add(job);
        }
        jobs.Sort((a, b) => ((long)b.W * b.H).CompareTo((long)a.W * a.H));
        bool made = false;
        Parallel.For(0, jobs.Count, i =>
        {
            var job = jobs[i];
            // A large figure in the cache stays there until its frame reads it; the nearest ready-made one,
            // which that frame draws meanwhile, is decoded here, ahead, not in the frame.
            if (Streamed(job.W, job.H) && cache.Has(job.File, job.W, job.H))
            {
                if (!ready.Has(job.File, job.W, job.H) && ready.Nearest(job.File, job.W, job.H) is (int rw, int rh)
                    && ready.TryLoad(job.File, rw, rh) is { } early) Keep((job.File, rw, rh), early);
                return;
            }
            var pixels = Load(job.File, job.W, job.H);
            // Not cached: the nearest ready-made figure stands in while this one is made on another thread.
            if (pixels == null && ready.Nearest(job.File, job.W, job.H) is (int sw, int sh) && ready.TryLoad(job.File, sw, sh) is { } standIn)
            {
                Keep((job.File, sw, sh), standIn);
                RasteriseLater(job.File, job.W, job.H);
                return;
            }
            if (pixels == null)
            {
                pixels = Rasterizer.Rasterize(job.File, job.W, job.H, out _);
                if (pixels != null) StoreUnlessClosed(job.File, job.W, job.H, pixels);
                made = true;
            }
            if (pixels != null) KeepMade((job.File, job.W, job.H), pixels);
        });
        // The parsed documents are dropped: a later size parses again, off the main thread.
        if (made)
        {
            svg?.Forget();
            rasterised = true;
        }
        PrepareMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Keeps pixels made ahead for the frame that draws them; pixels they replace are freed.</summary>
    private void Keep((string File, int W, int H) key, PixelBuffer pixels)
    {
        if (closed) { pixels.Dispose(); return; }
        // Replaced atomically: a buffer the frame has already taken out is never the one freed here.
        PixelBuffer? replaced = null;
        prepared.AddOrUpdate(key, _ => { replaced = null; return pixels; }, (_, old) => { replaced = old; return pixels; });
        replaced?.Dispose();
    }

    public void Dispose()
    {
        // Figures still being made on other threads are left to the end of the process (they are made again
        // at the next start), those not begun are not made, and one being written to the cache is let finish,
        // so no file there is cut short. A parsed document still in use is freed by its last user.
        closed = true;
        // A full fence, as the workers' increment of `storing` before they read `closed`: without it this
        // thread could read no store begun while a worker, not yet seeing `closed`, begins one.
        Interlocked.MemoryBarrier();
        var deadline = Stopwatch.StartNew();
        while (Volatile.Read(ref storing) > 0 && deadline.ElapsedMilliseconds < 3000) Thread.Sleep(1);
        foreach (var st in all)
        {
            foreach (var t in st.BySize.Values) Raylib.UnloadTexture(t.Texture);
            st.BySize.Clear();
            if (st.Png is Texture2D png) Raylib.UnloadTexture(png);
        }
        if (away.Id != 0) Raylib.UnloadTexture(away);
        foreach (var p in prepared.Values) p.Dispose();
        prepared.Clear();
        svg?.Dispose();
        aheadSvg?.Dispose();
    }
}
