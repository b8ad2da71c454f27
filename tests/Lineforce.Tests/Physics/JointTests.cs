/*
 * Checks that ball, ragdoll and hinge joints hold their anchors, respect their limits and are
 * driven steadily by their springs. HandAndWeapon, Leg and Arm each build a small assembly, and
 * the tests then push it, step frames and measure the gap at the anchor or the joint's angle. The
 * builders take no fixture, so a SceneFixture has to be opened before one is called. Sixty frames
 * make a second.
 */
using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using static Lineforce.Tests.Physics.PhysicsKit;

namespace Lineforce.Tests.Physics;

public class JointTests
{
    /// <summary>A light hand pinned to the world and a weapon ten times heavier hanging from it.</summary>
    static (Rigidbody hand, Rigidbody weapon, BallJoint grip) HandAndWeapon()
    {
        var hand = Ball(new Vector3(0, 3, 0), mass: 1, radius: 0.1f, name: "hand");
        // With no ConnectedBody set, a joint ties its body to the world.
        hand.GameObject.AddComponent<BallJoint>(); // to the world at the hand's centre
        var weaponObject = new GameObject("weapon") { Layer = 1 };
        weaponObject.Transform.Position = new Vector3(0, 2.5f, 0.3f);
        weaponObject.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 1f, 0.1f);
        var weapon = weaponObject.AddComponent<Rigidbody>();
        weapon.Mass = 10;
        // Hand and weapon share one owner, so no contact between them can disturb what the joint
        // does.
        weapon.CollisionOwner = hand.GameObject;
        hand.CollisionOwner = hand.GameObject;
        var grip = weaponObject.AddComponent<BallJoint>();
        // From the weapon at (0, 2.5, 0.3) this offset leads to (0, 3, 0). Moving either start
        // position means changing the anchor too.
        grip.Anchor = new Vector3(0, 0.5f, -0.3f); // the hand's centre, in the weapon's frame
        grip.ConnectedBody = hand;
        return (hand, weapon, grip);
    }

    /// <summary>
    /// Turns the body's local anchor by its rotation and adds its position, giving the point in the
    /// world that the joint should hold.
    /// </summary>
    static Vector3 WorldAnchor(Rigidbody body, Vector3 local) => body.Position + Vector3.Transform(local, body.Rotation);

    [Fact]
    public void Ball_joint_keeps_its_anchor_under_load_with_masses_ten_to_one()
    {
        using var f = new SceneFixture();
        var (hand, weapon, grip) = HandAndWeapon();
        Assert.True(grip.IsBuilt);
        f.Frames(30);
        // An impulse of 20 on a mass of 10 starts the weapon off at 2 m/s.
        weapon.AddForce(new Vector3(0, 0, 20), ForceMode.Impulse);

        float worst = 0;
        for (int i = 0; i < 240; i++)
        {
            f.Frames(1);
            // Measured on each frame, since a grip that opened briefly and closed again would pass
            // a check made only at the end.
            worst = MathF.Max(worst, Vector3.Distance(WorldAnchor(weapon, grip.Anchor), hand.Position));
            Assert.True(hand.AngularVelocity.Length() < 1e3f && float.IsFinite(weapon.Velocity.Length()));
        }

        Assert.True(worst < 0.05f, $"the grip opened by {worst} m");
        AssertNear(new Vector3(0, 3, 0), hand.Position, 0.05f);
        // it swings like a pendulum below the hand, turning freely
        Assert.True(weapon.Position.Y < 3f);
    }

    [Fact]
    public void Destroyed_joint_lets_go_at_run_time()
    {
        using var f = new SceneFixture();
        var (hand, weapon, grip) = HandAndWeapon();
        f.Frames(30);
        Component.Destroy(grip);
        f.Frames(60);
        Assert.False(grip.IsBuilt);
        // A second of free fall covers about 4.9 m, so a weapon let go at about 2.5 is well below
        // 0. There is no floor here to stop it.
        Assert.True(weapon.Position.Y < 0, $"weapon still held at {weapon.Position}");
        // Only the grip was destroyed; the hand's own joint to the world must still hold.
        AssertNear(new Vector3(0, 3, 0), hand.Position, 0.05f);
    }

    [Fact]
    public void Joint_waits_for_its_connected_body_and_is_rebuilt_when_the_body_returns()
    {
        using var f = new SceneFixture();
        var (hand, weapon, grip) = HandAndWeapon();
        // Switching the connected body off takes the joint down at once, before any frame runs.
        // The weapon then falls freely for five frames, and the rebuilt joint has to draw it back
        // to the hand.
        hand.Enabled = false;
        Assert.False(grip.IsBuilt);
        f.Frames(5);
        hand.Enabled = true;
        hand.Transform.Position = new Vector3(0, 3, 0);
        f.Frames(1);
        Assert.True(grip.IsBuilt);
        f.Frames(60);
        Assert.True(Vector3.Distance(WorldAnchor(weapon, grip.Anchor), hand.Position) < 0.05f);
    }

    /// <summary>A fixed thigh and a light shin hanging from a knee that twists about x.</summary>
    static (Rigidbody shin, RagdollJoint knee) Leg(float spring, float damper)
    {
        var thigh = Box(new Vector3(0, 2, 0), name: "thigh", size: 0.2f);
        thigh.IsKinematic = true;
        var shinObject = new GameObject("shin");
        shinObject.Transform.Position = new Vector3(0, 1.7f, 0);
        shinObject.AddComponent<CapsuleCollider>().Height = 0.4f;
        shinObject.GetComponent<CapsuleCollider>()!.Radius = 0.05f;
        var shin = shinObject.AddComponent<Rigidbody>();
        shin.Mass = 0.3f;
        // With no gravity, only the knee's spring can bring the shin back to straight.
        shin.UseGravity = false;
        // Above the 16 rad/s used for the kick, so the cap does not cut it short.
        shin.MaxAngularVelocity = 20;
        // One leg: its parts never touch each other.
        shin.CollisionOwner = thigh.CollisionOwner = thigh.GameObject;
        var knee = shinObject.AddComponent<RagdollJoint>();
        knee.Axis = Vector3.UnitX;
        knee.TwistMinDegrees = -120;
        knee.TwistMaxDegrees = 120;
        knee.SwingDegrees = 20;
        knee.Spring = spring;
        knee.Damper = damper;
        // The socket lies at 1.7 + 0.2 = 1.9, on the underside of the thigh box.
        knee.Anchor = new Vector3(0, 0.2f, 0);
        knee.ConnectedBody = thigh;
        return (shin, knee);
    }

    /// <summary>
    /// Kicks the shin about the knee's axis and steps the given number of frames. It returns the
    /// largest bend seen after any frame, and final receives the bend left at the end. Both are
    /// absolute, so a swing to either side counts.
    /// </summary>
    static float PeakAfterKick(SceneFixture f, Rigidbody shin, RagdollJoint knee, int frames, out float final)
    {
        // most of the spin goes into swinging about the socket, so the knee sees about a quarter of it
        shin.AddTorque(new Vector3(16, 0, 0), ForceMode.VelocityChange);
        float peak = 0;
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            peak = MathF.Max(peak, MathF.Abs(knee.TwistDegrees));
            Assert.True(float.IsFinite(shin.Position.Y));
        }
        final = MathF.Abs(knee.TwistDegrees);
        return peak;
    }

    [Fact]
    public void Stiffer_knee_spring_bends_less_and_settles_back_to_straight()
    {
        using var soft = new SceneFixture();
        var (softShin, softKnee) = Leg(4, 0);
        soft.Frames(2);
        float softPeak = PeakAfterKick(soft, softShin, softKnee, 60, out _);

        // A second world next to the first; each leg is stepped only by its own fixture.
        using var stiff = new SceneFixture();
        var (stiffShin, stiffKnee) = Leg(40, 5);
        stiff.Frames(2);
        float stiffPeak = PeakAfterKick(stiff, stiffShin, stiffKnee, 60, out float stiffFinal);

        // Guards the ratio below, which means little if the soft knee hardly moved. With a soft
        // peak of 10° the stiff knee has to stay under 6°.
        Assert.True(softPeak > 8, $"soft knee bent only {softPeak}°");
        Assert.True(stiffPeak < softPeak * 0.6f, $"stiff {stiffPeak}° vs soft {softPeak}°");
        Assert.True(stiffFinal < 2, $"stiff knee still bent {stiffFinal}° after a second");
        AssertNear(new Vector3(0, 1.7f, 0), stiffShin.Position, 0.02f); // the socket held
    }

    /// <summary>
    /// Two of the cases have no damper and must still come to rest within two seconds, so the
    /// spring may not keep swinging or gain energy, even at 400 on a light shin.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 40f, 5f)]
    [InlineData(0.05f, 400f, 0f)]
    [InlineData(0.3f, 40f, 0f)]
    [InlineData(2f, 40f, 5f)]
    public void Knee_spring_stays_steady_on_light_and_heavy_shins(float mass, float spring, float damper)
    {
        using var f = new SceneFixture();
        var (shin, knee) = Leg(spring, damper);
        shin.Mass = mass;
        f.Frames(2);
        PeakAfterKick(f, shin, knee, 120, out float final);
        Assert.True(final < 3, $"still bent {final}° after two seconds");
        Assert.True(shin.AngularVelocity.Length() < 2, $"still spinning at {shin.AngularVelocity.Length()} rad/s");
        AssertNear(new Vector3(0, 1.7f, 0), shin.Position, 0.02f);
    }

    [Fact]
    public void Knee_spring_can_be_stiffened_while_the_leg_swings()
    {
        using var f = new SceneFixture();
        var (shin, knee) = Leg(4, 0);
        f.Frames(2);
        // Six frames are a tenth of a second, so the knee is still well bent when the spring is
        // changed. The new values must take effect on the built joint without a rebuild.
        PeakAfterKick(f, shin, knee, 6, out _);
        Assert.True(MathF.Abs(knee.TwistDegrees) > 5);

        knee.Spring = 40;
        knee.Damper = 5;
        f.Frames(60);
        Assert.True(MathF.Abs(knee.TwistDegrees) < 2, $"still bent {knee.TwistDegrees}°");

        // and back to the standing setting without a jolt
        knee.Spring = 4;
        knee.Damper = 0;
        f.Frames(30);
        Assert.True(MathF.Abs(knee.TwistDegrees) < 2);
        Assert.True(shin.AngularVelocity.Length() < 1);
    }

    [Fact]
    public void Knee_without_spring_swings_freely_and_respects_its_limit()
    {
        using var f = new SceneFixture();
        var (shin, knee) = Leg(0, 0);
        // Unlike Spring and Damper, limits changed on a finished leg are brought in here by
        // switching the joint off and on.
        knee.TwistMinDegrees = -30;
        knee.TwistMaxDegrees = 30;
        knee.Enabled = false;
        knee.Enabled = true; // rebuilt with the new limits
        f.Frames(2);
        float peak = PeakAfterKick(f, shin, knee, 60, out _);
        // At least 25° shows that the knee swung freely as far as its stop, and at most 35° that
        // the stop held, with 5° of give.
        Assert.InRange(peak, 25, 35);
    }

    /// <summary>
    /// The same layout as Leg, with a hinge in place of the ragdoll joint and the ±30° limits set
    /// from the start.
    /// </summary>
    static (Rigidbody forearm, HingeJoint elbow) Arm(float spring, float damper)
    {
        var upper = Box(new Vector3(0, 2, 0), name: "upper", size: 0.2f);
        upper.IsKinematic = true;
        var forearmObject = new GameObject("forearm");
        forearmObject.Transform.Position = new Vector3(0, 1.7f, 0);
        var capsule = forearmObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.05f;
        capsule.Height = 0.4f;
        var forearm = forearmObject.AddComponent<Rigidbody>();
        forearm.Mass = 0.3f;
        forearm.UseGravity = false;
        forearm.MaxAngularVelocity = 20;
        forearm.CollisionOwner = upper.CollisionOwner = upper.GameObject;
        var elbow = forearmObject.AddComponent<HingeJoint>();
        elbow.Axis = Vector3.UnitX;
        elbow.MinDegrees = -30;
        elbow.MaxDegrees = 30;
        elbow.Spring = spring;
        elbow.Damper = damper;
        elbow.Anchor = new Vector3(0, 0.2f, 0);
        elbow.ConnectedBody = upper;
        return (forearm, elbow);
    }

    [Fact]
    public void Hinge_turns_only_about_its_axis_and_within_its_limits()
    {
        using var f = new SceneFixture();
        var (forearm, elbow) = Arm(0, 0);
        f.Frames(2);
        // Half of the kick is about z, across the hinge, and the joint has to absorb it.
        forearm.AddTorque(new Vector3(16, 0, 16), ForceMode.VelocityChange);
        float peak = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            peak = MathF.Max(peak, MathF.Abs(elbow.AngleDegrees));
            // The forearm's own x axis seen in the world; turning about the hinge leaves it where
            // it is, and any other turn tilts it.
            var along = Vector3.Transform(Vector3.UnitX, forearm.Rotation);
            AssertNear(Vector3.UnitX, along, 0.03f); // no turn off the hinge axis
        }
        Assert.InRange(peak, 25, 35);
        AssertNear(new Vector3(0, 1.9f, 0), WorldAnchor(forearm, elbow.Anchor), 0.03f); // still at the elbow
    }

    [Fact]
    public void Hinge_spring_brings_the_joint_back_to_its_starting_angle()
    {
        using var f = new SceneFixture();
        var (forearm, elbow) = Arm(40, 5);
        f.Frames(2);
        forearm.AddTorque(new Vector3(16, 0, 0), ForceMode.VelocityChange);
        f.Frames(3);
        // Shows that the kick did move the elbow, so the return to within 0.5° is the spring's
        // work.
        Assert.True(MathF.Abs(elbow.AngleDegrees) > 0.2f);
        f.Frames(60);
        Assert.True(MathF.Abs(elbow.AngleDegrees) < 0.5f, $"still at {elbow.AngleDegrees}°");
        // A negative spring is refused when it is set, not at the next step.
        Assert.Throws<ArgumentOutOfRangeException>(() => elbow.Spring = -1);
    }
}
