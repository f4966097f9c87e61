namespace Zantora;

/// <summary>
/// The shared vocabulary of the game: the enumerations every screen and game component exchange and the
/// tuning constants. The numbers are binding; several rules compare them numerically.
/// </summary>
public static class GameManager
{
    public enum GameStatus
    {
        Time = 0,
        Game_A = 1,
        Game_A_HiScore = 2,
        Game_B = 3,
        Game_B_HiScore = 4,
        All_Clear = 5,
        Menu = 6,
        GetCoin = 7,
    }

    public enum PlayStatus
    {
        Play = 0,
        Miss = 1,
        Bonus = 2,
        GameOver = 3,
        Clear = 4,
        HitStop = 5,
        Opening = 6,
    }

    public enum ButtonStatus
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 3,
        Down = 4,
        Jump = 5,
        Game_A = 6,
        Game_B = 7,
        Time = 8,
        Menu = 9,
        Acl = 10,
        Coin = 11,
        Rec = 12,
        Button1 = 13,
        Button2 = 14,
        Button3 = 15,
        Button4 = 16,
        Action = 17,
        Rank = 18,
    }

    /// <summary>Character variants 0–5; variant 6 ("Arcade") exists only as a number.</summary>
    public enum SelectCharType
    {
        Default = 0,
        Tsuno = 1,
        Kiba = 2,
        Shippo = 3,
        Hane = 4,
        Girl = 5,
    }

    public enum TitleMenuButtonType { none = 0, play = 1, manual = 2, back = 3, settings = 5 }

    public enum AppButton { privacy = 0, allApp = 1, lumora = 2, zorvan = 3 }

    public enum ManualButtonType { NextButton = 0, PrevButton = 1, BackButton = 2 }

    public const int PlayerSetNum = 3;
    public const int BlinkCount = 6;
    public const float MissBlinkTime = 0.2f;
    public const int BonusBlinkCount = 8;
    public const float BonusBlinkTime = 0.4f;
    public const float ScoreBlinkTime = 0.1f;
    public const int TimeAnmMaxNum = 20;
    public const float AclRandomDispTime = 1.0f;
    public const int AclRandomDispRate = 30;
    public const float MoveMenuSceneTime = 0.8f;
    public const float AlarmDispChangeTime = 0.5f;
    public const float DispOnAlphaColor = 1.0f;
    public const float DispOffAlphaColor = 0.015f;
    public const float DispOnAlphaColor_Old = 0.5f;
    public const float DispOffAlphaColor_Old = 0.01f;
    public const float DispLagTime = 0.075f;
    public const float DispNoLagTime = 0.0001f;
    public const float GameTitle_PushOffAlphaColor = 1.0f;
    public const float GameTitle_PushOnAlphaColor = 0.6f;
    public const float GameTitle_GameStartTime = 0.8f;
    public const float GameTitle_ManualStartTime = 0.4f;
    public const float GameTitle_BackStartTime = 0.6f;
    public const float Option_SceneMoveTime = 0.6f;
    public const float TitleMoveTime = 0.4f;
    public const int EnglishFirstPage = 1;
    public const int EnglishLastPage = 5;

    /// <summary>Status GAME A or GAME B: the value with bit 1 set equals 3.</summary>
    public static bool IsGameMode(GameStatus s) => ((int)s | 2) == 3;

    /// <summary>A player key of the left player (Button1 or Button3): the value with bit 1 set equals 15.</summary>
    public static bool IsLeftPlayerButton(ButtonStatus b) => ((int)b | 2) == 15;

    /// <summary>A player key that moves up (Button1 or Button2).</summary>
    public static bool IsUpButton(ButtonStatus b) => (int)b - 13 < 2 && (int)b >= 13;
}
