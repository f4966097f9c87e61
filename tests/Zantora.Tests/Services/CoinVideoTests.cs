/*
 * Follows a rewarded video on the game screen from the tap on the coin key to the credited coin.
 * The earlier tests use a recording ad network: the test taps the key, ends the ad by hand with
 * Finish or Close, runs the clock, then compares the network's call list, the sounds, the log and
 * the coin count. The house video tests put HouseVideoNetwork in place before the scene loads, so
 * the film counts down on engine time and pays by itself. Timing carries most of the meaning,
 * since the coin comes half a second after the reward and other keys can be pressed in between.
 */
using VeskGameManager;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.Game;
using Zantora.Tests.TestSupport;
using static Zantora.GameManager;

namespace Zantora.Tests.Services;

/// <summary>The coin key on the game screen: the video adapter over a recording network and over the house video.</summary>
public sealed class CoinVideoTests
{
    /// <summary>
    /// Needs an ad to have been made already: with none, the null only shows up as an exception
    /// where the caller first uses the result.
    /// </summary>
    private static RecordingRewardedVideo.Ad Ad(ClockGame g) => g.Host.Videos.Last!;
    private static int Coins(ClockGame g) => g.Pd.GetPlayerCoin();
    /// <summary>
    /// ToList takes a snapshot in playing order, so a list fetched before a step does not grow with
    /// later sounds.
    /// </summary>
    private static List<string> Sounds(ClockGame g) => g.Host.Sound.Played.Select(p => p.Name).ToList();

    [Fact]
    public void TheVideoIsMadeForTheConfiguredSpotAndFetchedWhenTheScreenStarts()
    {
        using var g = new ClockGame();
        // The load is already there before a key is tapped, which is why the first tap in the
        // other tests can show a video at once.
        Assert.Equal(new[] { "create 100016", "load" }, g.Host.Videos.Calls);
        g.Host.Engine.LoadSceneNow("PT_Title");
        // Leaving the scene has to let go of the ad, even one that was loaded and never shown.
        Assert.True(Ad(g).Released);
    }

    [Fact]
    public void TheCoinKeyPlaysItsSoundAndShowsALoadedVideoButNothingElse()
    {
        using var g = new ClockGame();
        g.Host.Tap("Key_Coin");
        Assert.Equal(new[] { "hit" }, Sounds(g));
        Assert.Equal("show", g.Host.Videos.Calls[^1]);
        Assert.Equal(GameStatus.Time, g.Gm.status);

        // Closed before the reward: nothing happens, nothing is logged, and no other video is fetched.
        Ad(g).Close();
        // One second is twice the delay of a credit, so a coin wrongly scheduled by the closing
        // would be in the count by now.
        g.Host.RunSeconds(1);
        Assert.Equal(3, Coins(g));
        Assert.DoesNotContain(g.Host.Log.Lines, l => l.StartsWith("Currency", StringComparison.Ordinal));
        g.Host.Tap("Key_Coin"); // no video loaded: only the key's sound
        // The list still ends with the first show: the second tap added neither a show nor a load.
        Assert.Equal(new[] { "create 100016", "load", "show" }, g.Host.Videos.Calls);
        Assert.Equal(new[] { "hit", "hit" }, Sounds(g));
    }

    [Fact]
    public void DuringAGameTheCoinKeyDoesNothing()
    {
        using var g = new ClockGame();
        g.Host.PointerDown("Key_Game_A", mayBeCovered: true);
        g.Host.PointerUp("Key_Game_A", mayBeCovered: true);
        Assert.True(g.Gm.IsPlayStatusGamePlay());
        // Counted after the game has started, so that the sounds of the start are not held against
        // the tap.
        int sounds = g.Host.Sound.Played.Count;
        g.Host.Tap("Key_Coin");
        Assert.Equal(sounds, g.Host.Sound.Played.Count);
        // A video was loaded when the screen started, so a missing show is due to the running game
        // and not to an empty ad slot.
        Assert.DoesNotContain("show", g.Host.Videos.Calls);
    }

