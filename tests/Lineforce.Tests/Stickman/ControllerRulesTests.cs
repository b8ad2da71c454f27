/*
 * Pins down how the player's Controller and the character parts behind it handle jumping, moving,
 * freezing, aiming, power-ups and buttons. Tests build a StickmanFixture and usually let the
 * bodies settle before overwriting timers or positions. They then apply one input or call and read
 * the resulting state, running frames where physics or a label must catch up. The chosen numbers
 * sit on either side of a limit, so changing a limit in the game code should fail here.
 */
using System.Numerics;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Platform.Physics;
using Lineforce.Platform.UI;
using Lineforce.Stickman;

namespace Lineforce.Tests.Stickman;

public class ControllerRulesTests
{
    /// <summary>
    /// At 0.19 s off the ground the jump still counts as a ground jump and sets the air jumps to 1.
    /// At 0.2 s that grace is over, so the jump spends the one left, 1 to 0, and with none left
    /// nothing happens. A remembered wall allows a jump and again sets the air jumps to 1.
    /// </summary>
    [Theory]
    // grounded, seconds since grounded, air jumps left, wall remembered, expected: jumps, air jumps left after
    [InlineData(true, 0f, 0, false, true, 1)]
    [InlineData(false, 0.19f, 0, false, true, 1)]
    [InlineData(false, 0.2f, 1, false, true, 0)]
    [InlineData(false, 0.2f, 0, false, false, 0)]
    [InlineData(false, 0.5f, 0, true, true, 1)]
    public void Jump_decision_follows_ground_coyote_time_wall_and_air_jumps(bool grounded, float sinceGrounded, int tick, bool wall, bool jumps, int tickAfter)
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(1f);
        var info = f[0];
        Assert.True(f.Controller.canControl);
        info.isGrounded = grounded;
        info.sinceGrounded = sinceGrounded;
        info.jumpTick = tick;
        info.sinceWall = wall ? 0.1f : 1f;
        // The wall must be the more recent contact, 0.1 s against 0.5 s, or it would be forgotten
        // before the jump is decided.
        if (wall) info.sinceGrounded = 0.5f;
        info.wallNormal = wall ? Vector3.UnitZ : Vector3.Zero;
        // A long time since the last jump rules out the wait between jumps, and makes a zero
        // afterwards proof that this input jumped.
        info.sinceJumped = 5f;

        f.Controller.Apply(new FighterInput(0, FighterButtons.Jump));

