namespace Zantora.Engine.Input;

/// <summary>
/// Where the gamepads come from (a controller library on the desktop, a recording fake in tests). It only
/// reports what the pads did and runs their motors; <see cref="Gamepads"/> turns that into the engine's
/// pad keys and picks the pad that rumbles.
/// </summary>
public interface IGamepadBackend : IDisposable
{
    /// <summary>The library's name, for the log ("SDL3").</summary>
    string Name { get; }

    /// <summary>Appends what happened to the pads since the last call, oldest first (pads present at start come as added).</summary>
    void Poll(List<PadEvent> events);

    /// <summary>Runs the pad's two motors (0..65535 each) for a time; false when the pad refused.</summary>
    bool Rumble(int pad, ushort lowFrequency, ushort highFrequency, int milliseconds);
}
