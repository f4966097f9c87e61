using System.Globalization;
using Zantora.Engine.Platform;

namespace Zantora.Engine.Storage;

/// <summary>
/// The window's own settings, kept in the saved data under keys of their own and written at once:
/// fullscreen, pausing while the window is in the background, hiding a still mouse pointer in
/// fullscreen, and the music and effect volumes in percent of what the game asks for each sound (so a
/// sound is never louder than the game plays it). A kept value that is not one of the allowed ones is
/// ignored with one log line and the default stays.
/// </summary>
public sealed class DesktopSettings
{
    public const string FullscreenKey = "WINDOW_FULLSCREEN", PauseInBackgroundKey = "WINDOW_PAUSE_IN_BACKGROUND",
        HidePointerKey = "WINDOW_HIDE_POINTER", MusicVolumeKey = "VOLUME_MUSIC", EffectsVolumeKey = "VOLUME_EFFECTS";
    /// <summary>A volume goes up and down in steps of this many percent.</summary>
    public const int VolumeStep = 10;
    /// <summary>How long the pointer must stand still in fullscreen before it is hidden.</summary>
    public const double HidePointerSeconds = 2;

    private readonly IPrefs prefs;
    private bool fullscreen, pauseInBackground, hidePointer = true;
    private int musicVolume = 100, effectsVolume = 100;

    public DesktopSettings(IPrefs prefs, Log log)
    {
        this.prefs = prefs;
        fullscreen = ReadFlag(FullscreenKey, false, log);
        pauseInBackground = ReadFlag(PauseInBackgroundKey, false, log);
        hidePointer = ReadFlag(HidePointerKey, true, log);
        musicVolume = ReadVolume(MusicVolumeKey, log);
        effectsVolume = ReadVolume(EffectsVolumeKey, log);
    }

    /// <summary>Raised after any setting changed (the sound sources take their new volume).</summary>
    public event Action? Changed;

    /// <summary>Whether the saved data holds a fullscreen choice of the player's (else the window decides at its first start).</summary>
    public bool FullscreenChosen => prefs.HasKey(FullscreenKey);

    public bool Fullscreen { get => fullscreen; set => Set(ref fullscreen, value, FullscreenKey); }
    public bool PauseInBackground { get => pauseInBackground; set => Set(ref pauseInBackground, value, PauseInBackgroundKey); }
    public bool HidePointer { get => hidePointer; set => Set(ref hidePointer, value, HidePointerKey); }

    /// <summary>Music volume in percent (0 to 100, in steps of <see cref="VolumeStep"/>).</summary>
    public int MusicVolume { get => musicVolume; set => SetVolume(ref musicVolume, value, MusicVolumeKey); }
    public int EffectsVolume { get => effectsVolume; set => SetVolume(ref effectsVolume, value, EffectsVolumeKey); }

    /// <summary>The factor a sound's own volume is played at: 0 to 1, never more.</summary>
    public float Scale(bool music) => (music ? musicVolume : effectsVolume) / 100f;

    private void Set(ref bool field, bool value, string key)
    {
        // Written even when unchanged: the player's choice is kept as a choice (fullscreen at first start).
        prefs.SetInt(key, value ? 1 : 0);
        if (field == value) return;
        field = value;
        Changed?.Invoke();
    }

    private void SetVolume(ref int field, int value, string key)
    {
        value = Math.Clamp(value / VolumeStep * VolumeStep, 0, 100);
        if (field == value) return;
        field = value;
        prefs.SetInt(key, value);
        Changed?.Invoke();
    }

    private bool ReadFlag(string key, bool fallback, Log log)
    {
        if (!prefs.HasKey(key)) return fallback;
        int v = prefs.GetInt(key, int.MinValue);
        if (v is 0 or 1) return v == 1;
        // A value of another type has been logged by the store.
        if (v != int.MinValue) log.Warning($"setting \"{key}\" = {v.ToString(CultureInfo.InvariantCulture)} is ignored (it takes 0 or 1); the default stays");
        return fallback;
    }

    private int ReadVolume(string key, Log log)
    {
        if (!prefs.HasKey(key)) return 100;
        int v = prefs.GetInt(key, int.MinValue);
        if (v is >= 0 and <= 100 && v % VolumeStep == 0) return v;
        if (v != int.MinValue) log.Warning($"setting \"{key}\" = {v.ToString(CultureInfo.InvariantCulture)} is ignored (it takes 0 to 100 in steps of {VolumeStep}); the default stays");
        return 100;
    }
}
