using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>
/// Builds one template per catalogue weapon: a box body with its barrel along local x, the picture,
/// a muzzle whose forward is the barrel, the flash, the shot sound and the projectile to fire.
/// </summary>
public static class WeaponTemplates
{
    /// <summary>How a weapon is created in the arena: turned a quarter about up, so its barrel lies along the plane.</summary>
    public static readonly Quaternion SpawnRotation = MathX.Euler(0, 90, 0);
    /// <summary>Turns a child's forward onto its parent's x axis: the muzzle looks along the barrel.</summary>
    public static readonly Quaternion AlongBarrel = MathX.Euler(0, 90, 0);
    public const float Thickness = 0.2f;

    /// <summary>The shipped catalogue as templates, ids in order.</summary>
    public static List<Template> Load(Engine? engine = null) => Build(WeaponCatalogue.Load(), engine);

    public static List<Template> Build(IReadOnlyList<WeaponData> weapons, Engine? engine = null)
    {
        WeaponSprites.Register();
        var bullet = ProjectileTemplates.Bullet(engine);
        var bounce = ProjectileTemplates.BounceBullet(engine);
        var grenade = ProjectileTemplates.Grenade(engine);
        return weapons.Select(w => Build(w, w.attackType == Weapon_Attack_Type.Bounce ? bounce : bullet, grenade, engine)).ToList();
    }

    public static Template Build(WeaponData data, Template bulletPrefab, Template grenadePrefab, Engine? engine = null) =>
        new(data.name, root => Assemble(root, data, bulletPrefab, grenadePrefab), engine);

    static void Assemble(GameObject root, WeaponData d, Template bulletPrefab, Template grenadePrefab)
    {
        root.Transform.LocalRotation = SpawnRotation;
        float length = d.size[0], height = d.size[1];

        // The picture comes first: the weapon lifts the first renderer it finds above the stickmen.
        var picture = root.CreateChild("Picture");
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.SpriteName = WeaponSprites.PictureName(d.look);
        // The drawing's body fills about a third of its box's height; this makes it as tall as the collider.
        sprite.Size = new Vector2(length * 1.05f, height * 2.6f);
        sprite.Color = Color.FromHex(d.color);

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = d.mass;
        rb.Drag = 0.1f;
        rb.AngularDrag = 0.05f;
        rb.PlaneLock = PlaneLock.Position;
        // Lying about it sleeps; held, its joint to the hand keeps it awake with the fighter.
        rb.CanSleep = true;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(length, height, Thickness);
        box.Friction = 0.6f;
        box.Bounciness = 0.1f;
        // Pinned in position only: the weapon must stay free to roll upright about its barrel.
        root.AddComponent<CharacterStayInDimension>().type = CharacterStayInDimension.Type.position;

        var muzzle = root.CreateChild("Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(d.muzzle[0], d.muzzle[1], 0);
        muzzle.Transform.LocalRotation = AlongBarrel;
        var flash = muzzle.AddComponent<ParticleSystem>();
        WeaponEffects.MuzzleFlash(flash);
        flash.OrderInLayer = 110;

        var w = root.AddComponent<Weapon>();
        w.id = d.id;
        w.itemName = d.name;
        w.NewWeaponImage = WeaponSprites.PictureName(d.look);
        w.sprName = WeaponSprites.IconName(d.look);
        w.priceCoin = d.priceCoin;
        w.baseAmmo = d.baseAmmo;
        w.upgradeAmmo = d.upgradeAmmo;
        w.damage = d.damage;
        w.shootCooldown = d.shootCooldown;
        w.recoilForce = d.recoilForce;
        w.spread = d.spread;
        w.attackType = d.attackType;
        w.multipleShotCount = d.multipleShotCount;
        w.burstShotCount = d.burstShotCount;
        w.muzzleTransform = muzzle.Transform;
        w.bulletPrefab = bulletPrefab;
        w.grenadePrefab = grenadePrefab;
        w.muzzleFlash = flash;
        w.shootSound = WeaponSounds.For(d.sound);
        w.currentAmmo = w.MaxAmmo;
    }
}
