using Lineforce.Platform.Render;

namespace Lineforce.Combat;

/// <summary>How the weapons' and projectiles' effects look: muzzle flash, impact sparks, blast and smoke.</summary>
public static class WeaponEffects
{
    public static void MuzzleFlash(ParticleSystem p)
    {
        p.BurstCount = 10; p.StartSpeed = 6f; p.SpeedVariation = 0.5f; p.Lifetime = 0.08f; p.LifetimeVariation = 0.3f;
        p.SpreadAngle = 40f; p.StartColor = new Color(255, 240, 150); p.EndColor = new Color(255, 140, 30, 0);
        p.StartSize = 0.22f; p.EndSize = 0.05f;
    }

    public static void ImpactSparks(ParticleSystem p)
    {
        p.BurstCount = 12; p.StartSpeed = 4f; p.SpeedVariation = 0.6f; p.Lifetime = 0.3f; p.SpreadAngle = 140f;
        p.StartColor = new Color(255, 230, 140); p.EndColor = new Color(255, 120, 40, 0);
        p.StartSize = 0.09f; p.EndSize = 0.02f; p.Gravity = 8f;
    }

    /// <summary>The fireball: a dense, fast burst from white-yellow through orange to a dark red that fades.</summary>
    public static void Blast(ParticleSystem p)
    {
        p.Capacity = 120;
        p.BurstCount = 90; p.StartSpeed = 8f; p.SpeedVariation = 0.7f; p.Lifetime = 0.45f; p.LifetimeVariation = 0.4f;
        p.SpreadAngle = 360f; p.StartColor = new Color(255, 246, 190); p.EndColor = new Color(230, 60, 10, 0);
        p.StartSize = 0.75f; p.EndSize = 0.2f; p.Gravity = -3f;
    }

    /// <summary>A short white flash at the centre, bigger than the fireball.</summary>
    public static void BlastFlash(ParticleSystem p)
    {
        p.Capacity = 8;
        p.BurstCount = 6; p.StartSpeed = 1f; p.Lifetime = 0.12f; p.LifetimeVariation = 0.2f; p.SpreadAngle = 360f;
        p.StartColor = new Color(255, 255, 230, 240); p.EndColor = new Color(255, 200, 80, 0);
        p.StartSize = 2.4f; p.EndSize = 1.2f;
    }

    /// <summary>Dark smoke that rolls out slowly and rises after the fire is gone.</summary>
    public static void BlastSmoke(ParticleSystem p)
    {
        p.Capacity = 40;
        p.BurstCount = 30; p.StartSpeed = 2.5f; p.SpeedVariation = 0.6f; p.Lifetime = 1.3f; p.LifetimeVariation = 0.35f;
        p.SpreadAngle = 360f; p.StartColor = new Color(60, 55, 55, 200); p.EndColor = new Color(40, 40, 45, 0);
        p.StartSize = 0.5f; p.EndSize = 1.1f; p.Gravity = -2.5f;
    }
}
