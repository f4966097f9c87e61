using System.Globalization;

namespace Zantora.Desktop.Services;

/// <summary>
/// The date of a leaderboard entry as the player reads it, in the game's language: "May 1, 2026" in
/// English, "2026年5月1日" in Japanese. Always the Gregorian calendar with Western digits, whatever the
/// computer's own regional settings are.
/// </summary>
public static class LeaderboardDates
{
    public static string Format(DateTime date, bool english) => english
        ? date.ToString("MMM d, yyyy", CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{date.Year}年{date.Month}月{date.Day}日");
}
