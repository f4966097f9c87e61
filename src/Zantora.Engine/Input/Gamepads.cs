using Zantora.Engine.Platform;

namespace Zantora.Engine.Input;

/// <summary>
/// The gamepads of a backend as the game sees them: every connected pad's buttons become the engine's pad
/// keys (several pads add up; the left stick counts as the D-pad, the triggers as L2 and R2), pads come and
/// go while the game runs, and the pad used last (else the first connected) is the one that rumbles.
/// </summary>
public sealed class Gamepads : IDisposable
{
    /// <summary>Motor strengths of every rumble: both motors high, so even a 33 ms tick is felt on a common pad.</summary>
    public const ushort LowMotor = 0xC000, HighMotor = 0xFFFF;
    /// <summary>A stick or trigger past this share of its travel holds its key, and lets go below the second (no flicker near the edge).</summary>
    public const float PressAt = 0.5f, ReleaseAt = 0.35f;
    /// <summary>The longest rumble asked for at once.</summary>
    public const int MaxRumbleMs = 5000;

    // Sources of pad keys: the buttons, then the stick's four directions and the two triggers.
    private const int StickUp = 15, StickDown = 16, StickLeft = 17, StickRight = 18, TriggerLeft = 19, TriggerRight = 20, SourceCount = 21;

    private static readonly Key[] KeyOf =
    {
        Key.PadA, Key.PadB, Key.PadX, Key.PadY, Key.PadSelect, Key.None, Key.PadStart, Key.None, Key.None, Key.PadL1, Key.PadR1,
        Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight,
        Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight, Key.PadL2, Key.PadR2,
    };

    private sealed class Pad(int id, PadInfo info)
    {
        public readonly int Id = id;
        public readonly PadInfo Info = info;
        public readonly bool[] Held = new bool[SourceCount];
        // Held since a time the game did not take pad input (window in the background): counts once let go.
        public readonly bool[] Stale = new bool[SourceCount];
        public bool ToldNoRumble, ToldRefused;
        public bool Counts(int source) => Held[source] && !Stale[source];
    }

    private readonly IGamepadBackend backend;
    private readonly Log log;
    private readonly List<PadEvent> events = new();
    private readonly List<Pad> pads = new();
    private readonly bool[] sent = new bool[Enum.GetValues<Key>().Length];
    private int lastUsed = -1;
    private bool polled;

    public Gamepads(IGamepadBackend backend, Log log)
    {
        this.backend = backend;
        this.log = log;
    }

    /// <summary>The library the pads come through ("SDL3").</summary>
    public string BackendName => backend.Name;

    /// <summary>The pads connected now, in the order they came.</summary>
    public IEnumerable<PadInfo> Connected => pads.Select(p => p.Info);

    /// <summary>The pad used last, else the first connected; null without one.</summary>
    public PadInfo? Current => CurrentPad()?.Info;

    private Pad? CurrentPad()
    {
        foreach (var p in pads) if (p.Id == lastUsed) return p;
        return pads.Count > 0 ? pads[0] : null;
    }

    /// <summary>
    /// Once per pass of the main loop: reads the pads and hands their buttons to the input state, in the
    /// order they happened (a press and release between two reads still counts). Without takeInput (the
    /// window is in the background) nothing is pressed and held buttons are let go; a button still held
    /// when input is taken again counts only after it is let go and pressed anew.
    /// </summary>
    public void Update(InputState input, bool takeInput = true)
    {
        events.Clear();
        backend.Poll(events);
        foreach (var e in events) Apply(e, input, takeInput);
        if (!takeInput)
            foreach (var p in pads)
                for (int s = 0; s < SourceCount; s++)
                    if (p.Held[s] && !p.Stale[s]) { p.Stale[s] = true; Send(input, KeyOf[s]); }
        input.PadButtons = Current?.Family;
        if (!polled)
        {
            polled = true;
            log.Info($"rumble: {backend.Name}, {Current?.Name ?? "no gamepad connected yet"}");
        }
    }

