using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>
/// A shot that flies straight along its forward axis at constant speed and ends at the first thing
/// it hits. It takes its shooter's layer, so it passes through the stickman that fired it.
/// </summary>
public class Bullet : Component, IContactBegin
{
    /// <summary>Impulse of a hit on a body part, along the flight.</summary>
    public const float HitForce = 1500f;

    public float speed = 100f;
    public Vector3 moveDirection;
    public float damage;
    public CharacterInformation? shooter;
    public ParticleSystem? hitpar;

    /// <summary>Set once the projectile is spent, so a second contact in the same frame does nothing.</summary>
    protected bool removed;

    public Rigidbody? body => GetComponent<Rigidbody>();

    /// <summary>The shooter's body, which the shot passes through (with the shooter's other shots and the weapon it holds).</summary>
    GameObject? passes;

    public void SetBullet(float damage, CharacterInformation? shooter)
    {
        passes = null;
        if (shooter.IsAlive() && shooter!.mainRig != null)
        {
            GameObject.Layer = shooter.mainRig.GameObject.Layer;
            passes = shooter.mainRig.CollisionOwner;
        }
        if (body is { } own) own.CollisionOwner = passes;
        this.shooter = shooter;
        var p = Transform.Position;
        p.X = 0f;
        var ahead = p + Transform.Forward * 5f;
        ahead.X = 0f;
        var rotation = MathX.LookRotation(ahead - p, Vector3.UnitY);
        var rb = body;
        if (rb != null) { rb.Position = p; rb.Rotation = rotation; }
        else Transform.SetPositionAndRotation(p, rotation);
        this.damage = damage;
        moveDirection = Transform.Forward;
        if (rb != null) rb.Velocity = Transform.Forward * speed;
    }

    protected internal override void FixedUpdate()
    {
        var rb = body;
        if (rb == null || removed) return;
        rb.Velocity = Transform.Forward * speed;
        rb.AngularVelocity = Vector3.Zero;
        // A step covers more than a limb is thick: look along it and take the hit now.
        bool found = Sweep(Transform.Forward, speed * Time.DeltaTime, static c => !IsWeapon(c), out var hit, out bool throughWeapon);
        if (throughWeapon) PassWeapons();
        if (found)
        {
            swept = hit.Collider;
            sweptStep = Engine.Clock.StepCount;
            Hit(hit.Collider);
        }
    }

    public void OnContactBegin(Contact contact)
    {
        if (removed) return;
        // Already met by the sweep; the physics reports the same touch a step later.
        if (contact.OtherCollider == swept && Engine.Clock.StepCount - sweptStep <= 2) return;
        Hit(contact.OtherCollider);
    }

    Collider? swept;
    long sweptStep;

    /// <summary>
    /// For projectiles that bounce: a step covers more than a limb is thick, and a bounce that is over
    /// within one step leaves no contact to report, so what the coming step would meet is met here.
    /// The projectile stops at the surface, bounces off it with <paramref name="restitution"/> and takes
    /// the contact now.
    /// </summary>
    protected void MeetAhead(float restitution)
    {
        if (removed || body is not { } rb) return;
        Vector3 v = rb.Velocity;
        if (!Sweep(v, v.Length() * Time.DeltaTime, static _ => true, out var hit)) return;
        rb.Position += Vector3.Normalize(v) * hit.Distance;
        if (hit.Normal != Vector3.Zero)
        {
            Vector3 n = Vector3.Normalize(hit.Normal);
            float vn = Vector3.Dot(v, n);
            if (vn > 0) { n = -n; vn = -vn; }
            rb.Velocity = v - (1f + restitution) * vn * n;
        }
        swept = hit.Collider;
        sweptStep = Engine.Clock.StepCount;
        Hit(hit.Collider);
    }

    /// <summary>What happens when the projectile meets <paramref name="other"/>.</summary>
    protected virtual void Hit(Collider other)
    {
        if (other.GameObject.CompareTag(CharacterPart.KillOnTouchTag)) { Remove(); return; }
        var rb = other.AttachedRigidbody;
        if (rb != null && rb.GetComponent<Weapon>() != null)
        {
            PassWeapons();
            return;
        }
        if (rb != null && rb.GetComponent<CharacterPart>() is { } part)
        {
            part.TakeDamage(damage, shooter, moveDirection * HitForce);
            Remove();
            return;
        }
        if (rb != null && rb.GetComponent<BombCrate>() is { } crate)
        {
            crate.Blow(shooter);
            Remove();
            return;
        }
        if (hitpar != null)
        {
            hitpar.Transform.SetParent(null);
            hitpar.Play();
            Destroy(hitpar.GameObject, 1.1f);
        }
        Remove();
    }

    // Flies on: from here the sweep alone finds what it hits, so a weapon in the way does not stop it.
    void PassWeapons()
    {
        if (GetComponent<Collider>() is { Enabled: true } own) own.Enabled = false;
    }

    protected static bool IsWeapon(Collider c) => c.AttachedRigidbody?.GetComponent<Weapon>() != null;

    /// <summary>Takes the projectile out of play at once; the object goes at the end of the frame.</summary>
    protected void Remove()
    {
        if (removed) return;
        removed = true;
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    /// <summary>
    /// The first collider this projectile could touch within <paramref name="distance"/> along
    /// <paramref name="direction"/>, cast from the front of its own shape; colliders that
    /// <paramref name="accept"/> refuses are looked through.
    /// </summary>
    protected bool Sweep(Vector3 direction, float distance, Func<Collider, bool> accept, out SweepHit hit) =>
        Sweep(direction, distance, accept, out hit, out _);

    protected bool Sweep(Vector3 direction, float distance, Func<Collider, bool> accept, out SweepHit hit, out bool lookedThrough)
    {
        hit = default;
        lookedThrough = false;
        var world = Engine.GetSystem<PhysicsWorld>();
        if (world == null || !(distance > 0)) return false;
        direction = MathX.Normalized(direction);
        if (direction == Vector3.Zero) return false;
        int layer = GameObject.Layer, mask = 0;
        for (int i = 0; i < PhysicsWorld.LayerCount; i++)
            if (world.LayersCollide(layer, i)) mask |= 1 << i;
        float front = Radius + 1e-3f;
        Vector3 from = Transform.Position + direction * front;
        float left = distance;
        for (int tries = 0; tries < 8 && left > 0; tries++)
        {
            if (!world.Raycast(from, direction, left, mask, out var h)) return false;
            bool own = passes != null && h.Collider.AttachedRigidbody?.CollisionOwner == passes;
            if (h.Collider.GameObject != GameObject && !own && accept(h.Collider))
            {
                hit = new SweepHit(h.Collider, h.Point, h.Normal, distance - left + h.Distance);
                return true;
            }
            if (h.Collider.GameObject != GameObject && !own) lookedThrough = true;
            float skip = h.Distance + 0.05f;
            from += direction * skip;
            left -= skip;
        }
        return false;
    }

    /// <summary>What a sweep met: the collider, where and how far ahead of the projectile's front.</summary>
    protected readonly record struct SweepHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);

    /// <summary>How far the projectile's own shape reaches ahead of its centre.</summary>
    protected float Radius
    {
        get
        {
            if (GetComponent<SphereCollider>() is not { } s) return 0f;
            var scale = Vector3.Abs(Transform.LossyScale);
            return s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        }
    }
}
