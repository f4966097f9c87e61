using System.Globalization;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The mouse as a player uses it on the real window.</summary>
[Collection(DesktopCollection.Name)]
public sealed class InputDesktopTests
{
    [DesktopFact]
    public void A_click_faster_than_a_frame_still_presses_the_on_screen_key()
    {
        using var game = DesktopRunner.Start(null, "--scene", "Vesk", "--mute");
        int window = game.WaitForWindow();
        game.WaitForFirstFrame();
        // MENU's centre on the 1280×720 canvas; press and release sent back to back, well inside one frame.
        DesktopRunner.Tool("xdotool", "mousemove", "--window", window.ToString(CultureInfo.InvariantCulture), "158", "518");
        Thread.Sleep(300);
        var (code, output) = DesktopRunner.Tool("xdotool", "mousedown", "1", "mouseup", "1");
        Assert.True(code == 0, output);
        game.WaitForOutput("scene \"PT_Title\" loaded");
    }
}
