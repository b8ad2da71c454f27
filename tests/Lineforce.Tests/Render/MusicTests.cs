/*
 * Tests the music at two levels. The synthesis tests render the opening of each loaded track and
 * measure loudness, peak, rhythm and difference between tracks. The player tests build a BoxRig, a
 * scene with a MusicBox over three short tones, and read from a VoiceLog which voices were started
 * and how loud. Switches and volumes are static settings, so the rig swaps in a temporary store,
 * and the test that changes volumes puts them back.
 */
using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Headless;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Screens;
using Lineforce.Tests.Store;

namespace Lineforce.Tests.Render;

/// <summary>Every voice started, with its clip, volume and whether it still plays.</summary>
sealed class VoiceLog : IAudioBackend
{
    /// <summary>
    /// Grows by one entry at each Play and is not trimmed when a voice ends, so its order is the
    /// order of play.
    /// </summary>
    public readonly List<(long voice, AudioClip clip, float volume)> Started = new();
    /// <summary>
    /// Supplies the voice numbers and their timing, so a logged voice ends after its clip's length
    /// without a device.
    /// </summary>
    readonly NullAudioBackend inner = new();
    public bool Available => false;
    public float MasterVolume { get; set; } = 1f;
    public long Play(AudioClip clip, float volume, bool loop, double realNow)
    {
        long v = inner.Play(clip, volume, loop, realNow);
        Started.Add((v, clip, volume));
        return v;
    }
    public bool IsPlaying(long voice, double realNow) => inner.IsPlaying(voice, realNow);
    /// <summary>
    /// Later volume changes are dropped; the log shows the volume a voice was started with.
    /// </summary>
    public void SetVolume(long voice, float volume) { }
    public void Stop(long voice) => inner.Stop(voice);
    public void Update(double realNow) { }
}

public class MusicTests
{
    /// <summary>
    /// The sample checks hear just this opening; the full length of a track is checked through
    /// MusicSynth.Seconds.
    /// </summary>
    const float ListenSeconds = 6f;
    static readonly IReadOnlyList<MusicSpec> Tracks = MusicTracks.Load();

    [Fact]
    public void Every_track_sounds_without_clipping_and_they_differ_in_tempo_key_and_sound()
    {
        Assert.True(Tracks.Count >= 3);
        Assert.Equal(Tracks.Count, Tracks.Select(t => t.bpm).Distinct().Count());
        // Root and scale are compared as a pair, so two tracks may share a root if their scales
        // differ.
        Assert.Equal(Tracks.Count, Tracks.Select(t => (t.root, t.scale)).Distinct().Count());
        var heard = new List<float[]>();
        foreach (var spec in Tracks)
        {
            Assert.True(MusicSynth.Seconds(spec) >= 60f, $"{spec.name} lasts {MusicSynth.Seconds(spec):0.0} s");
            var clip = MusicSynth.Render(spec, ListenSeconds);
            var s = clip.Samples;
            Assert.Equal((int)(ListenSeconds * MusicSynth.Rate), s.Length);
            double rms = Math.Sqrt(s.Average(v => (double)v * v));
            Assert.True(rms > 0.05, $"{spec.name}: rms {rms:0.000}, near silent");
            Assert.True(s.Max(MathF.Abs) <= MusicSynth.Peak + 1e-4f, $"{spec.name}: peak above {MusicSynth.Peak}");
            Assert.True(s.Count(v => MathF.Abs(v) >= 0.999f) == 0, $"{spec.name}: clipped samples");
            // Not one held tone: the loudness moves with the beat.
            var blocks = Enumerable.Range(0, s.Length / 2205).Select(b => Math.Sqrt(s.Skip(b * 2205).Take(2205).Average(v => (double)v * v))).ToList();
            // Compares the loudest and quietest blocks of 2205 samples. With a quietest of 0.04
            // the loudest must exceed 0.09; the added 0.01 stops near silence from passing on
            // ratio alone.
            Assert.True(blocks.Max() > 2 * blocks.Min() + 0.01, $"{spec.name}: no rhythm");
            heard.Add(s);
        }
        for (int a = 0; a < heard.Count; a++)
            for (int b = a + 1; b < heard.Count; b++)
            {
                // The rms of the sample-by-sample difference. All renders have the same length, so
                // Zip drops nothing, and starting b after a takes each pair once.
                double diff = Math.Sqrt(heard[a].Zip(heard[b]).Average(p => (double)(p.First - p.Second) * (p.First - p.Second)));
                Assert.True(diff > 0.05, $"{Tracks[a].name} and {Tracks[b].name} sound alike");
            }
    }

