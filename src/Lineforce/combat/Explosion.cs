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
            // Its own list: a crate set off below explodes inside this loop.
            var found = new List<Collider>();
            world.OverlapSphere(centre, radius, -1, found);
            foreach (var c in found)
            {
                var rb = c.AttachedRigidbody;
                if (rb.IsAlive())
                    rb!.AddExplosionForce(force * Math.Clamp(rb.Mass / FullPushMass, 0.01f, 1f), centre, radius, 1f, ForceMode.Impulse);
                var part = c.GetComponent<CharacterPart>();
                if (part != null && damage > 0)
                {
                    float d = Vector3.Distance(centre, part.Transform.Position);
                    part.TakeDamage(damage * (radius - d) / radius, damager, Vector3.Zero);
                }
                c.GetComponent<BombCrate>()?.Blow(damager);
            }
        }
        CameraShakeController.Instance?.AddShake(new Vector3(0, 4, 0));
    }
}
