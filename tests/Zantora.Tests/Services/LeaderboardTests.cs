/*
 * Checks which calls the game's leaderboard component makes on its provider, and in what order. A
 * test starts a GameHost, fetches GoogleServiceManager from the "PlayData" object, calls it and
 * compares the recorded call list. Starting the game already records the calls in StartCalls, so
 * tests interested in later calls clear the list first. ServiceAssets swaps the publisher
 * configuration to see the service stay off when a board id is missing or unusable.
 */
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Services;

/// <summary>The leaderboard component on the "PlayData" object, over a provider that records every call.</summary>
public sealed class LeaderboardTests
{
    private const string BoardA = "zantora.game_a", BoardB = "zantora.game_b";
    /// <summary>
    /// The complete expected list after a start, in order; comparing against it also catches a
    /// second initialization.
    /// </summary>
    private static readonly string[] StartCalls = { $"initialize {BoardA},{BoardB}", "debug on", "activate" };

    private static GoogleServiceManager Gsm(GameHost g) => g.Host.Get<GoogleServiceManager>("PlayData");

    [Fact]
    public void TheServiceStartsOnceWithBothBoardsAndASecondPlayDataStartsNothing()
    {
        using var g = GameHost.Start();
        Assert.Equal(StartCalls, g.Host.GameServices.Calls);
        Assert.Equal(new[] { "GAME A", "GAME B" }, g.Host.GameServices.Configuration!.Leaderboards.Select(b => b.Title));
        Assert.True(GoogleServiceManager.isCreated);

        // Going to the game and back loads the title scene again with its own PlayData. The
        // unchanged call list and the single root show that the newcomer started nothing and did
        // not stay.
        g.Host.Engine.LoadSceneNow("Vesk");
        g.Host.Step();
        g.Host.Engine.LoadSceneNow("PT_Title");
        g.Host.Step();
        Assert.Equal(StartCalls, g.Host.GameServices.Calls);
        Assert.Single(g.Host.Engine.Roots, r => r.Name == "PlayData");
    }

    [Theory]
    [InlineData(true, BoardA)]
    [InlineData(false, BoardB)]
    public void AReportGoesToTheBoardOfItsGame(bool gameA, string board)
    {
        using var g = GameHost.Start();
        // Signed in beforehand, because a signed-out report would put an authenticate call before
        // it.
        g.Host.GameServices.IsAuthenticated = true;
        g.Host.GameServices.Calls.Clear();
        Gsm(g).SetLeaderBoardScore(120, gameA);
        Assert.Equal(new[] { $"report 120 {board}" }, g.Host.GameServices.Calls);
    }

    [Fact]
    public void SignedOutTheRankSequenceAsksForSignInBeforeEachCallWithoutWaiting()
    {
        using var g = GameHost.Start();
        g.Host.GameServices.SignInSucceeds = false; // the sign-in never completes: every call still goes out
        g.Host.GameServices.Calls.Clear();
        var gsm = Gsm(g);
        gsm.SetLeaderBoardScore(120, true);
        gsm.SetLeaderBoardScore(88, false);
        gsm.DispLeaderBoard();
        Assert.Equal(new[] { "authenticate", $"report 120 {BoardA}", "authenticate", $"report 88 {BoardB}", "authenticate", "show" },
            g.Host.GameServices.Calls);
    }

    [Fact]
    public void SignedInNoSignInIsAskedForAgain()
    {
        using var g = GameHost.Start();
        var gsm = Gsm(g);
        gsm.SignIn();
        Assert.True(gsm.IsLogined());
        // Cleared after the sign-in, so an authenticate in the list below could only come from the
        // two calls that follow.
        g.Host.GameServices.Calls.Clear();
        gsm.DispLeaderBoard();
        gsm.SetLeaderBoardScore(5, false);
        Assert.Equal(new[] { "show", $"report 5 {BoardB}" }, g.Host.GameServices.Calls);
        gsm.SignOut();
        Assert.False(gsm.IsLogined());
    }

    /// <summary>
    /// The rows are an id missing for one board, JSON that breaks off, no publisher file at all,
    /// and an id with a control character in it.
    /// </summary>
    [Theory]
    [InlineData("""{ "leaderboards": { "leaderboard_zantora__game_a": "zantora.game_a" } }""", "no id for leaderboard_zantora__game_b")]
    [InlineData("""{ "leaderboards": """, "cannot be read")]
    [InlineData(null, "Config/publisher")]
    [InlineData("""{ "leaderboards": { "leaderboard_zantora__game_a": "zantora.game_a\u0000x", "leaderboard_zantora__game_b": "zantora.game_b" } }""", "has a control character in it; refused")]
    public void WithoutBothBoardIdsTheLeaderboardsStayOffWithOneLogLine(string? publisher, string logged)
    {
        using var assets = ServiceAssets.WithPublisher(publisher);
        using var g = GameHost.Start(assetRoot: assets.Root);
        var gsm = Gsm(g);
        // Both calls must be swallowed quietly: nothing reaches the provider and no second
        // "leaderboards off" line is logged.
        gsm.SetLeaderBoardScore(120, true);
        gsm.DispLeaderBoard();
        Assert.Empty(g.Host.GameServices.Calls);
        // The file's own fault is logged once by the configuration; the service adds its one line.
        Assert.Contains(g.Host.Log.Lines, l => l.Contains(logged));
        Assert.Single(g.Host.Log.Lines, l => l.StartsWith("leaderboards off", StringComparison.Ordinal));
        Assert.Equal("PT_Title", g.Host.Engine.Scene!.Name);
    }
}

/// <summary>The game's assets with another publisher configuration (everything else linked to the real files).</summary>
internal static class ServiceAssets
{
    public static AssetOverlay WithPublisher(string? publisherJson)
    {
        // With null nothing is written, so the overlay's Config folder has no publisher.json. The
        // caller owns the overlay and must keep it until the game is disposed.
        var assets = new AssetOverlay("Config");
        if (publisherJson != null) assets.Write("Config/publisher.json", publisherJson);
        return assets;
    }
}
