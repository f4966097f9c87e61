namespace Zantora.Engine.Replay;

/// <summary>
/// Run-length codes the input of the steps of a game. A run is a number of equal steps: a tag (varint of
/// count × 4 + 1 when the key edges are given + 2 when pointer events follow), the held keys (varint), then
/// the keys gone down and let go (two varints) if given, then the events (a count, each the object's index
/// × 4 + the kind). Edges not given follow from the held keys: a key goes down in the first step that holds
/// it and is let go in the first that does not; a run's later steps have none. A run with events is one step.
/// Adding a step equal to the last costs a counter increment and no memory.
/// </summary>
public sealed class ReplayInputWriter
{
    private byte[] buffer = new byte[16 * 1024]; // a 10-minute game needs about 6 KB
    private int length;
    private bool hasRun, runExplicit;
    private int runLength;
    private ulong runHeld, runDown, runUp, prevHeld;
    private readonly List<ReplayPointerEvent> runEvents = new();

    public int Steps { get; private set; }

    public void Add(ulong held, ulong down, ulong up, ReadOnlySpan<ReplayPointerEvent> events)
    {
        Steps++;
        bool natural = down == (held & ~prevHeld) && up == (prevHeld & ~held);
        bool repeats = hasRun && events.Length == 0 && runEvents.Count == 0 && held == runHeld
            && (runExplicit ? down == runDown && up == runUp : down == 0 && up == 0);
        prevHeld = held;
        if (repeats) { runLength++; return; }
        Flush();
        hasRun = true;
        runLength = 1;
        runHeld = held;
        runExplicit = !natural;
        runDown = down;
        runUp = up;
        runEvents.Clear();
        foreach (var e in events) runEvents.Add(e);
    }

    private void Flush()
    {
        if (!hasRun) return;
        WriteVarint(((ulong)runLength << 2) | (runExplicit ? 1UL : 0) | (runEvents.Count > 0 ? 2UL : 0));
        WriteVarint(runHeld);
        if (runExplicit) { WriteVarint(runDown); WriteVarint(runUp); }
        if (runEvents.Count > 0)
        {
            WriteVarint((ulong)runEvents.Count);
            foreach (var e in runEvents) WriteVarint(((ulong)e.Object << 2) | (ulong)e.Kind);
        }
        hasRun = false;
    }

    /// <summary>The coded steps so far. Steps added afterwards begin a new run.</summary>
    public byte[] ToArray()
    {
        Flush();
        return buffer.AsSpan(0, length).ToArray();
    }

    private void WriteVarint(ulong v)
    {
        if (length + 10 > buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        while (v >= 0x80)
        {
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[length++] = (byte)v;
    }
}
