using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zantora.Engine.Audio;

namespace Zantora.Desktop.Audio;

/// <summary>
/// Fades a music stream out when it stops (<see cref="StopRamp"/>), on the device's mixing thread, where
/// each block of the stream passes before it is mixed. Raylib calls a stream's processor without saying
/// which stream it is on, so there is a small fixed set of slots, each with a processor of its own; a
/// stream opened when every slot is taken stops on the sample, as it would without this.
/// </summary>
internal static unsafe class MusicFade
{
    private sealed class Slot
    {
        public bool Taken;          // main thread only
        public int Requests;        // main thread only: fades asked for so far
        public volatile int Fade;   // the fade asked for (0: none, the stream plays at full level)
        public volatile int Faded;  // the fade the mixing thread has finished
        public int Seen, Done;      // mixing thread only: the fade it is running and its frames so far
    }

    private static readonly Slot[] slots = { new(), new(), new(), new() };

    private const int Channels = 2; // Raylib's device mixes in stereo
    private static readonly int Length = StopRamp.Frames(48000);

    /// <summary>Attaches a slot's processor to the stream; the slot, or -1 when none is free.</summary>
    public static int Attach(Music music)
    {
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].Taken) continue;
            slots[i].Taken = true;
            slots[i].Fade = 0;
            Raylib.AttachAudioStreamProcessor(music.Stream, Processor(i));
            return i;
        }
        return -1;
    }

    public static void Detach(Music music, int slot)
    {
        if (slot < 0) return;
        Raylib.DetachAudioStreamProcessor(music.Stream, Processor(slot));
        slots[slot].Taken = false;
    }

    /// <summary>Starts the fade to silence on the slot's stream.</summary>
    public static void Begin(int slot) => slots[slot].Fade = ++slots[slot].Requests;

    /// <summary>Whether the fade begun last has reached silence.</summary>
    public static bool Finished(int slot) => slots[slot].Fade != 0 && slots[slot].Faded == slots[slot].Fade;

    /// <summary>Back to full level (the stream has been stopped, or is about to play again).</summary>
    public static void Clear(int slot) => slots[slot].Fade = 0;

    private static delegate* unmanaged[Cdecl]<void*, uint, void> Processor(int slot) => slot switch
    {
        0 => &Process0,
        1 => &Process1,
        2 => &Process2,
        _ => &Process3,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Process0(void* buffer, uint frames) => Process(slots[0], buffer, frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Process1(void* buffer, uint frames) => Process(slots[1], buffer, frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Process2(void* buffer, uint frames) => Process(slots[2], buffer, frames);
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Process3(void* buffer, uint frames) => Process(slots[3], buffer, frames);

    private static void Process(Slot s, void* buffer, uint frames)
    {
        int fade = s.Fade;
        if (fade == 0) return;
        if (fade != s.Seen) { s.Seen = fade; s.Done = 0; }
        s.Done = StopRamp.Apply(new Span<float>(buffer, (int)frames * Channels), Channels, s.Done, Length);
        if (s.Done >= Length) s.Faded = fade;
    }
}
