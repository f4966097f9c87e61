using Zantora.Engine.Scenes;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;

namespace Zantora;

/// <summary>
/// The one long-lived data object: loads every saved value once at start-up, keeps them for all scenes,
/// writes each value back the moment it changes, holds the current selections and the series table,
/// and owns the back key's quit dialog. Only the first copy ever created stays; a later copy destroys
/// its object before anything runs on it.
/// </summary>
public sealed partial class PlayData : Component
{
    public int selectPocketronNum = 6;
    public int selectCharacterNum;
    public PlayerResult[] playerResult = new PlayerResult[10];
    public const int CoinCounterStopNum = 99;
    public const int DefaultPlayerCoin = 3;
    public int playerCoin;
    public int playCount;
    public const int PlayCountMax = 999999;

    public const string PlayCountkey = "PLAYCOUNT";
    public const string ResultGameAKey = "RESULTGAMEA";
    public const string ResultGameBKey = "RESULTGAMEB";
    public const string CoinKey = "COIN";
    public const string LanguageKey = "LANGUAGE";
    public const string VibrateKey = "VIBRATE";
    public const string ReflectorKey = "REFLECTOR";
    public const string LcdKey = "LCD";
    public const string BgmKey = "BGM";

    public bool englishFlag;
    public bool vibrateFlag;
    public bool reflectorFlag;
    public bool lcdFlag;
    public bool bgmFlag;

    public const string QuitMessage = "Are you sure you want to exit?\nアプリを終了しますか？";

    // Whether a store already woke in this game; kept per running game, as a process keeps it.
    private sealed class FirstCopy
    {
        public bool isCreated;
    }

    /// <summary>Whether a store already woke in the running game.</summary>
    public static bool IsCreated => GameEngine.Current?.Shared<FirstCopy>().isCreated ?? false;

