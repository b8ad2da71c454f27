using Lineforce.Platform.Store;

namespace Lineforce.Data;

/// <summary>
/// The settings a desktop player expects beside sound, music and language, stored like the rest: read from and
/// written to the store on every call. Volumes are 0 to 1; a value out of range or unreadable reads as its default.
/// </summary>
public static class DesktopSettings
{
    public const string MasterVolumeKey = "MasterVolume", SoundVolumeKey = "SoundVolume", MusicVolumeKey = "MusicVolume";
    public const string FullscreenKey = "Fullscreen", ScreenShakeKey = "ScreenShake", TouchJoystickKey = "TouchJoystick";
    public const float DefaultMasterVolume = 1f, DefaultSoundVolume = 1f, DefaultMusicVolume = 0.8f;

    public static float MasterVolume { get => Volume(MasterVolumeKey, DefaultMasterVolume); set => SetVolume(MasterVolumeKey, value); }
    public static float SoundVolume { get => Volume(SoundVolumeKey, DefaultSoundVolume); set => SetVolume(SoundVolumeKey, value); }
    public static float MusicVolume { get => Volume(MusicVolumeKey, DefaultMusicVolume); set => SetVolume(MusicVolumeKey, value); }

    /// <summary>Off by default: a window first.</summary>
    public static bool Fullscreen { get => Flag(FullscreenKey, false); set => Prefs.SetInt(FullscreenKey, value ? 1 : 0); }
    /// <summary>On by default: hits and blasts kick the camera.</summary>
    public static bool ScreenShake { get => Flag(ScreenShakeKey, true); set => Prefs.SetInt(ScreenShakeKey, value ? 1 : 0); }
    /// <summary>Off by default: the floating joystick in place of the run buttons, for touch screens.</summary>
    public static bool TouchJoystick { get => Flag(TouchJoystickKey, false); set => Prefs.SetInt(TouchJoystickKey, value ? 1 : 0); }

    static float Volume(string key, float fallback)
    {
        float v = Prefs.GetFloat(key, fallback);
        return float.IsFinite(v) && v is >= 0f and <= 1f ? v : fallback;
    }

    static void SetVolume(string key, float value) => Prefs.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);

    static bool Flag(string key, bool fallback) => Prefs.GetInt(key, fallback ? 1 : 0) switch { 1 => true, 0 => false, _ => fallback };
}
