using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>The C library's struct timespec on 64-bit Linux, for the clock and poll calls.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TimeSpec
{
    public long Seconds;
    public long Nanoseconds;

    /// <summary>EINTR: a call cut short by a signal, to be made again.</summary>
    public const int Interrupted = 4;

    public static TimeSpec FromNanoseconds(long ns) => new() { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
}
