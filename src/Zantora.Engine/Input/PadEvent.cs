namespace Zantora.Engine.Input;

public enum PadEventKind { Added, Removed, ButtonDown, ButtonUp, Axis }

/// <summary>A pad's buttons by place, whatever is printed on them (south is Xbox A, PlayStation cross).</summary>
public enum PadButton
{
    South, East, West, North, Back, Guide, Start, LeftStick, RightStick, LeftShoulder, RightShoulder,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>Sticks from -1 to 1 (y down), triggers from 0 to 1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

/// <summary>One thing a pad did: connected (with its <see cref="Info"/>), gone, a button, an axis.</summary>
public readonly record struct PadEvent(PadEventKind Kind, int Pad, PadButton Button = default, PadAxis Axis = default, float Value = 0, PadInfo? Info = null)
{
    public static PadEvent Added(int pad, PadInfo info) => new(PadEventKind.Added, pad, Info: info);
    public static PadEvent Removed(int pad) => new(PadEventKind.Removed, pad);
    public static PadEvent Down(int pad, PadButton button) => new(PadEventKind.ButtonDown, pad, button);
    public static PadEvent Up(int pad, PadButton button) => new(PadEventKind.ButtonUp, pad, button);
    public static PadEvent Moved(int pad, PadAxis axis, float value) => new(PadEventKind.Axis, pad, Axis: axis, Value: value);
}
