/*
 * Plays whole games with an automatic player, writes each recording to replay bytes and checks the
 * verdict the verifier gives on them. PlayOne makes the recordings for the test classes here: it
 * drives a PlayKit frame by frame to game over and returns what the engine recorded. The first
 * class expects untouched recordings to reproduce, the second alters a recording in one way at a
 * time and expects a matching refusal, and the third goes through the command functions with files
 * in a temporary folder. The rejection tests share two lazily played games, so an edit has to work
 * on copies.
 */
using Zantora.Desktop.Services;
using Zantora.Engine.Input;
using Zantora.Engine.Replay;
using Zantora.Tests.Game;
using Zantora.Tests.TestSupport;
using static Zantora.GameManager;

namespace Zantora.Tests.Replay;

/// <summary>Games recorded through the real keys and on-screen keys are reproduced by the verifier, step for step.</summary>
public class ReplayVerifierTests
{
    /// <summary>Plays one game to game over with the simple player (real keys), letting this share of attacks through.</summary>
    internal static ReplayRecorded PlayOne(int variant, bool gameA, int seed, int missPercent = 35, Action<PlayKit>? during = null)
    {
        // The kit is disposed on return, so callers keep only the recording and never the running
        // game.
        using var k = PlayKit.Open(variant, seed, draw: false);
        k.StartGame(gameA);
        Assert.True(k.Host.Engine.Replay.IsRecording);
        // f counts frames; game over is looked at before each frame, so no automatic input follows
        // it.
        for (int f = 0; k.PStatus != PlayStatus.GameOver; f++)
        {
            // The extra action runs once, before the automatic player's move in frame 300. A game
            // that ended sooner would skip it silently.
            if (f == 300) during?.Invoke(k);
            k.AutoPlayFrame(missPercent);
            // Bounds the loop, so that a game which never ends fails the test instead of hanging
            // the run.
            Assert.True(f < 200_000, "the game did not end");
        }
        // One more step is run after game over, and only then is the finished recording read.
        k.Host.Step();
        var rec = k.Host.Engine.Replay.LastRecorded;
        Assert.NotNull(rec);
        // Ties the recorded score to the one the game itself holds, so later comparisons with the
        // verdict rest on the real result.
        Assert.Equal(k.Sm.score, rec.Replay.Score);
        return rec;
    }

    [Theory]
    [InlineData(0, true, 11)]
    [InlineData(1, false, 12)]
    [InlineData(3, true, 13)]
    [InlineData(6, false, 14)]
    public void ARecordedGameReproducesWithItsScoreAndEveryHash(int variant, bool gameA, int seed)
    {
        // The recording goes through its byte form before it is verified, so this covers writing
        // and reading as well as replaying.
        var rec = PlayOne(variant, gameA, seed);
        var bytes = ReplayFormat.Write(rec.Replay);
        var verdict = GameReplays.Verify(bytes, GameHost.AssetRoot);
        Assert.True(verdict.Accepted, verdict.Message);
        Assert.Equal(rec.Replay.Score, verdict.Score);
        // Accepted alone is not enough: the hashes taken during play must match too, which shows
        // that the states along the way agreed and not just the final score.
        Assert.True(verdict.AllHashesMatched);
        Assert.Equal(0, verdict.ExitCode);
        Assert.Equal(variant, rec.Replay.Variant);
        // Mode is stored as a number: 0 for game A, 1 for game B.
        Assert.Equal(gameA ? 0 : 1, rec.Replay.Mode);
    }

    [Fact]
    public void EveryVariantAndModeReproducesAsASmallSampleOfTheBenchmarksGames()
    {
        for (int variant = 0; variant < 7; variant++)
            foreach (var gameA in new[] { true, false })
            {
                // Gives each of the 14 games its own seed, from 100 to 113: variant 3 in game B
                // gets 100 + 6 + 1 = 107.
                var rec = PlayOne(variant, gameA, seed: 100 + variant * 2 + (gameA ? 0 : 1), missPercent: 50);
                var verdict = GameReplays.Verify(ReplayFormat.Write(rec.Replay), GameHost.AssetRoot);
                // The message names the variant and mode, since one test covers the whole loop and
                // a bare failure would not tell which game broke.
                Assert.True(verdict.Accepted && verdict.AllHashesMatched, $"variant {variant}, {(gameA ? "A" : "B")}: {verdict.Message}");
                Assert.Equal(rec.Replay.Score, verdict.Score);
            }
    }

