using System.Reflection;
using Zantora.Engine.Input;
using Zantora.Engine.Platform;

namespace Zantora.Engine.Hosting;

/// <summary>Platform services common to the hosts; the desktop adds opening the browser.</summary>
public class HostPlatform : IPlatform
{
    public HostPlatform(string identity, string systemLanguage, string? version = null)
    {
        Identity = identity;
        SystemLanguage = systemLanguage;
        Version = version ?? VersionOf(Assembly.GetEntryAssembly() ?? typeof(HostPlatform).Assembly);
    }

    public string Identity { get; }
    public string SystemLanguage { get; set; }
    public string Version { get; set; }
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>The gamepads whose rumble stands in for the vibrator; without them vibrations are only recorded.</summary>
    public Gamepads? Gamepads { get; set; }

    /// <summary>Default short vibrations asked for, in milliseconds (here counted, and passed to the pads).</summary>
    public List<int> Vibrations { get; } = new();
    public virtual void Vibrate(int milliseconds)
    {
        Vibrations.Add(milliseconds);
        Gamepads?.Rumble(milliseconds);
    }

    /// <summary>Every call made on the vibrator service: "open", "vibrate N", "close".</summary>
    public List<string> VibratorCalls { get; } = new();

    public virtual IVibrator? OpenVibrator()
    {
        VibratorCalls.Add("open");
        return new RecordingVibrator(VibratorCalls, Gamepads);
    }

    private sealed class RecordingVibrator(List<string> calls, Gamepads? pads) : IVibrator
    {
        public void Vibrate(long milliseconds)
        {
            calls.Add($"vibrate {milliseconds}");
            pads?.Rumble(milliseconds);
        }

        public void Dispose() => calls.Add("close");
    }

    public IGameServices? GameServices { get; set; }
    public IRewardedVideoNetwork? RewardedVideo { get; set; }
    public IPngEncoder? PngEncoder { get; set; }
    public IWindowControl? Window { get; set; }
    public string WorkingDirectory { get; set; } = Environment.CurrentDirectory;

    /// <summary>Addresses that were handed to the browser (or would have been, headless).</summary>
    public List<string> OpenedUrls { get; } = new();

    public virtual bool OpenUrl(string url)
    {
        if (!WebAddress.IsAllowed(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    /// <summary>The informational version of an assembly without any build suffix.</summary>
    public static string VersionOf(Assembly a)
    {
        var v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? a.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }

    /// <summary>The two-letter language of the user's environment.</summary>
    public static string DetectLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v) && v != "C" && v != "POSIX") return v.Length >= 2 ? v[..2].ToLowerInvariant() : v;
        }
        var culture = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(culture) || culture == "iv" ? "en" : culture;
    }
}
