/*
 * Checks the speed tables and the shield strengths of LevelManager. Fixture builds a table as
 * text, Parse turns it into rows, and the row test lays those rows over table 1 of an opened
 * PlayKit before asking for a row and a waiting time. Damaged texts go straight to Parse, or into
 * the assets of a scene, and must end in a SceneLoadException that says where the damage is. The
 * last two tests need no fixture: they read the tables loaded with the scene and draw shield
 * strengths.
 */
using VeskLevel;
using Zantora.Engine.Scenes;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>The speed tables: reading the text resources, the row for a score, and new shield strengths.</summary>
public class LevelTableTests
{
    /// <summary>A table whose row j starts at 10 j + 5 points and waits 1 + j/1000 s (row 0 does not start at 0).</summary>
    private static string Fixture(int rows = 102, string end = "\n") =>
        string.Concat(Enumerable.Range(0, rows).Select(j => $"{10 * j + 5},{1 + j / 1000.0:0.000}{end}"));

    /// <summary>
    /// Row 49 starts at 495 and row 50 at 505, so 504 still gives 49 and 505 gives 50. Scores 4 and
    /// 0 lie below row 0's start of 5, reach no row and give the last one, 101.
    /// </summary>
    [Theory]
    // score, row expected
    [InlineData(5, 0)]
    [InlineData(14, 0)]
    [InlineData(15, 1)]
    [InlineData(504, 49)]
    [InlineData(505, 50)]
    [InlineData(1015, 101)]
    [InlineData(5000, 101)]
    [InlineData(4, 101)]
    [InlineData(0, 101)]
    public void TheRowIsTheLastOneWhoseScoreIsReached(int score, int row)
    {
        var rows = LevelManager.Parse(Fixture(), "Level/Fixture");
        Assert.Equal(10 * row + 5, rows[row].lvScore);

        using var k = PlayKit.Open(variant: 0);
        // Only table 1 receives the fixture, so the lookups below must ask for that table.
        for (int j = 0; j < LevelManager.LevelNumMax; j++) k.Gl.levelData[1, j] = rows[j];
        Assert.Equal(row, k.Gl.getLevelNum(score, 1));
        Assert.Equal(rows[row].moveTime, k.Gl.GetMoveTime(score, true));
        // The hard-mode variants read the table 500 points ahead.
        k.Pd.SetSelectCharacterNum(5);
        // The lookup adds the 500 back, so even a negative argument finds its row: 5 - 500 = -495
        // counts as 5 and gives row 0.
        Assert.Equal(row, k.Gl.getLevelNum(score - 500, 1));
    }

    [Theory]
    [InlineData("bad line", 37, "line 37")]
    [InlineData("short", 101, "line 102 is missing")]
    [InlineData("very short", 40, "lines")]
    [InlineData("crlf", 0, "line 1 ends in a carriage return")]
    [InlineData("no comma", 1, "line 1")]
    public void AMalformedTableIsAnErrorNamingTheResourceAndTheLine(string kind, int n, string expected)
    {
        var text = kind switch
        {
            "bad line" => Fixture().Replace("365,1.036\n", "365;1.036\n"),
            "short" => Fixture(n),
            "very short" => Fixture(n).TrimEnd('\n'),
            "crlf" => Fixture(end: "\r\n"),
            _ => "0\n" + Fixture(101),
        };
        var e = Assert.Throws<SceneLoadException>(() => LevelManager.Parse(text, "Level/Broken"));
        Assert.Contains("Level/Broken", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ASceneWithABrokenTableDoesNotLoad()
    {
        using var assets = new AssetOverlay("Level")
            .CopyEdited("Level/GameA.txt", good => { var lines = good.Split('\n'); lines[12] = "120,fast"; return string.Join('\n', lines); })
            .CopyEdited("Level/GameB.txt", good => good);

        var e = Assert.Throws<SceneLoadException>(() => PlayKit.Open(assetRoot: assets.Root));
        Assert.Contains("Level/GameA", e.Message);
        Assert.Contains("line 13", e.Message);
        Assert.Contains("120,fast", e.Message);
    }

    [Fact]
    public void TheShippedTablesStartAtZeroAndRise()
    {
        using var k = PlayKit.Open();
        for (int g = 0; g < 2; g++)
        {
            Assert.Equal(0, k.Gl.levelData[g, 0].lvScore);
            // The rise must be strict: of two rows with equal scores the earlier could never be
            // the last one reached.
            for (int j = 1; j < LevelManager.LevelNumMax; j++)
                Assert.True(k.Gl.levelData[g, j].lvScore > k.Gl.levelData[g, j - 1].lvScore, $"table {g} row {j}");
            for (int j = 0; j < LevelManager.LevelNumMax; j++) Assert.True(k.Gl.levelData[g, j].moveTime > 0);
        }
    }

    [Fact]
    public void NewShieldsHoldThreeToSevenHits()
    {
        using var k = PlayKit.Open();
        // The exact comparison fails both when a strength from 3 to 7 does not turn up in 500
        // draws and when one outside that range does.
        var seen = Enumerable.Range(0, 500).Select(_ => k.Gl.GetShieldHP()).ToHashSet();
        Assert.Equal(new[] { 3, 4, 5, 6, 7 }, seen.Order().ToArray());
    }
}