    public enum During { TapsOnScreenKeys, KeyHelpOpenAndClosed, KeyHeldOverTheHelp }

    [Theory]
    [InlineData(During.TapsOnScreenKeys)]
    [InlineData(During.KeyHelpOpenAndClosed)]
    [InlineData(During.KeyHeldOverTheHelp)]
    public void PointerPressesAndTimeStoodStillBehindAnOverlayReproduce(During what)
    {
        // The chosen interaction is put into the middle of an otherwise automatic game, so play
        // has to carry on correctly after it for the replay to match.
        var rec = PlayOne(4, gameA: false, seed: 41, during: k =>
        {
            switch (what)
            {
                case During.TapsOnScreenKeys:
                    k.Host.Tap("Key_L_Up");
                    k.Host.Tap("Key_R_Down");
                    // Unlike the two taps, this on-screen key stays down for 20 steps, so a held
                    // pointer is recorded as well.
                    k.Host.PointerDown("Key_L_Down");
                    k.Host.Step(20);
                    k.Host.PointerUp("Key_L_Down");
                    break;
                case During.KeyHelpOpenAndClosed:
                    k.Press(Key.F1);
                    k.Host.Step(90);
                    k.Press(Key.Escape);
                    break;
                case During.KeyHeldOverTheHelp:
                    // W goes down before the help opens and comes up while it is open, so the
                    // press and the release fall on different sides of the overlay.
                    k.Host.KeyDown(Key.W);
                    k.Press(Key.F1);
                    k.Host.KeyUp(Key.W);
                    k.Host.Step(10);
                    k.Press(Key.Escape);
                    break;
            }
        });
        // Makes sure the taps really reached the recording; without this the test could pass on a
        // game that had missed them. Only the end of the entry is compared, so a longer name still
        // counts.
        if (what == During.TapsOnScreenKeys) Assert.Contains(rec.Replay.Objects, o => o.EndsWith("Key_L_Up", StringComparison.Ordinal));
        var verdict = GameReplays.Verify(ReplayFormat.Write(rec.Replay), GameHost.AssetRoot);
        Assert.True(verdict.Accepted && verdict.AllHashesMatched, verdict.Message);
    }
}

/// <summary>Damaged and edited replays are each refused with their own reason.</summary>
public class ReplayRejectionTests
{
    /// <summary>
    /// Played on first use and then shared by the test cases, because a whole game is slow to play.
    /// Apply must leave it unchanged.
    /// </summary>
    private static readonly Lazy<ReplayRecorded> Game = new(() => ReplayVerifierTests.PlayOne(2, gameA: false, seed: 21));
    /// <summary>
    /// The Z press at frame 300 is what makes this a practice run; the two practice cases below
    /// depend on it.
    /// </summary>
    private static readonly Lazy<ReplayRecorded> PracticeGame = new(() =>
        ReplayVerifierTests.PlayOne(0, gameA: true, seed: 22, during: k => k.Press(Key.Z)));

    public enum Edit { None, Truncated, FlippedByte, FormatVersion, NotAReplay, EditedScore, EditedInput, SwappedSeed, OtherContent, PracticeRun, PracticeFlagCleared, OtherVariant }

