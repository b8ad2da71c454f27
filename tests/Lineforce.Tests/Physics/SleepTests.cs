using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using static Lineforce.Tests.Physics.PhysicsKit;

namespace Lineforce.Tests.Physics;

public class SleepTests
{
    /// <summary>A box dropped a little onto the floor; by default it may sleep.</summary>
    static Rigidbody Dropped(bool canSleep = true, float z = 0)
    {
        var rb = Box(new Vector3(0, 0.6f, z));
        rb.CanSleep = canSleep;
        return rb;
    }

    /// <summary>Steps until the body sleeps (at most 5 s); returns the frames taken.</summary>
    static int StepUntilAsleep(SceneFixture f, Rigidbody rb)
    {
        for (int i = 1; i <= 300; i++)
        {
            f.Frames(1);
            if (rb.IsSleeping) return i;
        }
        Assert.Fail($"'{rb.Name}' never fell asleep");
        return 0;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_body_that_can_sleep_falls_asleep_at_rest_and_it_then_lies_exactly_still(bool canSleep)
    {
        using var f = new SceneFixture();
        Floor();
        var rb = Dropped(canSleep);
        var log = rb.GameObject.AddComponent<ContactLog>();
        f.Seconds(3);
        Assert.Equal(canSleep, rb.IsSleeping);
        if (!canSleep) return;

        var (p, q) = (rb.Position, rb.Rotation);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        // Drag and the spin limit are the world's own work: on a sleeper they change nothing and wake nothing.
        rb.Drag = 5;
        rb.AngularDrag = 5;
        rb.MaxAngularVelocity = 0;
        int stays = log.Stays.Count;
        f.Frames(30);
        Assert.True(rb.IsSleeping);
        Assert.Equal((p, q), (rb.Position, rb.Rotation));
        Assert.Equal((p, q), (rb.Transform.Position, rb.Transform.Rotation));
        // It still lies on the floor as far as its components can tell.
        Assert.Equal(stays + 30, log.Stays.Count);
        Assert.All(log.Stays.Skip(stays), c => Assert.True(c.PointCount > 0 && c.Normal.Y > 0.9f));
    }

    /// <summary>What code or the world does to a body; each must wake it and move it as it moves an awake
    /// box at rest.</summary>
    public static TheoryData<string> Pokes => new()
    {
        "force", "torque", "velocity", "explosion", "position", "teleport", "moved transform",
        "ball lands", "kinematic mover", "joint to the world", "floor moves away", "floor removed",
    };

    static void Poke(string how, Rigidbody rb)
    {
        switch (how)
        {
            case "force": rb.AddForce(new Vector3(0, 300, 60)); break;
            case "torque": rb.AddTorque(new Vector3(40, 0, 0), ForceMode.Impulse); break;
            case "velocity": rb.Velocity = new Vector3(0, 3, 1); break;
            case "explosion": rb.AddExplosionForce(8, rb.Position + new Vector3(0, -0.5f, -1), 4, 0, ForceMode.Impulse); break;
            case "position": rb.Position += new Vector3(0, 0.2f, 0); break;
            case "teleport": rb.Transform.Position += new Vector3(0, 3, 2); break;
            case "moved transform": rb.Transform.Position += new Vector3(0, 0.1f, 0.1f); break;
            case "ball lands":
                Ball(rb.Position + new Vector3(0, 2, 0.3f), mass: 5, radius: 0.3f);
                break;
            case "kinematic mover":
            {
                var mover = Box(rb.Position + new Vector3(0, 0, -1.2f), name: "Mover", size: 0.8f);
                mover.IsKinematic = true;
                mover.GameObject.AddComponent<Shove>();
                break;
            }
            case "joint to the world":
                rb.GameObject.AddComponent<BallJoint>().Anchor = new Vector3(0, 0.5f, 0.5f);
                break;
            case "floor moves away": FloorOf(rb).Transform.Position += new Vector3(0, -1, 0); break;
            case "floor removed": FloorOf(rb).SetActive(false); break;
            default: throw new ArgumentException(how);
        }
    }

    static GameObject FloorOf(Rigidbody rb) => rb.Engine.FindObjectsOfType<BoxCollider>().First(c => c.Name == "Floor").GameObject;

    /// <summary>Slides its kinematic body along +z, into whatever is there.</summary>
    sealed class Shove : Component
    {
        protected internal override void FixedUpdate() => Transform.Position += new Vector3(0, 0, 2f * Time.DeltaTime);
    }

    [Theory]
    [MemberData(nameof(Pokes))]
    public void A_sleeping_body_wakes_when_touched_and_moves_as_an_awake_one_does(string how)
    {
        // The same poke on a box that fell asleep and on one that was never allowed to: their paths match.
        (bool Asleep, List<Vector3> Path) Run(bool canSleep)
        {
            using var f = new SceneFixture();
            Floor(name: "Floor");
            var rb = Dropped(canSleep);
            f.Seconds(3);
            bool asleep = rb.IsSleeping;
            // Where the awake one jitters at rest, the sleeper lies still: start both from the same pose.
            rb.Position = new Vector3(0, rb.Position.Y, 0);
            rb.Rotation = Quaternion.Identity;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            if (canSleep) f.Seconds(1); // asleep again after that
            Assert.Equal(canSleep, rb.IsSleeping);
            Poke(how, rb);
            bool woke = false;
            var path = new List<Vector3>();
            for (int i = 0; i < 40; i++)
            {
                f.Frames(1);
                path.Add(rb.Position);
                woke |= !rb.IsSleeping;
            }
            return (asleep && woke, path);
        }
        var sleeper = Run(true);
        var awake = Run(false);
        Assert.True(sleeper.Asleep, "asleep before, awake after");
        for (int i = 0; i < awake.Path.Count; i++)
            AssertNear(awake.Path[i], sleeper.Path[i], 0.02f);
    }

    [Fact]
    public void A_body_that_may_not_sleep_keeps_what_rests_on_it_awake_and_sleeps_with_it_once_it_may()
    {
        using var f = new SceneFixture();
        Floor();
        var below = Dropped(canSleep: false);
        var above = Box(new Vector3(0, 1.6f, 0));
        above.CanSleep = true;
        f.Seconds(4);
        Assert.False(above.IsSleeping);
        Assert.False(below.IsSleeping);

        below.CanSleep = true;
        StepUntilAsleep(f, above);
        Assert.True(below.IsSleeping);
        // And back: a body that may no longer sleep wakes, and with it the pile.
        below.CanSleep = false;
        f.Frames(1);
        Assert.False(below.IsSleeping);
        Assert.False(above.IsSleeping);
    }

    [Fact]
    public void Turning_sleep_off_for_the_world_wakes_every_sleeper()
    {
        using var f = new SceneFixture();
        Floor();
        var rbs = new[] { Dropped(z: -2), Dropped(z: 2) };
        f.Seconds(3);
        Assert.All(rbs, rb => Assert.True(rb.IsSleeping));
        PhysicsWorld.Of(f.Engine).AllowSleep = false;
        f.Seconds(3);
        Assert.All(rbs, rb => Assert.False(rb.IsSleeping));
    }

    [Theory]
    [InlineData("teleport")]
    [InlineData("velocity")]
    [InlineData("force")]
    [InlineData("floor moves away")]
    public void Code_that_moves_a_body_on_the_very_step_it_would_fall_asleep_still_has_its_way(string how)
    {
        // The island decides to sleep from the steps before: a move made just before that step must not
        // leave the body hanging where it was put, nor a push be lost. Until the poke, a body that may
        // sleep moves exactly as one that may not; after it, it wakes for the next step and so goes
        // the same way one step late.
        int sleepsAt;
        using (var f = new SceneFixture())
        {
            Floor(name: "Floor");
            sleepsAt = StepUntilAsleep(f, Dropped());
        }
        List<Vector3> Run(bool canSleep)
        {
            using var f = new SceneFixture();
            Floor(name: "Floor");
            var rb = Dropped(canSleep);
            f.Frames(sleepsAt - 1);
            Assert.False(rb.IsSleeping);
            Poke(how, rb);
            var path = new List<Vector3>();
            for (int i = 0; i < 60; i++)
            {
                f.Frames(1);
                path.Add(rb.Position);
            }
            return path;
        }
        var sleeper = Run(true);
        var awake = Run(false);
        for (int i = 1; i < awake.Count; i++)
            AssertNear(awake[i - 1], sleeper[i], 0.01f);
    }
}
