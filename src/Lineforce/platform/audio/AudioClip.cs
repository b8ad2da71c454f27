namespace Lineforce.Platform.Audio;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// A sound as mono float samples in [-1, 1]. The game synthesises its clips at start with the kit
/// below: tones, noise, sweeps, envelopes, gain, mixing and joining. Clips are immutable.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Backend data (an uploaded sound) kept with the clip; made on first play.</summary>
    internal object? BackendData;

    public override string ToString() => $"AudioClip '{Name}' ({Duration:0.###} s)";

    // ---- synthesis ----
    static int Length(float seconds, int rate) => Math.Max(1, (int)MathF.Round(seconds * rate));

    static float Wave(Waveform w, double phase)
    {
        double f = phase - Math.Floor(phase);
        return w switch
        {
            Waveform.Square => f < 0.5 ? 1f : -1f,
            Waveform.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            Waveform.Saw => (float)(2 * f - 1),
            _ => (float)Math.Sin(2 * Math.PI * f),
        };
    }

    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 1f, int sampleRate = DefaultSampleRate) =>
        Sweep(name, frequency, frequency, seconds, wave, volume, sampleRate);

    /// <summary>A tone whose pitch glides from one frequency to another (exponentially, as the ear hears it).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 1f, int sampleRate = DefaultSampleRate)
    {
        var s = new float[Length(seconds, sampleRate)];
        double phase = 0, ratio = toHz / (double)fromHz;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)s.Length;
            double hz = fromHz * Math.Pow(ratio, t);
            s[i] = Wave(wave, phase) * volume;
            phase += hz / sampleRate;
        }
        return new AudioClip(name, s, sampleRate);
    }

    /// <summary>White noise from a fixed seed, so the same call gives the same clip.</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 1f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var random = new Random(seed);
        var s = new float[Length(seconds, sampleRate)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(random.NextDouble() * 2 - 1) * volume;
        return new AudioClip(name, s, sampleRate);
    }

    public static AudioClip Silence(string name, float seconds, int sampleRate = DefaultSampleRate) =>
        new(name, new float[Length(seconds, sampleRate)], sampleRate);

    /// <summary>Attack, decay to a sustain level, and release at the end, in seconds; avoids clicks at the edges.</summary>
    public AudioClip Envelope(float attack, float decay = 0f, float sustain = 1f, float release = 0.02f)
    {
        var s = (float[])Samples.Clone();
        int a = (int)(attack * SampleRate), d = (int)(decay * SampleRate), r = (int)(release * SampleRate);
        for (int i = 0; i < s.Length; i++)
        {
            float g = i < a ? i / (float)a
                : i < a + d ? 1 - (1 - sustain) * ((i - a) / (float)d)
                : sustain;
            int fromEnd = s.Length - 1 - i;
            if (fromEnd < r) g *= fromEnd / (float)r;
            s[i] *= g;
        }
        return new AudioClip(Name, s, SampleRate);
    }

    /// <summary>An exponential fade over the whole clip: percussive hits and thuds.</summary>
    public AudioClip Decay(float halfLifeSeconds)
    {
        var s = (float[])Samples.Clone();
        double k = Math.Log(2) / (halfLifeSeconds * SampleRate);
        for (int i = 0; i < s.Length; i++) s[i] *= (float)Math.Exp(-k * i);
        return new AudioClip(Name, s, SampleRate);
    }

    public AudioClip Gain(float factor)
    {
        var s = (float[])Samples.Clone();
        for (int i = 0; i < s.Length; i++) s[i] *= factor;
        return new AudioClip(Name, s, SampleRate);
    }

    /// <summary>A one-pole low-pass filter: softens noise into rumble.</summary>
    public AudioClip LowPass(float cutoffHz)
    {
        var s = (float[])Samples.Clone();
        float alpha = 1 - MathF.Exp(-2 * MathF.PI * cutoffHz / SampleRate);
        float y = 0;
        for (int i = 0; i < s.Length; i++) { y += alpha * (s[i] - y); s[i] = y; }
        return new AudioClip(Name, s, SampleRate);
    }

    /// <summary>The clip as a 16-bit mono WAV file.</summary>
    public byte[] ToWav()
    {
        int dataBytes = Samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (float v in Samples) w.Write(ToPcm16(v));
        return wav;
    }

    internal static short ToPcm16(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);

    public AudioClip Rename(string name) => new(name, Samples, SampleRate);

    /// <summary>Sums clips (as long as the longest), then clamps to [-1, 1]. All must share a sample rate.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        int rate = SameRate(clips);
        var s = new float[clips.Max(c => c.Samples.Length)];
        foreach (var c in clips)
            for (int i = 0; i < c.Samples.Length; i++) s[i] += c.Samples[i];
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, s, rate);
    }

    /// <summary>Plays clips one after another.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        int rate = SameRate(clips);
        var s = new float[clips.Sum(c => c.Samples.Length)];
        int at = 0;
        foreach (var c in clips) { c.Samples.CopyTo(s, at); at += c.Samples.Length; }
        return new AudioClip(name, s, rate);
    }

    static int SameRate(AudioClip[] clips)
    {
        if (clips.Length == 0) throw new ArgumentException("at least one clip is needed", nameof(clips));
        int rate = clips[0].SampleRate;
        foreach (var c in clips)
            if (c.SampleRate != rate) throw new ArgumentException($"'{c.Name}' is at {c.SampleRate} Hz, not {rate} Hz", nameof(clips));
        return rate;
    }
}
