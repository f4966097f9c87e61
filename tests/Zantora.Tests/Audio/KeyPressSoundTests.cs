using Zantora.Engine.Input;

namespace Zantora.Tests.Audio;

/// <summary>
/// On the title, options and manual screens a key sounds (and acts) as it goes down, however long it is
/// then held; a pointer still acts on its release.
/// </summary>
public sealed class KeyPressSoundTests
{
    [Theory]
    [InlineData("PT_Title", Key.Enter, "got")]                 // PLAY, focused when the title opens
    [InlineData("PT_Title", Key.D1, "obj")]                    // the first character
    [InlineData("Option", Key.Enter, "obj")]                   // the vibration switch, focused first
    [InlineData("Option", Key.Backspace, "hit")]               // back
    [InlineData("Vesk_Manual", Key.Right, "card-turn-over1")]  // next page
    [InlineData("Vesk_Manual", Key.Enter, "card-turn-over1")]  // the focused next-page button
    public void A_key_sounds_as_it_goes_down(string scene, Key key, string sound)
    {
        using var g = AudioGame.Title();
        if (scene != "PT_Title") g.Host.Load(scene).Step();
        g.Host.RunSeconds(1.5); // the screen's opening movements
        int before = g.Played.Count;

        g.Host.KeyDown(key);

        Assert.Contains(g.Played.Skip(before), p => p.Name == sound);
        int atPress = g.Played.Count;
        g.Host.RunSeconds(0.3);
        g.Host.KeyUp(key);
        Assert.DoesNotContain(g.Played.Skip(atPress), p => p.Name == sound);
    }

    [Fact]
    public void A_pointer_still_sounds_on_its_release()
    {
        using var g = AudioGame.Title();
        g.Host.Load("Vesk_Manual").Step();
        g.Host.RunSeconds(1.5);
        int before = g.Played.Count;
        g.Host.PointerDown("NextButton");
        Assert.Equal(before, g.Played.Count);
        g.Host.PointerUp("NextButton");
        Assert.Contains(g.Played.Skip(before), p => p.Name == "card-turn-over1");
    }
}
