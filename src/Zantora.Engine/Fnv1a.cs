using System.Numerics;

namespace Zantora.Engine;

/// <summary>FNV-1a, 64 bits, over a span of values (bytes, or a string's UTF-16 code units), one step each.</summary>
public static class Fnv1a
{
    public const ulong Offset = 0xcbf29ce484222325;
    private const ulong Prime = 0x100000001b3;

    public static ulong Hash<T>(ReadOnlySpan<T> values, ulong seed = Offset) where T : IBinaryInteger<T>
    {
        ulong h = seed;
        foreach (var v in values) { h ^= ulong.CreateTruncating(v); h *= Prime; }
        return h;
    }
}
