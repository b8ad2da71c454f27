using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

/// <summary>
/// A sound for the moment something enters a new state: a panel's entrance, the result's stars. Whoever starts that
/// state calls <see cref="OnStateEnter"/>. Silent while sound is switched off, like every other sound effect.
/// </summary>
public sealed class PlaySoundScript : Component
{
    public AudioClip? soundClip;

    public void OnStateEnter()
    {
        if (soundClip == null || !PersistenData.Sound) return;
        var at = Camera.Main?.Transform.Position ?? System.Numerics.Vector3.Zero;
        AudioSource.PlayClipAtPoint(soundClip, at);
    }
}

/// <summary>The interface's own sounds, synthesised once like the rest.</summary>
public static class UiSounds
{
    static AudioClip? whoosh, chime;

    /// <summary>A panel sweeping in.</summary>
    public static AudioClip Whoosh => whoosh ??= AudioClip.Mix("panel-in",
        AudioClip.Noise("panel-air", 0.22f, 0.3f, seed: 61).LowPass(1800f).Envelope(0.08f, 0.05f, 0.6f, 0.1f),
        AudioClip.Sweep("panel-tone", 300f, 600f, 0.18f, Waveform.Triangle, 0.18f).Envelope(0.02f, 0.06f, 0.5f, 0.08f));

    /// <summary>Stars lighting up.</summary>
    public static AudioClip Chime => chime ??= AudioClip.Concat("stars",
        AudioClip.Tone("star-a", 784f, 0.09f, Waveform.Triangle, 0.3f).Envelope(0.003f, 0.04f, 0.6f, 0.03f),
        AudioClip.Tone("star-b", 988f, 0.09f, Waveform.Triangle, 0.3f).Envelope(0.003f, 0.04f, 0.6f, 0.03f),
        AudioClip.Tone("star-c", 1319f, 0.25f, Waveform.Triangle, 0.3f).Envelope(0.003f, 0.08f, 0.5f, 0.15f));
}
