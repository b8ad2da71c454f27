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

    /// <summary>A fireball: a dense, fast burst from white-yellow to dark red that fades as it slows.</summary>
    public static void Blast(ParticleSystem p)
    {
        p.Capacity = 160;
        p.BurstCount = 140; p.StartSpeed = 7f; p.SpeedVariation = 0.8f; p.Lifetime = 0.7f; p.LifetimeVariation = 0.5f;
        p.SpreadAngle = 360f; p.StartColor = new Color(255, 235, 160); p.EndColor = new Color(120, 30, 10, 0);
        p.StartSize = 0.7f; p.EndSize = 0.15f; p.Gravity = -2f;
    }
}
