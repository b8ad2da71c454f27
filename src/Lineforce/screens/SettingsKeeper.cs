using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>
/// Puts the stored desktop settings into effect at start and after every change from the options, and keeps the
/// stored fullscreen setting in step when the player switches with F11 instead.
/// </summary>
public sealed class SettingsKeeper : Component
{
    bool seenFullscreen;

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
