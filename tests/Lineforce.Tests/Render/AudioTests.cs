/*
 * Exercises the audio components and clip synthesis without a sound device. The playback tests put
 * an AudioSystem over a NullAudioBackend into a fixture's engine, start voices, advance the
 * fixture's time and read IsPlaying; their waits are chosen around two clip lengths, 0.25 s for
 * Beep and 1 s for Long. The clip tests need no scene and look straight at samples, durations and
 * WAV bytes.
 */
using Lineforce.Platform.Audio;
using Lineforce.Platform.Headless;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Render;

public class AudioTests
{
    static readonly AudioClip Beep = AudioClip.Tone("beep", 440, 0.25f);
    static readonly AudioClip Long = AudioClip.Tone("long", 220, 1f);

    /// <summary>
    /// Each call adds another AudioSystem to the engine, so a test calls this once and reuses the
    /// source it returns.
    /// </summary>
    static AudioSource Source(SceneFixture f)
    {
        f.Engine.AddSystem(new AudioSystem(f.Engine, new NullAudioBackend()));
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.Clip = Beep;
        return s;
    }

    /// <summary>
    /// The checks at 0.2 s and 0.3 s lie 0.05 s on either side of the clip's end. With a time scale
    /// of 0 scaled time stands still, so the voice can end only if it is timed by the real clock.
    /// </summary>
    [Fact]
    public void A_silent_voice_plays_for_its_clip_length_in_real_time()
    {
        using var f = new SceneFixture();
        var s = Source(f);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
        f.Engine.Clock.TimeScale = 0; // pausing the game does not hold sounds
        f.Seconds(0.2f);
        Assert.True(s.IsPlaying);
        f.Seconds(0.1f);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Long runs from 0 to 1 s and Beep from 0.5 to 0.75 s, so at 0.8 s the one-shot alone sounds
    /// and at 1.1 s nothing does.
    /// </summary>
    [Fact]
    public void One_shots_overlap_and_stop_ends_them_all()
    {
        using var f = new SceneFixture();
        var s = Source(f);
        s.PlayOneShot(Long, 0.5f);
        f.Seconds(0.5f);
        s.Play();                 // the short clip ends first...
        f.Seconds(0.3f);
        Assert.True(s.IsPlaying); // ...while the one-shot still sounds
        f.Seconds(0.3f);
        Assert.False(s.IsPlaying);

        // No time passes from here on, so the silence at the end comes from Stop and not from
        // clips running out.
        s.PlayOneShot(Long);
        s.PlayOneShot(Long);
        s.Play();
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped()
    {
        using var f = new SceneFixture();
        var s = Source(f);
        s.Loop = true;
        s.Play();
        // Five seconds are twenty lengths of the clip, so a voice that did not loop would be long
        // over.
        f.Seconds(5);
        Assert.True(s.IsPlaying);
        s.Volume = 0.2f; // a fade on a playing loop must not restart it
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_clip_converts_to_a_mono_16_bit_wav()
    {
        var clip = new AudioClip("c", [0f, 1f, -1f, 0.5f, 2f], 8000);
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal((short)1, BitConverter.ToInt16(wav, 22));  // channels
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));      // sample rate
        Assert.Equal((short)16, BitConverter.ToInt16(wav, 34)); // bits
        Assert.Equal(10, BitConverter.ToInt32(wav, 40));        // data bytes
        // Five samples of two bytes each follow the 44-byte header. Full scale is 32767 in both
        // directions, so -1 becomes -32767 and not -32768, and 0.5 gives 16383.5, expected as
        // 16384.
        var pcm = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(wav, 44 + 2 * i)).ToArray();
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767 }, pcm); // out-of-range samples clamp
    }

    /// <summary>
    /// The speaker is built by hand because Source would add an AudioSystem. The calls must then
    /// pass without throwing and leave nothing playing.
    /// </summary>
    [Fact]
    public void Without_an_audio_system_everything_is_silent()
    {
        using var f = new SceneFixture();
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.Clip = Beep;
        s.Play();
        s.PlayOneShot(Beep);
        AudioSource.PlayClipAtPoint(Beep, default);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Synthesis_makes_clips_of_the_asked_length_within_range()
    {
        // The order matters: the checks below pick clips by index, 0 being the square wave and 3
        // the one with the envelope.
        var clips = new[]
        {
            AudioClip.Tone("t", 440, 0.5f, Waveform.Square),
            AudioClip.Sweep("s", 1000, 100, 0.3f, Waveform.Saw, 0.5f),
            AudioClip.Noise("n", 0.2f, seed: 3).LowPass(800).Decay(0.05f),
            AudioClip.Tone("e", 300, 0.4f).Envelope(0.05f, 0.1f, 0.5f, 0.1f),
        };
        Assert.Equal([0.5f, 0.3f, 0.2f, 0.4f], clips.Select(c => MathF.Round(c.Duration, 3)));
        foreach (var c in clips) Assert.All(c.Samples, v => Assert.InRange(v, -1f, 1f));
        // A mix lasts as long as its longest input, 0.5 s here, whereas Concat below adds the
        // lengths up: 0.5 + 0.3 + 0.2 + 0.2 = 1.2 s.
        var mix = AudioClip.Mix("m", clips[0], clips[0], clips[1]);
        Assert.Equal(0.5f, mix.Duration, 3);
        Assert.Equal(1f, mix.Samples.Max()); // clamped, not wrapped
        Assert.Equal(1.2f, AudioClip.Concat("c", clips[0], clips[1], clips[2], AudioClip.Silence("z", 0.2f)).Duration, 3);
        Assert.Equal(0f, clips[3].Samples[0]);  // the envelope starts silent...
        Assert.Equal(0f, clips[3].Samples[^1]); // ...and ends silent: no clicks
        Assert.Equal(AudioClip.Noise("a", 0.1f, seed: 9).Samples, AudioClip.Noise("b", 0.1f, seed: 9).Samples);
        // Clips with different sample rates cannot be added sample by sample, so Mix refuses them.
        Assert.Throws<ArgumentException>(() => AudioClip.Mix("bad", clips[0], AudioClip.Tone("x", 1, 0.1f, sampleRate: 22050)));
    }

    [Fact]
    public void The_global_volume_is_clamped_and_reaches_the_backend()
    {
        using var f = new SceneFixture();
        var backend = new NullAudioBackend();
        f.Engine.AddSystem(new AudioSystem(f.Engine, backend));
        // The volume is static and outlives the fixture, so it goes back to 1 even when a check
        // fails.
        try
        {
            AudioListener.Volume = 3;
            Assert.Equal(1f, AudioListener.Volume);
            AudioListener.Volume = 0.25f;
            f.Frames(1);
            Assert.Equal(0.25f, backend.MasterVolume);
        }
        finally { AudioListener.Volume = 1; }
    }
}
