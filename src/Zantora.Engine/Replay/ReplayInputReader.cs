/*
 * Decodes a replay's input run by run. Next calls ReadRun once the current run is used up, then
 * hands out its steps from the shared fields without touching the body again. Held keys carry over
 * from step to step, so edges come out right only when reading runs from the start in order. The
 * faults it detects are thrown as Malformed.
 */
namespace Zantora.Engine.Replay;

/// <summary>Reads the steps that <see cref="ReplayInputWriter"/> coded, one at a time, without allocating.</summary>
public sealed class ReplayInputReader
{
    private readonly byte[] body;
    private readonly int objectCount;
    private int pos, left;
    private bool runExplicit, firstOfRun;
    private ulong held, down, up, prevHeld;
    private ReplayPointerEvent[] events = new ReplayPointerEvent[4];
    private int eventCount;

    public ReplayInputReader(byte[] body, int objectCount)
    {
        this.body = body;
        this.objectCount = objectCount;
    }

    /// <summary>Steps read so far.</summary>
    public int Steps { get; private set; }

    /// <summary>Whether every run has been read.</summary>
    public bool AtEnd => left == 0 && pos >= body.Length;

    /// <summary>The next step; false at the end. A body that does not decode throws <see cref="ReplayFormatException"/>.</summary>
    public bool Next(out ReplayStepInput step)
    {
        if (left == 0)
        {
            if (pos >= body.Length) { step = default; return false; }
            ReadRun();
        }
        left--;
        Steps++;
        ulong d, u;
        // Explicit edges apply to each step of the run, derived ones only to its first: held going
        // from 0b01 to 0b11 gives down 0b10, up 0.
        if (runExplicit) (d, u) = (down, up);
        else if (firstOfRun) (d, u) = (held & ~prevHeld, prevHeld & ~held);
        else (d, u) = (0, 0);
        // The span views the reused buffer, so its contents hold only until a later run with
        // events is read.
        var ev = firstOfRun ? events.AsSpan(0, eventCount) : ReadOnlySpan<ReplayPointerEvent>.Empty;
        firstOfRun = false;
        prevHeld = held;
        step = new ReplayStepInput(held, d, u, ev);
        return true;
    }

    private void ReadRun()
    {
        ulong tag = ReadVarint();
        // A tag of 241 is 60 steps with explicit edges and no events (60 × 4 + 1).
        ulong count = tag >> 2;
        if (count == 0 || count > int.MaxValue) throw Bad("a run of no steps");
        runExplicit = (tag & 1) != 0;
        bool hasEvents = (tag & 2) != 0;
        held = ReadVarint();
        if (runExplicit) { down = ReadVarint(); up = ReadVarint(); }
        eventCount = 0;
        if (hasEvents)
        {
            // Events go out with a run's first step only, and the writer never merges steps that
            // have them.
            if (count != 1) throw Bad("pointer events on a run of several steps");
            ulong n = ReadVarint();
            if (n == 0 || n > 64) throw Bad($"{n} pointer events in one step");
            if ((int)n > events.Length) events = new ReplayPointerEvent[(int)n];
            for (int i = 0; i < (int)n; i++)
            {
                ulong e = ReadVarint();
                ulong obj = e >> 2, kind = e & 3;
                if (obj >= (ulong)objectCount || kind > 2) throw Bad("a pointer event on no recorded object");
                events[i] = new ReplayPointerEvent((int)obj, (ReplayPointerKind)kind);
            }
            eventCount = (int)n;
        }
        left = (int)count;
        firstOfRun = true;
    }

    private ulong ReadVarint()
    {
        // Low seven bits come first: 0xAC 0x02 gives 44 + (2 << 7) = 300.
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= body.Length) throw Bad("the input ends inside a run");
            byte b = body[pos++];
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw Bad("a number longer than 64 bits");
    }

    private ReplayFormatException Bad(string what) =>
        new(ReplayProblem.Malformed, $"the recorded input is malformed after step {Steps}: {what}");
}
