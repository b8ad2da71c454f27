/*
 * Checks how rigid bodies answer forces, torques, gravity, drag, explosions and kinematic control.
 * A test opens its own SceneFixture, builds bodies with the PhysicsKit helpers, acts on them and,
 * where motion matters, steps the scene with Frames before reading position or velocity. Expected
 * values are worked out by hand for steps of 1/60 s, so a different frame length would shift many
 * of them. Tolerances are often a fraction of the expected value, because the force modes give
 * results of very different size.
 */
using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using static Lineforce.Tests.Physics.PhysicsKit;

namespace Lineforce.Tests.Physics;

public class BodyTests
{
    const float Dt = SceneFixture.Frame60;

    /// <summary>
    /// Gravity and angular drag are off and the ball starts well above the origin, so a change in
    /// its motion comes from what the test applies.
    /// </summary>
    static Rigidbody FloatingBall(float mass, float radius = 0.5f)
    {
        var rb = Ball(new Vector3(0, 10, 0), mass, radius);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        return rb;
    }

    // mass 2, push 10 along z, one step of 1/60 s
    [Theory]
    [InlineData(ForceMode.Force, 10f * Dt / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * Dt)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_their_scale_within_one_step(ForceMode mode, float expectedSpeed)
    {
        using var f = new SceneFixture();
        var rb = FloatingBall(mass: 2);
        // One step runs before the push, so the start position is read from a body that has
        // already been simulated.
        f.Frames(1);
        Vector3 start = rb.Position;

        rb.AddForce(new Vector3(0, 0, 10), mode);
        f.Frames(1);

        AssertNear(new Vector3(0, 0, expectedSpeed), rb.Velocity, expectedSpeed * 1e-3f);
        // the change acts within that same step, not one later
        Assert.Equal(expectedSpeed * Dt, rb.Position.Z - start.Z, expectedSpeed * Dt * 1e-2f);
        // Compared without a tolerance: the transform must hold the very position the body reports
        // after the step.
        Assert.Equal(rb.Position, rb.Transform.Position);
    }

    // solid sphere of mass 2 and radius 0.5: inertia 2/5·m·r² = 0.2; torque 1 about x
    [Theory]
    [InlineData(ForceMode.Force, Dt / 0.2f)]
    [InlineData(ForceMode.Acceleration, Dt)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Torque_modes_change_spin_by_their_scale(ForceMode mode, float expectedSpin)
    {
        using var f = new SceneFixture();
        var rb = FloatingBall(mass: 2);
        f.Frames(1);

        // Force and Impulse are divided by the inertia, so an impulse of 1 gives 1 / 0.2 = 5
        // rad/s, while Acceleration and VelocityChange ignore it.
        rb.AddTorque(new Vector3(1, 0, 0), mode);
        f.Frames(1);

        AssertNear(new Vector3(expectedSpin, 0, 0), rb.AngularVelocity, expectedSpin * 0.02f);
    }

    [Fact]
    public void Force_at_an_offset_point_also_turns_the_body()
    {
        using var f = new SceneFixture();
        var rb = FloatingBall(mass: 2);
        f.Frames(1);
        // The push is off centre, yet the linear part stays 1 / 2 = 0.5 m/s, the same as for a
        // push through the centre.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.Position + new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        f.Frames(1);
        AssertNear(new Vector3(0, 0, 0.5f), rb.Velocity, 1e-3f);
        // r × F = (0, 0.5, 0) × (0, 0, 1) = (0.5, 0, 0); over inertia 0.2
        AssertNear(new Vector3(2.5f, 0, 0), rb.AngularVelocity, 0.05f);
    }

    [Fact]
    public void Gravity_can_be_switched_per_body()
    {
        using var f = new SceneFixture();
        var falling = Ball(new Vector3(0, 10, 0), name: "falling");
        var floating = Ball(new Vector3(5, 10, 0), name: "floating");
        floating.UseGravity = false;

        f.Frames(60);

        // One second of fall covers 4.905 m, ending near 5.1; the tolerance covers the error of
        // about 0.08 m that stepwise integration can add.
        Assert.Equal(10 - 0.5f * 9.81f, falling.Position.Y, 0.25f);
        Assert.Equal(10f, floating.Position.Y, 1e-4f);

        // The body has hung still for a second and must start falling from the flag alone. Half a
        // second drops it about 1.2 m, to roughly 8.8.
        floating.UseGravity = true;
        f.Frames(30);
        Assert.True(floating.Position.Y < 9f);
    }

    [Fact]
    public void Kinematic_body_holds_still_follows_its_transform_and_falls_when_released()
    {
        using var f = new SceneFixture();
        Floor();
        var rb = Box(new Vector3(0, 3, 0));
        rb.IsKinematic = true;
        // A kinematic body must ignore this; otherwise it would leave its place at 100 m/s.
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);

        f.Frames(30);
        AssertNear(new Vector3(0, 3, 0), rb.Position, 1e-4f);

        // A kinematic body is steered through its transform, and one step is enough for the body
        // to take over the new position.
        rb.Transform.Position = new Vector3(0, 3, 0.5f);
        f.Frames(1);
        AssertNear(new Vector3(0, 3, 0.5f), rb.Position, 1e-4f);

        rb.IsKinematic = false;
        // Falling 2.5 m takes about 0.7 s, so two seconds leave time to come to rest with the
        // centre half a box above the floor.
        f.Frames(120);
        Assert.Equal(0.5f, rb.Position.Y, 0.05f); // resting on the floor
    }

    [Fact]
    public void Moving_kinematic_platform_carries_a_box_resting_on_it()
    {
        using var f = new SceneFixture();
        var platform = Box(new Vector3(0, 0, 0), name: "platform", size: 1);
        platform.GetComponent<BoxCollider>()!.Size = new Vector3(1, 0.2f, 4);
        platform.IsKinematic = true;
        // Half the platform's 0.2 plus half the rider's 0.5 gives 0.35, so the rider starts in
        // touch with the top instead of dropping onto it.
        var rider = Box(new Vector3(0, 0.35f, 0), size: 0.5f, name: "rider");
        rider.GetComponent<BoxCollider>()!.Friction = 1;
        f.Frames(30);

        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 1/60 m make 1 m in one second. The rider is moved by friction and may
            // slip a little, hence the looser bound of 0.7 below.
            platform.Transform.Position += new Vector3(0, 0, 1f / 60f);
            f.Frames(1);
        }

        Assert.Equal(1f, platform.Position.Z, 1e-3f);
        Assert.True(rider.Position.Z > 0.7f, $"rider stayed behind at {rider.Position}");
        Assert.Equal(0.35f, rider.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData(7f)]
    [InlineData(20f)]
    public void Spin_is_clamped_to_the_maximum_angular_velocity(float max)
    {
        using var f = new SceneFixture();
        var rb = FloatingBall(mass: 1);
        rb.MaxAngularVelocity = max;
        f.Frames(1);
        for (int i = 0; i < 5; i++)
        {
            // One step of this asks for about 16,667 rad/s, far above both limits. Repeating it
            // shows that the clamp also holds for a body already at its maximum.
            rb.AddTorque(new Vector3(0, 0, 1_000_000), ForceMode.Acceleration);
            f.Frames(1);
            Assert.Equal(max, rb.AngularVelocity.Length(), max * 1e-3f);
        }
    }

    [Fact]
    public void Drag_slows_a_moving_body()
    {
        using var f = new SceneFixture();
        var free = FloatingBall(1);
        var dragged = Ball(new Vector3(5, 10, 0), name: "dragged");
        dragged.UseGravity = false;
        dragged.Drag = 2;
        // The ball without drag is the control: it must keep its 4 m/s while the other drops to
        // about 0.54.
        free.Velocity = dragged.Velocity = new Vector3(0, 0, 4);
        f.Frames(60);
        Assert.Equal(4f, free.Velocity.Z, 1e-3f);
        // (1 + 2/120)^-120 ≈ e^-2
        Assert.Equal(4f * MathF.Exp(-2), dragged.Velocity.Z, 0.05f);
    }

    // strength 10 (velocity change) within radius 4 of the origin
    public static TheoryData<string, Vector3, float, Vector3> ExplosionCases => new()
    {
        { "at the centre, lifted", new Vector3(0, 0, 0), 1f, new Vector3(0, 10, 0) },
        { "half the radius", new Vector3(0, 0, 2), 0f, new Vector3(0, 0, 5) },
        { "half the radius, lifted", new Vector3(0, 0, 2), 2f, Vector3.Normalize(new Vector3(0, 2, 2)) * 5 },
        { "at the radius", new Vector3(0, 0, 4), 0f, Vector3.Zero },
        { "beyond", new Vector3(0, 0, 6), 0f, Vector3.Zero },
    };

    /// <summary>
    /// Strength fades with distance: 2 m out of 4 leaves 10 · (1 − 2/4) = 5. The upwards value
    /// tilts the direction but not the speed, so the lifted case still gets 5, now along (0, 2, 2).
    /// At the very centre the lift is what gives the push a direction.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExplosionCases))]
    public void Explosion_falls_off_linearly_to_its_radius(string where, Vector3 offset, float upwards, Vector3 expected)
    {
        using var f = new SceneFixture();
        var centre = new Vector3(0, 10, 0);
        var rb = Ball(centre + offset, name: where);
        rb.UseGravity = false;
        f.Frames(1);
        rb.AddExplosionForce(10, centre, 4, upwards, ForceMode.VelocityChange);
        f.Frames(1);
        AssertNear(expected, rb.Velocity, 1e-3f);
    }

    [Fact]
    public void Constant_force_pushes_while_enabled_only()
    {
        using var f = new SceneFixture();
        var rb = FloatingBall(mass: 2);
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // local z → world x
        var cf = rb.GameObject.AddComponent<ConstantForce>();
        cf.Force = new Vector3(0, 0, 4);
        cf.RelativeForce = new Vector3(0, 0, 2);

        f.Frames(60);
        // On 2 kg for one second, the world force 4 gives 2 m/s along z, and the local force 2,
        // turned by the body, gives 1 m/s along x.
        AssertNear(new Vector3(1, 0, 2), rb.Velocity, 0.02f);

        // Disabling ends the push but must not brake: the speed reached so far stays.
        cf.Enabled = false;
        Vector3 v = rb.Velocity;
        f.Frames(30);
        AssertNear(v, rb.Velocity, 1e-4f);
    }

    [Fact]
    public void Mass_must_be_positive()
    {
        using var f = new SceneFixture();
        var rb = Ball(Vector3.Zero, name: "hammer");
        // The message has to carry the object's name, so that a bad mass can be traced to its
        // body.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0);
        Assert.Contains("hammer", e.Message);
        // NaN needs a case of its own, because a comparison such as value <= 0 is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = float.NaN);
    }
}
