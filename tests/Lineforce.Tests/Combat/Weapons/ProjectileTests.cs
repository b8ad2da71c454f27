/*
 * Fires weapons in a simulated scene and checks what their projectiles do on meeting fighters,
 * lying weapons, scenery, crates and kill zones. Each test builds its own CombatFixture, places a
 * gun by catalogue index, calls Shoot and then advances frames until the contact has happened. The
 * index decides the projectile: the tests cast the shot of weapon 7 to Grenade and that of weapon
 * 8 to BounceBullet. A projectile or its parts must be fetched right after Shoot, because the
 * scene search no longer finds it once it has ended.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Tests.Weapons;

public class ProjectileTests
{
    /// <summary>
    /// The default fighters stand at z = 0 and z = -6, so a shot along -z flies from fighter 0 to
    /// fighter 1.
    /// </summary>
    static readonly Vector3 Toward = -Vector3.UnitZ;

    [Fact]
    public void A_bullet_flies_through_a_lying_weapon_and_hits_the_stickman_behind_it()
    {
        using var f = new CombatFixture();
        f.Settle();
        // With fighter 1 near z = -6 this weapon hangs at about z = -3.5, between the gun at about
        // -0.8 and the target. Place makes it kinematic, so it stays in the line of fire, and
        // without a holder it belongs to nobody.
        var lying = f.Place(3, f.Chest(1, 2.5f), Toward, holder: null);
        var gun = f.Place(5, f.Chest(0, -0.8f), Toward);
        float before = f.Health(1);
        gun.Shoot(Vector3.Zero);
        f.Seconds(0.2f);
        Assert.True(f.Health(1) < before);
        Assert.True(lying.IsAlive());
        Assert.Empty(f.All<Bullet>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shot_passes_its_own_fighter_by_owner_and_hits_the_next_on_the_same_layer_or_another(bool sameLayer)
    {
        using var f = new CombatFixture();
        // Putting both fighters on one layer rules out a shot that spares its shooter by layer:
        // such a shot would pass through the target too.
        if (sameLayer) Lineforce.Stage.Fight.SetLayer(f[1].GameObject, f[0].GameObject.Layer);
        f.Settle();
        // From behind the shooter, through its own body.
        var gun = f.Place(5, f.Chest(0, 1.2f), Toward);
        float mine = f.Health(0), theirs = f.Health(1);
        gun.Shoot(Vector3.Zero);
        f.Seconds(0.3f);
        Assert.Equal(mine, f.Health(0));
        Assert.True(f.Health(1) < theirs, "the shot never reached the other fighter");
    }

    [Theory]
    [InlineData("Ground", true)]       // a wall: the impact sparks are left behind and play
    [InlineData("KillOnTouch", false)] // a kill zone: the shot just goes
    public void A_bullet_ends_at_scenery_with_sparks_except_in_a_kill_zone(string tag, bool sparks)
    {
        using var f = new CombatFixture();
        f.Engine.Build(() =>
        {
            // The box spans y 6 to 10 and its near face is at z = -3.85, so a gun at height 8
            // firing along -z meets it squarely.
            var wall = new GameObject("Wall") { Tag = tag };
            wall.Transform.Position = new Vector3(0, 8, -4);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2, 4, 0.3f);
        });
        var gun = f.Place(5, new Vector3(0, 8, 0), Toward);
        gun.Shoot(Vector3.Zero);
        // Taken while the bullet still exists, since the sparks must be checked after it has gone.
        var hitpar = f.All<Bullet>()[0].hitpar!;
        f.Frames(4);
        Assert.Empty(f.All<Bullet>());
        // IsAlive comes first so that the other two are only asked of a living object. In the kill
        // zone a single false among the three is enough.
        Assert.Equal(sparks, hitpar.IsAlive() && hitpar.GameObject.ActiveInHierarchy && hitpar.IsPlaying);
        if (sparks)
        {
            // The sparks must also clear themselves away, here within 1.2 seconds more.
            f.Seconds(1.2f);
            Assert.False(hitpar.IsAlive());
        }
    }

    [Fact]
    public void A_bouncing_shot_ricochets_off_the_floor_at_full_speed()
    {
        using var f = new CombatFixture();
        // Aimed 45 degrees down from y = 3 and z = 6, the shot meets the floor near z = 3, well
        // before the fighter at z = 0.
        var gun = f.Place(8, new Vector3(0, 3, 6), Vector3.Normalize(new Vector3(0, -1, -1)));
        gun.Shoot(Vector3.Zero);
        var shot = (BounceBullet)f.All<Bullet>()[0];
        int count = shot.bounceCount;
        f.Seconds(0.15f);
        Assert.True(shot.IsAlive());
        Assert.Equal(count - 1, shot.bounceCount);
        Assert.True(shot.body!.Velocity.Y > 10f, $"{shot.body.Velocity}");
        // The bounce turns the velocity but must keep its length, compared to two decimals.
        Assert.Equal(shot.speed, shot.body.Velocity.Length(), 2);
        Assert.True(shot.Transform.Position.Y > 0f);
    }

    [Fact]
    public void A_bouncing_shot_on_its_last_contact_vanishes_without_damage()
    {
        using var f = new CombatFixture();
        f.Settle();
        var gun = f.Place(8, f.Chest(0, 1.2f), Toward);
        gun.Shoot(Vector3.Zero);
        ((BounceBullet)f.All<Bullet>()[0]).bounceCount = 1;
        float before = f.Health(1);
        f.Seconds(0.4f);
        Assert.Empty(f.All<Bullet>());
        // The count was set to 1 before a frame ran, so touching the fighter is the last contact:
        // it ends the shot, and health must be exactly what it was.
        Assert.Equal(before, f.Health(1));
    }

    [Fact]
    public void A_grenade_on_a_stickman_explodes_at_once_whatever_its_bounces_left()
    {
        using var f = new CombatFixture();
        f.Settle();
        // The gun hangs 4 units in front of its target, yet fighter 0 is its holder, so the attack
        // must be credited to fighter 0 and not to whoever is nearest.
        var gun = f.Place(7, f.Chest(1, 4f), Toward, holder: 0);
        gun.Shoot(Vector3.Zero);
        var grenade = (Grenade)f.All<Bullet>()[0];
        // With 99 bounces left, a used-up count cannot be what ends the grenade; only touching the
        // fighter can.
        grenade.bounceCount = 99;
        var blast = grenade.explode!;
        float before = f.Health(1);
        f.Seconds(0.35f);
        Assert.False(grenade.IsAlive());
        Assert.True(blast.IsAlive());
        // The blast has to leave its parent to outlive the grenade, which is already gone at this
        // point.
        Assert.Null(blast.Transform.Parent);
        Assert.Same(f[0], blast.damager);
        Assert.Equal(gun.WeaponDamage, blast.damage);
        Assert.True(f.Health(1) < before);
        Assert.Same(f[0], f[1].characterHealth!.lastEnemyAttack);
    }

    [Fact]
    public void A_grenade_that_touches_a_crate_sets_it_off_and_flies_on()
    {
        // The second fighter stands 11 units beyond the crate instead of 3, so the grenade does
        // not meet it just after the crate.
        using var f = new CombatFixture(positions: [0f, -14f]);
        BombCrate crate = null!;
        f.Engine.Build(() => crate = f.Crate.Instantiate(new Vector3(0, 0.45f, -3), Quaternion.Identity).GetComponent<BombCrate>()!);
        f.Settle();
        var gun = f.Place(7, new Vector3(0, 0.5f, 1.5f), Toward);
        gun.Shoot(Vector3.Zero);
        var grenade = (Grenade)f.All<Bullet>()[0];
        int bounces = grenade.bounceCount;
        // Stops on the frame in which the crate goes, or after 60, so the grenade is examined
        // before later bounces can change its count.
        for (int i = 0; i < 60 && crate.IsAlive(); i++) f.Frames(1);
        Assert.False(crate.IsAlive());
        Assert.True(grenade.IsAlive() && grenade.GameObject.ActiveSelf);
        Assert.Equal(bounces - 1, grenade.bounceCount);
        // The grenade still holds its blast, so setting off the crate did not spend it.
        Assert.NotNull(grenade.explode);
    }

    [Fact]
    public void An_empty_grenade_launcher_fires_its_last_grenade_with_gravity_and_the_push_of_fifteen()
    {
        using var f = new CombatFixture();
        var gun = f.Place(7, new Vector3(0, 10, 0), Toward);
        // Set after Place, whose single frame refills the ammunition and would overwrite the 1.
        gun.currentAmmo = 1;
        gun.Shoot(Vector3.Zero);
        var grenade = (Grenade)f.All<Bullet>()[0];
        var rb = grenade.body!;
        Assert.True(rb.UseGravity);
        // Measured before a frame runs, so gravity has not acted yet. A push of 15 adds 15 divided
        // by the mass: a mass of 0.5 would add 30 to the launch speed.
        Assert.Equal(grenade.speed + 15f / rb.Mass, rb.Velocity.Length(), 3);
        // Firing the last round also parts the gun from its holder.
        Assert.Null(gun.owner);
    }

    [Fact]
    public void A_grenade_in_a_kill_zone_is_removed_without_exploding()
    {
        using var f = new CombatFixture(positions: []);
        f.Engine.Build(() =>
        {
            var zone = new GameObject("Left") { Tag = CharacterPart.KillOnTouchTag };
            // The zone spans y 7 to 13 and z -3.5 to -2.5, tall enough to catch the grenade
            // although gravity pulls it below the gun's height.
            zone.Transform.Position = new Vector3(0, 10, -3);
            zone.AddComponent<BoxCollider>().Size = new Vector3(2, 6, 1);
        });
        var gun = f.Place(7, new Vector3(0, 10, 0), Toward, holder: null);
        gun.Shoot(Vector3.Zero);
        var grenade = (Grenade)f.All<Bullet>()[0];
        var blast = grenade.explode!;
        f.Seconds(0.5f);
        Assert.False(grenade.IsAlive());
        // Here the blast must go with the grenade, unlike on a fighter, where it is detached and
        // lives on.
        Assert.False(blast.IsAlive());
        Assert.Empty(f.All<Explosion>());
    }

    [Fact]
    public void A_bouncing_shot_sets_off_a_crate_and_bounces_on()
    {
        using var f = new CombatFixture(positions: [0f]);
        BombCrate crate = null!;
        f.Engine.Build(() => crate = f.Crate.Instantiate(new Vector3(0, 0.45f, -4), Quaternion.Identity).GetComponent<BombCrate>()!);
        f.Settle();
        var gun = f.Place(8, new Vector3(0, 0.45f, 1.5f), Toward);
        gun.Shoot(Vector3.Zero);
        var shot = (BounceBullet)f.All<Bullet>()[0];
        int count = shot.bounceCount;
        // Ends as soon as the crate is gone, so exactly one bounce should have been used when the
        // count is compared.
        for (int i = 0; i < 30 && crate.IsAlive(); i++) f.Frames(1);
        Assert.False(crate.IsAlive());
        Assert.True(shot.IsAlive() && shot.GameObject.ActiveSelf);
        Assert.Equal(count - 1, shot.bounceCount);
    }
}
