namespace Lineforce.Platform.Audio;

/// <summary>
/// One piece of music as the synthesiser plays it: tempo, key, a chord per bar (cycled), 16-step drum and bass
/// patterns, and the lead's sound and seed. Bass steps: 'x' the chord's root, 'o' an octave up, '5' its fifth,
/// '.' silence; drum steps: 'x' a hit, '.' silence ('o' an open hat).
/// </summary>
public sealed class MusicSpec
{
    public required string name;
    public required float bpm;
    /// <summary>The key's tonic as a MIDI note (57 is the A below middle C).</summary>
    public required int root;
    public required string scale;
    /// <summary>Scale degrees (0 the tonic) of the chord of each bar, repeated through the piece.</summary>
    public required int[] chords;
    public required string kick, snare, hat, bass;
    public required string leadWave;
    public required int leadSeed;
    /// <summary>Shortest length in seconds; the piece runs to the end of the chord cycle after it.</summary>
    public required float minSeconds;
}

/// <summary>
/// Renders a <see cref="MusicSpec"/> into a clip: drums, bass, a soft chord pad and a lead melody made up from the
/// seed, in sections (an intro without the lead, a breakdown without kick and bass every 16 bars, a fade at the end).
/// The same spec always gives the same samples.
/// </summary>
public static class MusicSynth
{
    public const int Rate = AudioClip.DefaultSampleRate;
    /// <summary>The loudest sample of a rendered piece.</summary>
    public const float Peak = 0.89f;
    public const int IntroBars = 4, SectionBars = 16, BreakdownBars = 4;

    public static readonly IReadOnlyDictionary<string, int[]> Scales = new Dictionary<string, int[]>
    {
        ["major"] = [0, 2, 4, 5, 7, 9, 11],
        ["minor"] = [0, 2, 3, 5, 7, 8, 10],
        ["dorian"] = [0, 2, 3, 5, 7, 9, 10],
        ["mixolydian"] = [0, 2, 4, 5, 7, 9, 10],
    };

    public static readonly IReadOnlyDictionary<string, Waveform> LeadWaves = new Dictionary<string, Waveform>
    {
        ["square"] = Waveform.Square, ["triangle"] = Waveform.Triangle, ["saw"] = Waveform.Saw, ["sine"] = Waveform.Sine,
    };

    public static float BarSeconds(MusicSpec s) => 240f / s.bpm;

    /// <summary>Whole chord cycles, enough for <see cref="MusicSpec.minSeconds"/>.</summary>
    public static int Bars(MusicSpec s)
    {
        int cycle = Math.Max(1, s.chords.Length);
        int bars = (int)MathF.Ceiling(s.minSeconds / BarSeconds(s));
        return (bars + cycle - 1) / cycle * cycle;
    }

    public static float Seconds(MusicSpec s) => Bars(s) * BarSeconds(s);

