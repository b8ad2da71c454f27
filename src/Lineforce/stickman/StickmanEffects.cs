/*
 * Fills in the particle settings for the stickman's bursts and its glow. StickmanTemplate.Effect
 * creates a particle system, hands it to one of these methods once and keeps the result. The
 * methods hold no state and set only the properties that they care about, so whatever they leave
 * out stays as the particle system had it.
 */
using Lineforce.Platform.Render;

namespace Lineforce.Stickman;

/// <summary>How each of the stickman's effects looks: burst sizes, speeds, lifetimes and colours.</summary>
public static class StickmanEffects
{
    public static void FallOut(ParticleSystem p)
    {
        // No colours are set here or in Sparks, so the system's own start and end colours apply.
        p.BurstCount = 60; p.StartSpeed = 9f; p.SpeedVariation = 0.5f; p.Lifetime = 0.9f;
        p.StartSize = 0.22f; p.EndSize = 0.04f; p.SpreadAngle = 50f; p.Gravity = 4f;
    }

    public static void Jump(ParticleSystem p)
    {
        p.BurstCount = 14; p.StartSpeed = 2.2f; p.Lifetime = 0.45f; p.SpreadAngle = 160f;
        // Start and end share one RGB and only alpha drops to 0, so the dust fades out without
        // shifting hue.
        p.StartColor = new Color(210, 200, 180, 200); p.EndColor = new Color(210, 200, 180, 0);
        p.StartSize = 0.16f; p.EndSize = 0.3f; p.Gravity = -1f;
    }

    public static void Punch(ParticleSystem p)
    {
        p.BurstCount = 8; p.StartSpeed = 4f; p.Lifetime = 0.2f; p.SpreadAngle = 30f;
        p.StartColor = new Color(255, 255, 255, 220); p.EndColor = new Color(255, 255, 255, 0);
        p.StartSize = 0.1f; p.EndSize = 0.02f;
    }

    public static void Sparks(ParticleSystem p)
    {
        p.BurstCount = 16; p.StartSpeed = 5f; p.SpeedVariation = 0.6f; p.Lifetime = 0.35f; p.SpreadAngle = 70f;
        p.StartSize = 0.12f; p.EndSize = 0.02f; p.Gravity = 9f;
    }

    public static void Heal(ParticleSystem p)
    {
        p.BurstCount = 30; p.StartSpeed = 2f; p.Lifetime = 1.1f; p.SpreadAngle = 60f; p.Gravity = -3f;
        p.StartColor = new Color(80, 255, 120); p.EndColor = new Color(80, 255, 120, 0);
        p.StartSize = 0.16f; p.EndSize = 0.05f;
    }

    public static void Immortal(ParticleSystem p)
    {
        // No burst: a steady Rate of 40 feeds the glow for as long as it plays. With a 0.7
        // lifetime, about 40 × 0.7 = 28 particles are alive at once.
        p.BurstCount = 0; p.Rate = 40f; p.StartSpeed = 1.2f; p.Lifetime = 0.7f; p.SpreadAngle = 360f; p.Gravity = -1.5f;
        p.StartColor = new Color(255, 230, 90, 230); p.EndColor = new Color(255, 200, 40, 0);
        p.StartSize = 0.2f; p.EndSize = 0.06f;
    }

    public static void Freeze(ParticleSystem p)
    {
        p.BurstCount = 36; p.StartSpeed = 3f; p.Lifetime = 1.2f; p.SpreadAngle = 360f; p.Gravity = 1.5f;
        p.StartColor = new Color(170, 230, 255); p.EndColor = new Color(220, 245, 255, 0);
        p.StartSize = 0.18f; p.EndSize = 0.06f;
    }
}