    /// <summary>
    /// The amount only reaches the log. With 5 the count still goes from 3 to 4, not to 8.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void ARewardCreditsExactlyOneCoinHalfASecondLaterWithTheCoinDisplay(int amount)
    {
        using var g = new ClockGame();
        g.Host.Tap("Key_Coin");
        Ad(g).Finish("coin", amount);
        // Both lines are expected straight after Finish, before the clock moves: the log comes
        // with the reward, the coin later.
        Assert.Equal(new[] { "CurrencyName = coin (the coin video's reward)", $"CurrencyAmount = {amount} (the coin video's reward; one coin is credited whatever it is)" }, g.Host.Log.Lines.Where(l => l.StartsWith("Currency", StringComparison.Ordinal)));

        // The two runs bracket the half second: at 0.45 s the count is still 3, at 0.55 s it is 4.
        g.Host.RunSeconds(0.45);
        Assert.Equal(3, Coins(g));
        g.Host.RunSeconds(0.1);
        Assert.Equal(4, Coins(g));
        Assert.Equal(GameStatus.GetCoin, g.Gm.status);
        Assert.Equal("4", g.Readout());
        Assert.True(g.Lit("AlarmChar"));
        Assert.Equal("pipi", Sounds(g)[^1]);
        Assert.Equal(new[] { "create 100016", "load", "show", "load" }, g.Host.Videos.Calls);
        // The default of -1 tells a count that was never saved from a saved one.
        Assert.Equal(4, g.Host.Engine.Prefs.GetInt(PlayData.CoinKey, -1));
    }

    [Fact]
    public void WithNinetyNineCoinsARewardStillPlaysPipiShows99AndFetchesTheNextVideo()
    {
        // The balance starts at its ceiling, so the credit leaves it at 99 instead of 100.
        using var g = new ClockGame(prefs: new Dictionary<string, int> { ["COIN"] = 99 });
        g.Host.Tap("Key_Coin");
        Ad(g).Finish();
        g.Host.RunSeconds(0.6);
        Assert.Equal(99, Coins(g));
        Assert.Equal("99", g.Readout());
        Assert.Equal("pipi", Sounds(g)[^1]);
        // The next video must be fetched although no coin was added, or the following tap would
        // find nothing to show.
        Assert.Equal("load", g.Host.Videos.Calls[^1]);
    }

    [Fact]
    public void TheCreditReplacesAGameStartedInTheHalfSecondBeforeIt()
    {
        using var g = new ClockGame();
        g.Host.Tap("Key_Coin");
        Ad(g).Finish();
        // 0.1 s here and 0.4 s after the game key make up the half second, so the credit lands on
        // a game that is already running.
        g.Host.RunSeconds(0.1);
        g.Host.PointerDown("Key_Game_B");
        g.Host.PointerUp("Key_Game_B");
        Assert.True(g.Gm.IsPlayStatusGamePlay());

        g.Host.RunSeconds(0.4);
        Assert.Equal(GameStatus.GetCoin, g.Gm.status);
        Assert.False(g.Gm.IsPlayStatusGamePlay());
        Assert.Equal("4", g.Readout());
        Assert.False(g.Lit("GAME_B"));
        // Onpu0 and Onpu1 are the only segments that may stay lit; a figure left from the replaced
        // game fails the test.
        Assert.DoesNotContain(g.LitFigures(), s => s is not VeskDisplay.DisplayManager.Segment.Onpu0 and not VeskDisplay.DisplayManager.Segment.Onpu1);
    }

