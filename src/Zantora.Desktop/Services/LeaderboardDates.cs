using System.Globalization;

namespace Zantora.Desktop.Services;

/// <summary>
/// The date of a leaderboard entry as the player reads it, in the game's language: "May 1, 2026" in
/// English, "2026/05/01" (the short Japanese form, narrow enough for the list) in Japanese. Always the
/// Gregorian calendar with Western digits, whatever the computer's own regional settings are.
/// </summary>
public static class LeaderboardDates
{
    public static string Format(DateTime date, bool english) => english
        ? date.ToString("MMM d, yyyy", CultureInfo.InvariantCulture)
        : date.ToString("yyyy'/'MM'/'dd", CultureInfo.InvariantCulture);
}
