/*
 * Builds the gun and blast sounds from noise and pitch sweeps, and keeps each clip once it is
 * made. A caller passes a sound key to For, which runs the matching recipe from Makers on the
 * first request and answers from the cache afterwards; the blast is cached in a field of its own.
 * One lock guards both caches. The recipe keys double as the list of sounds that WeaponCatalogue
 * accepts.
 */
using Lineforce.Platform.Audio;

namespace Lineforce.Combat;

/// <summary>Shot sounds per kind of gun and the blast, synthesised once on first use.</summary>
public static class WeaponSounds
{
    /// <summary>
    /// The values are functions, so no audio is built until its key is asked for. Adding an entry
    /// here also makes its key valid in the catalogue.
    /// </summary>
    static readonly Dictionary<string, Func<AudioClip>> Makers = new()
    {
        // A sharp crack: bright noise that dies in a few milliseconds over a low knock.
        ["pistol"] = () => Shot("pistol", 0.16f, 5200f, 0.018f, 190f, 90f, 0.6f),
        ["revolver"] = () => Shot("revolver", 0.24f, 3600f, 0.03f, 150f, 60f, 0.75f),
        ["rifle"] = () => Shot("rifle", 0.2f, 6500f, 0.022f, 220f, 80f, 0.55f),
        ["smg"] = () => Shot("smg", 0.1f, 7000f, 0.012f, 260f, 120f, 0.45f),
        ["shotgun"] = () => Shot("shotgun", 0.4f, 2400f, 0.06f, 110f, 45f, 0.85f),
        ["sniper"] = () => AudioClip.Concat("sniper",
            Shot("sniper-crack", 0.22f, 8000f, 0.02f, 170f, 55f, 0.8f),
            AudioClip.Noise("sniper-tail", 0.35f, 0.18f, seed: 31).LowPass(900f).Decay(0.12f)),
        ["minigun"] = () => Shot("minigun", 0.07f, 6000f, 0.01f, 300f, 160f, 0.35f),
        ["launcher"] = () => AudioClip.Mix("launcher",
            AudioClip.Sweep("launcher-thump", 140f, 50f, 0.3f, Waveform.Sine, 0.9f).Decay(0.08f),
            AudioClip.Noise("launcher-air", 0.25f, 0.35f, seed: 41).LowPass(1200f).Envelope(0.02f, 0.1f, 0.3f, 0.1f)),
        ["bouncer"] = () => AudioClip.Mix("bouncer",
            AudioClip.Sweep("bouncer-zap", 1400f, 300f, 0.18f, Waveform.Square, 0.3f).Envelope(0.002f, 0.06f, 0.4f, 0.08f),
            AudioClip.Noise("bouncer-hiss", 0.08f, 0.25f, seed: 43).LowPass(5000f).Decay(0.02f)),
    };

    static readonly Dictionary<string, AudioClip> made = new();
    static AudioClip? boom;
    static readonly object gate = new();

    public static IReadOnlyCollection<string> Kinds => Makers.Keys;

    public static AudioClip For(string kind)
    {
        lock (gate)
        {
            // An unknown key throws from the Makers lookup and leaves the cache unchanged;
            // WeaponCatalogue.Check rejects such keys beforehand.
            if (!made.TryGetValue(kind, out var clip)) made[kind] = clip = Makers[kind]();
            return clip;
        }
    }

    /// <summary>A deep roar with a rumbling tail.</summary>
    public static AudioClip Explosion
    {
        get
        {
            lock (gate)
                return boom ??= AudioClip.Mix("explosion",
                    AudioClip.Noise("explosion-body", 1.1f, 0.9f, seed: 51).LowPass(700f).Envelope(0.005f, 0.25f, 0.45f, 0.6f),
                    AudioClip.Sweep("explosion-drop", 120f, 30f, 0.9f, Waveform.Sine, 0.9f).Decay(0.25f),
                    AudioClip.Noise("explosion-crack", 0.12f, 0.5f, seed: 53).LowPass(4000f).Decay(0.03f));
        }
    }

    /// <summary>
    /// Mixes low-passed noise with a falling sine that dies 2.5 times more slowly: for the pistol,
    /// 0.018 becomes 0.045, and the sine's volume is 0.6 * 0.8 = 0.48. The seed depends only on the
    /// name's length, so "pistol" gets 6 * 7 + 3 = 45 on each run.
    /// </summary>
    static AudioClip Shot(string name, float seconds, float brightness, float crack, float fromHz, float toHz, float volume) =>
        AudioClip.Mix(name,
            AudioClip.Noise(name + "-crack", seconds, volume, seed: name.Length * 7 + 3).LowPass(brightness).Decay(crack),
            AudioClip.Sweep(name + "-knock", fromHz, toHz, seconds, Waveform.Sine, volume * 0.8f).Decay(crack * 2.5f));
}
