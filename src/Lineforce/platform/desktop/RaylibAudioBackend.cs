using Lineforce.Platform.Audio;
using Raylib_cs;

namespace Lineforce.Platform.Desktop;

/// <summary>
/// Raylib's audio device. Each clip becomes a sound on first play, with a few aliases so it can
/// overlap itself; when all its voices sound, the oldest is cut. Without a device it stays silent.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    const int VoicesPerClip = 4;
    const int SlotBits = 3, EntryBits = 21;

    sealed class Entry
    {
        public int Index;
        public readonly Sound[] Voices = new Sound[VoicesPerClip];
        public readonly long[] Handles = new long[VoicesPerClip];
        public readonly double[] StartedAt = new double[VoicesPerClip];
        public int Count;
    }

    readonly List<Entry> entries = new();
    bool ready;
    long generation;
    float master = 1f;

    public RaylibAudioBackend()
    {
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Info("no audio device: the game runs silent");
    }

    public bool Available => ready;

    public float MasterVolume
    {
        get => master;
        set { master = value; if (ready) Raylib.SetMasterVolume(value); }
    }

    public long Play(AudioClip clip, float volume, double realNow)
    {
        if (!ready) return 0;
        var e = clip.BackendData as Entry ?? Upload(clip);
        if (e == null) return 0;
        int slot = -1;
        for (int i = 0; i < e.Count; i++)
            if (!Raylib.IsSoundPlaying(e.Voices[i])) { slot = i; break; }
        if (slot < 0 && e.Count < VoicesPerClip)
        {
            e.Voices[e.Count] = Raylib.LoadSoundAlias(e.Voices[0]);
            slot = e.Count++;
        }
        if (slot < 0)
        {
            slot = 0;
            for (int i = 1; i < e.Count; i++)
                if (e.StartedAt[i] < e.StartedAt[slot]) slot = i;
            Raylib.StopSound(e.Voices[slot]);
        }
        long handle = (++generation << (SlotBits + EntryBits)) | ((long)e.Index << SlotBits) | (long)slot;
        e.Handles[slot] = handle;
        e.StartedAt[slot] = realNow;
        Raylib.SetSoundVolume(e.Voices[slot], volume);
        Raylib.PlaySound(e.Voices[slot]);
        return handle;
    }

    bool Find(long handle, out Entry entry, out int slot)
    {
        int index = (int)((handle >> SlotBits) & ((1 << EntryBits) - 1));
        slot = (int)(handle & ((1 << SlotBits) - 1));
        entry = index < entries.Count ? entries[index] : null!;
        return entry != null && slot < entry.Count && entry.Handles[slot] == handle;
    }

    public bool IsPlaying(long voice, double realNow) =>
        ready && Find(voice, out var e, out int slot) && Raylib.IsSoundPlaying(e.Voices[slot]);

    public void Stop(long voice)
    {
        if (ready && Find(voice, out var e, out int slot)) Raylib.StopSound(e.Voices[slot]);
    }

    Entry? Upload(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames, which in mono are samples,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        if (!Raylib.IsSoundValid(sound)) { Log.Warn($"{clip} could not be loaded into the audio device"); return null; }
        var e = new Entry { Index = entries.Count, Count = 1 };
        e.Voices[0] = sound;
        entries.Add(e);
        clip.BackendData = e;
        return e;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var e in entries)
        {
            for (int i = 1; i < e.Count; i++) Raylib.UnloadSoundAlias(e.Voices[i]);
            Raylib.UnloadSound(e.Voices[0]);
        }
        entries.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