    static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>The piece, or only its first <paramref name="seconds"/> (for a quick listen).</summary>
    public static AudioClip Render(MusicSpec s, float? seconds = null)
    {
        int bars = Bars(s);
        double bar = BarSeconds(s), step = bar / 16;
        int length = (int)(Math.Min(seconds ?? float.MaxValue, bars * bar) * Rate);
        var mix = new float[length];
        var lead = new float[length];
        var scale = Scales[s.scale];
        var random = new Random(s.leadSeed);
        var phraseA = Phrase(random, scale);
        var phraseB = Phrase(random, scale);
        for (int b = 0; b < bars; b++)
        {
            double start = b * bar;
            if (start * Rate >= length) break;
            bool intro = b < IntroBars;
            bool breakdown = !intro && (b - IntroBars) % SectionBars >= SectionBars - BreakdownBars;
            int degree = s.chords[b % s.chords.Length];
            int chordRoot = s.root + Note(scale, degree);
            Pad(mix, start, bar, [chordRoot, s.root + Note(scale, degree + 2), s.root + Note(scale, degree + 4)]);
            for (int i = 0; i < 16; i++)
            {
                double t = start + i * step;
                if (!breakdown && At(s.kick, i) == 'x') Kick(mix, t);
                if (!intro && At(s.snare, i) == 'x') Snare(mix, t, 1f);
                char h = At(s.hat, i);
                if (h != '.') Hat(mix, t, h == 'o');
                if (!breakdown)
                {
                    char n = At(s.bass, i);
                    int interval = n switch { 'x' => 0, 'o' => 12, '5' => 7, _ => -1 };
                    if (interval >= 0) Bass(mix, t, step * 0.9, chordRoot - 24 + interval);
                }
            }
            // A snare roll leads out of each breakdown.
            if (breakdown && (b - IntroBars) % SectionBars == SectionBars - 1)
                for (int i = 8; i < 16; i++) Snare(mix, start + i * step, 0.4f + i * 0.04f);
            if (!intro)
            {
                // Call and answer: the first phrase twice, then the second; an octave up in the breakdown.
                var phrase = (b / 2) % 4 == 3 ? phraseB : phraseA;
                int half = b % 2;
                foreach (var (at, len, deg) in phrase)
                    if (at / 16 == half)
                        Lead(lead, start + (at % 16) * step, len * step, s.root + 12 + Note(scale, deg) + (breakdown ? 12 : 0), LeadWaves[s.leadWave]);
            }
        }
        Echo(lead, (int)(step * 3 * Rate), 0.32f);
        for (int i = 0; i < length; i++) mix[i] += lead[i];
        Finish(mix);
        return new AudioClip(s.name, mix, Rate);
    }

    static char At(string pattern, int i) => pattern.Length == 0 ? '.' : pattern[i % pattern.Length];

    /// <summary>Semitones above the tonic of a scale degree, any number of octaves up or down.</summary>
    static int Note(int[] scale, int degree)
    {
        int octave = (int)Math.Floor(degree / (double)scale.Length);
        return scale[degree - octave * scale.Length] + 12 * octave;
    }

    /// <summary>Two bars of melody: (step 0-31, length in steps, scale degree), walking the scale and resting now and then.</summary>
    static List<(int at, int len, int degree)> Phrase(Random random, int[] scale)
    {
        int[][] rhythms =
        [
            [0, 2, 4, 6, 8, 11, 14],
            [0, 3, 6, 8, 10, 12],
            [0, 2, 3, 6, 8, 12, 14],
            [0, 4, 6, 7, 10, 12],
        ];
        var notes = new List<(int, int, int)>();
        int degree = random.Next(0, 5);
        for (int half = 0; half < 2; half++)
        {
            var r = rhythms[random.Next(rhythms.Length)];
            for (int i = 0; i < r.Length; i++)
            {
                int next = i + 1 < r.Length ? r[i + 1] : 16;
                int len = Math.Max(1, next - r[i] - (random.Next(4) == 0 ? 1 : 0));
                degree = Math.Clamp(degree + random.Next(-2, 3), -2, 9);
                // Strong beats fall on the chord's notes.
                if (r[i] % 8 == 0) degree = degree / 2 * 2;
                notes.Add((half * 16 + r[i], len, degree));
            }
        }
        return notes;
    }

    static void Kick(float[] o, double at)
    {
        int from = (int)(at * Rate), n = (int)(0.2 * Rate);
        double phase = 0;
        for (int i = 0; i < n && from + i < o.Length; i++)
        {
            double t = i / (double)Rate;
            phase += (45 + 115 * Math.Exp(-t / 0.03)) / Rate;
            o[from + i] += (float)(Math.Sin(2 * Math.PI * phase) * Math.Exp(-t / 0.09) * 0.85);
        }
    }