    protected override void Awake()
    {
        var first = Engine.Shared<FirstCopy>();
        if (first.isCreated)
        {
            Engine.Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad();
        first.isCreated = true;
        loadPlayCount();
        loadLanguageData();
        loadPlayerCoin();
        loadAllHiScore(playCount);
        loadVibrateData();
        loadReflectorData();
        loadLcdData();
        loadBgmData();
        addPlayCount();
    }

    protected override void Update()
    {
        if (Engine.BackKeyDown) dialogOpen();
    }

    private void loadPlayCount() => playCount = Engine.Prefs.GetInt(PlayCountkey, 0);

    private void loadLanguageData()
    {
        int fallback = Engine.Platform.SystemLanguage == "ja" ? 0 : 1;
        englishFlag = Engine.Prefs.GetInt(LanguageKey, fallback) == 1;
        Engine.Overlays.English = englishFlag;
    }

    private void loadPlayerCoin() => playerCoin = Engine.Prefs.GetInt(CoinKey, DefaultPlayerCoin);

    // A first start is a stored play count of 0, or none at all with no best stored either: a play count
    // that is missing or not a number while bests are stored (a damaged file) is not a first start, or
    // the next game would overwrite every best as if none had been set.
    private bool isFirstStart(int count)
    {
        if (count != 0) return false;
        if (Engine.Prefs.GetInt(PlayCountkey, -1) == 0) return true;
        for (int n = 0; n < playerResult.Length; n++)
            if (Engine.Prefs.HasKey(ResultGameAKey + n) || Engine.Prefs.HasKey(ResultGameBKey + n)) return false;
        return true;
    }

    private void loadAllHiScore(int count)
    {
        bool first = isFirstStart(count);
        for (int n = 0; n < playerResult.Length; n++)
        {
            if (first) { playerResult[n] = default; continue; }
            playerResult[n].gameAHiScore = loadHiscore(ResultGameAKey + n);
            playerResult[n].gameBHiScore = loadHiscore(ResultGameBKey + n);
        }
    }

    private int loadHiscore(string key) => Engine.Prefs.GetInt(key, 0);

    private bool loadFlag(string key) => Engine.Prefs.GetInt(key, 0) == 1;
    private void loadVibrateData() => vibrateFlag = loadFlag(VibrateKey);
    private void loadReflectorData() => reflectorFlag = loadFlag(ReflectorKey);
    private void loadLcdData() => lcdFlag = loadFlag(LcdKey);
    private void loadBgmData() => bgmFlag = loadFlag(BgmKey);

    private void addPlayCount()
    {
        // The sum is taken in 64 bits so a stored count near the integer limit cannot wrap round.
        long next = (long)playCount + 1;
        playCount = next >= PlayCountMax ? PlayCountMax : (int)next;
        Engine.Prefs.SetInt(PlayCountkey, playCount);
    }

    private void dialogOpen()
    {
        Engine.Dialog.SetLabels("Yes", "No", "Close");
        Engine.Dialog.Show(QuitMessage, result =>
        {
            // The answer's line says what it answers; it starts with the answer itself ("result:True" / "result:False").
            Engine.Log.Info("result:" + (result ? "True (quit dialog answered Yes: quitting)" : "False (quit dialog answered No: playing on)"));
            if (result) Engine.Platform.Quit();
        });
    }

    // ---- high scores ----

    // The slot of the selected variant; a number outside the table uses the nearest slot, for reading
    // and for saving alike, so the key written always names the slot that holds the score.
    private int SelectedSlot => Math.Clamp(selectCharacterNum, 0, playerResult.Length - 1);
    private ref PlayerResult Selected => ref playerResult[SelectedSlot];

    public int GetHiscore(int row, bool gameAFlag) => gameAFlag ? Selected.gameAHiScore : Selected.gameBHiScore;

    public void SetHiscore(int score, int row, bool gameAFlag)
    {
        ref var r = ref Selected;
        if (gameAFlag)
        {
            if (score <= r.gameAHiScore) return;
            r.gameAHiScore = score;
            saveHiScore(ResultGameAKey, r.gameAHiScore);
        }
        else
        {
            if (score <= r.gameBHiScore) return;
            r.gameBHiScore = score;
            saveHiScore(ResultGameBKey, r.gameBHiScore);
        }
    }

    private void saveHiScore(string prefix, int score) => Engine.Prefs.SetInt(prefix + SelectedSlot, score);

    // ---- coins ----

    public int GetPlayerCoin() => playerCoin;

    public int AddPlayerCoin_Credit(int coinNum)
    {
        playerCoin = (int)Math.Min((long)playerCoin + coinNum, CoinCounterStopNum);
        savePlayerCoin();
        return playerCoin;
    }

    private void savePlayerCoin() => Engine.Prefs.SetInt(CoinKey, playerCoin);

    // ---- settings ----

    public bool IsBgmOn() => bgmFlag;
    public bool IsLanguageEnglish() => englishFlag;
    public bool IsReflectorOn() => reflectorFlag;
    public bool IsLcdOn() => lcdFlag;
    public bool IsVibrateOn() => vibrateFlag;

    public void FlipBgmSetting() { bgmFlag = !bgmFlag; saveFlag(BgmKey, bgmFlag); }
    public void FlipLanguageSetting()
    {
        englishFlag = !englishFlag;
        saveFlag(LanguageKey, englishFlag);
        // The engine's key help speaks the game's language.
        Engine.Overlays.English = englishFlag;
    }
    public void FlipReflectorSetting() { reflectorFlag = !reflectorFlag; saveFlag(ReflectorKey, reflectorFlag); }
    public void FlipLcdSetting() { lcdFlag = !lcdFlag; saveFlag(LcdKey, lcdFlag); }

    public void FlipVibrateSetting()
    {
        vibrateFlag = !vibrateFlag;
        saveFlag(VibrateKey, vibrateFlag);
        if (vibrateFlag) Engine.Platform.Vibrate(DefaultVibrationMs);
    }

    /// <summary>Length of the platform's default short vibration.</summary>
    public const int DefaultVibrationMs = 100;

    private void saveFlag(string key, bool on) => Engine.Prefs.SetInt(key, on ? 1 : 0);

    // ---- selections ----

    public int GetSelectPocketronNum() => selectPocketronNum;
    public int GetSelectCharacterNum() => selectCharacterNum;
    public int GetCharNumMax() => SelectCharName.Length;

    public void SetSelectCharacterNum(int charNum)
    {
        selectCharacterNum = charNum;
        var title = Engine.FindObject("GameTitleManager");
        title?.GetComponent<IRuleTextView>()?.DispCharRuleText(selectPocketronNum, charNum);
    }
}
