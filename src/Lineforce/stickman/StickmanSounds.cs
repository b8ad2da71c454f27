/*
 * Builds short sound effects from noise, tones and sweeps instead of loading recordings. A clip is
 * made when its property is first read and then kept in a static field, so later reads return the
 * same object. StickmanTemplate.Assemble reads all five, which is what gets them made.
 */
using Lineforce.Platform.Audio;

namespace Lineforce.Stickman;

/// <summary>The stickman's five sounds, synthesised once at start.</summary>
public static class StickmanSounds
{
    static AudioClip? gethit, jump, pickup, swing, die;

    public static AudioClip GetHit => gethit ??= AudioClip.Mix("gethit",
        AudioClip.Noise("thud-noise", 0.12f, 0.7f, seed: 11).LowPass(900f).Decay(0.03f),
        AudioClip.Sweep("thud-tone", 180f, 70f, 0.12f, Waveform.Sine, 0.8f).Decay(0.04f));

    public static AudioClip Jump => jump ??= AudioClip.Sweep("jump", 220f, 520f, 0.14f, Waveform.Triangle, 0.45f).Envelope(0.005f, 0.05f, 0.6f, 0.06f);

    /// <summary>
    /// Two tones played in turn, 0.05 + 0.08 = 0.13 long, the second 990 / 660 = 1.5 times as high.
    /// </summary>
    public static AudioClip Pickup => pickup ??= AudioClip.Concat("pickup",
        AudioClip.Tone("pickup-a", 660f, 0.05f, Waveform.Square, 0.25f).Envelope(0.002f, release: 0.01f),
        AudioClip.Tone("pickup-b", 990f, 0.08f, Waveform.Square, 0.25f).Envelope(0.002f, release: 0.04f));

    public static AudioClip Swing => swing ??= AudioClip.Noise("swing", 0.16f, 0.5f, seed: 5).LowPass(2400f).Envelope(0.04f, 0.05f, 0.5f, 0.08f);

    public static AudioClip Die => die ??= AudioClip.Mix("die",
        AudioClip.Sweep("die-tone", 300f, 60f, 0.5f, Waveform.Saw, 0.35f).LowPass(1200f).Envelope(0.01f, 0.2f, 0.5f, 0.2f),
        AudioClip.Noise("die-noise", 0.25f, 0.4f, seed: 7).LowPass(600f).Decay(0.08f));
}