    static void Snare(float[] o, double at, float gain)
    {
        int from = (int)(at * Rate), n = (int)(0.18 * Rate);
        var random = new Random(from);
        float low = 0;
        for (int i = 0; i < n && from + i < o.Length; i++)
        {
            double t = i / (double)Rate;
            float noise = (float)(random.NextDouble() * 2 - 1);
            low += 0.25f * (noise - low);
            double body = Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t / 0.03) * 0.3;
            o[from + i] += gain * (float)((noise - low) * Math.Exp(-t / 0.05) * 0.42 + body);
        }
    }

    static void Hat(float[] o, double at, bool open)
    {
        int from = (int)(at * Rate), n = (int)((open ? 0.2 : 0.05) * Rate);
        var random = new Random(from + 7);
        float low = 0;
        double decay = open ? 0.06 : 0.012;
        for (int i = 0; i < n && from + i < o.Length; i++)
        {
            float noise = (float)(random.NextDouble() * 2 - 1);
            low += 0.5f * (noise - low);
            o[from + i] += (float)((noise - low) * Math.Exp(-i / (double)Rate / decay) * 0.16);
        }
    }

    static void Bass(float[] o, double at, double seconds, int midi)
    {
        int from = (int)(at * Rate), n = (int)(seconds * Rate);
        double hz = Hz(midi), phase = 0;
        float y = 0;
        for (int i = 0; i < n && from + i < o.Length; i++)
        {
            double t = i / (double)Rate;
            phase += hz / Rate;
            double saw = 2 * (phase - Math.Floor(phase)) - 1;
            // The filter opens at each note and closes over it: a plucked, round bass.
            float cutoff = (float)(300 + 1400 * Math.Exp(-t / 0.06));
            y += (1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate)) * ((float)saw - y);
            o[from + i] += y * Edges(i, n, 0.004, 0.02) * 0.34f;
        }
    }

    static void Pad(float[] o, double at, double seconds, int[] chord)
    {
        int from = (int)(at * Rate), n = (int)(seconds * Rate);
        foreach (int midi in chord)
            for (int voice = 0; voice < 2; voice++)
            {
                double hz = Hz(midi) * (voice == 0 ? 0.997 : 1.003), phase = voice * 0.25;
                for (int i = 0; i < n && from + i < o.Length; i++)
                {
                    phase += hz / Rate;
                    double f = phase - Math.Floor(phase);
                    float tri = (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f);
                    o[from + i] += tri * Edges(i, n, 0.25, 0.3) * 0.028f;
                }
            }
    }

    static void Lead(float[] o, double at, double seconds, int midi, Waveform wave)
    {
        int from = (int)(at * Rate), n = (int)(seconds * Rate);
        double hz = Hz(midi), phase = 0;
        float y = 0;
        for (int i = 0; i < n && from + i < o.Length; i++)
        {
            double t = i / (double)Rate;
            // Vibrato creeps in on held notes.
            double vibrato = 1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.25);
            phase += hz * vibrato / Rate;
            double f = phase - Math.Floor(phase);
            float v = wave switch
            {
                Waveform.Square => f < 0.3 ? 1f : -1f,
                Waveform.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
                Waveform.Saw => (float)(2 * f - 1),
                _ => (float)Math.Sin(2 * Math.PI * f),
            };
            y += 0.35f * (v - y); // takes the fizz off the edges
            o[from + i] += y * Edges(i, n, 0.006, 0.05) * 0.15f;
        }
    }

    /// <summary>A gain that rises over the attack and falls over the release, in seconds, for a note of n samples.</summary>
    static float Edges(int i, int n, double attack, double release)
    {
        double a = attack * Rate, r = Math.Min(release * Rate, n / 2.0);
        double g = i < a ? i / a : 1;
        int fromEnd = n - 1 - i;
        if (fromEnd < r) g *= fromEnd / r;
        return (float)g;
    }

    static void Echo(float[] o, int delay, float feedback)
    {
        if (delay <= 0) return;
        for (int i = delay; i < o.Length; i++) o[i] += o[i - delay] * feedback;
    }

    /// <summary>Scales the mix to <see cref="Peak"/> and fades the last second, so the next piece starts clean.</summary>
    static void Finish(float[] o)
    {
        float peak = 0;
        foreach (float v in o) peak = MathF.Max(peak, MathF.Abs(v));
        float k = peak > 0 ? Peak / peak : 0f;
        int fade = Math.Min(o.Length, Rate);
        for (int i = 0; i < o.Length; i++)
        {
            int fromEnd = o.Length - 1 - i;
            o[i] *= fromEnd < fade ? k * fromEnd / fade : k;
        }
    }
}