    [Fact]
    public void The_same_track_renders_the_same_samples()
    {
        var a = MusicSynth.Render(Tracks[0], 1f).Samples;
        var b = MusicSynth.Render(Tracks[0], 1f).Samples;
        // Equality is exact, so rendering may not depend on anything that changes between two
        // calls.
        Assert.Equal(a, b);
    }

    sealed class BoxRig : IDisposable
    {
        public readonly TempStore Store = new();
        public readonly SceneFixture Scene = new();
        public readonly VoiceLog Voices = new();
        public readonly MusicBox Box;

        public BoxRig(bool musicOn)
        {
            // The temporary store must be in place before the music setting is written on the next
            // line.
            Prefs.Use(Store.Store);
            PersistenData.Music = musicOn;
            Scene.Engine.AddSystem(new AudioSystem(Scene.Engine, Voices));
            var go = new GameObject("Music");
            // The object stays inactive while the box is added and its clips are replaced, so it
            // first becomes active with the short tracks in place.
            go.SetActive(false);
            Box = go.AddComponent<MusicBox>();
            // Three short tracks stand in for the long ones.
            Box.clips = [AudioClip.Tone("a", 220, 0.5f), AudioClip.Tone("b", 330, 0.5f), AudioClip.Tone("c", 440, 0.5f)];
            go.SetActive(true);
        }

        public void Dispose()
        {
            // The scene goes first, while its objects can still reach the store; Prefs lets go of
            // the store before it is deleted.
            Scene.Dispose();
            Prefs.Use(null);
            Store.Dispose();
        }
    }

    [Fact]
    public void With_music_off_at_start_nothing_plays_and_the_frames_start_nothing()
    {
        using var rig = new BoxRig(musicOn: false);
        rig.Scene.Seconds(2f);
        Assert.Empty(rig.Voices.Started);
    }

    [Fact]
    public void With_music_on_tracks_play_one_after_another_at_three_quarters()
    {
        using var rig = new BoxRig(musicOn: true);
        rig.Scene.Frames(1);
        Assert.Single(rig.Voices.Started);
        // The test does not assume which track comes first. It follows the order from there with
        // wrap-around: starting at 2, it expects 2, 0, 1.
        int first = rig.Box.currentIndex;
        Assert.Same(rig.Box.clips[first], rig.Voices.Started[0].clip);
        Assert.Equal(MusicBox.MusicVolume, rig.Voices.Started[0].volume, 4);
        // Starts fall near 0, 0.5 and 1 s, so three voices are logged by now.
        rig.Scene.Seconds(1.2f); // two tracks of half a second each have ended
        var order = rig.Voices.Started.Select(v => Array.IndexOf(rig.Box.clips, v.clip)).ToList();
        Assert.Equal([first, (first + 1) % 3, (first + 2) % 3], order.Take(3));
    }

    [Fact]
    public void Switching_music_off_stops_at_once_and_on_starts_a_track()
    {
        using var rig = new BoxRig(musicOn: true);
        rig.Scene.Frames(1);
        PersistenData.Music = false;
        // No frame has run since the switch, so the setting itself must stop the source; the same
        // holds for the start further down.
        Assert.False(rig.Box.musicSource!.IsPlaying);
        // Two track lengths pass, enough for the box to move on to another track if it ignored the
        // switch.
        rig.Scene.Seconds(1f);
        Assert.Single(rig.Voices.Started);
        PersistenData.Music = true;
        Assert.Equal(2, rig.Voices.Started.Count);
        Assert.True(rig.Box.musicSource.IsPlaying);
    }

    [Fact]
    public void The_music_volume_scales_the_track_and_the_master_volume_reaches_the_device()
    {
        using var rig = new BoxRig(musicOn: false);
        try
        {
            // Set before the music starts, because the log keeps starting volumes. The master
            // volume is not multiplied into the voice; it reaches the backend separately.
            AudioListener.MusicVolume = 0.5f;
            AudioListener.Master = 0.4f;
            PersistenData.Music = true;
            rig.Scene.Frames(1);
            Assert.Equal(MusicBox.MusicVolume * 0.5f, rig.Voices.Started[^1].volume, 4);
            Assert.Equal(0.4f, rig.Voices.MasterVolume, 4);
        }
        finally { AudioListener.MusicVolume = 1f; AudioListener.Master = 1f; }
    }
}