    private void Apply(in PadEvent e, InputState input, bool takeInput)
    {
        var pad = Find(e.Pad);
        switch (e.Kind)
        {
            case PadEventKind.Added when pad == null && e.Info != null:
                pads.Add(new Pad(e.Pad, e.Info));
                if (polled) log.Info($"gamepad connected: {Describe(e.Info)}");
                else log.Info($"gamepad: {Describe(e.Info)}");
                break;
            case PadEventKind.Removed when pad != null:
                pads.Remove(pad);
                for (int s = 0; s < SourceCount; s++) if (pad.Held[s]) Send(input, KeyOf[s]);
                if (lastUsed == pad.Id) lastUsed = -1;
                log.Info($"gamepad disconnected: {pad.Info.Name}");
                break;
            case PadEventKind.ButtonDown when pad != null && (int)e.Button < StickUp:
                Set(pad, (int)e.Button, true, input, takeInput);
                break;
            case PadEventKind.ButtonUp when pad != null && (int)e.Button < StickUp:
                Set(pad, (int)e.Button, false, input, takeInput);
                break;
            case PadEventKind.Axis when pad != null:
                switch (e.Axis)
                {
                    case PadAxis.LeftX: Threshold(pad, StickLeft, -e.Value, input, takeInput); Threshold(pad, StickRight, e.Value, input, takeInput); break;
                    case PadAxis.LeftY: Threshold(pad, StickUp, -e.Value, input, takeInput); Threshold(pad, StickDown, e.Value, input, takeInput); break;
                    case PadAxis.LeftTrigger: Threshold(pad, TriggerLeft, e.Value, input, takeInput); break;
                    case PadAxis.RightTrigger: Threshold(pad, TriggerRight, e.Value, input, takeInput); break;
                }
                break;
        }
    }

    private static string Describe(PadInfo info) =>
        $"{info.Name} ({(info.Family == PadButtonFamily.PlayStation ? "PlayStation" : "Xbox")} buttons, {(info.CanRumble ? "rumble" : "no rumble")})";

    private Pad? Find(int id)
    {
        foreach (var p in pads) if (p.Id == id) return p;
        return null;
    }

    private void Threshold(Pad pad, int source, float value, InputState input, bool takeInput)
    {
        if (!pad.Held[source] && value >= PressAt) Set(pad, source, true, input, takeInput);
        else if (pad.Held[source] && value < ReleaseAt) Set(pad, source, false, input, takeInput);
    }

    private void Set(Pad pad, int source, bool down, InputState input, bool takeInput)
    {
        if (pad.Held[source] == down) return;
        pad.Held[source] = down;
        pad.Stale[source] = down && !takeInput;
        if (down && takeInput) lastUsed = pad.Id;
        Send(input, KeyOf[source]);
    }

    // Hands a key on when its state, added up over every pad and source, changed.
    private void Send(InputState input, Key key)
    {
        if (key == Key.None) return;
        bool down = false;
        foreach (var p in pads)
            for (int s = 0; s < SourceCount && !down; s++)
                if (KeyOf[s] == key && p.Counts(s)) down = true;
        if (sent[(int)key] == down) return;
        sent[(int)key] = down;
        input.SetKey(key, down);
    }

    /// <summary>
    /// Rumbles the current pad for a time. A pad without motors is said once in the log and left alone;
    /// false when nothing rumbled.
    /// </summary>
    public bool Rumble(long milliseconds)
    {
        var pad = CurrentPad();
        if (pad == null || milliseconds <= 0) return false;
        if (!pad.Info.CanRumble)
        {
            if (!pad.ToldNoRumble) log.Info($"rumble: {pad.Info.Name} has no rumble motors");
            pad.ToldNoRumble = true;
            return false;
        }
        if (backend.Rumble(pad.Id, LowMotor, HighMotor, (int)Math.Min(milliseconds, MaxRumbleMs))) return true;
        if (!pad.ToldRefused) log.Warning($"rumble: {pad.Info.Name} did not take the rumble");
        pad.ToldRefused = true;
        return false;
    }

    /// <summary>The current pad's rumble as the device's vibrator, for one use; null without a pad.</summary>
    public IVibrator? OpenVibrator() => pads.Count == 0 ? null : new PadVibrator(this);

    private sealed class PadVibrator(Gamepads pads) : IVibrator
    {
        public void Vibrate(long milliseconds) => pads.Rumble(milliseconds);
        public void Dispose() { }
    }

    public void Dispose() => backend.Dispose();
}
