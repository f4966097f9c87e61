using Zantora.Engine.Audio;
using Zantora.Engine.Platform;
using Zantora.Engine.Resources;
using Zantora.Engine.Storage;
using Zantora.Engine.Timing;

namespace Zantora.Engine.Scenes;

/// <summary>What a host hands to the engine: the services of its platform.</summary>
public sealed class EngineServices
{
    public required Log Log { get; init; }
    public required IPrefs Prefs { get; init; }
    public required IPlatform Platform { get; init; }
    public required ILocalClock Clock { get; init; }
    public required IRandom Random { get; init; }
    public required ResourceLoader Resources { get; init; }
    public required ComponentRegistry Components { get; init; }
    /// <summary>Creates the audio backend once the frame clock exists.</summary>
    public required Func<FrameTime, IAudioBackend> Audio { get; init; }
}
