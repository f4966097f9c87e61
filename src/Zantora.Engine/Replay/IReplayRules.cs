using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.Replay;

/// <summary>
/// What a game tells the replay layer about itself: which keys its play screen reads, a hash of the
/// content that decides play, a hash of its state, and how to set a freshly loaded scene up for a
/// replay (the variant to play).
/// </summary>
public interface IReplayRules
{
    /// <summary>The keys recorded, most used first (they get the low bits, which code shortest).</summary>
    IReadOnlyList<Key> Keys { get; }

    /// <summary>SHA-256 (32 bytes) of the level tables and rule data this engine plays with.</summary>
    byte[] ContentHash(GameEngine engine);

    /// <summary>A hash of everything the game's play depends on, as it stands now.</summary>
    ulong StateHash(GameEngine engine);

    /// <summary>Sets the loaded scene up to play this replay (before its first step).</summary>
    void Prepare(GameEngine engine, ReplayFile replay);
}