    /// <summary>
    /// Edits come in two kinds. Those made on the written bytes leave the file inconsistent and
    /// test the reading checks. Those made on the record are written out again as a well-formed
    /// file, so the verifier gets past the checksum and must find the change by its content or by
    /// replaying it.
    /// </summary>
    private static byte[] Apply(Edit edit)
    {
        var r = Game.Value.Replay;
        var bytes = ReplayFormat.Write(r);
        switch (edit)
        {
            // Keeps the first two thirds, rounded down: 1000 bytes become 666.
            case Edit.Truncated: return bytes[..(bytes.Length * 2 / 3)];
            // Turns over a single bit in the middle byte, leaving the length as it was.
            case Edit.FlippedByte: bytes[bytes.Length / 2] ^= 0x10; return bytes;
            // Byte 8 carries the format version. The checksum is not redone, yet the expected
            // reason is the version, so the version has to be checked first.
            case Edit.FormatVersion: bytes[8] = 2; return bytes;
            case Edit.NotAReplay: return "PK\u0003\u0004 something else entirely"u8.ToArray();
            case Edit.EditedScore: return ReplayFormat.Write(r with { Score = r.Score + 100 });
            case Edit.EditedInput: return ReplayFormat.Write(r with { Body = PressAt(r, 200, Key.V) });
            // The XOR turns over eight bits, so the new seed differs from the old one whatever it
            // was.
            case Edit.SwappedSeed: return ReplayFormat.Write(r with { Seed = r.Seed ^ 0x5555 });
            case Edit.OtherContent:
                // A with-expression copies only the reference to the array, so changing it without
                // a clone would spoil the shared game for the other cases.
                var other = (byte[])r.ContentHash.Clone();
                other[0] ^= 1;
                return ReplayFormat.Write(r with { ContentHash = other });
            case Edit.PracticeRun: return ReplayFormat.Write(PracticeGame.Value.Replay);
            // Only the flag is cleared and the Z press stays in the input, so the refusal must
            // come from replaying the game, not from what the file claims.
            case Edit.PracticeFlagCleared: return ReplayFormat.Write(PracticeGame.Value.Replay with { Practice = false });
            case Edit.OtherVariant: return ReplayFormat.Write(r with { Variant = 4 });
            default: return bytes;
        }
    }

    /// <summary>The replay's input with one more press of the key at the step.</summary>
    internal static byte[] PressAt(ReplayFile r, int step, Key key)
    {
        // A key's place in r.Keys is its bit in the masks: index 5 gives 1 << 5 = 32. The key must
        // be in that list, as IndexOf gives -1 for one that is not.
        int bit = Array.IndexOf(r.Keys, key.ToString());
        var reader = r.Input();
        var writer = new ReplayInputWriter();
        // Copies the input step by step. A step at or past the end adds no press, so callers pick
        // one well inside the game.
        for (int i = 0; reader.Next(out var s); i++)
        {
            ulong mask = i == step ? 1UL << bit : 0;
            // The bit is set in both Held and Down for that one step; Up and the events are
            // carried over as recorded.
            writer.Add(s.Held | mask, s.Down | mask, s.Up, s.Events);
        }
        return writer.ToArray();
    }

    /// <summary>
    /// Exit code 0 means reproduced, 1 means the replay was read but did not earn its claim (score,
    /// divergence, practice), and 2 means it could not be judged at all (damaged, unreadable or
    /// made with other content).
    /// </summary>
    [Theory]
    [InlineData(Edit.None, ReplayProblem.None, 0, "reproduces")]
    [InlineData(Edit.Truncated, ReplayProblem.Truncated, 2, "truncated")]
    [InlineData(Edit.FlippedByte, ReplayProblem.Damaged, 2, "checksum")]
    [InlineData(Edit.FormatVersion, ReplayProblem.FormatVersion, 2, "format version 2")]
    [InlineData(Edit.NotAReplay, ReplayProblem.NotAReplay, 2, "not a replay")]
    [InlineData(Edit.EditedScore, ReplayProblem.ScoreMismatch, 1, "score")]
    [InlineData(Edit.EditedInput, ReplayProblem.Diverged, 1, "differs")]
    [InlineData(Edit.SwappedSeed, ReplayProblem.Diverged, 1, "differs")]
    [InlineData(Edit.OtherContent, ReplayProblem.OtherContent, 2, "other level tables or rules")]
    [InlineData(Edit.PracticeRun, ReplayProblem.Practice, 1, "practice")]
    [InlineData(Edit.PracticeFlagCleared, ReplayProblem.Practice, 1, "practice")]
    [InlineData(Edit.OtherVariant, ReplayProblem.Diverged, 1, "differs")]
    public void EachEditIsRefusedWithItsReason(Edit edit, ReplayProblem problem, int exitCode, string reason)
    {
        var verdict = GameReplays.Verify(Apply(edit), GameHost.AssetRoot);
        // Compared through Assert.True so that a failure shows the verifier's own message beside
        // the problem it found.
        Assert.True(problem == verdict.Problem, $"{verdict.Problem}: {verdict.Message}");
        Assert.Equal(exitCode, verdict.ExitCode);
        Assert.Contains(reason, verdict.Message);
        // State is compared only at intervals, so a press added at step 200 shows up at step 200
        // or at most one interval later. A missing step becomes -1, which is outside the range and
        // fails.
        if (edit == Edit.EditedInput) Assert.InRange(verdict.DivergedAtStep ?? -1, 200, 200 + ReplaySession.HashInterval);
        // A changed seed has to show by the first comparison, within one interval of the start.
        if (edit == Edit.SwappedSeed) Assert.InRange(verdict.DivergedAtStep ?? -1, 0, ReplaySession.HashInterval);
    }
}

