namespace Zantora.Engine.Replay;

/// <summary>
/// Folds the values that make up a game's state into one 64-bit number (FNV-1a over their little-endian
/// bytes). The same values in the same order give the same hash everywhere; floats count by their bits.
/// </summary>
public struct StateHasher
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;
    private ulong hash;
    private bool started;

    public readonly ulong Value => started ? hash : Offset;

    public void Add(ulong v)
    {
        if (!started) { hash = Offset; started = true; }
        for (int i = 0; i < 8; i++)
        {
            hash ^= (byte)(v >> (8 * i));
            hash *= Prime;
        }
    }

    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 0UL);
    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToInt64Bits(v));
}
