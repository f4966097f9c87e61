/*
 * Creates a gamepad through Linux's uinput device, so that a game under test sees real kernel
 * input events. The constructor announces the buttons, axes and rumble and then creates the
 * device; HasDeviceNode waits until it can be opened. Press writes events into the file
 * descriptor, while Serve polls the same descriptor and lets ReadOne answer rumble requests and
 * fill the three lists. A process that uploads an effect waits in the kernel for that answer, so
 * Serve has to run while the game is uploading. Dispose removes the pad.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Zantora.Tests.TestSupport;

/// <summary>
/// A gamepad made by the kernel's uinput (x86-64 Linux, where /dev/uinput can be opened): an Xbox 360
/// pad's buttons and axes with rumble, whose button presses a test sends and whose force-feedback requests
/// (effects uploaded by the game, then played) it answers and records.
/// </summary>
public sealed partial class VirtualPad : IDisposable
{
    public const string Name = "ZANTORA test pad";
    private const string Device = "/dev/uinput";

    /// <summary>
    /// Event types of the kernel's input protocol. EvUinput is the one uinput uses to talk to the
    /// device's maker: its code says upload or erase, and its value is the request's number.
    /// </summary>
    private const ushort EvSyn = 0, EvKey = 1, EvAbs = 3, EvFf = 0x15, EvUinput = 0x0101;
    private const ushort UiFfUpload = 1, UiFfErase = 2, FfRumble = 0x50;
    public const ushort BtnSouth = 0x130, BtnEast = 0x131, BtnSelect = 0x13a, BtnStart = 0x13b;
    private static readonly ushort[] Buttons = { 0x130, 0x131, 0x133, 0x134, 0x136, 0x137, 0x13a, 0x13b, 0x13c, 0x13d, 0x13e };
    /// <summary>
    /// Each axis is announced with the range that its values may take: signed 16-bit, 0 to 255, or
    /// -1 to 1.
    /// </summary>
    private static readonly (ushort Code, int Min, int Max)[] Axes =
        { (0, -32768, 32767), (1, -32768, 32767), (2, 0, 255), (3, -32768, 32767), (4, -32768, 32767), (5, 0, 255), (0x10, -1, 1), (0x11, -1, 1) };

    // ioctl numbers of <linux/uinput.h> on x86-64 (the sizes of its structures there).
    private const ulong UiDevCreate = 0x5501, UiDevDestroy = 0x5502, UiDevSetup = 0x405c5503, UiAbsSetup = 0x401c5504;
    private const ulong UiSetEvBit = 0x40045564, UiSetKeyBit = 0x40045565, UiSetAbsBit = 0x40045567, UiSetFfBit = 0x4004556b;
    private const ulong UiBeginFfUpload = 0xc06855c8, UiEndFfUpload = 0x406855c9, UiBeginFfErase = 0xc00c55ca, UiEndFfErase = 0x400c55cb;
    /// <summary>
    /// Sizes in bytes of the structures exchanged. The two request sizes are also encoded in the
    /// ioctl numbers above (0x68 is 104, 0x0c is 12), so a number and its buffer must change
    /// together.
    /// </summary>
    private const int FfUploadSize = 104, FfEraseSize = 12, EventSize = 24;
    /// <summary>
    /// Non-blocking mode makes read return at once when no event is queued, which lets Serve watch
    /// its condition and its deadline.
    /// </summary>
    private const int ORdWr = 2, ONonBlock = 0x800;

    private readonly int fd;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
    [LibraryImport("libc", SetLastError = true)]
    private static partial int ioctl(int fd, ulong request, nint arg);
    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint read(int fd, byte* buffer, nint count);
    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nint count);

    /// <summary>Why no virtual pad can be made here, or null when it can.</summary>
    public static string? Unavailable()
    {
        // The ioctl numbers and structure offsets used here hold for this platform, so others are
        // turned away before the device is touched.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return "a virtual pad needs x86-64 Linux";
        if (!File.Exists(Device)) return $"{Device} does not exist";
        int f = open(Device, ORdWr | ONonBlock);
        if (f < 0) return $"{Device} cannot be opened (errno {Marshal.GetLastPInvokeError()})";
        // This handle was opened only to test access; the constructor opens its own.
        close(f);
        return null;
    }

    /// <summary>Effects the game uploaded (their rumble magnitudes), in order.</summary>
    public List<(short Id, ushort Strong, ushort Weak)> Uploaded { get; } = new();
    /// <summary>Effects the game played.</summary>
    public List<short> Played { get; } = new();
    /// <summary>Effects the game stopped.</summary>
    public List<short> Stopped { get; } = new();

    public unsafe VirtualPad()
    {
        fd = open(Device, ORdWr | ONonBlock);
        if (fd < 0) throw new IOException($"{Device} cannot be opened (errno {Marshal.GetLastPInvokeError()})");
        // The kernel accepts these capability bits only before UiDevCreate, so everything the pad
        // can do is declared first. These calls pass the number itself as the argument, where the
        // set-up calls further down pass a pointer.
        Check(ioctl(fd, UiSetEvBit, EvKey), "EV_KEY");
        Check(ioctl(fd, UiSetEvBit, EvAbs), "EV_ABS");
        Check(ioctl(fd, UiSetEvBit, EvFf), "EV_FF");
        foreach (var b in Buttons) Check(ioctl(fd, UiSetKeyBit, b), "a button");
        Check(ioctl(fd, UiSetFfBit, FfRumble), "FF_RUMBLE");
        foreach (var (code, min, max) in Axes)
        {
            Check(ioctl(fd, UiSetAbsBit, code), "an axis");
            // struct uinput_abs_setup: the code at 0, two bytes of padding, then six 32-bit values
            // from 4 on, which gives 28 bytes. Minimum and maximum are the second and third of
            // them, at 8 and 12; the rest stay zero.
            var abs = new byte[28];
            BinaryPrimitives.WriteUInt16LittleEndian(abs, code);
            BinaryPrimitives.WriteInt32LittleEndian(abs.AsSpan(8), min);
            BinaryPrimitives.WriteInt32LittleEndian(abs.AsSpan(12), max);
            fixed (byte* p = abs) Check(ioctl(fd, UiAbsSetup, (nint)p), "an axis range");
        }
        // An Xbox 360 pad on USB, as the kernel's xpad driver names one, so the controller database knows it.
        var setup = new byte[92];
        // struct uinput_setup: bus, vendor, product and version as 16-bit numbers, a name of 80
        // bytes at 8, and the effect limit at 88, together 92 bytes. The name must stay under 80
        // bytes to keep its closing zero.
        BinaryPrimitives.WriteUInt16LittleEndian(setup, 0x03);
        BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(2), 0x045e);
        BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(4), 0x028e);
        BinaryPrimitives.WriteUInt16LittleEndian(setup.AsSpan(6), 0x0110);
        Encoding.ASCII.GetBytes(Name).CopyTo(setup.AsSpan(8));
        // The pad offers room for 16 effects at a time; a device with force feedback needs a limit
        // above zero.
        BinaryPrimitives.WriteUInt32LittleEndian(setup.AsSpan(88), 16);
        fixed (byte* p = setup) Check(ioctl(fd, UiDevSetup, (nint)p), "the set-up");
        Check(ioctl(fd, UiDevCreate, 0), "the device");
    }

    /// <summary>Whether the pad's event device appears under /dev/input in time (the game opens it there).</summary>
    public bool HasDeviceNode(TimeSpan timeout)
    {
        // The loop tests the time at its end, so even a zero timeout gets one full scan.
        var deadline = DateTime.UtcNow + timeout;
        do
        {
            foreach (var dir in Directory.EnumerateDirectories("/sys/class/input", "event*"))
            {
                var nameFile = Path.Combine(dir, "device", "name");
                // The name file ends in a newline, hence the Trim. The sysfs entry can show up
                // before the node does, so both are required: event7 in sysfs must have its
                // /dev/input/event7.
                if (File.Exists(nameFile) && File.ReadAllText(nameFile).Trim() == Name && File.Exists(Path.Combine("/dev/input", Path.GetFileName(dir))))
                    return true;
            }
            Thread.Sleep(20);
        }
        while (DateTime.UtcNow < deadline);
        return false;
    }

    /// <summary>
    /// Must be given the result directly from the native call, because the error number it reports
    /// is the one saved by the latest such call.
    /// </summary>
    private static void Check(int result, string what)
    {
        if (result < 0) throw new IOException($"uinput refused {what} (errno {Marshal.GetLastPInvokeError()})");
    }

    private unsafe void Emit(ushort type, ushort code, int value)
    {
        // struct input_event on 64-bit: 16 bytes of time stamp, left zero, then type at 16, code
        // at 18 and value at 20.
        var e = new byte[EventSize];
        BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(16), type);
        BinaryPrimitives.WriteUInt16LittleEndian(e.AsSpan(18), code);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), value);
        fixed (byte* p = e)
            if (write(fd, p, EventSize) != EventSize) throw new IOException($"uinput did not take an event (errno {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>Presses and lets go of a button.</summary>
    public void Press(ushort button)
    {
        Emit(EvKey, button, 1);
        // Readers treat events as one change only once a sync event closes them, so the press and
        // the release each need their own.
        Emit(EvSyn, 0, 0);
        Thread.Sleep(50); // held for about three frames of the game, as a finger would
        Emit(EvKey, button, 0);
        Emit(EvSyn, 0, 0);
    }

    /// <summary>Answers the game's force-feedback requests until the condition holds or the time is up.</summary>
    public bool Serve(Func<bool> until, TimeSpan timeout)
    {
        // The condition is tested before the deadline on each round, so a request that fulfils it
        // counts even when it was answered just as time ran out. Sleeping only when nothing was
        // read lets a queue of requests drain without pauses.
        var deadline = DateTime.UtcNow + timeout;
        while (!until())
        {
            if (DateTime.UtcNow > deadline) return false;
            if (!ReadOne()) Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>
    /// Takes one event and handles it. False means that no whole event was there; true is returned
    /// for ignored kinds too, since more may be waiting behind them.
    /// </summary>
    private unsafe bool ReadOne()
    {
        var e = new byte[EventSize];
        fixed (byte* p = e)
            if (read(fd, p, EventSize) != EventSize) return false;
        ushort type = BinaryPrimitives.ReadUInt16LittleEndian(e.AsSpan(16)), code = BinaryPrimitives.ReadUInt16LittleEndian(e.AsSpan(18));
        int value = BinaryPrimitives.ReadInt32LittleEndian(e.AsSpan(20));
        if (type == EvUinput && code == UiFfUpload)
        {
            var up = new byte[FfUploadSize];
            // The request number from the event tells the kernel which pending upload to copy into
            // this buffer.
            BinaryPrimitives.WriteUInt32LittleEndian(up, (uint)value);
            fixed (byte* u = up)
            {
                Check(ioctl(fd, UiBeginFfUpload, (nint)u), "the upload");
                // struct ff_effect at 8: type, id, …, its union at 16 (rumble: strong, weak).
                if (BinaryPrimitives.ReadUInt16LittleEndian(up.AsSpan(8)) == FfRumble)
                    Uploaded.Add((BinaryPrimitives.ReadInt16LittleEndian(up.AsSpan(10)),
                        BinaryPrimitives.ReadUInt16LittleEndian(up.AsSpan(24)), BinaryPrimitives.ReadUInt16LittleEndian(up.AsSpan(26))));
                // The result field at 4 is what the uploading process gets back, with 0 for
                // success. The end call then releases that process, so it is made for effects
                // other than rumble as well.
                BinaryPrimitives.WriteInt32LittleEndian(up.AsSpan(4), 0);
                Check(ioctl(fd, UiEndFfUpload, (nint)u), "the end of the upload");
            }
        }
        else if (type == EvUinput && code == UiFfErase)
        {
            var erase = new byte[FfEraseSize];
            BinaryPrimitives.WriteUInt32LittleEndian(erase, (uint)value);
            fixed (byte* u = erase)
            {
                Check(ioctl(fd, UiBeginFfErase, (nint)u), "the erase");
                // As with an upload, a result of 0 reports success and the end call lets the
                // waiting process go on.
                BinaryPrimitives.WriteInt32LittleEndian(erase.AsSpan(4), 0);
                Check(ioctl(fd, UiEndFfErase, (nint)u), "the end of the erase");
            }
        }
        else if (type == EvFf) (value > 0 ? Played : Stopped).Add((short)code);
        return true;
    }

    public void Dispose()
    {
        // The device is removed before its descriptor is closed, since the request needs the
        // descriptor open.
        ioctl(fd, UiDevDestroy, 0);
        close(fd);
    }
}
