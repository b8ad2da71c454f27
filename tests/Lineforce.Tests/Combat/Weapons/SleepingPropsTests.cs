/*
 * Checks that bodies the physics has put to sleep still react to shots, blasts, pickups and
 * landings. Each test first lets the prop fall and come to rest and asserts that it really sleeps,
 * since otherwise it would pass without testing anything. Then it disturbs the prop and watches
 * the outcome. The blasts come from ExplosionTests.Blast, with no damage, so only their reach and
 * push matter.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Weapons;

/// <summary>Crates and weapons lying about sleep; the fight must find them just as it finds awake ones.</summary>
public class SleepingPropsTests
{
    /// <summary>
    /// Drops a crate from height 1 and gives it two seconds to settle. The assertion makes sleep a
    /// guarantee for callers, who may disturb the crate straight away.
    /// </summary>
    static BombCrate RestingCrate(CombatFixture f, float z)
    {
        BombCrate crate = null!;
        f.Engine.Build(() => crate = f.Crate.Instantiate(new Vector3(0, 1f, z), Quaternion.Identity).GetComponent<BombCrate>()!);
        f.Seconds(2f);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping, "the crate sleeps where it fell");
        return crate;
    }

    [Theory]
    [InlineData("shot")]
    [InlineData("blast")]
    public void A_sleeping_crate_still_goes_off_when_shot_or_caught_in_a_blast(string how)
    {
        using var f = new CombatFixture(positions: [0f, -14f]);
        var crate = RestingCrate(f, -4f);
        var blast = crate.explode!;
        // The shot comes along the floor from z = 1.5. The blast is 2 from the crate with radius 4
        // and zero damage, so being caught in it must be enough to set the crate off.
        if (how == "shot") f.Place(5, new Vector3(0, 0.45f, 1.5f), -Vector3.UnitZ).Shoot(Vector3.Zero);
        else ExplosionTests.Blast(f, new Vector3(0, 0.5f, -6f), 4f, 0f, null).Explode();
        for (int i = 0; i < 30 && crate.IsAlive(); i++) f.Frames(1);
        Assert.False(crate.IsAlive());
        Assert.Null(blast.Transform.Parent); // its own blast went off
    }

    [Fact]
    public void A_blast_throws_a_sleeping_weapon_as_far_as_an_awake_one()
    {
        // Each run has a fresh scene, so the two throws differ only in whether the body may sleep.
        // The result is the distance travelled along -z.
        float Thrown(bool canSleep)
        {
            using var f = new CombatFixture(positions: [12f]);
            Weapon w = null!;
            f.Engine.Build(() => w = f.Weapons[0].Instantiate(new Vector3(0, 0.5f, -3f), WeaponTemplates.SpawnRotation).GetComponent<Weapon>()!);
            var rb = w.body!;
            rb.CanSleep = canSleep;
            f.Seconds(2.5f);
            // Guards the comparison: one body must be asleep and the other awake when the blast
            // comes.
            Assert.Equal(canSleep, rb.IsSleeping);
            float z = rb.Position.Z;
            // Placed 1 to the +z side and slightly below, so the weapon is thrown up and towards
            // -z, which makes the returned distance positive.
            ExplosionTests.Blast(f, rb.Position + new Vector3(0, -0.2f, 1f), 4f, 0f, null).Explode();
            f.Frames(20);
            return z - rb.Position.Z;
        }
        float asleep = Thrown(true), awake = Thrown(false);
        Assert.True(awake > 1f, $"thrown {awake}");
        // The tolerance is 5% of the awake distance: a throw of 2 allows a difference of 0.1.
        Assert.Equal(awake, asleep, awake * 0.05f);
    }

    [Fact]
    public void A_brain_picks_up_a_weapon_that_fell_asleep_on_the_floor()
    {
        // The opponent is 40 away and the weapon 4, on the other side, so the brain has to walk to
        // it undisturbed.
        using var f = new CombatFixture(positions: [0f, -40f]);
        Weapon w = null!;
        f.Engine.Build(() => w = f.Weapons[0].Instantiate(new Vector3(0, 0.5f, 4f), WeaponTemplates.SpawnRotation).GetComponent<Weapon>()!);
        f.Seconds(2.5f);
        Assert.True(w.body!.IsSleeping);
        var brain = f[0].GetComponent<AIController>()!;
        brain.RegisterEnemies(f.Game.players);
        brain.ResetDelay();
        brain.Enabled = true;
        f.Controller.HideController(false);
        var fighting = f[0].GetComponent<CharacterFighting>()!;
        // Gives the brain at most 480 frames and stops as soon as it holds this very weapon.
        for (int i = 0; i < 8 * 60 && fighting.weapon != w; i++) f.Frames(1);
        Assert.Same(w, fighting.weapon);
        Assert.Same(f[0], w.owner);
        // Held, it is kept awake by the hand that never sleeps.
        f.Seconds(2f);
        Assert.False(w.body.IsSleeping);
    }

    [Fact]
    public void A_fighter_never_sleeps_and_wakes_the_crate_it_lands_on()
    {
        using var f = new CombatFixture(positions: [-20f, 30f]);
        var crate = RestingCrate(f, 0f).GetComponent<Rigidbody>()!;
        // Stood up well above the crate, the fighter drops onto it.
        var fighter = f[1];
        var root = fighter.Transform.Root;
        // Moves the second fighter from z = 30 to the crate at 0 and 2 up, so that he falls on it.
        root.Position += new Vector3(0, 2f, -30f);
        f.Frames(1);
        bool woke = false;
        var parts = root.GameObject.GetComponentsInChildren<Rigidbody>();
        for (int i = 0; i < 4 * 60; i++)
        {
            f.Frames(1);
            // Gathered over the whole run, because the crate may fall asleep again before the end.
            woke |= !crate.IsSleeping;
            Assert.All(parts, p => Assert.False(p.IsSleeping, $"{p.Name} sleeps"));
        }
        Assert.True(woke, "the crate woke");
        // Takes in the other fighter too, who stood undisturbed at -20 and so had the best chance
        // to fall asleep.
        Assert.All(f.Players.SelectMany(p => p.Transform.Root.GameObject.GetComponentsInChildren<Rigidbody>()),
            p => Assert.False(p.IsSleeping));
    }
}
