using SDL;
using Zantora.Engine.Input;
using Zantora.Engine.Platform;

namespace Zantora.Desktop.Input;

/// <summary>
/// The pads through SDL3's gamepad subsystem alone: its controller database maps Xbox, PlayStation, Switch
/// Pro, Steam Deck and generic pads onto one layout, it sees pads come and go, and it rumbles them. SDL
/// opens no window and reads no keyboard here (no video subsystem), so it takes nothing from the game's
/// window; its events are read from the main loop. SDL cannot tell whether the game's window is in front
/// (it has none of its own), so it reports the pads always and <see cref="Gamepads.Update"/> leaves them
/// alone while the window is in the background.
/// </summary>
internal sealed unsafe class Sdl3Gamepads : IGamepadBackend
{
    private readonly Dictionary<SDL_JoystickID, nint> open = new();
    private bool enumerated, closed;

    private Sdl3Gamepads() { }

    public string Name => "SDL3";

    private static string LibraryFile => OperatingSystem.IsWindows() ? "SDL3.dll" : OperatingSystem.IsMacOS() ? "libSDL3.dylib" : "libSDL3.so";

    /// <summary>Starts SDL's gamepads; null, with one log line naming the reason, when SDL3 cannot start here.</summary>
    public static Sdl3Gamepads? TryOpen(Log log)
    {
        try
        {
            // The game handles SIGINT and SIGTERM itself; SDL's handlers would turn them into events nobody reads.
            SDL3.SDL_SetHint(SDL3.SDL_HINT_NO_SIGNAL_HANDLERS, "1"u8);
            // Windows: device arrival and raw input on SDL's own thread, as no SDL window pumps its messages.
            if (OperatingSystem.IsWindows()) SDL3.SDL_SetHint(SDL3.SDL_HINT_JOYSTICK_THREAD, "1"u8);
            if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD))
            {
                log.Info($"gamepads off: SDL3 could not start its gamepad support ({SDL3.SDL_GetError()}); keyboard and mouse only");
                return null;
            }
            return new Sdl3Gamepads();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            string reason = e switch
            {
                DllNotFoundException => $"{LibraryFile} is neither beside the game nor on the system",
                EntryPointNotFoundException => $"the {LibraryFile} found is older than the game needs",
                _ => $"the {LibraryFile} found is for another processor",
            };
            log.Warning($"gamepads off: SDL3 cannot be loaded ({reason}); keyboard and mouse only");
            return null;
        }
    }

    public void Poll(List<PadEvent> events)
    {
        if (!enumerated)
        {
            // Pads present at start, whether or not SDL queued their arrival.
            enumerated = true;
            using var present = SDL3.SDL_GetGamepads();
            if (present != null)
                for (int i = 0; i < present.Count; i++) Add(present[i], events);
        }
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                    Add(e.gdevice.which, events);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                    if (open.Remove(e.gdevice.which, out var gone))
                    {
                        SDL3.SDL_CloseGamepad((SDL_Gamepad*)gone);
                        events.Add(PadEvent.Removed((int)e.gdevice.which));
                    }
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                    if (e.gbutton.button <= (byte)PadButton.DpadRight && open.ContainsKey(e.gbutton.which))
                    {
                        var button = (PadButton)e.gbutton.button;
                        int pad = (int)e.gbutton.which;
                        events.Add(e.gbutton.down ? PadEvent.Down(pad, button) : PadEvent.Up(pad, button));
                    }
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                    if (e.gaxis.axis <= (byte)PadAxis.RightTrigger && open.ContainsKey(e.gaxis.which))
                        events.Add(PadEvent.Moved((int)e.gaxis.which, (PadAxis)e.gaxis.axis, Math.Clamp(e.gaxis.value / 32767f, -1f, 1f)));
                    break;
            }
        }
    }

    private void Add(SDL_JoystickID id, List<PadEvent> events)
    {
        if (open.ContainsKey(id)) return;
        var pad = SDL3.SDL_OpenGamepad(id);
        if (pad == null) return;
        open[id] = (nint)pad;
        var type = SDL3.SDL_GetGamepadType(pad);
        var family = type is SDL_GamepadType.SDL_GAMEPAD_TYPE_PS3 or SDL_GamepadType.SDL_GAMEPAD_TYPE_PS4 or SDL_GamepadType.SDL_GAMEPAD_TYPE_PS5
            ? PadButtonFamily.PlayStation : PadButtonFamily.Xbox;
        bool rumble = SDL3.SDL_GetBooleanProperty(SDL3.SDL_GetGamepadProperties(pad), SDL3.SDL_PROP_GAMEPAD_CAP_RUMBLE_BOOLEAN, false);
        string name = SDL3.SDL_GetGamepadName(pad) ?? "";
        events.Add(PadEvent.Added((int)id, new PadInfo(name.Length > 0 ? name : "a gamepad", family, rumble)));
    }

    public bool Rumble(int pad, ushort lowFrequency, ushort highFrequency, int milliseconds) =>
        open.TryGetValue((SDL_JoystickID)pad, out var p) && SDL3.SDL_RumbleGamepad((SDL_Gamepad*)p, lowFrequency, highFrequency, (uint)milliseconds);

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        foreach (var p in open.Values) SDL3.SDL_CloseGamepad((SDL_Gamepad*)p);
        open.Clear();
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
        SDL3.SDL_Quit();
    }
}
