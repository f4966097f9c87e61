using System.Globalization;
using Zantora;
using Zantora.Engine.Resources;
using Zantora.Engine.Scenes;

namespace VeskLevel;

/// <summary>One row of a speed table: from this score on, the Kraken waits this long between steps.</summary>
public struct LevelData
{
    public int lvScore;
    public float moveTime;
}

/// <summary>
/// The speed tables of the two games, read from their text resources when the scene loads, and the
/// strength of new shields. A table that does not follow the format stops the scene from loading, with
/// the resource and the line named, so a broken build is caught at once.
/// </summary>
public sealed class LevelManager : Component
{
    public const int HardModePlusScore = 500;
    public const int LevelNumMax = 102;

    public TextAsset? GameALevelCsv;
    public TextAsset? GameBLevelCsv;
    public LevelData[,] levelData = new LevelData[2, LevelNumMax];
    public PlayData? pd;

    protected override void Awake()
    {
        Load(0, GameALevelCsv);
        Load(1, GameBLevelCsv);
        pd = FindObject("PlayData")?.GetComponent<PlayData>();
    }

    private void Load(int g, TextAsset? asset)
    {
        string name = asset?.Path ?? (g == 0 ? "GameALevelCsv" : "GameBLevelCsv");
        if (asset?.Text == null) throw Bad(name, 0, "the level resource is missing");
        var rows = Parse(asset.Text, name);
        for (int j = 0; j < LevelNumMax; j++) levelData[g, j] = rows[j];
    }

    /// <summary>Reads the first 102 lines of a table; a line that does not parse is an error naming it.</summary>
    public static LevelData[] Parse(string text, string resourceName)
    {
        var pieces = text.Split('\r', '\n');
        if (pieces.Length < LevelNumMax)
            throw Bad(resourceName, 0, $"has only {pieces.Length} lines, {LevelNumMax} are needed");
        var rows = new LevelData[LevelNumMax];
        for (int j = 0; j < LevelNumMax; j++)
        {
            var fields = pieces[j].Split(',');
            if (fields.Length < 2
                || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var lv)
                || !float.TryParse(fields[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var t))
                throw Bad(resourceName, j + 1, pieces[j].Length == 0 && text.Contains('\r')
                    ? "is empty (carriage-return line ends are not allowed; use single line feeds)"
                    : $"\"{pieces[j]}\" is not \"score,seconds\"");
            rows[j] = new LevelData { lvScore = lv, moveTime = t };
        }
        return rows;
    }

    private static SceneLoadException Bad(string resource, int line, string reason) =>
        new(resource, "GameManager/LevelManager", line > 0 ? $"line {line} {reason}" : reason);

    public float GetMoveTime(int score, bool gameBFlag)
    {
        int g = gameBFlag ? 1 : 0;
        float t = levelData[g, getLevelNum(score, g)].moveTime;
        if (Variant == 4) t *= 1.1f;
        return t;
    }

    public int GetShieldHP() => Engine.Random.Range(0, 5) + 3;

    public int getLevelNum(int score, int gameModeNum)
    {
        int v = Variant;
        if (v == 5 || v == 6) score += HardModePlusScore;
        for (int j = 0; j < LevelNumMax; j++)
        {
            if (score < levelData[gameModeNum, j].lvScore) return j == 0 ? LevelNumMax - 1 : j - 1;
        }
        return LevelNumMax - 1;
    }

    private int Variant => pd?.GetSelectCharacterNum() ?? 0;
}
