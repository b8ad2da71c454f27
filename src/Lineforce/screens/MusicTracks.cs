using Lineforce.Platform.Audio;
using Lineforce.Platform.Content;

namespace Lineforce.Screens;

/// <summary>The music as authored in content/music/tracks.json, checked at load and synthesised off the main thread.</summary>
public static class MusicTracks
{
    public const string File = "music/tracks.json";

    public sealed class TracksFile
    {
        public required List<MusicSpec> tracks;
    }

    public static IReadOnlyList<MusicSpec> Load() => Check(ContentFile.Load<TracksFile>(File).tracks, File);

    public static IReadOnlyList<MusicSpec> Check(List<MusicSpec> tracks, string file)
    {
        ContentFile.Check(tracks.Count > 0, file, "tracks", "at least one track");
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            string at = $"tracks[{i}]";
            ContentFile.Check(t.name.Length > 0, file, at + ".name", "a name");
            ContentFile.Check(t.bpm is >= 40 and <= 240, file, at + ".bpm", "a tempo from 40 to 240 beats a minute");
            ContentFile.Check(t.root is >= 36 and <= 72, file, at + ".root", "a MIDI note from 36 to 72");
            ContentFile.Check(MusicSynth.Scales.ContainsKey(t.scale), file, at + ".scale", "one of " + string.Join(", ", MusicSynth.Scales.Keys));
            ContentFile.Check(t.chords.Length > 0 && t.chords.All(c => c is >= 0 and < 7), file, at + ".chords", "scale degrees 0 to 6");
            foreach (var (field, pattern, marks) in new[] { ("kick", t.kick, "x."), ("snare", t.snare, "x."), ("hat", t.hat, "xo."), ("bass", t.bass, "xo5.") })
                ContentFile.Check(pattern.Length == 16 && pattern.All(marks.Contains), file, $"{at}.{field}", $"16 steps of '{string.Join("', '", marks.ToCharArray())}'");
            ContentFile.Check(MusicSynth.LeadWaves.ContainsKey(t.leadWave), file, at + ".leadWave", "one of " + string.Join(", ", MusicSynth.LeadWaves.Keys));
            ContentFile.Check(t.minSeconds is >= 10 and <= 600, file, at + ".minSeconds", "10 to 600 seconds");
        }
        return tracks;
    }

    static readonly object gate = new();
    static Task<AudioClip[]>? synthesis;

    /// <summary>
    /// The synthesised tracks, made once per process on a worker thread: the first call starts the work and the game
    /// goes on drawing; clips are immutable, so every engine can share them.
    /// </summary>
    public static Task<AudioClip[]> Synthesise(IReadOnlyList<MusicSpec> specs)
    {
        lock (gate)
        {
            if (synthesis != null) return synthesis;
            var done = new TaskCompletionSource<AudioClip[]>(TaskCreationOptions.RunContinuationsAsynchronously);
            // A thread of its own below the game's priority, so the first frames are drawn while it works.
            var worker = new Thread(() =>
            {
                try
                {
                    var started = System.Diagnostics.Stopwatch.GetTimestamp();
                    var clips = specs.Select(s => MusicSynth.Render(s)).ToArray();
                    Lineforce.Platform.Log.Info($"music: {clips.Length} tracks synthesised in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
                    done.SetResult(clips);
                }
                catch (Exception e)
                {
                    Lineforce.Platform.Log.Error($"music: not synthesised: {e.Message}");
                    done.SetResult([]);
                }
            }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "music synthesis" };
            worker.Start();
            return synthesis = done.Task;
        }
    }
}
