using Zantora.Engine.Input;

namespace Zantora.Tests.TestSupport;

/// <summary>
/// Pads without hardware: a test connects pads, presses their buttons and moves their sticks (delivered at
/// the next read, in order), and reads every rumble the game asked for.
/// </summary>
public sealed class FakeGamepads : IGamepadBackend
{
    private readonly List<PadEvent> pending = new();

    public string Name => "Fake";

    /// <summary>Every rumble asked for, in order: which pad, the two motor strengths, how long.</summary>
    public List<(int Pad, ushort Low, ushort High, int Milliseconds)> Rumbles { get; } = new();

    /// <summary>Makes the pads refuse to rumble, as a pad that lost its connection does.</summary>
    public bool RefuseRumble { get; set; }

    public bool Disposed { get; private set; }

    public FakeGamepads Connect(int pad, string name = "Test Pad", PadButtonFamily family = PadButtonFamily.Xbox, bool canRumble = true)
    {
        pending.Add(PadEvent.Added(pad, new PadInfo(name, family, canRumble)));
        return this;
    }

    public void Disconnect(int pad) => pending.Add(PadEvent.Removed(pad));
    public void Down(int pad, PadButton button) => pending.Add(PadEvent.Down(pad, button));
    public void Up(int pad, PadButton button) => pending.Add(PadEvent.Up(pad, button));
    public void Move(int pad, PadAxis axis, float value) => pending.Add(PadEvent.Moved(pad, axis, value));

    public void Poll(List<PadEvent> events)
    {
        events.AddRange(pending);
        pending.Clear();
    }

    public bool Rumble(int pad, ushort lowFrequency, ushort highFrequency, int milliseconds)
    {
        Rumbles.Add((pad, lowFrequency, highFrequency, milliseconds));
        return !RefuseRumble;
    }

    public void Dispose() => Disposed = true;
}
