using System.Numerics;
using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>A blast: pushes every body in its sphere, hurts body parts by their distance and sets off crates.</summary>
public sealed class Explosion : Component
{
    /// <summary>Bodies this heavy or heavier get the full push; lighter ones proportionally less.</summary>
    public const float FullPushMass = 500f;

    public CharacterInformation? damager;
    public ParticleSystem? particle;
    public AudioSource? source;
    public float radius = 4f;
    public float force = 3000f;
    public float damage;
    /// <summary>Kept for the templates; the blast's camera kick is fixed.</summary>
    public float screenShakeForce;

    public void SetDamager(CharacterInformation? info, float damage)
    {
        damager = info;
        this.damage = damage;
    }

    public void Explode()
    {
        if (PersistenData.Sound) source?.Play();
        Transform.SetParent(null);
        Destroy(GameObject, 5f);
        if (particle != null)
        {
            // An effect plays with the effects under it.
            foreach (var p in particle.GetComponentsInChildren<ParticleSystem>()) p.Play();
        }

        var world = Engine.GetSystem<PhysicsWorld>();
        if (world != null)
        {
            Vector3 centre = Transform.Position;
            // Its own lists: a crate set off below explodes inside this call.
            var found = new List<Collider>();
            var struck = new List<(CharacterHealth health, CharacterPart part, float distance)>();
            world.OverlapSphere(centre, radius, -1, found);
            foreach (var c in found)
            {
                var rb = c.AttachedRigidbody;
                if (rb.IsAlive())
                    rb!.AddExplosionForce(force * Math.Clamp(rb.Mass / FullPushMass, 0.01f, 1f), centre, radius, 1f, ForceMode.Impulse);
                if (damage > 0 && c.GetComponent<CharacterPart>() is { health: { } health } part)
                    KeepNearest(struck, health, part, Vector3.Distance(centre, part.Transform.Position));
            }
            // One hit per stickman, on its part nearest the centre: which part the query happens to
            // return first must not decide the damage or a head shot.
            foreach (var (_, part, d) in struck)
                part.TakeDamage(damage * (radius - d) / radius, damager, Vector3.Zero);
            foreach (var c in found)
                if (c.IsAlive()) c.GetComponent<BombCrate>()?.Blow(damager);
        }
        CameraShakeController.Instance?.AddShake(new Vector3(0, 4, 0));
    }

    static void KeepNearest(List<(CharacterHealth health, CharacterPart part, float distance)> struck, CharacterHealth health, CharacterPart part, float d)
    {
        for (int i = 0; i < struck.Count; i++)
        {
            if (struck[i].health != health) continue;
            if (d < struck[i].distance) struck[i] = (health, part, d);
            return;
        }
        struck.Add((health, part, d));
    }
}
