/*
 * Drives a fresh ClockGame per test through its host and reads two separate records on the fake
 * platform. Key presses show up in VibratorCalls as an open, vibrate, close triple, while flipping
 * the setting on shows up in Vibrations. A new game starts with vibration off, so one
 * FlipVibrateSetting call turns it on and a second turns it off again.
 */
using Zantora.Tests.Game;

namespace Zantora.Tests.Services;

/// <summary>The key tick on the game screen: the vibrator is asked only when vibration is on, once per press.</summary>
public sealed class VibrationTests
{
    private static readonly string[] Keys =
    {
        "Key_Game_A", "Key_Game_B", "Key_Time", "Key_Acl", "Key_Menu", "Key_Coin", "Key_L_Up", "Key_L_Down", "Key_R_Up", "Key_R_Down",
    };

    public static TheoryData<string> EveryKey() => new(Keys);

    [Fact]
    public void WithVibrationOffNoKeyMakesAnyVibratorCall()
    {
        using var g = new ClockGame();
        Assert.False(g.Pd.IsVibrateOn());
        // MENU leaves the screen, so it goes last.
        foreach (var key in Keys) g.Host.Tap(key);
        Assert.Empty(g.Host.Platform.VibratorCalls);
        Assert.Empty(g.Host.Platform.Vibrations);
    }

    [Theory]
    [MemberData(nameof(EveryKey))]
    public void WithVibrationOnEachPressTicksOnceFor33Milliseconds(string key)
    {
        using var g = new ClockGame();
        g.Pd.FlipVibrateSetting();
        // The flip itself has just recorded a vibration; without this clearing, the final check
        // that presses add none would fail.
        g.Host.Platform.Vibrations.Clear();

        g.Host.Tap(key);
        Assert.Equal(new[] { "open", "vibrate 33", "close" }, g.Host.Platform.VibratorCalls);
        g.Host.PointerDown(key);
        g.Host.Step(20); // holding adds nothing
        g.Host.PointerUp(key);
        // The list accumulates over the test: three entries from the tap, then three from the held
        // press, however many steps it lasts.
        Assert.Equal(new[] { "open", "vibrate 33", "close", "open", "vibrate 33", "close" }, g.Host.Platform.VibratorCalls);
        Assert.Empty(g.Host.Platform.Vibrations);
    }

    [Fact]
    public void AKeyboardPressOfAnOnScreenKeyTicksToo()
    {
        using var g = new ClockGame();
        g.Pd.FlipVibrateSetting();
        g.Host.PressKey(Zantora.Engine.Input.Key.T);
        Assert.Equal(new[] { "open", "vibrate 33", "close" }, g.Host.Platform.VibratorCalls);
    }

    [Fact]
    public void SwitchingVibrationOnGivesOneDefaultVibrationAndNoTick()
    {
        using var g = new ClockGame();
        g.Pd.FlipVibrateSetting();
        Assert.Equal(new[] { PlayData.DefaultVibrationMs }, g.Host.Platform.Vibrations);
        // This flip turns vibration off, so the count must stay at one.
        g.Pd.FlipVibrateSetting();
        Assert.Single(g.Host.Platform.Vibrations);
        Assert.Empty(g.Host.Platform.VibratorCalls);
    }

    [Fact]
    public void SwitchingVibrationOffTakesEffectAtTheNextPress()
    {
        using var g = new ClockGame();
        g.Pd.FlipVibrateSetting();
        g.Host.Tap("Key_Time");
        g.Pd.FlipVibrateSetting();
        g.Host.Tap("Key_Time");
        // Two taps but one triple: the second tap came after the setting went off.
        Assert.Equal(new[] { "open", "vibrate 33", "close" }, g.Host.Platform.VibratorCalls);
    }
}
