using Zantora.Engine.Input;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>Two games alive in one process keep their own single instances, sound and saved data.</summary>
public sealed class PerEngineStateTests
{
    [Fact]
    public void Two_games_at_once_each_play_on_their_own_backend_and_keep_their_own_play_data()
    {
        using var first = GameHost.Start("Vesk");
        using var second = GameHost.Start("Vesk");
        first.Host.Step();
        second.Host.Step();

        // Each store is the first of its own game: neither destroyed itself for the other.
        Assert.NotSame(first.PlayData, second.PlayData);
        first.PlayData.AddPlayerCoin_Credit(5);
        Assert.Equal(8, first.PlayData.GetPlayerCoin());
        Assert.Equal(3, second.PlayData.GetPlayerCoin());

        // A key plays its sound through the single AudioManager of the game it belongs to.
        int firstBefore = first.Host.Sound.Played.Count, secondBefore = second.Host.Sound.Played.Count;
        first.Host.PressKey(Key.R); // ACL: "hit"
        second.Host.Step(3);
        first.Host.Step(3);
        Assert.True(first.Host.Sound.Played.Count > firstBefore);
        Assert.Equal(secondBefore, second.Host.Sound.Played.Count);

        second.Host.PressKey(Key.R);
        first.Host.Step();
        Assert.True(second.Host.Sound.Played.Count > secondBefore);
    }

    [Fact]
    public void Games_on_parallel_threads_do_not_see_each_other()
    {
        var counts = new int[4];
        Parallel.For(0, counts.Length, i =>
        {
            using var g = GameHost.Start("Vesk", seed: i + 1);
            g.PlayData.AddPlayerCoin_Credit(i);
            g.Host.RunSeconds(1);
            counts[i] = g.PlayData.GetPlayerCoin();
            Assert.Same(g.PlayData, AudioManagerOwner(g));
        });
        Assert.Equal(new[] { 3, 4, 5, 6 }, counts);
    }

    // The play data store of the game whose AudioManager the static accessor finds on this thread.
    private static PlayData AudioManagerOwner(GameHost g)
    {
        var audio = AudioManager.Instance!;
        return audio.Engine.FindObject("PlayData")!.GetComponent<PlayData>()!;
    }
}
