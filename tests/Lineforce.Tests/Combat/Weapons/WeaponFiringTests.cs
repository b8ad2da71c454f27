/*
 * Fires real weapons inside a CombatFixture and checks what comes out: ammo spent, bullets made,
 * their direction, layer and credited shooter, and who gets hurt. Most tests place a weapon with
 * f.Place, call Shoot directly and advance the simulation with Frames or Seconds, because burst
 * shots, flight, cooldown and the removal of an empty weapon need simulated time to pass. State
 * that Shoot changes in the call itself, such as ammo and owner, is asserted before any frame
 * runs. The later classes leave Shoot aside: one watches the forces that turn a held weapon
 * upright, the other goes through pickup, aim and the attack command.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Tests.Weapons;

public class WeaponFiringTests
{
    static readonly Vector3 TowardTarget = -Vector3.UnitZ;

    // The shooter stands at 0, the target at -6; the gun sits behind the shooter, so every shot
    // passes through its own stickman before it reaches the other.
    [Theory]
    [InlineData(0, 1)] // pistol, single
    [InlineData(1, 1)] // revolver, single
    [InlineData(2, 3)] // rifle, burst of 3
    [InlineData(3, 4)] // submachine gun, burst of 4
    [InlineData(4, 5)] // shotgun, fan of 5
    [InlineData(5, 1)] // sniper, single without spread
    [InlineData(6, 1)] // minigun, single with spread
    [InlineData(7, 1)] // grenade launcher
    [InlineData(8, 1)] // bouncing shots
    [InlineData(9, 2)] // carbine, burst of 2
    public void Every_weapon_fires_in_its_mode_and_hits_the_other_stickman_never_its_shooter(int id, int projectiles)
    {
        using var f = new CombatFixture();
        f.Settle();
        var w = f.Place(id, f.Chest(0, 1.2f), TowardTarget);
        // Ammo and both healths are read before the first shot, as the later checks are relative
        // to them.
        int ammo = w.currentAmmo;
        float own = f.Health(0), other = f.Health(1);

        Assert.True(w.Shoot(Vector3.Zero));
        // A burst pays for all its shots at the trigger pull, so the rifle drops by 3 at once,
        // while the shotgun's fan of 5 costs a single round.
        Assert.Equal(w.attackType == Weapon_Attack_Type.Burst ? ammo - projectiles : ammo - 1, w.currentAmmo);
        // No frame has run yet: a fan already has all its bullets in the scene, a burst only its
        // first.
        Assert.Equal(w.attackType == Weapon_Attack_Type.Multiple ? projectiles : 1, f.All<Bullet>().Count);

        // Keep firing for a moment: spread and fans may need a few shots to land.
        for (int frame = 0; frame < 90 && f.Health(1) == other && w.IsAlive() && w.currentAmmo > 0; frame++)
        {
            // The result is ignored because the cooldown refuses many of these calls. The loop
            // ends at the first damage, after 90 frames (1.5 s), or when the weapon is gone or
            // empty.
            w.Shoot(Vector3.Zero);
            f.Frames(1);
        }
        // Shots still in the air get time to land before the healths are compared, so a late hit
        // on the shooter would show up too.
        f.Seconds(0.6f);
        Assert.True(f.Health(1) < other, $"{w.itemName} never hurt the target");
        Assert.Equal(own, f.Health(0));
        // Passing through the shooter must not even register as an attack on him, whereas the
        // target must remember stickman 0 as its attacker.
        Assert.Null(f[0].characterHealth!.lastEnemyAttack);
        Assert.Same(f[0], f[1].characterHealth!.lastEnemyAttack);
    }

    [Theory]
    [InlineData(Weapon_Attack_Type.Single, 1)]
    [InlineData(Weapon_Attack_Type.Multiple, 5)]
    [InlineData(Weapon_Attack_Type.Burst, 3)]
    [InlineData(Weapon_Attack_Type.Grenade, 1)]
    [InlineData(Weapon_Attack_Type.Bounce, 1)]
    public void Each_mode_makes_its_number_of_projectiles_on_the_shooters_layer(Weapon_Attack_Type mode, int count)
    {
        using var f = new CombatFixture();
        // Several weapons share the burst mode with different counts (3, 4 and 2 above), so the
        // mode alone could pick the wrong one; the count of 3 settles it. The other modes take the
        // first weapon that has them.
        int id = Enumerable.Range(0, f.Weapons.Count).First(i =>
            f.Weapons[i].Get<Weapon>()!.attackType == mode && (mode != Weapon_Attack_Type.Burst || f.Weapons[i].Get<Weapon>()!.burstShotCount == count));
        var w = f.Place(id, new Vector3(0, 10, 0), TowardTarget);
        Assert.True(w.Shoot(Vector3.Zero));
        f.Seconds(0.12f); // a burst's last shot leaves after 0.1 s
        var shots = f.All<Bullet>();
        Assert.Equal(count, shots.Count);
        Assert.All(shots, b => Assert.Equal(9, b.GameObject.Layer));
        Assert.All(shots, b => Assert.Same(f[0], b.shooter));
        // Play lies in the plane X = 0, so even a fan may spread only up and down, not sideways.
        Assert.All(shots, b => Assert.Equal(0f, b.Transform.Position.X, 4));
    }

    [Fact]
    public void A_single_shot_without_spread_leaves_exactly_along_the_muzzle()
    {
        using var f = new CombatFixture();
        var barrel = Vector3.Normalize(new Vector3(0, 0.5f, -1f)); // tilted up within the plane
        var w = f.Place(5, new Vector3(0, 4, 0), barrel);
        Assert.Equal(0f, w.spread);
        // Taken before the shot, so nothing the shot does to the weapon can shift the direction it
        // is compared with.
        var muzzle = w.muzzleTransform!.Forward;
        w.Shoot(Vector3.Zero);
        var b = Assert.Single(f.All<Bullet>());
        Assert.True(Vector3.Distance(muzzle, b.moveDirection) < 1e-5f, $"{b.moveDirection} vs {muzzle}");
        // moveDirection can be read at once, but the body's velocity is checked only after the
        // physics has run for a few frames.
        f.Frames(3);
        Assert.True(Vector3.Distance(muzzle, Vector3.Normalize(b.body!.Velocity)) < 1e-4f);
        Assert.Equal(100f, b.body!.Velocity.Length(), 2);
    }

    [Fact]
    public void A_fan_turns_each_shot_ten_degrees_apart_while_its_push_keeps_the_muzzle_direction()
    {
        using var f = new CombatFixture();
        var w = f.Place(4, new Vector3(0, 6, 0), TowardTarget);
        var muzzle = w.muzzleTransform!.Forward;
        w.Shoot(Vector3.Zero);
        f.Frames(1);
        var shots = f.All<Bullet>();
        Assert.Equal(5, shots.Count);
        // Sorted because the order in which the fan's bullets are listed doesn't matter, and
        // rounded to a tenth of a degree to absorb float error.
        var angles = shots.Select(b => Signed(muzzle, Vector3.Normalize(b.body!.Velocity))).OrderBy(a => a).ToArray();
        Assert.Equal([-20f, -10f, 0f, 10f, 20f], angles.Select(a => MathF.Round(a, 1)));
        // The two directions differ on purpose: velocity carries the fan's angle, while
        // moveDirection stays on the muzzle line for all five.
        Assert.All(shots, b => Assert.True(Vector3.Distance(muzzle, b.moveDirection) < 1e-5f));
    }

    /// <summary>
    /// The angle alone has no sign, so the cross product's X part supplies it: turning from -Z up
    /// toward +Y gives +X and a positive angle, turning down a negative one. Equal directions give
    /// 0.
    /// </summary>
    static float Signed(Vector3 from, Vector3 to) =>
        MathX.Angle(from, to) * MathF.Sign(Vector3.Dot(Vector3.Cross(from, to), Vector3.UnitX));

    [Fact]
    public void The_last_single_shot_fires_then_the_weapon_is_dropped_and_gone_a_second_later()
    {
        using var f = new CombatFixture();
        var w = f.Place(0, new Vector3(0, 5, 0), TowardTarget);
        var fighting = f[0].GetComponent<CharacterFighting>()!;
        w.currentAmmo = 1;
        Assert.True(w.Shoot(Vector3.Zero));
        Assert.Single(f.All<Bullet>());
        // The drop happens inside the Shoot call that used the last round, not on a later frame.
        Assert.Null(w.owner);
        Assert.False(fighting.hasWeapon);
        // Checks at 0.9 s and 1.1 s bracket the one-second delay without depending on the exact
        // frame.
        f.Seconds(0.9f);
        Assert.True(w.IsAlive());
        f.Seconds(0.2f);
        Assert.False(w.IsAlive());
    }

    [Fact]
    public void A_burst_with_fewer_shots_left_still_fires_them_all_and_only_the_first_is_credited()
    {
        using var f = new CombatFixture();
        var w = f.Place(2, new Vector3(0, 5, 0), TowardTarget);
        Assert.Equal(3, w.burstShotCount);
        w.currentAmmo = 2;
        Assert.True(w.Shoot(Vector3.Zero));
        // The full burst is charged even when fewer rounds are left: 2 - 3 = -1. That empties the
        // weapon, so it loses its owner before the second and third bullets leave, which is why
        // those carry no shooter and layer 0 instead of 9.
        Assert.Equal(-1, w.currentAmmo);
        Assert.Null(w.owner);
        var first = Assert.Single(f.All<Bullet>());
        Assert.Same(f[0], first.shooter);
        Assert.Equal(9, first.GameObject.Layer);
        f.Seconds(0.2f);
        var later = f.All<Bullet>().Where(b => b != first).ToList();
        Assert.Equal(2, later.Count);
        Assert.All(later, b => Assert.Null(b.shooter));
        Assert.All(later, b => Assert.Equal(0, b.GameObject.Layer));
    }

    [Fact]
    public void Cooldown_at_level_10_is_shorter_and_two_shots_in_one_frame_fire_once()
    {
        using var f = new CombatFixture();
        var w = f.Place(2, new Vector3(0, 5, 0), TowardTarget, level: 10); // base cooldown 0.5
        // Each level multiplies the cooldown by 0.97, so level 10 gives 0.5 × 0.7374 = 0.3687 s.
        Assert.Equal(0.5f * MathF.Pow(0.97f, 10), w.WeaponShootCooldown, 5);
        Assert.Equal(0.369f, w.WeaponShootCooldown, 3);
        Assert.True(w.Shoot(Vector3.Zero));
        Assert.False(w.Shoot(Vector3.Zero));
        var shots = new List<long>();
        for (int frame = 1; frame <= 120; frame++)
        {
            f.Frames(1);
            // The trigger is tried on each frame but only successes are noted. A shot restarts the
            // cooldown, so the gaps are equal: 23 frames each, with the sixth due at 138, past the
            // end of the loop.
            if (w.Shoot(Vector3.Zero)) shots.Add(frame);
        }
        // 22 frames are 0.367 s, 23 are 0.383 s.
        Assert.Equal([23, 46, 69, 92, 115], shots);
    }

    [Fact]
    public void Recoil_pushes_the_weapon_and_the_holder_back_from_the_muzzle()
    {
        using var f = new CombatFixture();
        f.Settle();
        var w = f.Place(5, f.Chest(0, -0.6f), TowardTarget);
        // The body must be free to move for recoil to show, and gravity is off so that recoil is
        // the only thing changing its velocity.
        w.body!.IsKinematic = false;
        w.body.UseGravity = false;
        var torso = f[0].holderRig!;
        var before = torso.Velocity;
        w.RecoilForce();
        Assert.True(w.body.Velocity.Z > 1f);
        // No frame runs between the two readings, so the torso's change is the bare impulse
        // divided by its mass, along +Z because the muzzle points to -Z.
        Assert.Equal(w.WeaponRecoilForce / torso.Mass, (torso.Velocity - before).Z, 3);
    }
}

public class WeaponUprightTests
{
    // Held upside down, the weapon rolls about its barrel until its top faces up, on either aiming side.
    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_held_weapon_rolls_its_top_up_whichever_side_its_owner_aims(float side)
    {
        using var f = new CombatFixture();
        var barrel = new Vector3(0, 0, side);
        var w = f.Place(2, new Vector3(0, 8, 0), barrel);
        var rb = w.body!;
        rb.IsKinematic = false;
        rb.UseGravity = false;
        rb.AngularDrag = 20f; // as the hand's hold sets it
        f[0].aimHelper!.aimTarget!.LocalPosition = new Vector3(0, 1.5f, 3f * side);
        // Upside down: rolled half a turn about the barrel.
        rb.Rotation = Quaternion.CreateFromAxisAngle(barrel, MathF.PI * 0.97f) * rb.Rotation;
        // 0.97 of a half turn is about 175 degrees, which puts Up.Y near -0.996. Being short of a
        // full half turn, it leaves one shorter way back.
        Assert.True(w.Transform.Up.Y < -0.9f);
        f.Seconds(1.5f);
        Assert.True(w.Transform.Up.Y > 0.9f, $"up is {w.Transform.Up}");
        // The barrel lies along the weapon's Right axis, in one sense or the other, hence the
        // absolute value.
        Assert.True(MathF.Abs(Vector3.Dot(w.Transform.Right, barrel)) > 0.9f, "the barrel stays where it points");
    }
}

public class HeldWeaponTests
{
    // The whole road: picked up into the hand, held and turned by the hold forces, fired by the
    // attack command toward the aim point.
    [Theory]
    [InlineData(0)] // single
    [InlineData(3)] // burst
    [InlineData(4)] // fan
    [InlineData(7)] // grenade
    [InlineData(8)] // bouncing
    public void A_weapon_in_the_hand_fires_at_the_aim_and_hurts_only_the_other_stickman(int id)
    {
        using var f = new CombatFixture(positions: [0f, -5f]);
        f.Settle();
        var fighting = f[0].GetComponent<CharacterFighting>()!;
        Weapon w = null!;
        f.Engine.Build(() => w = f.Weapons[id].Instantiate(f.Chest(0), WeaponTemplates.SpawnRotation).GetComponent<Weapon>()!);
        w.SetLevel(0);
        fighting.PickupWeapon(w, true);
        Assert.Same(w, fighting.weapon);
        float own = f.Health(0), other = f.Health(1);
        for (int frame = 0; frame < 180 && f.Health(1) == other; frame++)
        {
            // Aimed afresh on each frame, since both bodies keep moving under physics.
            f[0].aimHelper!.TargetAim(f.Chest(1));
            // The first half second is left to the hold forces, so the weapon is in position
            // before the first shot.
            if (frame > 30) fighting.Attack();
            f.Frames(1);
        }
        f.Seconds(0.5f);
        Assert.True(f.Health(1) < other, $"{w.itemName} never hurt the target");
        Assert.Equal(own, f.Health(0));
    }
}
