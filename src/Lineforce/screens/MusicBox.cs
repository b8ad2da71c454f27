using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>
/// Plays the background music one track after another while music is on, across the menu and every match. The
/// tracks arrive from the synthesiser a moment after start; until then it waits and plays nothing.
/// </summary>
public sealed class MusicBox : Component
{
    public const float MusicVolume = 0.75f;

    public AudioSource? musicSource;
    public AudioClip[] clips = [];
    public int currentIndex;

    /// <summary>Where the tracks come from when none are given; null for none.</summary>
    public Task<AudioClip[]>? pending;

    bool started;
    float heardVolume = -1f;

    protected internal override void Start()
    {
        musicSource = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        musicSource.Group = AudioGroup.Music;
        PersistenData.OnMusicChange += OnMusicChange;
        TakeTracks();
        if (clips.Length > 0) Begin();
    }

    protected internal override void OnDestroy() => PersistenData.OnMusicChange -= OnMusicChange;

    void TakeTracks()
    {
        if (clips.Length == 0 && pending is { IsCompletedSuccessfully: true } p) clips = p.Result;
    }

    /// <summary>The start's rule, once the tracks are there: a random one if music is on.</summary>
    void Begin()
    {
        started = true;
        if (PersistenData.Music) PlayRandom();
    }

    protected internal override void Update()
    {
        if (!started)
        {
            TakeTracks();
            if (clips.Length > 0) Begin();
            return;
        }
        if (musicSource == null || clips.Length == 0) return;
        // A new music volume from the options reaches the track already playing.
        if (AudioListener.MusicVolume != heardVolume)
        {
            heardVolume = AudioListener.MusicVolume;
            musicSource.RefreshVolume();
        }
        if (!musicSource.IsPlaying && PersistenData.Music)
        {
            currentIndex = (currentIndex + 1) % clips.Length;
            PlayMusic(currentIndex);
        }
    }

    public void OnMusicChange(bool flag)
    {
        if (musicSource == null) return;
        if (!flag) musicSource.Stop();
        else if (clips.Length > 0) PlayRandom();
    }

    // Its own dice: the tracks are made and start in their own time in the window, and a draw then from the
    // engine's source would change the fight running under the music.
    readonly Random dice = new();

    void PlayRandom() => PlayMusic(dice.Next(0, clips.Length));

    public void PlayMusic(int index)
    {
        if (musicSource == null || (uint)index >= (uint)clips.Length) return;
        currentIndex = index;
        musicSource.Clip = clips[index];
        musicSource.Loop = false;
        musicSource.Volume = MusicVolume;
        musicSource.Play();
    }
}
