using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The real program's pads: SDL3 starts beside the window without taking its keys, or the game says once why not and runs on.</summary>
[Collection(MachineWideCollection.Name)]
public sealed class GamepadDesktopTests
{
    private static readonly TimeSpan DrawTimeout = TimeSpan.FromSeconds(30);

    // Escape opens the quit dialog (its shade darkens the corner) and n closes it: the window still has its keys.
    private static void KeysStillReachTheWindow(DesktopRunner game)
    {
        game.Key("Escape");
        var shaded = game.WaitForPixel(20, 20, p => p.R < 150, DrawTimeout);
        Assert.True(shaded.R < 150, $"no dialog after Escape: {shaded}\n{game.Describe()}");
        game.Key("n");
        var clear = game.WaitForPixel(20, 20, p => p.R > 170, DrawTimeout);
        Assert.True(clear.R > 170, $"the dialog did not close: {clear}\n{game.Describe()}");
        Assert.False(game.HasExited, game.Describe());
    }

    [DesktopFact]
    public void The_log_names_the_SDL3_pads_or_why_they_are_off_and_the_keyboard_still_works()
    {
        using var game = DesktopRunner.Start(null, "--mute");
        game.WaitForWindow();
        game.WaitForOutput(": SDL3"); // the pads open once the first frame is shown
        var lines = game.Log.Split('\n');
        Assert.True(lines.Any(l => l.Contains("INFO rumble: SDL3, ", StringComparison.Ordinal)) || lines.Any(l => l.Contains("gamepads off: SDL3", StringComparison.Ordinal)),
            $"the log names no pad backend\n{game.Describe()}");
        Assert.Single(lines, l => l.Contains("rumble: SDL3", StringComparison.Ordinal) || l.Contains("gamepads off", StringComparison.Ordinal));
        KeysStillReachTheWindow(game);
    }

    [DesktopFact]
    public void Without_the_SDL3_library_one_warning_says_so_and_the_game_runs_with_the_keyboard()
    {
        using var copy = new ProgramCopy(withoutNative: "libSDL3.so");
        using var game = DesktopRunner.Start(null, new Dictionary<string, string?>(), copy.Dll, "--mute");
        game.WaitForWindow();
        game.WaitForOutput("gamepads off");
        Assert.Single(game.Log.Split('\n'), l => l.Contains("WARN gamepads off: SDL3 cannot be loaded (libSDL3.so is neither beside the game nor on the system)", StringComparison.Ordinal));
        game.WaitForStderr("zantora: warning: gamepads off");
        KeysStillReachTheWindow(game);
    }

    [VirtualPadFact]
    public void A_virtual_pad_with_rumble_is_found_and_a_key_press_on_it_uploads_and_plays_a_rumble()
    {
        using var pad = new VirtualPad();
        using var data = new TempDir("zantora-pad-data");
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), "{\"VIBRATE\": 1}");
        using var game = DesktopRunner.Start(data.Path, "--scene", "Vesk", "--mute");
        var window = game.WaitForWindow();
        game.WaitForFirstFrame();
        Assert.True(pad.HasDeviceNode(TimeSpan.FromSeconds(5)), "the kernel made the pad, but no /dev/input node appeared for it (no devtmpfs or udev here)");
        game.WaitForOutput(VirtualPad.Name);
        Assert.Contains($"rumble: SDL3, {VirtualPad.Name}", game.Log);
        DesktopRunner.Tool("xdotool", "windowfocus", "--sync", window.ToString(System.Globalization.CultureInfo.InvariantCulture));

        pad.Press(VirtualPad.BtnSelect);                    // TIME: one 33 ms tick
        Assert.True(pad.Serve(() => pad.Played.Count > 0, TimeSpan.FromSeconds(10)), $"no effect played; uploaded: {pad.Uploaded.Count}\n{game.Describe()}");
        var effect = pad.Uploaded[0];
        Assert.True(effect.Strong > 0 && effect.Weak > 0, $"a rumble without both motors: {effect}");
        Assert.Equal(effect.Id, pad.Played[0]);
        // SDL ends the tick itself: the effect stopped, or the same effect again at no strength.
        Assert.True(pad.Serve(() => pad.Stopped.Contains(effect.Id) || pad.Uploaded.Skip(1).Contains((effect.Id, (ushort)0, (ushort)0)), TimeSpan.FromSeconds(5)),
            $"the rumble was not stopped\n{game.Describe()}");
        Assert.False(game.HasExited, game.Describe());
    }
}

/// <summary>A desktop test that also needs a virtual pad (/dev/uinput); it skips itself where there is none, in CI too.</summary>
public sealed class VirtualPadFactAttribute : FactAttribute
{
    public VirtualPadFactAttribute()
    {
        var missing = DesktopRunner.MissingPrerequisite() ?? VirtualPad.Unavailable();
        if (missing != null) Skip = $"needs a desktop and a virtual pad: {missing}";
    }
}
