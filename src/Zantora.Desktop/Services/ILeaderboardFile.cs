namespace Zantora.Desktop.Services;

/// <summary>The leaderboard file, used one caller at a time: work is queued behind every call made before it.</summary>
internal interface ILeaderboardFile
{
    Task<T> OnFile<T>(Func<LeaderboardStore, T> work);
}
