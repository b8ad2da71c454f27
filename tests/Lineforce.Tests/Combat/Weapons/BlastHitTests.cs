/*
 * Sets off explosions among settled stickmen and compares health lost with what the attacker is
 * credited: damage, headshots, kills and daily mission progress. Stickman positions are chosen so
 * that the other one is either far outside the blast or caught in it. Expected values are worked
 * out from part positions before Explode is called, then checked against health, counters and the
 * OnStickmanDie event.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Daily;
using Lineforce.Screens;
using Lineforce.Stickman;

namespace Lineforce.Tests.Weapons;

/// <summary>What a blast does to the stickmen in it, and whom it credits.</summary>
public class BlastHitTests
{
    static Explosion Blast(CombatFixture f, Vector3 at, float radius, float damage, CharacterInformation? by) =>
        ExplosionTests.Blast(f, at, radius, damage, by);

    static float Progress(CombatFixture f, MissionType kind) => Lineforce.Tests.Daily.DailyKit.Progress(f.Game.dailyMission!, kind);

    public enum Where { Head, Chest, Feet }

    /// <summary>
    /// The X = 0 applies to the result of the whole switch, so every centre lies in the plane X = 0
    /// wherever the body part is.
    /// </summary>
    static Vector3 Centre(CharacterInformation who, Where where) => where switch
    {
        Where.Head => who.headTransform!.Position + new Vector3(0, 0.4f, 0),
        Where.Chest => who.mainRig!.Position,
        _ => who.mainRig!.Position + new Vector3(0, -1.2f, 0),
    } with { X = 0 };

    [Theory]
    [InlineData(Where.Head)]
    [InlineData(Where.Chest)]
    [InlineData(Where.Feet)]
    public void A_blast_hits_a_stickman_once_on_its_nearest_part_and_is_a_headshot_only_there(Where where)
    {
        // The attacker stands 20 away, far outside the radius of 3, so only the victim is hurt.
        using var f = new CombatFixture(positions: [0f, -20f]);
        f.Settle();
        var victim = f[0];
        var centre = Centre(victim, where);
        const float radius = 3f, damage = 50f;
        var parts = victim.GetComponentsInChildren<CharacterPart>();
        var nearest = parts.MinBy(p => Vector3.Distance(centre, p.Transform.Position))!;
        float d = Vector3.Distance(centre, nearest.Transform.Position);
        // At 50 damage and radius 3 the limit is 2.94, where the falloff leaves 50 * 0.06 / 3 = 1
        // damage. More than three parts lie inside it, so a blast that hit each part would clearly
        // deal too much.
        Assert.True(parts.Count(p => Vector3.Distance(centre, p.Transform.Position) < radius - 1f / 50f * radius) > 3,
            "several parts would each take a countable hit");
        Assert.Equal(where == Where.Head, nearest.isHead);
        // Damage falls off in a straight line to zero at the radius: a nearest part 0.6 away takes
        // 50 * 2.4 / 3 = 40.
        float dealt = damage * (radius - d) / radius;
        float before = f.Health(0);

        Blast(f, centre, radius, damage, f[1]).Explode();

        float factor = nearest.isHead ? victim.characterHealth!.headshotMultiplier : 1f;
        // The victim loses the damage times the headshot multiplier, while the attacker is
        // credited with the damage before it.
        Assert.Equal(dealt * factor, before - f.Health(0), 3);
        Assert.Equal(dealt, f[1].damage, 3);
        Assert.Equal(nearest.isHead ? 1 : 0, f[1].headShots);
        Assert.Single(f.Game.damageDisplay!.GetComponentsInChildren<FloatingNumber>());
    }

    [Theory]
    [InlineData(Where.Head)]
    [InlineData(Where.Chest)]
    public void An_own_blast_that_kills_its_owner_credits_it_nothing_for_itself(Where where)
    {
        // The neighbour is 1.5 away, inside the radius of 3, so one blast both kills its owner and
        // hurts someone else.
        using var f = new CombatFixture(positions: [0f, -1.5f]);
        Lineforce.Tests.Daily.DailyKit.AllKinds(f.Game.dailyMission!);
        f.Settle();
        var me = f[0];
        // Both start as null, so finding me in victim below proves the event was raised and the
        // null killer came from it.
        var (victim, killer) = ((CharacterInformation?)null, (CharacterInformation?)null);
        me.characterHealth!.OnStickmanDie += (v, k) => (victim, killer) = (v, k);
        me.characterHealth.currentHealth = 5f;
        float other = f.Health(1);
        var centre = Centre(me, where);
        var neighbourPart = f[1].GetComponentsInChildren<CharacterPart>().MinBy(p => Vector3.Distance(centre, p.Transform.Position))!;

        Blast(f, centre, 3f, 60f, me).Explode();

        Assert.Same(me, victim);
        Assert.Null(killer);
        Assert.Equal(0, me.kills);
        // The neighbour's hurt is still the owner's to count, and nothing of its own.
        int headShots = neighbourPart.isHead ? 1 : 0;
        // The multiplier is divided out again, because credited damage does not include it.
        float dealt = (other - f.Health(1)) / (neighbourPart.isHead ? f[1].characterHealth!.headshotMultiplier : 1f);
        Assert.True(dealt > 0f);
        Assert.Equal((dealt, headShots), (me.damage, me.headShots), new Near());
        Assert.Equal(dealt, Progress(f, MissionType.DealDamage), 3);
        Assert.Equal(headShots, Progress(f, MissionType.Headshot));
        Assert.Equal(0f, Progress(f, MissionType.Kill));
    }

    /// <summary>
    /// The two delays lie on either side of the five seconds: after 2 s the earlier hit still earns
    /// the kill, after 6 s nobody gets it.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(6f, false)]
    public void A_stickman_that_blows_itself_up_after_an_enemy_hit_is_that_enemys_kill_for_five_seconds(float secondsLater, bool credited)
    {
        using var f = new CombatFixture(positions: [0f, -20f]);
        f.Settle();
        var me = f[1];
        CharacterInformation? killer = null;
        me.characterHealth!.OnStickmanDie += (_, k) => killer = k;
        me.characterHealth.TakeDamage(10f, f[0], false);
        f.Seconds(secondsLater);
        // Lowered only after the wait, so that the blast is sure to kill whatever health the first
        // hit left.
        me.characterHealth.currentHealth = 5f;

        Blast(f, me.mainRig!.Position with { X = 0 }, 3f, 60f, me).Explode();

        Assert.False(me.isAlive);
        Assert.Equal(credited ? f[0] : null, killer);
        Assert.Equal(credited ? 1 : 0, f[0].kills);
        Assert.Equal(0, me.kills);
        Assert.Equal(0f, me.damage);
    }

    [Fact]
    public void A_death_is_never_a_kill_for_the_one_who_died()
    {
        using var f = new CombatFixture(positions: [0f]);
        f.Settle();
        // The dying stickman is passed as its own killer, which must not raise its kill count.
        f[0].characterHealth!.Die(f[0]);
        Assert.False(f[0].isAlive);
        Assert.Equal(0, f[0].kills);
    }

    /// <summary>
    /// Compares the damage within 0.001 and the headshots exactly, since a plain tuple comparison
    /// would fail on float rounding.
    /// </summary>
    sealed class Near : IEqualityComparer<(float, int)>
    {
        public bool Equals((float, int) a, (float, int) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && a.Item2 == b.Item2;
        /// <summary>
        /// Hashes the count alone, because two damages within the tolerance are equal here but
        /// would hash differently.
        /// </summary>
        public int GetHashCode((float, int) v) => v.Item2;
    }
}
