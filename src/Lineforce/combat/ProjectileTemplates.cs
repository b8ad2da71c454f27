using System.Numerics;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>
/// The templates of what weapons fire and what blows up. Shots are light (a bullet's own mass
/// barely pushes what it meets; the hit impulse does that) and fly in the arena plane.
/// </summary>
public static class ProjectileTemplates
{
    public const float BulletRadius = 0.06f;
    public const float BounceRadius = 0.09f;
    public const float GrenadeRadius = 0.14f;
    public const float CrateSize = 0.9f;

    /// <summary>Speed of bouncing shots: slow enough to see the ricochets, fast enough to cross the arena in half a second.</summary>
    public const float BounceSpeed = 45f;
    /// <summary>Launch speed of grenades before the weapon's push of 15.</summary>
    public const float GrenadeSpeed = 9f;
    public const float GrenadeMass = 1.5f;

    public static Template Bullet(Engine? engine = null) => new("Bullet", root =>
    {
        var rb = Shot(root, BulletRadius, 0.05f, bounciness: 0f);
        rb.UseGravity = false;
        var bullet = root.AddComponent<Bullet>();
        Trail(root, 0.07f, new Color(255, 236, 150), 0.025f, 2.6f);
        var sparks = root.CreateChild("HitSparks");
        // Sparks fly back toward where the shot came from.
        sparks.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        bullet.hitpar = sparks.AddComponent<ParticleSystem>();
        WeaponEffects.ImpactSparks(bullet.hitpar);
    }, engine);

    public static Template BounceBullet(Engine? engine = null) => new("BounceBullet", root =>
    {
        var rb = Shot(root, BounceRadius, 0.05f, bounciness: 1f);
        rb.UseGravity = false;
        var bullet = root.AddComponent<BounceBullet>();
        bullet.speed = BounceSpeed;
        bullet.bounceCount = 6;
        var shape = root.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Size = new Vector2(BounceRadius * 2.4f);
        shape.Color = new Color(120, 255, 230);
        shape.OrderInLayer = 3;
        Trail(root, 0.12f, new Color(90, 240, 255), 0.04f, 1.8f);
    }, engine);

    public static Template Grenade(Engine? engine = null) => new("Grenade", root =>
    {
        var rb = Shot(root, GrenadeRadius, GrenadeMass, bounciness: 0.45f);
        rb.UseGravity = true;
        rb.AngularDrag = 0.5f;
        root.GetComponent<SphereCollider>()!.Friction = 0.4f;
        var grenade = root.AddComponent<Grenade>();
        grenade.speed = GrenadeSpeed;
        grenade.bounceCount = 3;
        var look = root.CreateChild("Picture");
        var sprite = look.AddComponent<SpriteRenderer>();
        sprite.SpriteName = WeaponSprites.Grenade;
        sprite.Size = new Vector2(GrenadeRadius * 2.4f);
        sprite.OrderInLayer = 3;
        Trail(root, 0.08f, new Color(200, 200, 200, 140), 0.05f, 0.8f);
        grenade.explode = Blast(root, radius: 3.5f, force: 4500f);
    }, engine);

    /// <summary>The exploding box the director drops; it sets its blast to radius 6 and damage 75 itself.</summary>
    public static Template BombCrate(Engine? engine = null) => new("ExplodingBox", root =>
    {
        // Boxes rain down every second and a half in a box wave: each one goes off by itself after a
        // while, so the arena never fills up with them.
        BuildCrate(root, auto: true);
    }, engine);

    /// <summary>Makes an object an exploding crate: a body, a box, the picture and its blast.</summary>
    public static BombCrate BuildCrate(GameObject root, bool auto)
    {
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 20f;
        rb.PlaneLock = PlaneLock.PositionAndRotation;
        rb.AngularDrag = 0.5f;
        rb.CanSleep = true; // a crate lies where it falls until something hits it
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(CrateSize);
        box.Friction = 0.6f;
        var crate = root.AddComponent<BombCrate>();
        crate.auto = auto;
        crate.explodeAfter = 12f;
        var sprite = root.CreateChild("Picture").AddComponent<SpriteRenderer>();
        sprite.SpriteName = WeaponSprites.Crate;
        sprite.Size = new Vector2(CrateSize);
        sprite.OrderInLayer = 2;
        Blast(root, radius: 6f, force: 5000f);
        return crate;
    }

    /// <summary>A blast on its own, for scenes and tests that set one off directly.</summary>
    public static Template Explosion(Engine? engine = null) => new("Explosion", root => Blast(root, 4f, 4500f, child: false), engine);

    static Rigidbody Shot(GameObject root, float radius, float mass, float bounciness)
    {
        WeaponSprites.Register();
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Drag = 0f;
        rb.AngularDrag = 0f;
        rb.MaxAngularVelocity = 20f;
        rb.PlaneLock = PlaneLock.Position;
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.Friction = 0f;
        sphere.Bounciness = bounciness;
        return rb;
    }

    static void Trail(GameObject root, float width, Color color, float seconds, float maxLength)
    {
        var line = root.AddComponent<LineRenderer>();
        line.UseWorldSpace = true;
        line.Width = width;
        line.EndWidth = width * 0.2f;
        line.StartColor = color;
        line.EndColor = color.WithAlpha(0);
        line.PositionCount = 2;
        line.OrderInLayer = 3;
        var trail = root.AddComponent<ProjectileTrail>();
        trail.line = line;
        trail.seconds = seconds;
        trail.maxLength = maxLength;
    }

    static Explosion Blast(GameObject root, float radius, float force, bool child = true)
    {
        var go = child ? root.CreateChild("Explosion") : root;
        var e = go.AddComponent<Explosion>();
        e.radius = radius;
        e.force = force;
        e.screenShakeForce = 4f;
        e.particle = go.AddComponent<ParticleSystem>();
        WeaponEffects.Blast(e.particle);
        e.particle.OrderInLayer = 20;
        // Played with the fireball: smoke behind it, the flash on top.
        var smoke = go.CreateChild("Smoke").AddComponent<ParticleSystem>();
        WeaponEffects.BlastSmoke(smoke);
        smoke.OrderInLayer = 19;
        var flash = go.CreateChild("Flash").AddComponent<ParticleSystem>();
        WeaponEffects.BlastFlash(flash);
        flash.OrderInLayer = 21;
        e.source = go.AddComponent<AudioSource>();
        e.source.Clip = WeaponSounds.Explosion;
        return e;
    }
}
