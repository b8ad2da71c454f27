using System.Numerics;
using Lineforce.Data;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

public enum Weapon_Attack_Type { Single = 0, Multiple = 1, Burst = 2, Grenade = 3, Bounce = 4 }

/// <summary>
/// A gun: its catalogue values (shop stats and prices come from here) and the physical object that
/// lies around, is held, rolls itself upright and fires from its muzzle. The barrel is the local x axis.
/// </summary>
public sealed class Weapon : Component
{
    /// <summary>Sorting layer that draws held weapons above the stickmen.</summary>
    public const int TopSortingLayer = 2;

    public int id;
    public string itemName = "";
    /// <summary>Name of the picture shown when the weapon is new.</summary>
    public string NewWeaponImage = "";
    public int priceCoin;
    public int baseAmmo;
    public int upgradeAmmo;
    public string sprName = "";
    public int Level;
    public float damage;
    public float shootCooldown;
    public float recoilForce;
    /// <summary>Degrees of random pitch on single shots; 0 fires exactly along the muzzle.</summary>
    public float spread;
    public float sinceShoot;
    public Weapon_Attack_Type attackType;
    public bool canShoot;
    public Transform? muzzleTransform;
    public Template? bulletPrefab;
    public Template? grenadePrefab;
    public CharacterInformation? owner;
    public int currentAmmo;
    public ParticleSystem? muzzleFlash;
    public int multipleShotCount;
    public int burstShotCount;
    public AudioSource? source;
    public AudioClip? shootSound;
    public List<Collider> cols = new();

    Routine? coroBurstShot;

    public int PriceUpgrade => MathX.RoundToInt((float)(Math.Pow(1.25, Level) * priceCoin));
    public bool CanBuyWithCoin => priceCoin > 0;
    public int MaxAmmo => upgradeAmmo * Level + baseAmmo;
    public float WeaponBaseDamage => damage;
    public float WeaponDamage => damage * MathF.Pow(1.03f, Level);
    public float WeaponBaseShootCooldown => shootCooldown;
    public float WeaponShootCooldown => shootCooldown * MathF.Pow(0.97f, Level);
    public float WeaponBaseRecoilForce => recoilForce;
    public float WeaponRecoilForce => recoilForce * MathF.Pow(0.98f, Level);
    public Rigidbody? body => GetComponent<Rigidbody>();

    protected internal override void Awake()
    {
        source = GameObject.AddComponent<AudioSource>();
        source.Loop = false;
        cols = GetComponentsInChildren<Collider>(includeInactive: true);
        var renderer = GetComponentInChildren<Renderer>(includeInactive: true);
        if (renderer != null)
        {
            renderer.SortingLayer = TopSortingLayer;
            renderer.OrderInLayer = 100;
        }
    }

    /// <summary>The weapons active in an engine's scene, lying about or held: the brains look for a
    /// free one here every frame instead of walking the whole scene.</summary>
    public static List<Weapon> Active(Engine engine) => engine.Local<ActiveList>();

    public sealed class ActiveList : List<Weapon> { }

    protected internal override void OnEnable() => Active(Engine).Add(this);

    protected internal override void OnDisable() => Active(Engine).Remove(this);

    protected internal override void Start()
    {
        if (body is { } b) b.MaxAngularVelocity = 15f;
        currentAmmo = MaxAmmo;
    }

    public void SetLevel(int lv)
    {
        Level = lv;
        currentAmmo = upgradeAmmo * lv + baseAmmo;
    }

    protected internal override void Update()
    {
        sinceShoot += Time.DeltaTime;
        canShoot = WeaponShootCooldown < sinceShoot;
    }

    // While held, roll about the barrel so the top faces up on whichever side the owner aims.
    protected internal override void FixedUpdate()
    {
        var b = body;
        var aim = owner?.aimHelper?.aimTarget;
        if (!owner.IsAlive() || b == null || aim == null) return;
        float s = MathX.Sign(aim.LocalPosition.Z);
        Vector3 a = Transform.Right * -s;
        Vector3 u = Vector3.Cross(a, -Vector3.UnitX);
        Vector3 up = Transform.Up;
        b.AddTorque(Vector3.Cross(up, u) * MathX.Angle(up, u) * 500f, ForceMode.Acceleration);
    }

