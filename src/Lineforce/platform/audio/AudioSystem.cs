using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Audio;

/// <summary>Plays clips on voices. Handles are never reused, so a stale one reads as finished.</summary>
public interface IAudioBackend
{
    /// <summary>False when no sound can be heard; playing then does nothing but keeps time.</summary>
    bool Available { get; }
    float MasterVolume { get; set; }
    /// <summary>Starts a clip at a volume 0 to 1, once or looping until stopped, and returns a voice handle.</summary>
    long Play(AudioClip clip, float volume, bool loop, double realNow);
    bool IsPlaying(long voice, double realNow);
    void SetVolume(long voice, float volume);
    void Stop(long voice);
    /// <summary>Once per frame, so that streamed (looping) voices keep flowing.</summary>
    void Update(double realNow);
}

/// <summary>The engine's audio: the backend, and the global volume applied to it each frame.</summary>
public sealed class AudioSystem : IEngineSystem, IDisposable
{
    readonly Engine engine;

    public AudioSystem(Engine engine, IAudioBackend backend)
    {
        this.engine = engine;
        Backend = backend;
        backend.MasterVolume = AudioListener.Effective;
    }

    public IAudioBackend Backend { get; }
    double Now => engine.Clock.RealTime;

    public long Play(AudioClip clip, float volume, bool loop = false, AudioGroup group = AudioGroup.Sound) =>
        Backend.Play(clip, Clamp(volume * AudioListener.Of(group)), loop, Now);
    public bool IsPlaying(long voice) => voice != 0 && Backend.IsPlaying(voice, Now);
    public void SetVolume(long voice, float volume, AudioGroup group = AudioGroup.Sound) { if (voice != 0) Backend.SetVolume(voice, Clamp(volume * AudioListener.Of(group))); }
    public void Stop(long voice) { if (voice != 0) Backend.Stop(voice); }

    static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    public void LateFrame()
    {
        float v = AudioListener.Effective;
        if (Backend.MasterVolume != v) Backend.MasterVolume = v;
        Backend.Update(Now);
    }

    public void Dispose() => (Backend as IDisposable)?.Dispose();
}
