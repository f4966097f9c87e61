using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>A moment or a span as the C library takes it on 64-bit Linux (whole seconds and nanoseconds), for the clock and poll calls.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct SecondsAndNanos
{
    public long Seconds;
    public long Nanoseconds;

    /// <summary>EINTR: a call cut short by a signal, to be made again.</summary>
    public const int Interrupted = 4;

    public static SecondsAndNanos FromNanoseconds(long ns) => new() { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
}
