/*
 * Checks which bodies meet, what contact callbacks report and what raycasts and sphere overlaps
 * find. Each test opens a SceneFixture, builds its objects through the PhysicsKit helpers, steps
 * frames and then reads positions, ContactLog entries or query results. Logs are attached before
 * the frame in which the touch can happen, since a begin comes once per touch. The expected
 * heights rest on a floor whose top is at y = 0 and on boxes one unit wide.
 */
using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using static Lineforce.Tests.Physics.PhysicsKit;

namespace Lineforce.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The resting height of the top box tells whether the pair met. Stacked on the bottom box its
    /// centre ends at 1 + 0.5 = 1.5; passing through, it reaches the floor and ends at 0.5, in the
    /// same place as the bottom box. Only equal layers from 9 to 12 are switched off, so 10 with 11
    /// still collides while 10 with 10 does not.
    /// </summary>
    [Theory]
    [InlineData(10, 10, false)]
    [InlineData(10, 11, true)]
    [InlineData(9, 9, false)]
    [InlineData(12, 12, false)]
    [InlineData(11, 12, true)]
    [InlineData(0, 0, true)]
    [InlineData(0, 10, true)]
    public void Layer_matrix_decides_whether_two_bodies_meet(int lower, int upper, bool collide)
    {
        using var f = new SceneFixture();
        // A game that keeps four layers from themselves; the engine itself keeps none apart.
        for (int layer = 9; layer <= 12; layer++)
        {
            Assert.True(PhysicsWorld.Of(f.Engine).LayersCollide(layer, layer));
            PhysicsWorld.Of(f.Engine).SetLayerCollision(layer, layer, false);
        }
        Floor();
        var bottom = Box(new Vector3(0, 0.5f, 0), layer: lower, name: "bottom");
        var top = Box(new Vector3(0, 2f, 0), layer: upper, name: "top");

        f.Frames(120);

        Assert.Equal(collide, PhysicsWorld.Of(f.Engine).LayersCollide(lower, upper));
        Assert.Equal(0.5f, bottom.Position.Y, 0.05f);
        Assert.Equal(collide ? 1.5f : 0.5f, top.Position.Y, 0.05f);
    }

    [Fact]
    public void Layer_matrix_can_be_changed_and_is_symmetric()
    {
        using var f = new SceneFixture();
        var world = PhysicsWorld.Of(f.Engine);
        world.SetLayerCollision(3, 4, false);
        // Set as (3, 4) and read as (4, 3): one call has to cover both orders.
        Assert.False(world.LayersCollide(4, 3));
        world.SetLayerCollision(10, 10, true);
        Assert.True(world.LayersCollide(10, 10));
        // Layers run from 0 to 31, so 32 is the first index refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.SetLayerCollision(32, 0, true));
    }

    [Fact]
    public void Bodies_with_one_owner_pass_through_each_other()
    {
        using var f = new SceneFixture();
        Floor();
        var fighter = new GameObject("fighter");
        var bottom = Box(new Vector3(0, 0.5f, 0), name: "bottom");
        var top = Box(new Vector3(0, 2f, 0), name: "top");
        // The owner is a plain object with no body of its own; sharing the reference is enough to
        // keep the pair apart, though their layers would let them collide.
        bottom.CollisionOwner = top.CollisionOwner = fighter;
        f.Frames(120);
        Assert.Equal(0.5f, top.Position.Y, 0.05f);
    }

    [Fact]
    public void Resting_box_gets_one_begin_then_stays_with_upward_normal_and_floor_points()
    {
        using var f = new SceneFixture();
        var floor = Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var box = Box(new Vector3(0, 1.0f, 0), mass: 2, name: "crate");
        var log = box.GameObject.AddComponent<ContactLog>();

        f.Frames(90);

        // One begin for the whole rest, however many steps it lasts; the later steps arrive as
        // stays.
        var begin = Assert.Single(log.Begins);
        Assert.True(log.Stays.Count > 30);
        Assert.Same(floor, begin.Other);
        Assert.Equal("Ground", begin.Other.Tag);
        // The floor is a collider without a Rigidbody, so only Other identifies it.
        Assert.Null(begin.OtherRigidbody);
        // it fell about half a metre: the begin sees the speed of impact
        Assert.True(begin.RelativeVelocity.Y < -2f, $"impact velocity {begin.RelativeVelocity}");

        var stay = log.Stays[^1];
        // Three points are the fewest that can span a face; one or two would mean a corner or an
        // edge.
        Assert.True(stay.PointCount >= 3, $"a face on the floor, {stay.PointCount} points");
        for (int i = 0; i < stay.PointCount; i++)
        {
            var p = stay.GetPoint(i);
            AssertNear(Vector3.UnitY, p.Normal, 1e-3f);
            Assert.Equal(0f, p.Point.Y, 0.02f);
            Assert.InRange(MathF.Abs(p.Point.X), 0, 0.51f);
        }
        // PointCount itself is one past the last valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => stay.GetPoint(stay.PointCount));

        // the floor hears of the same pair, with the normal turned toward itself
        var floorBegin = Assert.Single(floorLog.Begins);
        Assert.Equal("crate", floorBegin.Other.Name);
        Assert.Same(box, floorBegin.OtherRigidbody);
        // Each side gets the normal that points toward itself: up for the box, down for the floor.
        AssertNear(-Vector3.UnitY, floorLog.Stays[^1].Normal, 1e-3f);
    }

    [Fact]
    public void Body_object_hears_contacts_of_its_child_colliders()
    {
        using var f = new SceneFixture();
        Floor();
        var root = new GameObject("body");
        root.Transform.Position = new Vector3(0, 1, 0);
        var rootLog = root.AddComponent<ContactLog>();
        var foot = root.CreateChild("foot");
        // The foot's centre starts at 1 - 0.4 = 0.6. It comes to rest one radius above the floor,
        // at 0.2, which leaves the root at 0.2 + 0.4 = 0.6.
        foot.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        foot.AddComponent<SphereCollider>().Radius = 0.2f;
        var footLog = foot.AddComponent<ContactLog>();
        // Added after the child collider, so the body has to take in a collider that is already
        // there.
        root.AddComponent<Rigidbody>();

        f.Frames(90);

        Assert.Same(root.GetComponent<Rigidbody>(), foot.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Single(rootLog.Begins);
        // The one touch is reported to both objects, the body's and the collider's, once each.
        Assert.Single(footLog.Begins);
        Assert.Equal("foot", rootLog.Begins[0].Collider.Name);
        Assert.Equal(0.6f, root.Transform.Position.Y, 0.03f); // the sphere carries the body
    }

    [Fact]
    public void Contact_begins_again_after_the_pair_separates()
    {
        using var f = new SceneFixture();
        Floor();
        var ball = Ball(new Vector3(0, 1, 0));
        var log = ball.GameObject.AddComponent<ContactLog>();
        f.Frames(30);
        Assert.Single(log.Begins);

        ball.Velocity = new Vector3(0, 5, 0);
        f.Frames(20);
        // Read while the ball is in the air: thrown up at 5 m/s it needs about a second to come
        // back, and 20 frames are a third of that. Any later growth in stays therefore belongs to
        // the second touch.
        int stays = log.Stays.Count;
        f.Frames(60);
        Assert.Equal(2, log.Begins.Count);
        Assert.True(log.Stays.Count > stays);
    }

    /// <summary>
    /// Changes the world from inside the callback: it takes its own object out and adds a new body
    /// while contacts are still being reported.
    /// </summary>
    sealed class VanishOnTouch : Component, IContactBegin
    {
        public void OnContactBegin(Contact contact)
        {
            GameObject.SetActive(false);
            var spawned = Box(new Vector3(5, 3, 0), name: "spawned"); // and a new body at once
            // Without gravity the new body does not drop onto the floor, which would add begins to
            // the floor's log.
            spawned.UseGravity = false;
        }
    }

    [Fact]
    public void Handlers_may_remove_and_create_bodies_inside_a_contact_callback()
    {
        using var f = new SceneFixture();
        var floor = Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var pickups = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            var rb = Ball(new Vector3(i * 2, 0.6f, 0), name: $"pickup{i}");
            rb.GameObject.AddComponent<VanishOnTouch>();
            pickups.Add(rb);
        }
        f.Frames(30);
        Assert.All(pickups, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.Equal(3, floorLog.Begins.Count); // the other side still heard each touch
        // The three pickups have left the count and the three spawned bodies have joined it.
        Assert.Equal(3, PhysicsWorld.Of(f.Engine).BodyCount);
    }

    [Fact]
    public void A_body_put_where_one_just_left_hears_its_first_touch_as_a_beginning()
    {
        // Shapes of colliders taken out are handed on; one handed on at once would carry its old touch with it.
        using var f = new SceneFixture();
        var floor = Floor().AddComponent<ContactLog>();
        static GameObject Shot(string name)
        {
            var go = new GameObject(name);
            go.Transform.Position = new Vector3(0, 0.45f, 0); // a little into the floor: touching from its first step
            go.AddComponent<Rigidbody>(); // the body first, as shots are built: the collider goes straight onto it
            go.AddComponent<SphereCollider>();
            return go;
        }
        var first = Shot("first");
        f.Frames(30);
        Component.Destroy(first);
        f.Frames(1);

        var second = Shot("second");
        // Attached before the next frame, so the log is in place for the shot's first step.
        var log = second.AddComponent<ContactLog>();
        f.Frames(10);

        Assert.Single(log.Begins);
        // One begin for each shot; a touch carried over from the first would have left the floor
        // with a single one.
        Assert.Equal(2, floor.Begins.Count);
    }

    [Fact]
    public void Disabled_collider_leaves_the_world()
    {
        using var f = new SceneFixture();
        var floor = Floor();
        var box = Box(new Vector3(0, 0.5f, 0));
        f.Frames(10);
        // The box has been resting on this collider, so its removal must also let go of a body
        // already in contact.
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        f.Frames(30);
        Assert.True(box.Position.Y < 0);
    }

    /// <summary>
    /// The shared scene for the queries: a floor on layer 0 with its top at y = 0 and a box on
    /// layer 5 reaching from 0.5 to 1.5. The box is kinematic, so it hangs there and the expected
    /// hits stay exact.
    /// </summary>
    static (GameObject floor, Rigidbody box) QueryScene()
    {
        var floor = Floor(layer: 0);
        var box = Box(new Vector3(0, 1, 0), layer: 5, name: "target");
        box.IsKinematic = true;
        return (floor, box);
    }

    /// <summary>
    /// A mask has one bit per layer: -1 sets them all, and ~(1 &lt;&lt; 5) leaves out only the
    /// box's layer, so the ray goes on through it to the floor.
    /// </summary>
    [Theory]
    [InlineData(-1, "target", 1.5f)]
    [InlineData(~(1 << 5), "Floor", 0f)]
    [InlineData(1 << 5, "target", 1.5f)]
    public void Raycast_finds_the_first_collider_on_the_masked_layers(int mask, string expected, float hitY)
    {
        using var f = new SceneFixture();
        QueryScene();
        f.Frames(1);
        var world = PhysicsWorld.Of(f.Engine);

        // The direction has length 2 on purpose. Distance must still come out in world units: 5 -
        // 1.5 = 3.5 to the box, not half of that.
        Assert.True(world.Raycast(new Vector3(0, 5, 0), new Vector3(0, -2, 0), 100, mask, out var hit));
        Assert.Equal(expected, hit.Collider.Name);
        AssertNear(new Vector3(0, hitY, 0), hit.Point, 1e-3f);
        AssertNear(Vector3.UnitY, hit.Normal, 1e-3f);
        Assert.Equal(5 - hitY, hit.Distance, 1e-3f);
    }

    [Fact]
    public void Raycast_misses_with_an_empty_mask_or_too_short_a_reach()
    {
        using var f = new SceneFixture();
        QueryScene();
        f.Frames(1);
        var world = PhysicsWorld.Of(f.Engine);
        Assert.False(world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 100, 0, out _));
        // A reach of 3 from y = 5 ends at y = 2, short of the box's top at 1.5.
        Assert.False(world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 3, -1, out _));
        Assert.False(world.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, 100, -1, out _));
    }

    /// <summary>
    /// A sphere at y = 1 with radius 0.6 reaches down to 0.4 and misses the floor; at y = 0.2 with
    /// radius 0.4 it spans -0.2 to 0.6 and touches both. In the last case the nearest point of the
    /// box is (0, 1.5, 0.5), about 0.57 away, just beyond the radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0.6f, -1, new[] { "target" })]
    [InlineData(0f, 0.2f, 0f, 0.4f, -1, new[] { "Floor", "target" })]
    [InlineData(0f, 0.2f, 0f, 0.4f, 1 << 5, new[] { "target" })]
    [InlineData(0f, 0.2f, 0f, 0.4f, 0, new string[0])]
    // near the box's edge: the bounds overlap but the shapes do not
    [InlineData(0f, 1.9f, 0.9f, 0.5f, -1, new string[0])]
    public void Overlap_sphere_lists_touching_colliders_on_the_masked_layers(float x, float y, float z, float radius, int mask, string[] expected)
    {
        using var f = new SceneFixture();
        QueryScene();
        f.Frames(1);
        var results = new List<Collider>();
        int n = PhysicsWorld.Of(f.Engine).OverlapSphere(new Vector3(x, y, z), radius, mask, results);
        Assert.Equal(expected.Length, n);
        // Both sides are sorted, because the order of the results is not part of what is promised.
        Assert.Equal(expected.OrderBy(s => s), results.Select(c => c.Name).OrderBy(s => s));
    }
}
