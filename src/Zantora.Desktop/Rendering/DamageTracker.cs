using Raylib_cs;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// Finds the window regions a frame changed: the frame's drawing calls are recorded and compared with
/// the last frame's, and where they differ (a figure whose level changed, a pressed key, a new text)
/// the region is damaged. Damaged regions are merged into a few rectangles; when they are many or cover
/// most of the window, the whole window is. The damage of the last few frames is kept for back buffers
/// a few frames old.
///
/// The comparison is with the frame last put on the screen. A frame whose only differences from it are
/// small steps of colour (a slow fade: "Press PLAY" blinking, a colon dimming) may be left unshown
/// (<see cref="Classify"/>): the next frame is compared with the same shown one, so the steps
/// add up and are drawn once they can be seen.
/// </summary>
internal sealed class DamageTracker
{
    private List<DrawCommand> commands = new(), previous = new();
    private readonly List<Rectangle> damage = new();
    // The damage of the last frames, newest first.
    private readonly List<List<Rectangle>> history = new();
    private bool everything = true, found;

    /// <summary>A colour step smaller than this (in levels of 255, any channel) need not be drawn at once.</summary>
    public const int SmallColourStep = 16;
    private int width, height;

    /// <summary>This frame's drawing calls, in order.</summary>
    public List<DrawCommand> Commands => commands;
    /// <summary>The regions found by <see cref="Find"/>.</summary>
    public List<Rectangle> Damage => damage;
    /// <summary>The share of the window damaged in the last frame (0 to 1).</summary>
    public double LastShare { get; private set; }
    /// <summary>Whether the damage is the whole window.</summary>
    public bool Whole => damage.Count == 1 && damage[0].Width >= width && damage[0].Height >= height;
    /// <summary>How many earlier frames' damage is known.</summary>
    public int HistoryCount => history.Count;

    /// <summary>Starts a frame's recording; the calls of the last frame shown are kept to compare with.</summary>
    public void BeginFrame()
    {
        if (found) (previous, commands) = (commands, previous);
        commands.Clear();
        found = false;
    }

    /// <summary>
    /// How this frame differs from the one shown: not at all; only in calls the same but for a colour
    /// step smaller than <see cref="SmallColourStep"/> (a frame that need not be shown yet); or more
    /// (always when the whole window must be drawn).
    /// </summary>
    public FrameChange Classify()
    {
        if (everything || commands.Count != previous.Count) return FrameChange.Some;
        bool any = false;
        for (int i = 0; i < commands.Count; i++)
        {
            if (commands[i].SameAs(previous[i])) continue;
            if (!commands[i].SameApartFromTint(previous[i]) || DrawCommand.TintDifference(commands[i].Tint, previous[i].Tint) >= SmallColourStep) return FrameChange.Some;
            any = true;
        }
        return any ? FrameChange.SmallColourSteps : FrameChange.None;
    }

    /// <summary>A new window size: the whole window is damaged and the history says nothing.</summary>
    public void Resize(int windowWidth, int windowHeight)
    {
        (width, height) = (windowWidth, windowHeight);
        everything = true;
        history.Clear();
    }

    /// <summary>The next frame is damaged whole (a new clear colour, a picture that holds nothing known).</summary>
    public void DamageEverything() => everything = true;

