using Zantora.Engine.Platform;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// Which face serves the text: the first font file (the shipped subset, a small file holding every
/// character of the game's own texts) from the start, and the full face from the first character the
/// subset lacks but the full face has, for the rest of the run. A character in neither face is
/// remembered, so the full face is not read again for it. When the first file cannot be used the full
/// face serves from the start; when neither can, the built-in font (null). Widths of a character are the
/// same in both faces, so only text with a newly served character measures differently after a switch.
/// Safe to call from any thread.
/// </summary>
internal sealed class FontFaces
{
    private readonly object gate = new();
    private readonly string fontFile;
    private readonly string? fullFontFile;
    private readonly Log log;
    private FontCheck? font;
    private bool opened, onFull, fullUnusable;
    private readonly HashSet<int> inNeither = new();
    private readonly List<int> missing = new();
    private int version;
    private double readMilliseconds;

    public FontFaces(string fontFile, string? fullFontFile, Log log)
    {
        this.fontFile = fontFile;
        this.fullFontFile = fullFontFile == null || Path.GetFullPath(fullFontFile) == Path.GetFullPath(fontFile) ? null : fullFontFile;
        this.log = log;
    }

    /// <summary>Changes whenever the face serving text changes, so measured widths may differ.</summary>
    public int Version { get { lock (gate) return version; } }
    /// <summary>Milliseconds spent reading and checking font files so far.</summary>
    public double ReadMilliseconds { get { lock (gate) return readMilliseconds; } }
    /// <summary>Whether the built-in font stands in (no face can be used).</summary>
    public bool BuiltIn { get { lock (gate) return opened && font == null; } }
    /// <summary>Whether the full face serves the text (it was needed, or the first file could not be used).</summary>
    public bool OnFullFace { get { lock (gate) return onFull; } }

    /// <summary>Reads and checks the first font once; false when the built-in font stands in.</summary>
    public bool Open()
    {
        lock (gate) return OpenOnce() != null;
    }

    /// <summary>The face to measure and draw this text with, switching to the full face when the text needs it; null for the built-in font.</summary>
    public FontCheck? For(ReadOnlySpan<char> text)
    {
        lock (gate)
        {
            var current = OpenOnce();
            if (current == null || onFull || fullUnusable || fullFontFile == null) return current;
            missing.Clear();
            for (int i = 0; i < text.Length; i++)
            {
                int cp = FontAtlases.Next(text, ref i);
                if (cp >= ' ' && !current.HasGlyph(cp) && !inNeither.Contains(cp)) missing.Add(cp);
            }
            if (missing.Count > 0) SwitchIfFullHas(missing);
            return font;
        }
    }

    /// <summary>No face is used any more (one could not be rasterised): the built-in font stands in.</summary>
    public void UseBuiltIn(string problem)
    {
        lock (gate)
        {
            log.Error($"font cannot be used: {(onFull ? fullFontFile : fontFile)} ({problem}); text is drawn with the built-in font");
            font = null;
            version++;
        }
    }

    private FontCheck? OpenOnce()
    {
        if (opened) return font;
        opened = true;
        font = Read(fontFile, out var problem);
        if (font != null) return font;
        problem ??= "it cannot be read";
        if (fullFontFile != null)
        {
            font = Read(fullFontFile, out var fullProblem);
            if (font != null)
            {
                onFull = true;
                log.Error($"font cannot be used: {fontFile} ({problem}); text is drawn with the full face {fullFontFile}");
                return font;
            }
            fullUnusable = true;
            problem += $"; nor the full face {fullFontFile}: {fullProblem}";
        }
        // No atlas exists yet, so nothing needs the window library here.
        log.Error($"font cannot be used: {fontFile} ({problem}); text is drawn with the built-in font");
        version++;
        return null;
    }

    private void SwitchIfFullHas(List<int> characters)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var full = Read(fullFontFile!, out var problem);
        if (full == null)
        {
            fullUnusable = true;
            log.Error($"font cannot be used: {fullFontFile} ({problem}); characters outside {Path.GetFileName(fontFile)} are not drawn");
            return;
        }
        int needed = characters.FindIndex(full.HasGlyph);
        if (needed < 0)
        {
            // The full face is let go again: these characters are in neither face.
            foreach (var cp in characters) inNeither.Add(cp);
            return;
        }
        font = full;
        onFull = true;
        version++;
        log.Info($"font: U+{characters[needed]:X4} is not in {Path.GetFileName(fontFile)}; the full face {fullFontFile} serves the text from now on (read in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms)");
    }

    private FontCheck? Read(string file, out string? problem)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var face = FontCheck.Open(file, out problem);
        readMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return face;
    }
}
