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
        // Without a sound card ALSA and raylib would each print a page of errors; one line of ours says it all.
        AlsaQuiet.Apply();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Info("no audio device: the game runs silent");
    }

    public bool Available => ready;

    public float MasterVolume
    {
        get => master;
        set { master = value; if (ready) Raylib.SetMasterVolume(value); }
    }

    /// <summary>A looping voice streams its clip as music, which raylib repeats without a gap.</summary>
    sealed class LoopVoice
    {
        public Music Music;
        public nint Data;
    }

    readonly Dictionary<long, LoopVoice> loops = new();

    public long Play(AudioClip clip, float volume, bool loop, double realNow)
    {
        if (!ready) return 0;
        if (loop) return PlayLoop(clip, volume);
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

    long PlayLoop(AudioClip clip, float volume)
    {
        var wav = clip.ToWav();
        // The stream reads the file as it plays, so it lives in native memory until the voice stops.
        nint data = (nint)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)data, wav.Length));
        Music music;
        fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)data, wav.Length);
        if (!Raylib.IsMusicValid(music))
        {
            System.Runtime.InteropServices.NativeMemory.Free((void*)data);
            Log.Warn($"{clip} could not be streamed");
            return 0;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, volume);
        Raylib.PlayMusicStream(music);
        long handle = ++generation << (SlotBits + EntryBits) | LoopFlag;
        loops[handle] = new LoopVoice { Music = music, Data = data };
        return handle;
    }

    // Loop handles carry every slot bit set, which no sound voice uses.
    const long LoopFlag = (1L << SlotBits) - 1 | ((1L << EntryBits) - 1) << SlotBits;

    public bool IsPlaying(long voice, double realNow)
    {
        if (!ready) return false;
        if (loops.TryGetValue(voice, out var l)) return Raylib.IsMusicStreamPlaying(l.Music);
        return Find(voice, out var e, out int slot) && Raylib.IsSoundPlaying(e.Voices[slot]);
    }

    public void SetVolume(long voice, float volume)
    {
        if (!ready) return;
        if (loops.TryGetValue(voice, out var l)) Raylib.SetMusicVolume(l.Music, volume);
        else if (Find(voice, out var e, out int slot)) Raylib.SetSoundVolume(e.Voices[slot], volume);
    }

    public void Stop(long voice)
    {
        if (!ready) return;
        if (loops.Remove(voice, out var l)) Unload(l);
        else if (Find(voice, out var e, out int slot)) Raylib.StopSound(e.Voices[slot]);
    }

    static void Unload(LoopVoice l)
    {
        Raylib.StopMusicStream(l.Music);
        Raylib.UnloadMusicStream(l.Music);
        System.Runtime.InteropServices.NativeMemory.Free((void*)l.Data);
    }

    public void Update(double realNow)
    {
        if (!ready) return;
        foreach (var l in loops.Values) Raylib.UpdateMusicStream(l.Music);
    }

    Entry? Upload(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = AudioClip.ToPcm16(clip.Samples[i]);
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
        foreach (var l in loops.Values) Unload(l);
        loops.Clear();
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

/// <summary>Routes ALSA's own error printing to nowhere; Linux only, and harmless where ALSA is missing.</summary>
static unsafe class AlsaQuiet
{
    [System.Runtime.InteropServices.DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // ALSA declares the handler variadic; the extra arguments are simply never read.
    [System.Runtime.InteropServices.UnmanagedCallersOnly]
    static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