    /// <summary>
    /// The text picks the branch below: the lamp test has its own, and other text takes the miss
    /// sequence.
    /// </summary>
    [Theory]
    [InlineData("a miss sequence")]
    [InlineData("a lamp test")]
    public void NothingLeftRunningDrawsOverTheCoinDisplay(string running)
    {
        using var g = new ClockGame();
        g.Host.Tap("Key_Coin");
        Ad(g).Finish();
        if (running == "a lamp test") g.Host.Tap("Key_Acl");
        else
        {
            g.Host.PointerDown("Key_Game_A");
            g.Host.PointerUp("Key_Game_A");
            g.Host.PressKey(Key.Z);
            // Proves the miss sequence is really under way before the credit arrives; without it
            // the test could pass with nothing running.
            Assert.Equal(PlayStatus.Miss, g.Gm.pStatus);
        }
        g.Host.RunSeconds(0.5);
        Assert.Equal(GameStatus.GetCoin, g.Gm.status);

        // Three more seconds give a leftover sequence time to draw, so the display is checked
        // again and not just at the moment of the credit.
        g.Host.RunSeconds(3);
        Assert.Equal(GameStatus.GetCoin, g.Gm.status);
        Assert.Equal("4", g.Readout());
        Assert.DoesNotContain(g.LitFigures(), s => s is not VeskDisplay.DisplayManager.Segment.Onpu0 and not VeskDisplay.DisplayManager.Segment.Onpu1);
    }

    [Fact]
    public void AWatchedVideoShowsTheCoinWithAnotherNoteAndTheNextVideo()
    {
        using var g = new ClockGame();
        // Called directly, without a tap or a reward, so the list has no show and the coin is
        // there at once. Two notes and two further loads are expected from this one call.
        g.Gm.rewardVideoShowComplete();
        Assert.Equal(4, Coins(g));
        Assert.Equal(new[] { "pipi", "pipi" }, Sounds(g));
        Assert.Equal(new[] { "create 100016", "load", "load", "load" }, g.Host.Videos.Calls);
    }

    /// <summary>
    /// The first row spoils only the spot (five digits), the second only the key (upper case), and
    /// the third leaves the key out.
    /// </summary>
    [Theory]
    [InlineData("12345", "5a1e0c0ffee0d15ea5e0b0a710c0ffee5a1e0016", "not six digits")]
    [InlineData("100016", "5ABF07214BB5D9CAF6EAAF761BF566F4B722E6CC", "not forty lower-case hexadecimal")]
    [InlineData("100016", null, "video key is missing")]
    public void AMalformedSpotOrKeyIsOneLogLineAndNoVideoIsEverMade(string spot, string? key, string logged)
    {
        // With two dollar signs only doubled braces are filled in, so single ones stay JSON. A
        // null key drops the whole property instead of writing an empty one.
        var video = key == null ? $$"""{ "spotId": "{{spot}}" }""" : $$"""{ "spotId": "{{spot}}", "apiKey": "{{key}}" }""";
        using var assets = ServiceAssets.WithPublisher($$"""{ "leaderboards": {}, "rewardedVideo": {{video}} }""");
        using var g = GameHost.Start("Vesk", assetRoot: assets.Root);
        g.Host.Step();
        g.Host.Tap("Key_Coin");
        Assert.Empty(g.Host.Videos.Calls);
        var line = Assert.Single(g.Host.Log.Lines, l => l.StartsWith("coin videos off", StringComparison.Ordinal));
        Assert.Contains(logged, line);
        // The log may say that the key is malformed but must not repeat it, in either letter case.
        if (key != null) Assert.DoesNotContain(g.Host.Log.Lines, l => l.Contains(key, StringComparison.OrdinalIgnoreCase));
        Assert.Equal(GameStatus.Time, g.Host.Get<GamePlayManager>("GameManager").status);
    }

    // ---- the house video ----

    private static ClockGame HouseGame() => new(beforeLoad: h => h.Platform.RewardedVideo = new HouseVideoNetwork(h.Engine));

    /// <summary>
    /// Null when no film is open, which the tests use both to find the film and to see that it has
    /// gone.
    /// </summary>
    private static HouseVideoOverlay? Film(ClockGame g) => g.Host.Engine.Overlays.Find<HouseVideoOverlay>();

