using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Audio;

/// <summary>What a sound is, for the player's volume settings.</summary>
public enum AudioGroup { Sound, Music }

/// <summary>
/// The volumes of everything heard, 0 to 1: the global volume (the mute button's 0 or 1), the player's master volume
/// on top of it, and one volume per group. Per thread, like the engine; unset values read as 1.
/// </summary>
public static class AudioListener
{
    [ThreadStatic] static float? volume, master, sound, music;

    public static float Volume { get => volume ?? 1f; set => volume = Unit(value); }
    public static float Master { get => master ?? 1f; set => master = Unit(value); }
    public static float SoundVolume { get => sound ?? 1f; set => sound = Unit(value); }
    public static float MusicVolume { get => music ?? 1f; set => music = Unit(value); }

    /// <summary>What the audio device's own volume is set to.</summary>
    public static float Effective => Volume * Master;

    public static float Of(AudioGroup group) => group == AudioGroup.Music ? MusicVolume : SoundVolume;

    static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}

/// <summary>
/// Plays clips from an object. <see cref="Play"/> restarts the source's own clip; one-shots
/// overlap it and each other. Without an audio system in the engine it stays silent.
/// </summary>
public sealed class AudioSource : Component
{
    long mainVoice;
    readonly List<long> oneShots = new(4);

    float volume = 1f;

    public AudioClip? Clip { get; set; }
    /// <summary>Which of the player's volumes scales this source.</summary>
    public AudioGroup Group { get; set; }
    /// <summary>Play() repeats the clip until Stop(); for music and hums.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume 0 to 1; a change reaches the clip already playing, so fades work.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            if (mainVoice != 0 && GameObject != null && !GameObject.IsPrototype) System?.SetVolume(mainVoice, value, Group);
        }
    }

    AudioSystem? System => Engine.GetSystem<AudioSystem>();

    public void Play()
    {
        var system = System;
        if (Clip == null || system == null) return;
        system.Stop(mainVoice);
        mainVoice = system.Play(Clip, Volume, Loop, Group);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var system = System;
        if (system == null) return;
        Prune(system);
        oneShots.Add(system.Play(clip, Volume * volumeScale, group: Group));
    }

    public void Stop()
    {
        var system = System;
        if (system == null) return;
        system.Stop(mainVoice);
        mainVoice = 0;
        foreach (var v in oneShots) system.Stop(v);
        oneShots.Clear();
    }

    /// <summary>Sends the volume again, after the player changed the group's volume.</summary>
    public void RefreshVolume() => Volume = volume;

    /// <summary>True while the clip or any one-shot of this source is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var system = System;
            if (system == null) return false;
            if (system.IsPlaying(mainVoice)) return true;
            Prune(system);
            return oneShots.Count > 0;
        }
    }

    void Prune(AudioSystem system)
    {
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!system.IsPlaying(oneShots[i])) oneShots.RemoveAt(i);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned(Component source)
    {
        mainVoice = 0;
        oneShots.Clear();
    }

    /// <summary>Plays a clip once, not tied to any object; the position is kept for a later panning model.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) =>
        Engine.Current.GetSystem<AudioSystem>()?.Play(clip, volume);
}