        Assert.Equal(jumps, info.sinceJumped == 0f);
        Assert.Equal(tickAfter, info.jumpTick);
        // Taking a jump ages both contacts to 1 s and clears the normal, so the same touch cannot
        // grant a second jump.
        if (jumps) Assert.Equal((1f, 1f, Vector3.Zero), (info.sinceGrounded, info.sinceWall, info.wallNormal));
    }

    [Fact]
    public void A_ground_touch_newer_than_the_wall_forgets_the_wall()
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(1f);
        var info = f[0];
        info.wallNormal = Vector3.UnitZ;
        info.sinceWall = 0.5f;
        info.isGrounded = false;
        info.sinceGrounded = 0.3f; // in the air, but the floor was touched after the wall
        info.jumpTick = 0;
        info.sinceJumped = 5f;
        f.Controller.Apply(new FighterInput(0, FighterButtons.Jump));
        Assert.Equal(Vector3.Zero, info.wallNormal);
        Assert.Equal(5f, info.sinceJumped); // no wall, no coyote time, no air jump left: no jump

    }

    [Fact]
    public void Move_zero_pushes_forward_and_faces_left_but_not_during_a_punch()
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(1f);
        var info = f[0];
        var rotation = info.GetComponent<CharacterRotation>()!;
        var fighting = info.GetComponent<Lineforce.Combat.CharacterFighting>()!;
        rotation.lookingRight = true;
        // A punch 0.1 s old locks the facing, so moving left does not turn the body. Once it is 1
        // s old, even a move of zero turns it left.
        fighting.sincePunch = 0.1f;
        var before = info.mainRig!.Velocity;
        info.characterMovement!.Move(-1f);
        Assert.True(rotation.lookingRight);

        fighting.sincePunch = 1f;
        info.characterMovement.Move(0f);
        Assert.False(rotation.lookingRight);
        f.Frames(1);
        Assert.True(info.mainRig.Velocity.Z > before.Z);
    }

    [Fact]
    public void Freeze_without_colliders_lets_things_pass_and_defreeze_restores_them()
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(1f);
        var info = f[0];
        info.Freeze(false);
        Assert.All(info.rigidbodies, rb => Assert.True(rb.IsKinematic));
        var world = PhysicsWorld.Of(f.Engine);
        var head = info.headTransform!.Position;
        // The ray starts 3 units from the head and crosses it on layer 9, the fighter's own. It
        // must find nothing while the colliders are off.
        Assert.False(world.Raycast(head + new Vector3(0, 0, 3), -Vector3.UnitZ, 6f, 1 << 9, out _));
        info.DeFreeze();
        Assert.All(info.rigidbodies, rb => Assert.False(rb.IsKinematic));
        f.Frames(1);
        // The head is read again because the body moves once it is no longer kinematic.
        Assert.True(world.Raycast(info.headTransform.Position + new Vector3(0, 0, 3), -Vector3.UnitZ, 6f, 1 << 9, out var hit));
        Assert.Equal(info.headTransform.GameObject, hit.Collider.GameObject);
    }

    [Fact]
    public void Aim_takes_the_nearest_living_opponent_the_earlier_on_a_tie_else_ten_ahead()
    {
        using var f = new StickmanFixture(count: 3, spacing: 3f);
        f.Seconds(0.5f);
        var me = f[0];
        // Both opponents exactly 4 away on either side (exact in floating point).
        me.mainRig!.Position = new Vector3(0, 1.5f, 0);
        f[1].mainRig!.Position = new Vector3(0, 1.5f, -4);
        f[2].mainRig!.Position = new Vector3(0, 1.5f, 4);
        f.Controller.AimAtNearestTarget();
        // At equal distances of 4 the fighter with the lower index wins.
        Assert.Equal(f[1].mainRig!.Position, me.aimHelper!.aimTarget!.Position);

        f[1].isAlive = false;
        f[2].isAlive = false;
        me.GetComponent<CharacterRotation>()!.lookingRight = true;
        f.Controller.AimAtNearestTarget();
        // With nobody alive the aim falls back to a point ahead; facing right means toward −z,
        // hence minus 10.
        Assert.Equal(me.aimHelper.aimPosition!.Position.Z - 10f, me.aimHelper.aimTarget.Position.Z, 3);
    }

    [Fact]
    public void Power_ups_spend_stock_only_when_in_control_and_freeze_twice_holds_until_the_second_ends()
    {
        using var f = new StickmanFixture(count: 3);
        f.Seconds(1f);
        PersistenData.FreezePowerUps = 2;
        PersistenData.HealPowerUps = 0;
        f.Controller.UseHealthPowerUp();
        // With no stock the call must leave the count at 0 and not take it to −1.
        Assert.Equal(0, PersistenData.HealPowerUps);

        f.Controller.UseFreezePowerUp();
        f.Seconds(2f);
        f.Controller.UseFreezePowerUp();
        Assert.Equal(0, PersistenData.FreezePowerUps);
        f.Seconds(2.5f);
        // This is 4.5 s after the first freeze and 2.5 s after the second; at 5.1 s both opponents
        // are free. The second use therefore keeps them frozen past the end of the first, and the
        // user is never affected.
        Assert.True(f[1].freeze && f[2].freeze && !f[0].freeze);
        f.Seconds(0.6f);
        Assert.False(f[1].freeze || f[2].freeze);

        PersistenData.ImmoPowerUps = 1;
        f.Controller.HideController(false);
        f.Controller.UseImmoPowerUp();
        // Hiding the controls takes control away, so the power-up is refused and its stock is not
        // spent.
        Assert.Equal(1, PersistenData.ImmoPowerUps);
    }

    [Fact]
    public void Ammo_label_reads_infinity_bare_handed_and_holding_attack_ends_with_hiding()
    {
        using var f = new StickmanFixture(count: 1);
        var label = new Lineforce.Platform.Scene.GameObject("Ammo").AddComponent<Label>();
        f.Controller.lbAmountAmmo = label;
        f.Frames(2);
        Assert.Equal(Controller.Infinity, label.Text);
        f.Controller.OnHoldButtonAttack();
        // Hiding also drops a held attack, so no release event is needed to stop it.
        f.Controller.HideController(true);
        Assert.False(f.Controller.holdAttack);
        Assert.False(f.Controller.canControl);
    }

    [Fact]
    public void Run_buttons_feed_the_latest_press_and_any_release_stops()
    {
        using var f = new StickmanFixture(count: 1);
        var left = new Lineforce.Platform.Scene.GameObject("L").AddComponent<MyButton>();
        var right = new Lineforce.Platform.Scene.GameObject("R").AddComponent<MyButton>();
        (left.value, left.controller, right.value, right.controller) = (-1f, f.Controller, 1f, f.Controller);
        left.OnPress();
        right.OnPress();
        Assert.Equal(1f, f.Controller.valueOfMovement);
        left.OnRelease();
        // Releasing the left button stops the run although the right one is still down; the value
        // does not fall back to the other button.
        Assert.Equal(0f, f.Controller.valueOfMovement);
    }
}
