using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// Puts the stored desktop settings into effect at start and after every change from the options, keeps the
/// stored fullscreen setting in step when the player switches with F11 instead, and turns every text to a newly
/// stored language.
/// </summary>
public sealed class SettingsKeeper : Component
{
    bool seenFullscreen;

    protected internal override void Awake()
    {
        PersistenData.OnLanguageChange += OnLanguageChange;
        Localization.Language = PersistenData.Language;
    }

    protected internal override void OnDestroy() => PersistenData.OnLanguageChange -= OnLanguageChange;

    static void OnLanguageChange(int index) => Localization.Language = index;

    protected internal override void Start()
    {
        Apply();
        seenFullscreen = Screen.IsFullscreen;
    }

    protected internal override void Update()
    {
        bool now = Screen.IsFullscreen;
        if (now == seenFullscreen) return;
        seenFullscreen = now;
        if (DesktopSettings.Fullscreen != now) DesktopSettings.Fullscreen = now;
    }

    /// <summary>The volumes to the audio, and a switch of the window when it is not as stored.</summary>
    public static void Apply()
    {
        AudioListener.Master = DesktopSettings.MasterVolume;
        AudioListener.SoundVolume = DesktopSettings.SoundVolume;
        AudioListener.MusicVolume = DesktopSettings.MusicVolume;
        bool wanted = DesktopSettings.Fullscreen;
        // Only a window can switch; without one the setting is kept for the next start in a window.
        if (wanted != Screen.IsFullscreen && Engine.HasCurrent && Engine.Current.GetSystem<RenderSystem>() != null) Screen.ToggleFullscreen();
    }
}