/// <summary>The command line's replay commands: verify a file, export the last game's.</summary>
public class ReplayCommandTests
{
    [Theory]
    [InlineData("whole", 0, "reproduces")]
    [InlineData("cut", 2, "truncated")]
    [InlineData("missing", 2, "no such file")]
    [InlineData("other score", 1, "the file gives the score")]
    public void VerifyPrintsTheVerdictAndExitsWithItsCode(string what, int exitCode, string said)
    {
        using var dir = new TempDir("zantora-verify");
        var r = ReplayVerifierTests.PlayOne(5, gameA: true, seed: 31).Replay;
        var file = Path.Combine(dir.Path, "game.zreplay");
        var bytes = what == "other score" ? ReplayFormat.Write(r with { Score = r.Score + 2 }) : ReplayFormat.Write(r);
        // The missing case writes nothing, so the path names no file; the cut case keeps only the
        // first 40 bytes.
        if (what != "missing") File.WriteAllBytes(file, what == "cut" ? bytes[..40] : bytes);
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(exitCode, ReplayCommands.Verify(file, GameHost.AssetRoot, output, error));
        // The two streams are joined because the text may be on either one, depending on the
        // outcome.
        Assert.Contains(said, output.ToString() + error.ToString());
        if (exitCode == 0)
        {
            Assert.Contains($"score {r.Score} (the file gives {r.Score})", output.ToString());
            Assert.Contains($"state hashes: all of {r.Hashes.Length} matched", output.ToString());
        }
    }

    [Fact]
    public void ExportWritesTheLastGamesReplayOrSaysThereIsNone()
    {
        using var dir = new TempDir("zantora-export");
        var file = Path.Combine(dir.Path, "last.zreplay");
        var error = new StringWriter();
        // The folder holds no leaderboard file yet, so the export has to report failure and not
        // write an empty replay.
        Assert.Equal(1, ReplayCommands.ExportLast(dir.Path, file, TextWriter.Null, error));
        Assert.Contains("no game has been recorded", error.ToString());

        // The store is opened under the file name the game's services use, which is where
        // ExportLast looks when given only the folder.
        var store = new LeaderboardStore(Path.Combine(dir.Path, LocalGameServices.FileName), new Zantora.Engine.Platform.Log(null, toStderr: false));
        var bytes = ReplayFormat.Write(ReplayVerifierTests.PlayOne(0, gameA: false, seed: 32).Replay);
        store.SaveReplay(StoredReplayKind.Last, 0, 1, 10, new DateTime(2026, 1, 1), bytes);
        Assert.Equal(0, ReplayCommands.ExportLast(dir.Path, file, TextWriter.Null, TextWriter.Null));
        // The exported file must equal the stored replay byte for byte, so it can be verified like
        // any other.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
