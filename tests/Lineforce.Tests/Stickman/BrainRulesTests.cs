/*
 * Checks the rules by which AIController picks victims, tallies damage, waits and jumps. Most
 * tests take fighters from a StickmanFixture, get a controller through Brain, set the timers and
 * flags on the fighter by hand and call one method, so the outcome depends on the chosen values
 * and not on a played fight. The last test sends the same airborne state through the player,
 * versus and computer jump paths and expects the same answer.
 */
using System.Numerics;
using Lineforce.Control;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Tests.Stickman;

public class BrainRulesTests
{
    /// <summary>
    /// Reuses a controller the fighter already has, so there are never two on one body. The
    /// registered list includes the fighter itself, which the controller must leave out when
    /// choosing a victim.
    /// </summary>
    static AIController Brain(StickmanFixture f, int i)
    {
        var brain = f[i].GetComponent<AIController>() ?? f[i].GameObject.AddComponent<AIController>();
        brain.RegisterEnemies(f.Game.players);
        brain.Enabled = true;
        return brain;
    }

    [Fact]
    public void A_frozen_brain_does_nothing_and_its_start_delay_waits()
    {
        using var f = new StickmanFixture(count: 2);
        var brain = Brain(f, 1);
        brain.ResetDelay();
        f[1].Freeze(true);
        // Three seconds frozen do not use up the delay, yet 2.2 s after the thaw a target is
        // found, so the countdown runs just while the fighter is free.
        f.Seconds(3f);
        Assert.Equal(AIController.StartDelay, brain.startDelay);
        Assert.Null(brain.targetEnemy);
        f[1].DeFreeze();
        f.Seconds(2.2f);
        Assert.NotNull(brain.targetEnemy);
    }

    [Fact]
    public void Victims_are_only_the_living_others()
    {
        using var f = new StickmanFixture(count: 3);
        var brain = Brain(f, 1);
        f[0].isAlive = false;
        // Asking twenty times would expose a choice that varies between calls.
        for (int i = 0; i < 20; i++) Assert.Same(f[2], brain.GetNearestTargetEnemy());
        f[2].isAlive = false;
        Assert.Null(brain.GetNearestTargetEnemy());
    }

    [Fact]
    public void Damage_tallies_follow_attackers_and_the_check_finds_the_worst_then_clears()
    {
        using var f = new StickmanFixture(count: 3);
        var brain = Brain(f, 1);
        brain.OnStickmanTakeDamage(f[0], 10f);
        brain.OnStickmanTakeDamage(f[2], 25f);
        // Damage without an attacker is credited to nobody; otherwise its 99 would outweigh the 25
        // from f[2].
        brain.OnStickmanTakeDamage(null, 99f);
        Assert.Same(f[2], brain.GetMostDamageEnemy());
        Assert.All(brain.damageInfos, d => Assert.Equal(0f, d.totalDamage));
        Assert.Null(brain.GetMostDamageEnemy());
    }

    [Fact]
    public void Jumps_wait_a_fifth_of_a_second_and_clear_the_wall_first()
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(1f);
        var brain = Brain(f, 0);
        var info = f[0];
        info.wallNormal = Vector3.UnitZ;
        info.sinceWall = 0f;
        // Just under the 0.2 s limit the call changes nothing; at exactly 0.2 it jumps and wipes
        // the wall normal.
        info.sinceJumped = 0.19f;
        brain.AIJump();
        Assert.Equal(0.19f, info.sinceJumped);
        info.sinceJumped = 0.2f;
        brain.AIJump();
        Assert.Equal(0f, info.sinceJumped);
        Assert.Equal(Vector3.Zero, info.wallNormal);
        Assert.Equal(1, info.jumpTick);
    }

    public enum Jumper { Player, Versus, Computer }

    [Theory]
    // Seconds since the feet left the ground, whether a ground jump is taken (no air jump left).
    [InlineData(Jumper.Player, 0.15f, true)]
    [InlineData(Jumper.Player, 0.25f, false)]
    [InlineData(Jumper.Versus, 0.15f, true)]
    [InlineData(Jumper.Versus, 0.25f, false)]
    [InlineData(Jumper.Computer, 0.15f, true)]
    [InlineData(Jumper.Computer, 0.25f, false)]
    public void Everyone_has_the_same_fifth_of_a_second_to_jump_after_leaving_the_ground(Jumper who, float airborne, bool jumps)
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(1f);
        var info = f[0];
        var brain = Brain(f, 0);
        brain.Enabled = false;
        (info.isGrounded, info.sinceGrounded, info.sinceWall, info.sinceJumped, info.jumpTick, info.wallNormal) = (false, airborne, 1f, 1f, 0, Vector3.Zero);
        // No recent wall and no air jump remain, so time off the ground decides alone: 0.15 s
        // gives a jump and sets jumpTick to 1, while 0.25 s leaves both values untouched.
        switch (who)
        {
            case Jumper.Player: f.Controller.ShowController(); f.Controller.Jump(); f.Controller.Apply(f.Controller.TakeOwnInput()); break;
            case Jumper.Versus: FighterDrive.Jump(info, info.characterMovement); break;
            case Jumper.Computer: brain.AIJump(); break;
        }
        Assert.Equal(jumps, info.sinceJumped == 0f);
        Assert.Equal(jumps ? 1 : 0, info.jumpTick);
    }
}
