/*
 * Checks what a blast does to stickmen, loose bodies and crates: damage by distance, push by mass,
 * and who gets the credit. A test builds its own CombatFixture, lets the scene come to rest where
 * that matters, records health, then sets the blast off. Some call Explode on a blast made by
 * Blast, others let a bullet or a countdown trigger the one a crate carries. Health and credit are
 * then compared with hand-worked numbers.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Tests.Weapons;

public class ExplosionTests
{
    /// <summary>
    /// Makes a blast but doesn't set it off: the caller can still change its force or read health,
    /// and must then call Explode. A null damager stands for a blast that belongs to nobody.
    /// </summary>
    internal static Explosion Blast(CombatFixture f, Vector3 at, float radius, float damage, CharacterInformation? by)
    {
        Explosion e = null!;
        f.Engine.Build(() => e = ProjectileTemplates.Explosion(f.Engine).Instantiate(at, Quaternion.Identity).GetComponent<Explosion>()!);
        e.radius = radius;
        e.SetDamager(by, damage);
        return e;
    }

    // A small blast around the head alone, so exactly one body part is in the sphere.
    [Theory]
    [InlineData(0f, 1f)]    // at the centre: full damage
    [InlineData(0.1f, 0.5f)] // at half the radius: half
    public void A_part_takes_damage_falling_linearly_from_the_centre(float offset, float share)
    {
        using var f = new CombatFixture();
        f.Settle();
        var head = f[0].headTransform!;
        // With radius 0.2, an offset of 0.1 leaves 1 - 0.1 / 0.2 = 0.5 of the 40 damage, so 20
        // before the head-shot factor.
        var e = Blast(f, head.Position + new Vector3(0, 0, offset), 0.2f, 40f, f[1]);
        float before = f.Health(0);
        e.Explode();
        float headshot = f[0].characterHealth!.headshotMultiplier;
        Assert.Equal(40f * share * headshot, before - f.Health(0), 2);
        // The attacker's tally gets the damage without the head-shot factor, while the victim's
        // health drops by the multiplied amount.
        Assert.Equal(40f * share, f[1].damage, 2);
        Assert.Same(f[1], f[0].characterHealth!.lastEnemyAttack);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(250f)]
    [InlineData(500f)]
    [InlineData(2000f)]
    public void The_push_scales_with_mass_up_to_500_and_a_blast_without_damage_still_pushes(float mass)
    {
        using var f = new CombatFixture();
        f.Settle();
        Rigidbody box = null!;
        f.Engine.Build(() =>
        {
            var go = new GameObject("Box");
            go.Transform.Position = new Vector3(0, 12, 0);
            box = go.AddComponent<Rigidbody>();
            box.Mass = mass;
            box.UseGravity = false;
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        });
        f.Frames(1);
        // The blast is 2 away at the box's own height, so half of its radius of 4 is left, and any
        // upward speed must come from the blast's lift.
        var centre = new Vector3(0, 12, 2);
        var e = Blast(f, centre, 4f, 0f, null);
        e.force = 3000f;
        float health = f.Health(0);
        e.Explode();
        // The push grows with mass up to 500, so masses 10, 250 and 500 all leave at 3000 × 0.5 /
        // 500 = 3, while 2000 gets the full push and reaches only 0.75.
        float expected = 3000f * Math.Clamp(mass / 500f, 0.01f, 1f) * (1f - 2f / 4f) / mass;
        Assert.Equal(expected, box.Velocity.Length(), 3);
        Assert.True(box.Velocity.Z < 0f && box.Velocity.Y > 0f, "away from the blast and lifted");
        Assert.Equal(health, f.Health(0));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_row_of_crates_set_off_by_one_bullet_explodes_once_each_credited_to_the_shooter(int crates)
    {
        // The victim stands 3.5 behind the last crate, within its radius of 6: with two crates,
        // the last is at -4.5 and the victim at -8.
        using var f = new CombatFixture(positions: [0f, -3f - 1.5f * crates - 2f]);
        var row = new List<BombCrate>();
        f.Engine.Build(() =>
        {
            for (int i = 0; i < crates; i++)
                row.Add(f.Crate.Instantiate(new Vector3(0, 0.45f, -3f - 1.5f * i), Quaternion.Identity).GetComponent<BombCrate>()!);
        });
        f.Settle();
        // Taken before the shot, because the crates are gone by the time their blasts are checked.
        var blasts = row.Select(c => c.explode!).ToList();
        Assert.All(blasts, b => Assert.Equal((6f, 75f), (b.radius, b.damage)));
        var gun = f.Place(5, new Vector3(0, 0.45f, 1.5f), -Vector3.UnitZ);
        float victim = f.Health(1);
        gun.Shoot(Vector3.Zero);
        // Waits for the first crate only; the single frame after it is all the rest of the row
        // gets to go off.
        for (int i = 0; i < 30 && row[0].IsAlive(); i++) f.Frames(1);
        f.Frames(1);

        Assert.All(row, c => Assert.False(c.IsAlive()));
        Assert.All(blasts, b => Assert.Same(f[0], b.damager));
        // One blast each: a second would have burst more particles into the same effect.
        Assert.All(blasts, b => Assert.Equal(b.particle!.BurstCount, b.particle.AliveCount));
        Assert.Equal(crates, f.All<Explosion>().Count(b => b.Transform.Parent == null));
        Assert.True(f.Health(1) < victim);
        Assert.Same(f[0], f[1].characterHealth!.lastEnemyAttack);
        Assert.True(f[0].damage > 0);
    }

    [Fact]
    public void A_crate_that_counts_down_by_itself_blows_crediting_nobody()
    {
        using var f = new CombatFixture(positions: [0f]);
        BombCrate crate = null!;
        f.Engine.Build(() => crate = f.Crate.Instantiate(new Vector3(0, 0.45f, -2), Quaternion.Identity).GetComponent<BombCrate>()!);
        crate.auto = true;
        crate.explodeAfter = 1.0f;
        var blast = crate.explode!;
        // Checked on both sides of the 1.0 s countdown: still there at 0.9 s, gone at 1.1 s.
        f.Seconds(0.9f);
        Assert.True(crate.IsAlive());
        float before = f.Health(0);
        f.Seconds(0.2f);
        Assert.False(crate.IsAlive());
        Assert.Null(blast.damager);
        Assert.True(f.Health(0) < before);
        Assert.Null(f[0].characterHealth!.lastEnemyAttack);
        // The blast outlives its crate to play out, then must remove itself.
        f.Seconds(4f);
        Assert.False(blast.IsAlive());
    }
}
