namespace Zantora.Engine.Platform;

/// <summary>Application services of the platform the game runs on.</summary>
public interface IPlatform
{
    /// <summary>"Desktop", "Headless", …</summary>
    string Identity { get; }
    /// <summary>Two-letter system language code, e.g. "en" or "ja".</summary>
    string SystemLanguage { get; }
    string Version { get; }
    /// <summary>Ends the application after the current frame.</summary>
    void Quit();
    bool QuitRequested { get; }
    /// <summary>Opens an http or https address in the browser; anything else is refused (false).</summary>
    bool OpenUrl(string url);
    /// <summary>The platform's default short vibration, where the device has a vibrator.</summary>
    void Vibrate(int milliseconds);
    /// <summary>The vibrator service for one use; null where the device has none.</summary>
    IVibrator? OpenVibrator();
    /// <summary>The game-services provider (sign-in, leaderboards); null where there is none.</summary>
    IGameServices? GameServices => null;
    /// <summary>The rewarded-video network; null where there is none.</summary>
    IRewardedVideoNetwork? RewardedVideo => null;
    /// <summary>The PNG encoder for screenshots; null where there is none.</summary>
    IPngEncoder? PngEncoder => null;
    /// <summary>The window the game runs in; null where there is none to change (a phone, the headless host).</summary>
    IWindowControl? Window => null;
    /// <summary>The folder that relative file names (screenshots) are written to.</summary>
    string WorkingDirectory => Environment.CurrentDirectory;
}

/// <summary>Checks an address before it goes to the browser.</summary>
public static class WebAddress
{
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>An address as a log line shows it: at most 200 characters, a longer one cut with its length.</summary>
    public static string ForLog(string url) => url.Length <= 200 ? url : $"{url[..200]}… ({url.Length} characters)";
}