    [Fact]
    public void TheHouseVideoPlaysFiveSecondsOverTheGameAndThenPaysOneCoin()
    {
        using var g = HouseGame();
        g.Host.Tap("Key_Coin");
        var film = Film(g) ?? throw new Xunit.Sdk.XunitException("the coin key showed no video");
        Assert.Equal(5, film.SecondsLeft);

        // While it plays the game screen takes no key and no press.
        g.Host.PointerDown("Key_Game_A", mayBeCovered: true);
        g.Host.PointerUp("Key_Game_A", mayBeCovered: true);
        g.Host.PressKey(Key.A);
        Assert.Equal(GameStatus.Time, g.Gm.status);
        g.Host.RunSeconds(2);
        // Two of five seconds have passed, so 3 are left, or 2 if the steps have just crossed a
        // whole second.
        Assert.InRange(film.SecondsLeft, 2, 3);
        Assert.Contains("attack", Sounds(g));

        // 2 + 3.1 = 5.1 s, just past the end of the film. The coin needs another half second,
        // hence the 0.55 s run further down.
        g.Host.RunSeconds(3.1);
        Assert.False(film.IsOpen);
        Assert.Equal(new[] { "CurrencyName = coin (the coin video's reward)", "CurrencyAmount = 1 (the coin video's reward; one coin is credited whatever it is)" }, g.Host.Log.Lines.Where(l => l.StartsWith("Currency", StringComparison.Ordinal)));
        g.Host.RunSeconds(0.55);
        Assert.Equal(4, Coins(g));
        Assert.Equal("4", g.Readout());
    }

    /// <summary>
    /// Menu is pressed either soon after the reward, with 0.45 s to go until the credit, or late,
    /// with 0.05 s to go.
    /// </summary>
    [Theory]
    [InlineData(0.05)]
    [InlineData(0.45)]
    public void MenuPressedJustBeforeTheCreditStillReachesTheTitleAndTheCoinIsKept(double menuAfterFilm)
    {
        using var g = HouseGame();
        g.Host.Tap("Key_Coin");
        var film = Film(g)!;
        while (film.IsOpen) g.Host.Step();            // watched to its end: the reward, the credit 0.5 s later
        g.Host.RunSeconds(menuAfterFilm);
        g.Host.Tap("Key_Menu");
        double pressedAt = g.Host.Engine.Time.Time;

        // Either way this ends 0.55 s after the film: 0.05 + 0.5 in the first row, 0.45 + 0.1 in
        // the second. That is past the credit but before the title scene loads.
        g.Host.RunSeconds(0.5 - menuAfterFilm + 0.05); // the credit has come
        Assert.Equal(4, Coins(g));
        Assert.Equal(GameStatus.Menu, g.Gm.status);
        Assert.Empty(g.LitFigures());                 // the coin count does not take the panel back
        Assert.Equal("Vesk", g.Host.Engine.Scene!.Name);

        while (g.Host.Engine.Scene!.Name == "Vesk" && g.Host.Engine.Time.Time - pressedAt < 2) g.Host.Step();
        // The loop above gives up after two seconds, so a menu press that was lost fails here
        // instead of hanging the run.
        Assert.Equal("PT_Title", g.Host.Engine.Scene!.Name);
        // The title follows about 0.8 s after the press in both rows, so the credit neither
        // restarts nor shortens that wait.
        Assert.InRange(g.Host.Engine.Time.Time - pressedAt, 0.78, 0.82);
        Assert.Equal(4, g.Host.Engine.Prefs.GetInt(PlayData.CoinKey, -1));
    }

    [Fact]
    public void ClosingTheHouseVideoEarlyPaysNothingAndTheVideoCanBeWatchedAgain()
    {
        using var g = HouseGame();
        g.Host.Tap("Key_Coin");
        g.Host.RunSeconds(2);
        g.Host.PressKey(Key.Escape);
        Assert.Null(Film(g));
        // Long enough for a credit half a second after the closing to have shown up.
        g.Host.RunSeconds(1);
        Assert.Equal(3, Coins(g));
        Assert.False(g.Host.Engine.Dialog.IsOpen); // Escape closed the film only

        g.Host.Tap("Key_Coin");
        Assert.NotNull(Film(g));
        // The second showing starts from the full 5 seconds, not from the 3 left when the first
        // was closed.
        Assert.Equal(5, Film(g)!.SecondsLeft);
    }
}