    /// <summary>The regions where this frame's calls differ from the last frame's, merged into a few rectangles.</summary>
    public void Find(bool wholeWindow = false)
    {
        found = true;
        damage.Clear();
        var window = new Rectangle(0, 0, width, height);
        if (everything || wholeWindow)
        {
            everything = false;
            damage.Add(window);
            LastShare = 1;
            return;
        }
        // Walk both lists together. A call changed in place (same kind and place: a figure's level) damages
        // its place; a call only in one list (a graphic that stopped or started being drawn) damages its own;
        // a short look ahead finds where the lists agree again.
        int n = commands.Count, m = previous.Count, i = 0, j = 0;
        while (i < n || j < m)
        {
            if (i < n && j < m)
            {
                if (commands[i].SameAs(previous[j])) { i++; j++; continue; }
                if (commands[i].Op == previous[j].Op && DrawCommand.Same(commands[i].Bounds, previous[j].Bounds))
                {
                    Add(commands[i].Bounds);
                    i++; j++;
                    continue;
                }
                int inserted = Ahead(commands, i, previous[j]), removed = Ahead(previous, j, commands[i]);
                if (inserted > 0 && (removed == 0 || inserted <= removed)) { for (int k = 0; k < inserted; k++) Add(commands[i++].Bounds); continue; }
                if (removed > 0) { for (int k = 0; k < removed; k++) Add(previous[j++].Bounds); continue; }
                Add(commands[i++].Bounds);
                Add(previous[j++].Bounds);
                continue;
            }
            if (i < n) Add(commands[i++].Bounds);
            else Add(previous[j++].Bounds);
        }
        double area = 0;
        foreach (var r in damage) area += r.Width * r.Height;
        if (damage.Count > 24 || area > 0.6 * width * height)
        {
            damage.Clear();
            damage.Add(window);
            area = width * height;
        }
        LastShare = area / Math.Max(1.0, (double)width * height);
    }

    /// <summary>Adds the damage of the frames before this one, back to a buffer this many frames old.</summary>
    public void AddEarlier(List<Rectangle> into, int age)
    {
        for (int i = 0; i < age - 1; i++) into.AddRange(history[i]);
    }

    /// <summary>Keeps this frame's damage as the newest of the history.</summary>
    public void Remember()
    {
        // The oldest entry's list is reused for the newest, so a drawn frame allocates nothing here.
        List<Rectangle> kept;
        if (history.Count >= 4) { kept = history[^1]; history.RemoveAt(history.Count - 1); kept.Clear(); }
        else kept = new List<Rectangle>();
        kept.AddRange(damage);
        history.Insert(0, kept);
    }

    /// <summary>
    /// The last call that paints all of the region opaquely (a fill of full alpha over it: the shade under
    /// a window, a panel's face), or 0: nothing drawn before it shows there, so drawing the region again
    /// can start with it.
    /// </summary>
    public static int LastCovering(List<DrawCommand> commands, in Rectangle region)
    {
        for (int i = commands.Count - 1; i > 0; i--)
        {
            var c = commands[i];
            if (c.Op == DrawOp.Fill && c.Tint.A == 255 && Contains(c.Bounds, region)) return i;
        }
        return 0;
    }

    /// <summary>Whether the outer rectangle holds all of the inner one.</summary>
    public static bool Contains(in Rectangle outer, in Rectangle inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.X + outer.Width >= inner.X + inner.Width && outer.Y + outer.Height >= inner.Y + inner.Height;

    /// <summary>How many calls of the list from this one on come before one the same as the wanted call (0: none within reach).</summary>
    private static int Ahead(List<DrawCommand> list, int from, in DrawCommand wanted)
    {
        for (int k = 1; k <= 8 && from + k < list.Count; k++)
            if (list[from + k].SameAs(wanted)) return k;
        return 0;
    }

    private void Add(Rectangle r)
    {
        // Whole pixels, a little larger (smoothed edges, glyphs past their box), inside the window.
        float x0 = MathF.Max(0, MathF.Floor(r.X) - 2), y0 = MathF.Max(0, MathF.Floor(r.Y) - 2);
        float x1 = MathF.Min(width, MathF.Ceiling(r.X + r.Width) + 2), y1 = MathF.Min(height, MathF.Ceiling(r.Y + r.Height) + 2);
        if (x1 <= x0 || y1 <= y0) return;
        var add = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        // Merge with any region it touches, until none does.
        for (int i = 0; i < damage.Count; i++)
        {
            if (!Raylib.CheckCollisionRecs(damage[i], add)) continue;
            var d = damage[i];
            float ux0 = MathF.Min(d.X, add.X), uy0 = MathF.Min(d.Y, add.Y);
            add = new Rectangle(ux0, uy0, MathF.Max(d.X + d.Width, add.X + add.Width) - ux0, MathF.Max(d.Y + d.Height, add.Y + add.Height) - uy0);
            damage.RemoveAt(i);
            i = -1;
        }
        damage.Add(add);
    }
}

/// <summary>How a frame differs from the one shown.</summary>
internal enum FrameChange { None, SmallColourSteps, Some }
