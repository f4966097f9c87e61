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
        int start = 0;
        for (int j = 0; j < LevelNumMax; j++)
        {
            var fields = pieces[j].Split(',');
            if (fields.Length < 2
                || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var lv)
                || !float.TryParse(fields[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var t))
            {
                bool crlf = pieces[j].Length == 0 && start > 0 && start < text.Length && text[start - 1] == '\r' && text[start] == '\n';
                // Name the line as an editor shows it: a carriage-return line-feed pair ends one line.
                throw Bad(resourceName, EditorLine(text, start), crlf
                    ? "ends in a carriage return and a line feed (line ends must be single line feeds)"
                    : start >= text.Length
                        ? $"is missing: {LevelNumMax} lines are needed"
                        : $"\"{pieces[j]}\" is not \"score,seconds\"");
            }
            rows[j] = new LevelData { lvScore = lv, moveTime = t };
            start += pieces[j].Length + 1;
        }
        return rows;
    }

    /// <summary>The 1-based line of a text position, counting a carriage-return line-feed pair as one line end.</summary>
    private static int EditorLine(string text, int position)
    {
        int line = 1;
        for (int i = 0; i < position && i < text.Length; i++)
            if (text[i] == '\n' || (text[i] == '\r' && (i + 1 >= text.Length || text[i + 1] != '\n'))) line++;
        return line;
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
