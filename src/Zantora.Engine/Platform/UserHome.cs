namespace Zantora.Engine.Platform;

/// <summary>The user's home folder, for the data and cache folders that live under it by convention.</summary>
public static class UserHome
{
    /// <summary>
    /// $HOME when it names a folder from the root, else the account's home as the system records it;
    /// null when neither does (an empty or relative name would put the game's folders in whatever folder
    /// it was started from).
    /// </summary>
    /// <param name="recorded">The account's home as the system records it (tests give one); by default the runtime's.</param>
    public static string? Find(Func<string, string?> env, Func<string?>? recorded = null)
    {
        var home = env("HOME");
        if (Usable(home)) return home;
        // With HOME empty or unset the runtime asks the system's user database.
        var account = (recorded ?? (() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify)))();
        return Usable(account) ? account : null;
    }

    private static bool Usable(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) && !path.Contains('\uFFFD', StringComparison.Ordinal);
}
