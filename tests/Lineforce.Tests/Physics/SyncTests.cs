/*
 * Checks that rigid bodies, their transforms, their colliders and the physics world agree while
 * objects are moved, pinned, switched off, destroyed and copied. Each run makes its own
 * SceneFixture, builds a scene with PhysicsKit or a Template, changes something and steps frames
 * by hand at 60 to the second. Most results are read only after a step, since that is when moved
 * transforms reach the bodies and destroyed objects leave. Some tests look at the world's own body
 * list or at shape ids, because bodies and shapes taken out are kept and used again.
 */
using System.Numerics;
using Lineforce.Platform;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using static Lineforce.Tests.Physics.PhysicsKit;

namespace Lineforce.Tests.Physics;

public class SyncTests
{
    /// <summary>A root without a body holding a two-part chain: torso with a nested arm.</summary>
    static (GameObject root, Rigidbody torso, Rigidbody arm) Puppet()
    {
        var root = new GameObject("puppet");
        var torsoObject = root.CreateChild("torso");
        torsoObject.Transform.LocalPosition = new Vector3(0, 2, 0);
        torsoObject.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.6f, 0.3f);
        var armObject = torsoObject.CreateChild("arm");
        // The offset is local to the torso, which puts the arm at (0, 2, 0.6) in the world.
        armObject.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        armObject.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.5f);
        Rigidbody torso = null!, arm = null!;
        torso = torsoObject.AddComponent<Rigidbody>();
        arm = armObject.AddComponent<Rigidbody>();
        torso.UseGravity = arm.UseGravity = false;
        // Both parts name the same owner because their boxes cross in the velocity test. After
        // about 0.2 s the torso's front reaches the arm at z = 0.35 while the arm's underside is
        // still below the torso's top, and a collision there would bend both paths.
        torso.CollisionOwner = arm.CollisionOwner = root;
        return (root, torso, arm);
    }

    [Fact]
    public void Nested_bodies_write_their_own_world_poses_parents_first()
    {
        using var f = new SceneFixture();
        var (_, torso, arm) = Puppet();
        torso.Velocity = new Vector3(0, 0, 1);
        arm.Velocity = new Vector3(0, 1, 0);
        // One second at 1 m/s takes the torso from z = 0 to 1 and the arm from y = 2 to 3. The arm
        // must keep z = 0.6: if the torso's new pose carried its child along, the arm would end
        // near z = 1.6.
        f.Frames(60);
        AssertNear(new Vector3(0, 2, 1), torso.Transform.Position, 0.02f);
        AssertNear(new Vector3(0, 3, 0.6f), arm.Transform.Position, 0.02f);
        AssertNear(arm.Position, arm.Transform.Position, 1e-4f);
    }

    [Fact]
    public void Moving_the_parent_object_teleports_the_bodies_under_it()
    {
        using var f = new SceneFixture();
        var (root, torso, arm) = Puppet();
        f.Frames(5);
        root.Transform.Position = new Vector3(0, 0, 10);
        // The move changes the children's world poses through the hierarchy, and the bodies take
        // them over on the next step. The expected places are the starting ones plus 10 in z.
        f.Frames(1);
        AssertNear(new Vector3(0, 2, 10), torso.Position, 1e-3f);
        AssertNear(new Vector3(0, 2, 10.6f), arm.Position, 1e-3f);
        // and they stay there, nothing pulls them back
        f.Frames(30);
        AssertNear(new Vector3(0, 2, 10), torso.Position, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pinning_a_stack_to_the_plane_every_frame_keeps_it_as_steady_as_leaving_it_alone(bool throughTransform)
    {
        // Throwing contacts away on every pin lets a stack sink and shake (2 cm and 20 times the speed
        // here); pinning must keep them.
        using var f = new SceneFixture();
        Floor();
        var boxes = new List<Rigidbody>();
        // The centres are 0.5, 1.5, 2.5 and 3.5, so the unit boxes start face to face with no gap
        // to fall through.
        for (int i = 0; i < 4; i++) boxes.Add(Box(new Vector3(0, 0.5f + i, 0), name: $"b{i}"));
        // Added before the first step, so the log also holds the first touch with the floor.
        var log = boxes[0].GameObject.AddComponent<ContactLog>();
        f.Frames(30);
        float fastest = 0;
        for (int i = 0; i < 240; i++)
        {
            f.Frames(1);
            foreach (var b in boxes)
            {
                // Speed is read after the step and before the pin, so it shows what the solver did
                // with the stack pinned on the previous frame.
                fastest = MathF.Max(fastest, b.Velocity.Length());
                // Y and z come from the transform the step has just written, on both routes, so
                // the pin changes only x and the rotation.
                var p = b.Transform.Position;
                if (throughTransform) b.Transform.SetPositionAndRotation(new Vector3(0, p.Y, p.Z), Quaternion.Identity);
                else
                {
                    b.Position = new Vector3(0, p.Y, p.Z);
                    b.Rotation = Quaternion.Identity;
                }
            }
        }
        Assert.True(fastest < 0.01f, $"the stack shook at {fastest} m/s");
        // The top box started at 3.5 and may settle to between 3.47 and 3.48. A stack that keeps
        // sinking leaves that band.
        Assert.Equal(3.475f, boxes[^1].Position.Y, 0.005f);
        Assert.Equal(0f, boxes[^1].Transform.Position.X);
        // Exactly one begin with the floor is allowed in the whole run. If a pin dropped the
        // contact, the next step would report a second one.
        Assert.Single(log.Begins, c => c.Other.Name == "Floor");
    }

    [Theory]
    [InlineData(PlaneLock.Position)]
    [InlineData(PlaneLock.PositionAndRotation)]
    public void Plane_lock_keeps_a_pushed_body_on_x_zero(PlaneLock lockType)
    {
        using var f = new SceneFixture();
        Floor();
        var box = Box(new Vector3(0, 0.5f, 0));
        box.PlaneLock = lockType;
        f.Frames(10);
        // The push is 3 m/s along both x and z, so the lock has to cancel the first and leave the
        // second. The spin has a part about each axis for the same reason.
        box.AddForce(new Vector3(3, 0, 3), ForceMode.VelocityChange);
        box.AddTorque(new Vector3(1, 2, 3), ForceMode.VelocityChange);
        f.Frames(60);
        // No tolerance here: the lock must put x back to exactly zero, not merely near it.
        Assert.Equal(0f, box.Position.X);
        Assert.True(box.Position.Z > 0.3f);
        Assert.True(box.Position.Y < 1.2f);
        if (lockType == PlaneLock.PositionAndRotation)
        {
            // only turns about x remain
            var up = Vector3.Transform(Vector3.UnitX, box.Rotation);
            // A turn about x leaves the x axis where it is, while a turn about y or z tilts it.
            // Comparing the rotated x axis with itself therefore finds any turn the lock should
            // have removed.
            AssertNear(Vector3.UnitX, up, 1e-3f);
        }
    }

    [Fact]
    public void Body_with_invalid_state_is_put_back_at_rest_and_logged_once()
    {
        using var f = new SceneFixture();
        // Log.Written is shared by whatever runs in the process, so a unique name lets the
        // listener pick out this crate's lines. The lock covers lines written from other threads.
        var name = "crate-" + Guid.NewGuid().ToString("N");
        var lines = new List<string>();
        void Listen(string line) { if (line.Contains(name)) lock (lines) lines.Add(line); }
        Log.Written += Listen;
        try
        {
            Floor();
            var box = Box(new Vector3(0, 0.5f, 0), name: name);
            f.Frames(30);
            Vector3 rest = box.Position;

            for (int i = 0; i < 3; i++)
            {
                // The bad velocity is set three times, and an infinite impulse follows, yet a
                // single log line is expected at the end. The body must be back at rest after each
                // one.
                box.Velocity = new Vector3(float.NaN, 0, 0);
                f.Frames(1);
                AssertNear(rest, box.Position, 0.01f);
                Assert.Equal(Vector3.Zero, box.Velocity);
                Assert.True(float.IsFinite(box.Transform.Position.X));
            }
            box.AddForce(new Vector3(float.PositiveInfinity, 0, 0), ForceMode.Impulse);
            f.Frames(30);
            AssertNear(rest, box.Position, 0.01f);
        }
        finally { Log.Written -= Listen; }
        Assert.Single(lines);
    }

    [Fact]
    public void Destroying_a_body_at_run_time_leaves_its_collider_as_static_geometry()
    {
        using var f = new SceneFixture();
        Floor();
        var box = Box(new Vector3(0, 0.5f, 0), name: "plinth");
        var world = PhysicsWorld.Of(f.Engine);
        f.Frames(10);
        // The floor has no Rigidbody and is not counted, so the box alone makes 1.
        Assert.Equal(1, world.BodyCount);

        // Only the Rigidbody component goes. The GameObject and its collider stay, and the step
        // that follows lets the removal take effect.
        Component.Destroy(box);
        f.Frames(1);
        Assert.Equal(0, world.BodyCount);
        var collider = box.GameObject.GetComponent<BoxCollider>()!;
        Assert.Null(collider.AttachedRigidbody);
        var ball = Ball(new Vector3(0, 2, 0));
        f.Frames(90);
        Assert.Equal(1.5f, ball.Position.Y, 0.05f); // resting on the leftover plinth

        Component.Destroy(box.GameObject);
        f.Frames(60);
        // Without the plinth the ball drops from 1.5 towards 0.5, its radius above the floor. A
        // static body left behind would hold it above 1.
        Assert.True(ball.Position.Y < 1f);
        // The ray would meet the floor at y = 0, but the mask admits only layer 3, and nothing in
        // the scene is on it.
        Assert.False(world.Raycast(new Vector3(0, 5, 5), -Vector3.UnitY, 10, 1 << 3, out _));
    }

    [Fact]
    public void Deactivated_object_takes_its_body_out_and_brings_it_back_where_its_transform_is()
    {
        using var f = new SceneFixture();
        Floor();
        var box = Box(new Vector3(0, 0.5f, 0));
        var world = PhysicsWorld.Of(f.Engine);
        f.Frames(5);
        box.GameObject.SetActive(false);
        f.Frames(5);
        Assert.Equal(0, world.BodyCount);
        // The ray runs down through the place the box stood, so hitting the floor shows that its
        // collider has left the world too.
        Assert.True(world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, -1, out var hit));
        Assert.Equal("Floor", hit.Collider.Name);

        // Moved while it has no body in the world, so the pose has to be read from the transform
        // on activation, not from what the body last held.
        box.Transform.Position = new Vector3(0, 0.5f, 3);
        box.GameObject.SetActive(true);
        f.Frames(5);
        Assert.Equal(1, world.BodyCount);
        AssertNear(new Vector3(0, 0.5f, 3), box.Position, 0.02f);
    }

    [Fact]
    public void Deactivating_a_body_makes_no_static_stand_in_for_its_colliders()
    {
        // Its colliders hear of the deactivation right after the body; a static body made for them in between
        // would be built and thrown away at every hidden shot or fallen fighter.
        using var f = new SceneFixture();
        Floor();
        // The body before its colliders, as a shot is built: it hears first.
        var shot = new GameObject("shot");
        shot.Transform.Position = new Vector3(0, 0.5f, 0);
        var world = PhysicsWorld.Of(f.Engine);
        shot.AddComponent<Rigidbody>();
        shot.AddComponent<SphereCollider>();
        shot.CreateChild("tail").AddComponent<BoxCollider>();
        f.Frames(5);
        // One round of off and on before the measurement takes the one-time costs, such as
        // compiling the methods and growing lists, out of the count.
        shot.SetActive(false);
        shot.SetActive(true);
        f.Frames(5);
        Assert.Equal(1, world.BodyCount);

        // The counter covers this thread alone, so tests running beside this one do not disturb
        // it. Nothing but the deactivation may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        shot.SetActive(false);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(0, world.BodyCount);
        Assert.Null(shot.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.True(world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, -1, out var hit));
        Assert.Equal("Floor", hit.Collider.Name);
    }

    /// <summary>A ball dropped onto a lone ramp, its path sampled; the ramp is a parent-less static box.</summary>
    static List<Vector3> DropOntoRamp(SceneFixture f, Rigidbody ball)
    {
        var path = new List<Vector3>();
        // Twelve samples ten frames apart cover two seconds: the fall, the landing and the way
        // down the slope. Comparing paths shows a difference that the end point alone could hide.
        for (int i = 0; i < 12; i++)
        {
            f.Frames(10);
            path.Add(ball.Position);
        }
        return path;
    }

    static GameObject Ramp()
    {
        var ramp = Floor(name: "ramp");
        // The slab turns about its own centre by 0.3 rad, about 17 degrees, which tilts its top
        // towards +z, and the ball travels that way.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        return ramp;
    }

    [Fact]
    public void Bodies_put_in_after_others_left_move_as_fresh_ones()
    {
        // Bodies taken out are kept for the next ones put in, static colliders' included: one that was kinematic,
        // slippery, bouncy, spinning, jointed, touching or static must leave nothing of that to the next.
        List<Vector3> fresh;
        // The reference path comes from a world where nothing has been taken out yet, so its
        // bodies cannot carry anything over.
        using (var f = new SceneFixture())
        {
            Ramp();
            fresh = DropOntoRamp(f, Ball(new Vector3(0, 3, 0), mass: 2));
        }

        using (var f = new SceneFixture())
        {
            var world = PhysicsWorld.Of(f.Engine);
            var plinth = Floor(name: "plinth");
            var pusher = Box(new Vector3(0, 0.6f, 1), mass: 5);
            pusher.GameObject.GetComponent<BoxCollider>()!.Bounciness = 1;
            pusher.GameObject.GetComponent<BoxCollider>()!.Friction = 0;
            pusher.AngularVelocity = new Vector3(3, 0, 0);
            var held = Box(new Vector3(0, 0.6f, -1), mass: 1);
            held.IsKinematic = true;
            held.GameObject.AddComponent<BallJoint>().ConnectedBody = pusher;
            f.Frames(20);
            foreach (var gone in new[] { plinth, pusher.GameObject, held.GameObject }) Component.Destroy(gone);
            f.Frames(1);
            // Counts the native list after the three objects have left. It still includes the
            // bodies kept for reuse, which is why adding the ramp and the ball must not raise it.
            int kept = world.Native.RigidBodies.Count;

            Ramp();
            var ball = Ball(new Vector3(0, 3, 0), mass: 2);
            Assert.Equal(kept, world.Native.RigidBodies.Count); // both made from kept bodies, none new
            var path = DropOntoRamp(f, ball);

            for (int i = 0; i < fresh.Count; i++) AssertNear(fresh[i], path[i], 1e-3f);
        }
    }

    public static TheoryData<string> ShapeKinds => new() { "sphere", "capsule", "box" };

    [Theory]
    [MemberData(nameof(ShapeKinds))]
    public void A_collider_made_after_one_of_its_kind_left_gets_its_shape_at_its_own_size(string kind)
    {
        // Shapes of colliders taken out are resized for the next collider of the kind: the new size must hold.
        using var f = new SceneFixture();
        Floor();
        Collider Make(float size, float y)
        {
            var go = new GameObject(kind);
            go.Transform.Position = new Vector3(0, y, 0);
            var rb = go.AddComponent<Rigidbody>(); // first, as shots are built: the collider goes straight onto it
            // Keeps the shape from toppling sideways, so a capsule stays upright and its resting
            // height can be compared.
            rb.PlaneLock = PlaneLock.PositionAndRotation;
            Collider c;
            // Every kind ends up as tall as size, so one expected height serves all three: the
            // capsule's Height includes its round ends.
            if (kind == "sphere") go.AddComponent<SphereCollider>().Radius = size / 2;
            else if (kind == "capsule")
            {
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = size / 4;
                capsule.Height = size;
            }
            else go.AddComponent<BoxCollider>().Size = new Vector3(size);
            c = go.GetComponent<Collider>()!;
            return c;
        }
        var small = Make(0.4f, 1);
        f.Frames(30);
        // Taken before the destruction, because its id is needed afterwards for the comparison.
        var shape = small.Shape;
        Component.Destroy(small.GameObject);
        f.Frames(2); // gone at the end of the first frame; handed on once the next step begins

        var big = Make(3f, 4);
        // Ids rise as shapes are made, so a newly made shape would have a higher id than the small
        // collider's.
        Assert.True(big.Shape!.ShapeId <= shape!.ShapeId, "a kept shape, not a new one");
        f.Frames(120);
        // Half of 3 is 1.5. A shape still at the old size would rest at 0.2.
        Assert.Equal(1.5f, big.AttachedRigidbody!.Position.Y, 0.05f); // resting on its new half height
    }

    [Fact]
    public void A_body_with_several_colliders_keeps_them_all_as_they_come_and_go()
    {
        // The first collider of a body is kept apart from the rest: taking any of them off must leave the others.
        using var f = new SceneFixture();
        var template = new Template("crate", go =>
        {
            go.AddComponent<Rigidbody>();
            foreach (var (name, friction) in new[] { ("a", 0.1f), ("b", 0.9f), ("c", 0.3f) })
            {
                var part = go.CreateChild(name);
                part.Transform.LocalPosition = new Vector3(0, 0, friction * 4);
                part.AddComponent<BoxCollider>().Friction = friction;
            }
        }, f.Engine);
        var one = template.Instantiate();
        var other = template.Instantiate(new Vector3(0, 0, 10), Quaternion.Identity);
        var body = one.GetComponent<Rigidbody>()!;
        f.Frames(1);
        // Read from the native body on each call, with no step in between, so switching a collider
        // on or off must update it at once.
        float Friction() => body.Native!.Friction;
        BoxCollider Part(string name) => one.Transform.Find(name)!.GameObject.GetComponent<BoxCollider>()!;

        // The expected values follow the largest friction among the enabled parts: 0.9 with all
        // three, 0.3 without b, still 0.3 with c alone, and 0.9 again when b returns.
        Assert.Equal(0.9f, Friction());
        Part("b").Enabled = false;
        Assert.Equal(0.3f, Friction());
        Part("a").Enabled = false;
        Assert.Equal(0.3f, Friction());
        Part("b").Enabled = true;
        Assert.Equal(0.9f, Friction());
        Part("c").Enabled = false;
        Part("b").Enabled = false;
        Assert.Equal(0.5f, Friction()); // none left: the engine's default
        // The second copy was never touched, so its parts must still belong to its own body and
        // its friction must still be 0.9.
        Assert.All(other.GetComponentsInChildren<BoxCollider>(), c => Assert.Same(other.GetComponent<Rigidbody>(), c.AttachedRigidbody));
        Assert.Equal(0.9f, other.GetComponent<Rigidbody>()!.Native!.Friction);
    }

    [Fact]
    public void Template_copies_get_bodies_of_their_own()
    {
        using var f = new SceneFixture();
        Floor();
        var template = new Template("crate", go =>
        {
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().Mass = 3;
        }, f.Engine);
        var a = template.Instantiate(new Vector3(0, 0.5f, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        var b = template.Instantiate(new Vector3(0, 2, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        f.Frames(90);
        // Two copies give two bodies, so the template itself adds none to the world.
        Assert.Equal(2, PhysicsWorld.Of(f.Engine).BodyCount);
        Assert.Equal(3f, b.Mass);
        Assert.Equal(1.5f, b.Position.Y, 0.05f); // stacked on the first copy
        Assert.Equal(0.5f, a.Position.Y, 0.05f);
    }

    static Vector3[] Drop(int seed)
    {
        using var f = new SceneFixture(seed);
        Floor();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            // Each body draws twice from the engine's seeded generator, first z and then the
            // angle. Changing the number or order of draws changes the scene for a given seed.
            var r = f.Engine.Random;
            var rb = i % 2 == 0
                ? Box(new Vector3(0, 1 + i * 0.8f, r.Range(-0.5f, 0.5f)), name: $"b{i}")
                : Ball(new Vector3(0, 1 + i * 0.8f, r.Range(-0.5f, 0.5f)), name: $"s{i}");
            rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.Range(0f, 1f));
            bodies.Add(rb);
        }
        f.Frames(600);
        return bodies.Select(b => b.Position).ToArray();
    }

    [Fact]
    public void Same_seed_gives_the_same_positions_after_600_steps()
    {
        var first = Drop(7);
        var second = Drop(7);
        // Positions are compared exactly, so a difference in the last bit fails. The other seed
        // must give a different result, or the test would also pass if seeds were ignored.
        Assert.Equal(first, second);
        Assert.NotEqual(first, Drop(8));
    }
}
