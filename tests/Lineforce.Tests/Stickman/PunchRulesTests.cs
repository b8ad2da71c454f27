/*
 * Tests the rhythm and limb choice of punches, the running lock they bring, and the damage their
 * contacts deal. The first tests start punches with DoPunch and, where time matters, step the
 * fixture. The contact tests set the punch state by hand and pass a made-up contact to the hand's
 * OnContactBegin, so no limb has to reach its target in the simulation.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Physics;
using Lineforce.Stickman;

namespace Lineforce.Tests.Stickman;

public class PunchRulesTests
{
    [Fact]
    public void Attacking_every_step_punches_every_half_second_right_left_right()
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(1f);
        var fighting = f[0].GetComponent<CharacterFighting>()!;
        var limbs = new List<string>();
        int starts = 0;
        for (int i = 0; i < 95; i++) // a little over 1.5 s of steps
        {
            // The grounded state is forced before each attempt, since a lapse would turn the punch
            // into a knee strike and break the alternation.
            f[0].isGrounded = true;
            f[0].sinceGrounded = 0f;
            f[0].sinceJumped = 5f;
            // DoPunch returns true on the steps that start a punch. At 60 steps a second, 95 steps
            // span about 1.57 s, which holds four starts, near 0, 0.5, 1 and 1.5 s.
            if (fighting.DoPunch())
            {
                starts++;
                limbs.Add(fighting.rightHandPunch!.isSetPunch ? "right" : fighting.leftHandPunch!.isSetPunch ? "left" : "knee");
            }
            f.Frames(1);
        }
        Assert.Equal(["right", "left", "right", "left"], limbs);
        Assert.Equal(4, starts);
    }

    /// <summary>
    /// Each row meets just one of the two conditions, so either alone must be enough for the knee.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 5f)]  // off the ground for more than 0.3 s
    [InlineData(0f, 0.2f)]   // just jumped, still on the floor
    public void In_the_air_or_just_after_a_jump_it_is_a_knee_strike(float sinceGrounded, float sinceJumped)
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(1f);
        var fighting = f[0].GetComponent<CharacterFighting>()!;
        f[0].sinceGrounded = sinceGrounded;
        f[0].sinceJumped = sinceJumped;
        Assert.True(fighting.DoPunch());
        Assert.True(fighting.leftKneePunch!.isSetPunch);
        Assert.False(fighting.rightHandPunch!.isSetPunch || fighting.leftHandPunch!.isSetPunch);
        Assert.False(fighting.hitLeft); // hands do not alternate on a knee strike
    }

    [Fact]
    public void A_punch_locks_running_for_a_quarter_second()
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(1f);
        var info = f[0];
        var fighting = info.GetComponent<CharacterFighting>()!;
        var rotation = info.GetComponent<CharacterRotation>()!;
        fighting.DoPunch();
        // The facing shows whether Move was obeyed: Move(-1) turns it to the right unless running
        // is locked. The two attempts, at 0.2 and 0.3 s, lie on either side of the quarter second.
        rotation.lookingRight = false;
        f.Seconds(0.2f);
        info.characterMovement!.Move(-1f);
        Assert.False(rotation.lookingRight);
        f.Seconds(0.1f);
        info.characterMovement.Move(-1f);
        Assert.True(rotation.lookingRight);
    }

    /// <summary>
    /// Only the first contact point is filled, at the other collider's position, and the given
    /// speed is laid along z.
    /// </summary>
    static Contact Touch(Collider own, Collider other, float speed)
    {
        var p = new ContactPoint(other.Transform.Position, Vector3.UnitZ, 0f);
        return new Contact(own, other, new Vector3(0, 0, speed), 1, p, default, default, default);
    }

    /// <summary>
    /// The 27 in the first row is the base fifteen times 1.8 for the head. Each other row changes
    /// one condition and must cost nothing.
    /// </summary>
    [Theory]
    [InlineData(12f, 0.05f, true, 27f)]   // a fast hit on the head early in the punch
    [InlineData(4.9f, 0.05f, true, 0f)]   // too slow
    [InlineData(12f, 0.25f, true, 0f)]    // a short punch only hits in its first 0.2 s
    [InlineData(12f, 0.05f, false, 0f)]   // this limb is not the one punching
    public void A_punch_contact_deals_fifteen_when_fast_early_and_from_the_punching_limb(float speed, float sincePunch, bool punching, float expectedLoss)
    {
        using var f = new StickmanFixture(count: 2);
        f.Seconds(1f);
        var fighting = f[0].GetComponent<CharacterFighting>()!;
        var hand = fighting.rightHandPunch!;
        hand.isSetPunch = punching;
        fighting.sincePunch = sincePunch;
        var victim = f[1].characterHealth!;
        float before = victim.currentHealth;
        var head = f[1].headTransform!.GameObject.GetComponent<Collider>()!;
        hand.OnContactBegin(Touch(hand.GetComponent<Collider>()!, head, speed));
        Assert.Equal(expectedLoss, before - victim.currentHealth, 3);
    }

    [Fact]
    public void A_punch_into_static_geometry_stops_and_restarts_the_pauses()
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(1f);
        var fighting = f[0].GetComponent<CharacterFighting>()!;
        var hand = fighting.rightHandPunch!;
        hand.isSetPunch = true;
        // Starting from 0.1 lets the final check tell a real reset to 0 from a value that was
        // never touched.
        fighting.sincePunch = 0.1f;
        hand.OnContactBegin(Touch(hand.GetComponent<Collider>()!, f.Floor!.GetComponent<Collider>()!, 12f));
        Assert.True(fighting.stopHit);
        Assert.Equal(0f, fighting.sincePunch);
    }
}
