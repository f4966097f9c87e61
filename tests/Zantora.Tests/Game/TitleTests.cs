using Zantora.Engine.Input;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

public sealed class TitleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PlayLeadsToTheGameScreenAfterItsDelayAndOnlyOnce(bool withKeyboard)
    {
        using var game = GameHost.Start();
        var host = game.Host;
        if (withKeyboard) host.PressKey(Key.Enter);
        else host.Tap("PlayButton");
        host.Tap("PlayButton");

        Assert.Single(host.Sound.Played, p => p.Name == "got");
        host.RunSeconds(0.6);
        Assert.Equal("PT_Title", host.Engine.Scene!.Name);
        host.RunSeconds(0.3);
        Assert.Equal("Vesk", host.Engine.Scene!.Name);
        // The music of the title goes on into the game screen.
        Assert.Single(host.Sound.Played, p => p.Name == "TRIBAL_MUSIC");
    }
}
