using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Audio;

/// <summary>The global volume of everything heard, 0 to 1.</summary>
public static class AudioListener
{
    static float volume = 1f;

    public static float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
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
    /// <summary>Play() repeats the clip until Stop(); for music and hums.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume 0 to 1; a change reaches the clip already playing, so fades work.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            if (mainVoice != 0 && GameObject != null && !GameObject.IsPrototype) System?.SetVolume(mainVoice, value);
        }
    }

    AudioSystem? System => Engine.GetSystem<AudioSystem>();

    public void Play()
    {
        var system = System;
        if (Clip == null || system == null) return;
        system.Stop(mainVoice);
        mainVoice = system.Play(Clip, Volume, Loop);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var system = System;
        if (system == null) return;
        Prune(system);
        oneShots.Add(system.Play(clip, Volume * volumeScale));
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
