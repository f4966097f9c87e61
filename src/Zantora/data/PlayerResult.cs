namespace Zantora;

/// <summary>Best scores of one character variant.</summary>
public struct PlayerResult
{
    public int gameAHiScore;
    public int gameBHiScore;
}
