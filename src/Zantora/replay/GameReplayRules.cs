/*
 * Ties a replay to this game's rules and checks that a replayed game runs as the recorded one did.
 * ContentHash condenses the rules of play into one SHA-256 value, while StateHash condenses the
 * game under way into one 64-bit value. Prepare checks a replay's header and selects its variant,
 * and GameReplays.OpenPlayback calls it between loading the scene and starting playback. Both
 * hashes reach the scene through the Component helper, which looks up parts of the "GameManager"
 * object and remembers them in storage obtained from the engine.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using VeskDisplay;
using VeskEnemy;
using VeskGameManager;
using VeskLevel;
using VeskPlayer;
using VeskScore;
using Zantora.Engine.Input;
using Zantora.Engine.Replay;
using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>
/// What the replay layer needs of this game: the keys of the game screen, the content hash (the speed
/// tables, the tuning constants, the variant rules and the panel's links), the state hash of a game under
/// way, and the set-up of the game scene for a replay (the recorded variant selected).
/// </summary>
public sealed class GameReplayRules : IReplayRules
{
    /// <summary>
    /// One instance can serve several engines because it has no fields of its own; what it
    /// remembers is obtained through engine.Shared.
    /// </summary>
    public static readonly GameReplayRules Instance = new();

    /// <summary>The scene games are played, and replays shown, in.</summary>
    public const string GameScene = "Vesk";

    // The player moves first: they are most of the presses and get the low bits, which code shortest.
    private static readonly Key[] RecordedKeys = new[] { GameKeys.LeftUpKey, GameKeys.LeftDownKey, GameKeys.RightUpKey, GameKeys.RightDownKey }
        .Concat(new[] { GameKeys.LeftUp, GameKeys.LeftDown, GameKeys.RightUp, GameKeys.RightDown }.Concat(GameKeys.OnScreen).SelectMany(k => k.Keys.Concat(k.Pad)))
        .Append(GameKeys.PracticeMissKey)
        .Distinct()
        .ToArray();

    // The classes whose constants are rules of play.
    private static readonly Type[] RuleTypes =
    {
        typeof(GameManager), typeof(ScoreManager), typeof(EnemyManager), typeof(PlayerManager), typeof(LevelManager), typeof(DisplayManager),
    };

    private GameReplayRules() { }

    public IReadOnlyList<Key> Keys => RecordedKeys;

    /// <summary>
    /// Writes the rules out as text, one line per fact, and hashes the UTF-8 bytes. Wording, order
    /// and number format all feed the hash, so altering any of them changes the result even when
    /// play is the same. The returned array is the cached one, so callers must not write to it.
    /// </summary>
    public byte[] ContentHash(GameEngine engine)
    {
        var gm = Component<GamePlayManager>(engine);
        var cached = engine.Shared<ContentHashCache>();
        // The cache is tied to the GamePlayManager it was computed for, so a newly loaded scene
        // with another one gets a fresh hash.
        if (cached.For == gm && cached.Hash != null) return cached.Hash;
        var text = new StringBuilder("ZANTORA play content 1\n");
        // Reflection promises no field order, hence the ordinal sort. IsLiteral admits only const
        // fields, so a static readonly value does not enter the hash here.
        foreach (var type in RuleTypes)
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).OrderBy(f => f.Name, StringComparer.Ordinal))
                text.Append(type.Name).Append('.').Append(f.Name).Append('=').Append(Convert.ToString(f.GetRawConstantValue(), CultureInfo.InvariantCulture)).Append('\n');
        // Move times are written as their raw float bits, so the smallest difference counts and no
        // rounding can hide it: 0.5 becomes 1056964608. Without a LevelManager the score is blank
        // and the time 0.
        var gl = Component<LevelManager>(engine);
        for (int g = 0; g < 2; g++)
            for (int j = 0; j < LevelManager.LevelNumMax; j++)
                text.Append(CultureInfo.InvariantCulture, $"level {g} {j} {gl?.levelData[g, j].lvScore} {BitConverter.SingleToInt32Bits(gl?.levelData[g, j].moveTime ?? 0)}\n");
        var sm = Component<ScoreManager>(engine);
        if (sm != null) text.Append("chance ").Append(string.Join(",", sm.ChanceTimeScoreRate)).Append('\n');
        if (gm != null)
            text.Append(CultureInfo.InvariantCulture, $"flags {gm.Operable_During_Mistake_Flag} {gm.Return_Opening_After_Miss_Flag} {gm.Return_Opening_After_Bonus_Flag}\n");
        var dp = Component<DisplayManager>(engine);
        // Each line carries its index i, so skipping an empty slot does not make the later links
        // look like those of another segment.
        if (dp != null)
            for (int i = 1; i < DisplayManager.SegmentMaxNum; i++)
            {
                var s = dp.SegmentObj[i];
                if (s != null) text.Append(CultureInfo.InvariantCulture, $"link {i} {(int)s.next} {(int)s.prev} {(int)s.miss} {(int)s.equip} {(int)s.route_next}\n");
            }
        cached.For = gm;
        cached.Hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return cached.Hash;
    }

    /// <summary>
    /// Only reads the game. The values go in as a fixed sequence, so adding, dropping or reordering
    /// one gives different hashes for the same state. A missing component adds nothing.
    /// </summary>
    public ulong StateHash(GameEngine engine)
    {
        var h = new StateHasher();
        var gm = Component<GamePlayManager>(engine);
        if (gm != null)
        {
            h.Add((int)gm.status);
            h.Add((int)gm.pStatus);
            h.Add(gm.playerNum);
            h.Add(gm.missCounter);
            h.Add(gm.blinkCountNum);
            h.Add(gm.gameTimer);
            h.Add(gm.pushMenuButtonFlag);
        }
        var sm = Component<ScoreManager>(engine);
        if (sm != null)
        {
            h.Add(sm.score);
            h.Add(sm.chanceTimeFlag);
            // One index walks both arrays, so BonusCheckScore must be at least as long as
            // scoreBonusFlag.
            for (int i = 0; i < sm.scoreBonusFlag.Length; i++) { h.Add(sm.scoreBonusFlag[i]); h.Add(sm.BonusCheckScore[i]); }
        }
        var pl = Component<PlayerManager>(engine);
        if (pl != null)
        {
            foreach (var p in pl.playerStatus) { h.Add((int)p.segment); h.Add(p.shield_HP); }
            foreach (var t in pl.tobbitStatus) { h.Add(t.dispFlag); h.Add(t.shieldFlag); h.Add(t.disappearTimer); }
            h.Add((int)pl.BlinkSegment);
        }
        var en = Component<EnemyManager>(engine);
        if (en != null)
        {
            var st = en.enemyStatus;
            h.Add(st.moveTimer);
            h.Add(st.actionEnemyNum);
            h.Add(st.attackEnemyNum);
            h.Add(st.actionContinuousCount);
            h.Add(st.moveDoneFlag);
            h.Add(en.MoveTime);
            foreach (var e in en.enemy)
            {
                h.Add(e.setFlag);
                h.Add((int)e.actionType);
                h.Add(e.actionCount);
                h.Add((int)e.nowSegment);
                h.Add((int)e.sumiSegment);
                h.Add(e.interval);
            }
        }
        var dp = Component<DisplayManager>(engine);
        if (dp != null)
        {
            h.Add(dp.ScoreBlinkFlag);
            h.Add(dp.ScoreBlinkTimer);
            h.Add(dp.ScoreBlinkDispFlag);
            // Packs the segments into one number, bit i for segment i: with only 1 and 3 lit, lit
            // is 2 + 8 = 10. Indexes must stay below 64, as C# takes the shift count modulo 64.
            // IsDispSegment gives the switched state, so a fade in progress does not affect the
            // hash.
            ulong lit = 0;
            for (int i = 1; i < DisplayManager.SegmentMaxNum; i++) if (dp.SegmentObj[i]?.IsDispSegment() == true) lit |= 1UL << i;
            h.Add(lit);
            foreach (var m in dp.MissObj) h.Add(m?.IsDispSegment() == true);
            h.Add(dp.MissTextObj?.IsDispSegment() == true);
        }
        return h.Value;
    }

    /// <summary>
    /// Every check comes before the selection is written, so a rejected replay leaves the selected
    /// variant as it was. The mode is only range-checked here.
    /// </summary>
    public void Prepare(GameEngine engine, ReplayFile replay)
    {
        if (replay.Scene != GameScene)
            throw new ReplayFormatException(ReplayProblem.Malformed, $"it was recorded in the scene \"{replay.Scene}\"; games are played in \"{GameScene}\"");
        if (replay.Variant is < 0 or > 6) throw new ReplayFormatException(ReplayProblem.Malformed, $"variant {replay.Variant} does not exist");
        if (replay.Mode is < 0 or > 1) throw new ReplayFormatException(ReplayProblem.Malformed, $"mode {replay.Mode} does not exist");
        var pd = engine.FindObject("PlayData")?.GetComponent<PlayData>()
            ?? throw new InvalidOperationException($"the scene \"{GameScene}\" has no PlayData");
        pd.SetSelectCharacterNum(replay.Variant);
    }

    // The game scene's components, found once per scene (a search of the tree allocates; a hash a second should not).
    private static T? Component<T>(GameEngine engine) where T : class
    {
        var parts = engine.Shared<SceneParts>();
        // A destroyed owner means its scene is gone, so the object is searched for again and the
        // components found on the old one are dropped. If no owner is found, the next call
        // searches again.
        if (parts.Owner == null || parts.Owner.IsDestroyed || parts.Owner.Engine != engine)
        {
            parts.Owner = engine.FindObject("GameManager");
            parts.Found.Clear();
        }
        if (parts.Owner == null) return null;
        // A failed lookup is stored as null too, so a component added later stays unseen until the
        // owner changes.
        if (!parts.Found.TryGetValue(typeof(T), out var c)) parts.Found[typeof(T)] = c = parts.Owner.GetComponent<T>();
        return c as T;
    }

    private sealed class SceneParts
    {
        public Zantora.Engine.Scenes.GameObject? Owner;
        public readonly Dictionary<Type, object?> Found = new();
    }

    private sealed class ContentHashCache
    {
        public GamePlayManager? For;
        public byte[]? Hash;
    }
}
