using Zantora.Engine.Input;
using Zantora.Engine.UI.Overlays;
using static Zantora.GameManager;

namespace Zantora.Tests.Game;

/// <summary>The back key's dialog over the game screen: play stands still under it, and keys let go behind it are let go.</summary>
public sealed class QuitDialogPauseTests
{
    [Fact]
    public void Play_stands_still_while_the_dialog_is_open_and_No_costs_nothing()
    {
        using var kit = PlayKit.Open();
        kit.StartGame(gameA: false);
        kit.StepUntil(() => kit.InPlay);
        kit.Host.RunSeconds(0.5);
        var playStatus = kit.Gm.pStatus;
        double gameTime = kit.Host.Engine.Time.Time;
        int misses = kit.SoundCount("miss");

        kit.Press(Key.Escape);
        Assert.True(kit.Host.Engine.Dialog.IsOpen);
        double opened = kit.Host.Engine.Time.Time;
        kit.Host.RunSeconds(30); // far longer than any ink needs to land
        Assert.Equal(opened, kit.Host.Engine.Time.Time);
        Assert.Equal(misses, kit.SoundCount("miss"));

        kit.Press(Key.N);
        Assert.False(kit.Host.Engine.Dialog.IsOpen);
        Assert.Equal(playStatus, kit.Gm.pStatus);
        Assert.Equal(misses, kit.SoundCount("miss"));
        Assert.True(kit.Host.Engine.Time.Time - gameTime < 0.2, "only the frames before the dialog opened and after it closed count");
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void A_key_held_when_the_dialog_opens_and_let_go_under_it_is_let_go_for_the_game()
    {
        using var kit = PlayKit.Open();
        var gameA = kit.Host.Find("Key_Game_A");
        kit.Host.KeyDown(Key.A);
        Assert.Equal(GameStatus.Game_A_HiScore, kit.Gm.status);
        Assert.Equal(1, gameA.PressCount);

        kit.Host.KeyDown(Key.Escape);
        Assert.True(kit.Host.Engine.Dialog.IsOpen);
        kit.Host.KeyUp(Key.A);
        kit.Host.KeyUp(Key.Escape);
        kit.Press(Key.N);
        kit.Host.Step();
        Assert.Equal(0, gameA.PressCount); // not drawn pressed any more

        // Letting go started the game, as a release of GAME A does; after ACL the next hold shows the high score again.
        kit.Press(Key.R);
        kit.Host.RunSeconds(3);
        kit.Host.KeyDown(Key.A);
        Assert.Equal(GameStatus.Game_A_HiScore, kit.Gm.status);
    }

    [Fact]
    public void A_pause_asked_by_the_host_stops_play_and_the_clock_reads_the_local_time_again_after()
    {
        using var kit = PlayKit.Open();
        kit.StartGame(gameA: true);
        kit.StepUntil(() => kit.InPlay);
        double t = kit.Host.Engine.Time.Time;
        kit.Host.Engine.Paused = true;
        kit.Host.RunSeconds(20);
        Assert.Equal(t, kit.Host.Engine.Time.Time);
        kit.Host.Engine.Paused = false;
        kit.Host.Step();
        Assert.True(kit.Host.Engine.Time.Time > t);
        Assert.True(kit.InPlay);
    }
}
