/*
 * Runs the SDL3 gamepad backend against virtual joysticks attached inside the process. A test
 * attaches a pad, lets the backend poll its arrival, sets buttons or axes through SDL, and
 * compares the events the next poll returns or the motor calls that come back through the Rumble
 * callback. The constructor opens the backend anew for each test and Dispose closes it, while the
 * recorded motor calls sit in a static list that outlives the instances. SDL's state belongs to
 * the whole process, so the collection at the end keeps these tests from running beside others.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Zantora.Desktop.Input;
using Zantora.Engine.Input;
using Zantora.Engine.Platform;

namespace Zantora.Tests.Input;

/// <summary>
/// The SDL3 backend against SDL's own virtual gamepads (no hardware, no display): arrival with name, type
/// and rumble, buttons, sticks and triggers in SDL's layout, the motor call that reaches the pad, removal.
/// </summary>
[Collection(Sdl3Collection.Name)]
public sealed unsafe class Sdl3GamepadsTests : IDisposable
{
    /// <summary>
    /// Static because the native callback has no test instance to reach; each access locks the list
    /// itself, and the constructor empties what an earlier test left.
    /// </summary>
    private static readonly List<(ushort Low, ushort High)> rumbles = new();
    private readonly Log log = new(null, toStderr: false);
    private readonly Sdl3Gamepads pads;

    public Sdl3GamepadsTests()
    {
        // A null result fails the test with the log's lines as the reason, instead of skipping it.
        pads = Sdl3Gamepads.TryOpen(log) ?? throw new Xunit.Sdk.XunitException("SDL3 did not start: " + string.Join("; ", log.Lines));
        lock (rumbles) rumbles.Clear();
    }

    public void Dispose()
    {
        // The backend was given the log, so it closes first, while the log is still open.
        pads.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The attribute lets &amp;Rumble be handed to SDL as a plain cdecl function pointer. Such a
    /// method must be static, cannot be called from managed code, and must not let an exception
    /// escape into SDL. Returning true reports to SDL that the motors ran.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static SDLBool Rumble(nint userdata, ushort low, ushort high)
    {
        lock (rumbles) rumbles.Add((low, high));
        return true;
    }

    // A virtual pad with every button and axis of SDL's layout; with a vendor and product, SDL takes it for that pad.
    private static SDL_JoystickID Attach(string name, ushort vendor = 0, ushort product = 0, bool rumble = true)
    {
        // The masks set one bit for each button or axis: with six axes, (1 << 6) - 1 is 63, six
        // low bits set.
        var desc = new SDL_VirtualJoystickDesc
        {
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            vendor_id = vendor,
            product_id = product,
            naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
            nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
            button_mask = (1u << (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT) - 1,
            axis_mask = (1u << (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT) - 1,
        };
        // SDL tells the struct's layout by its size stored in version, and refuses a description
        // where this is left at zero.
        desc.version = (uint)sizeof(SDL_VirtualJoystickDesc);
        // SDL reads the name as a C string, so the terminator is added by hand.
        var bytes = System.Text.Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* n = bytes)
        {
            desc.name = n;
            // A pad attached without this callback is the one that must report CanRumble as false.
            if (rumble) desc.Rumble = &Rumble;
            var id = SDL3.SDL_AttachVirtualJoystick(&desc);
            Assert.True(id != 0, "no virtual pad: " + SDL3.SDL_GetError());
            return id;
        }
    }

    private List<PadEvent> Poll()
    {
        var events = new List<PadEvent>();
        // Virtual buttons and axes take effect only when SDL updates its joysticks, so this comes
        // before the backend's poll.
        SDL3.SDL_UpdateJoysticks();
        pads.Poll(events);
        return events;
    }

    /// <summary>
    /// SDL finds a joystick by id only once it has been opened, so the backend must have taken in
    /// the pad's arrival before this is called.
    /// </summary>
    private static SDL_Joystick* Joystick(SDL_JoystickID id) => SDL3.SDL_GetJoystickFromID(id);

    [Fact]
    public void A_pad_arrives_with_its_name_and_rumble_and_its_buttons_sticks_and_triggers_come_in_order()
    {
        var id = Attach("Virtual Pad");
        var added = Assert.Single(Poll(), e => e.Kind == PadEventKind.Added);
        Assert.Equal((int)id, added.Pad);
        Assert.Equal(new PadInfo("Virtual Pad", PadButtonFamily.Xbox, CanRumble: true), added.Info);

        var j = Joystick(id);
        SDL3.SDL_SetJoystickVirtualButton(j, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, true);
        SDL3.SDL_SetJoystickVirtualButton(j, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, true);
        // Full deflection must give exactly -1 and 1 although the ranges differ: dividing -32768
        // by 32767 alone would give about -1.00003 and fail the check below.
        SDL3.SDL_SetJoystickVirtualAxis(j, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, short.MinValue);
        SDL3.SDL_SetJoystickVirtualAxis(j, (int)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, short.MaxValue);
        var events = Poll();
        Assert.Contains(PadEvent.Down((int)id, PadButton.East), events);
        Assert.Contains(PadEvent.Down((int)id, PadButton.DpadLeft), events);
        Assert.Contains(PadEvent.Moved((int)id, PadAxis.LeftY, -1f), events);
        Assert.Contains(PadEvent.Moved((int)id, PadAxis.RightTrigger, 1f), events);

        SDL3.SDL_SetJoystickVirtualButton(j, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, false);
        Assert.Contains(PadEvent.Up((int)id, PadButton.East), Poll());

        SDL3.SDL_DetachVirtualJoystick(id);
        Assert.Contains(PadEvent.Removed((int)id), Poll());
    }

    [Fact]
    public void A_rumble_reaches_the_pad_with_both_motor_strengths()
    {
        var id = Attach("Rumble Pad");
        Poll();
        Assert.True(pads.Rumble((int)id, Gamepads.LowMotor, Gamepads.HighMotor, 33));
        // Exactly one call is expected, with the low motor's strength first.
        lock (rumbles) Assert.Equal(new[] { (Gamepads.LowMotor, Gamepads.HighMotor) }, rumbles);
        Assert.False(pads.Rumble(12345, 1, 1, 33));         // no such pad
        SDL3.SDL_DetachVirtualJoystick(id);
        Poll();
    }

    [Fact]
    public void A_pad_without_motors_says_so_and_a_PlayStation_pad_has_shapes()
    {
        var plain = Attach("Quiet Pad", rumble: false);
        var ps = Attach("Shapes Pad", vendor: 0x054C, product: 0x09CC);
        // Both pads arrive in one poll, so they are told apart by id; ToDictionary throws if one
        // pad is announced twice.
        var added = Poll().Where(e => e.Kind == PadEventKind.Added).ToDictionary(e => e.Pad, e => e.Info!);
        Assert.False(added[(int)plain].CanRumble);
        Assert.Equal(PadButtonFamily.PlayStation, added[(int)ps].Family);
        SDL3.SDL_DetachVirtualJoystick(plain);
        SDL3.SDL_DetachVirtualJoystick(ps);
        Poll();
    }

    [Fact]
    public void On_the_game_screen_a_press_on_the_pad_ticks_its_motors_and_SDL_stops_them_after_the_tick()
    {
        var id = Attach("Game Pad");
        using var game = Zantora.Tests.TestSupport.GameHost.Start("Vesk", gamepads: pads);
        game.PlayData.FlipVibrateSetting();
        game.Host.Step();
        // Forgets motor calls made during start-up, so that only the button press is counted
        // below.
        lock (rumbles) rumbles.Clear();
        var j = Joystick(id);
        SDL3.SDL_SetJoystickVirtualButton(j, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, true);   // TIME
        SDL3.SDL_UpdateJoysticks();
        game.Host.Step();
        SDL3.SDL_SetJoystickVirtualButton(j, (int)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, false);
        SDL3.SDL_UpdateJoysticks();
        game.Host.Step();
        // The list must hold just the press's tick here; a second tick on release, or a stop
        // already made, would add an entry.
        lock (rumbles) Assert.Equal(new[] { (Gamepads.LowMotor, Gamepads.HighMotor) }, rumbles);
        var until = DateTime.UtcNow.AddSeconds(5);
        // SDL ends a timed rumble from within its joystick update, so the wait has to keep calling
        // it; sleeping alone would never see the stop.
        while (DateTime.UtcNow < until && !Stopped()) { Thread.Sleep(5); SDL3.SDL_UpdateJoysticks(); }
        Assert.True(Stopped(), "SDL did not stop the motors after the tick");
        // Indexing the last entry needs a list that is not empty, which the assertion above has
        // established.
        static bool Stopped() { lock (rumbles) return rumbles[^1] == (0, 0); }
    }

    [Fact]
    public void Starting_SDL3_writes_nothing_to_the_log_and_takes_no_video()
    {
        Assert.Empty(log.Lines);
        // WasInit returns those of the asked flags that are started, so zero means video is off.
        Assert.Equal((SDL_InitFlags)0, SDL3.SDL_WasInit(SDL_InitFlags.SDL_INIT_VIDEO));
    }
}

/// <summary>
/// DisableParallelization keeps this collection from running alongside any other, not just its own
/// tests from each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Sdl3Collection
{
    public const string Name = "SDL3 (one library state per process)";
}