    /// <summary>Fires once if the cooldown has passed and ammunition is left; the aim point is not used.</summary>
    public bool Shoot(Vector3 target)
    {
        if (!canShoot || currentAmmo < 1) return false;
        if (PersistenData.Sound && shootSound != null) source?.PlayOneShot(shootSound);
        muzzleFlash?.Play();
        switch (attackType)
        {
            case Weapon_Attack_Type.Single: currentAmmo -= 1; SingleShoot(); break;
            case Weapon_Attack_Type.Multiple: currentAmmo -= 1; MultipleShoot(multipleShotCount); break;
            case Weapon_Attack_Type.Burst: currentAmmo -= burstShotCount; BurstShoot(burstShotCount); break;
            case Weapon_Attack_Type.Grenade: currentAmmo -= 1; GrenadeShoot(); break;
            case Weapon_Attack_Type.Bounce: currentAmmo -= 1; BounceShoot(); break;
        }
        sinceShoot = 0f;
        canShoot = false;
        if (currentAmmo <= 0) DropAndDestroy();
        return true;
    }

    Vector3 MuzzleForward => (muzzleTransform ?? Transform).Forward;

    public void RecoilForce()
    {
        Vector3 back = -MuzzleForward;
        body?.AddForce(back * 20f, ForceMode.Impulse);
        owner?.holderRig?.AddForce(back * WeaponRecoilForce, ForceMode.Impulse);
    }

    GameObject? Spawn(Template? prefab)
    {
        if (prefab == null) return null;
        var m = muzzleTransform ?? Transform;
        return prefab.Instantiate(m.Position, m.Rotation);
    }

    public void SingleShoot()
    {
        var go = Spawn(bulletPrefab);
        if (go != null)
        {
            // Pitching about the projectile's own right axis tilts it within the arena plane.
            if (spread != 0f)
                go.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rand.Range(-spread, spread) * MathX.Deg2Rad);
            go.GetComponent<Bullet>()?.SetBullet(WeaponDamage, owner);
        }
        RecoilForce();
    }

    public void MultipleShoot(int count)
    {
        RecoilForce();
        Vector3 back = -MuzzleForward;
        for (int i = 0; i < count; i++)
        {
            var go = Spawn(bulletPrefab);
            if (go == null) continue;
            var bullet = go.GetComponent<Bullet>();
            bullet?.SetBullet(WeaponDamage, owner);
            // Turned after arming: the heading changes from the next step, the push of a hit keeps the muzzle's.
            float angle = -10f * (count / 2) + 10f * i;
            var turned = go.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathX.Deg2Rad);
            if (bullet?.body is { } rb) rb.Rotation = turned;
            else go.Transform.Rotation = turned;
        }
        owner?.mainRig?.AddForce(back * WeaponRecoilForce * 20f, ForceMode.Impulse);
    }

    public void BurstShoot(int count)
    {
        StopRoutine(coroBurstShot);
        coroBurstShot = StartRoutine(CoroBurstShot(count));
    }

    IEnumerator<Wait> CoroBurstShot(int count)
    {
        RecoilForce();
        for (int i = 0; i < count; i++)
        {
            body?.AddForce(-MuzzleForward * 30f, ForceMode.Impulse);
            Spawn(bulletPrefab)?.GetComponent<Bullet>()?.SetBullet(WeaponDamage, owner);
            yield return Wait.Seconds(0.05f);
        }
    }

    public void GrenadeShoot()
    {
        var go = Spawn(grenadePrefab);
        var grenade = go?.GetComponent<Grenade>();
        grenade?.SetBullet(WeaponDamage, owner);
        RecoilForce();
        if (grenade?.body is { } rb)
        {
            rb.UseGravity = true;
            rb.AddForce(grenade.Transform.Forward * 15f, ForceMode.Impulse);
        }
    }

    public void BounceShoot()
    {
        Spawn(bulletPrefab)?.GetComponent<Bullet>()?.SetBullet(WeaponDamage, owner);
        RecoilForce();
    }

    /// <summary>The holder lets go and the weapon vanishes a second later.</summary>
    public void DropAndDestroy()
    {
        if (owner.IsAlive()) owner!.GetComponent<CharacterFighting>()?.DropWeapon();
        Destroy(GameObject, 1f);
    }
}
