using System.Buffers.Binary;

namespace Zantora.Engine.Replay;

/// <summary>
/// Folds the values that make up a game's state into one 64-bit number (FNV-1a over their little-endian
/// bytes). The same values in the same order give the same hash everywhere; floats count by their bits.
/// </summary>
public struct StateHasher
{
    private ulong hash;
    private bool started;

    public readonly ulong Value => started ? hash : Fnv1a.Offset;

    public void Add(ulong v)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, v);
        hash = Fnv1a.Hash<byte>(bytes, started ? hash : Fnv1a.Offset);
        started = true;
    }

    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 0UL);
    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
    public void Add(double v) => Add(BitConverter.DoubleToInt64Bits(v));
}
