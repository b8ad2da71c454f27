using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Physics;

public class RoundShapesTests
{
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, float> Segments => new()
    {
        // crossing at right angles, one above the other
        { new(-1, 0, 0), new(1, 0, 0), new(0, 2, -1), new(0, 2, 1), 2f },
        // parallel and overlapping, side by side
        { new(0, 0, 0), new(0, 2, 0), new(1, 1, 0), new(1, 3, 0), 1f },
        // parallel, end to end along one line
        { new(0, 0, 0), new(0, 1, 0), new(0, 3, 0), new(0, 5, 0), 2f },
        // a point (a sphere's segment) beside the middle of a segment, and past its end
        { new(0, 1, 3), new(0, 1, 3), new(0, 0, 0), new(0, 2, 0), 3f },
        { new(0, 5, 0), new(0, 5, 0), new(0, 0, 0), new(0, 2, 0), 3f },
        // two points
        { new(1, 1, 1), new(1, 1, 1), new(1, 1, 4), new(1, 1, 4), 3f },
        // skew, nearest between an end of one and the inside of the other
        { new(0, 0, 0), new(2, 0, 0), new(3, 1, -1), new(3, 1, 1), MathF.Sqrt(2) },
    };

    [Theory]
    [MemberData(nameof(Segments))]
    public void Segment_distance_is_the_nearest_of_any_two_points(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, float expected)
    {
        Assert.Equal(expected * expected, RoundShapes.SegmentDistanceSquared(p1, q1, p2, q2), 4);
        Assert.Equal(expected * expected, RoundShapes.SegmentDistanceSquared(q2, p2, q1, p1), 4);
    }

    [Fact]
    public void Round_shapes_turned_away_are_always_ones_the_engines_exact_test_finds_apart()
    {
        using var f = new SceneFixture();
        // Limbs as the stickmen have them: capsules on child objects, shifted and turned off their
        // bodies' centres, and a sphere.
        Collider Limb(string name, Func<GameObject, Collider> make, Vector3 at, Quaternion turn)
        {
            var go = new GameObject(name);
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            var part = go.CreateChild("part");
            part.Transform.LocalPosition = at;
            part.Transform.LocalRotation = turn;
            return make(part);
        }
        static Collider Capsule(GameObject g, float radius, float height, int direction, Vector3 centre)
        {
            var c = g.AddComponent<CapsuleCollider>();
            c.Radius = radius; c.Height = height; c.Direction = direction; c.Center = centre;
            return c;
        }
        var shapes = new[]
        {
            Limb("thigh", g => Capsule(g, 0.09f, 0.66f, 1, Vector3.Zero), new(0, -0.2f, 0.05f), Quaternion.Identity),
            Limb("arm", g => Capsule(g, 0.07f, 0.5f, 2, new(0, 0.1f, 0)), new(0.1f, 0, 0), Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, -0.2f)),
            Limb("head", g => { var s = g.AddComponent<SphereCollider>(); s.Radius = 0.22f; return s; }, new(0, 0.3f, 0), Quaternion.Identity),
        };
        var random = new Random(1);
        float Next(float range) => (random.NextSingle() * 2 - 1) * range;
        int apart = 0, separated = 0;
        for (int i = 0; i < 20000; i++)
        {
            var a = shapes[random.Next(shapes.Length)];
            var b = shapes[random.Next(shapes.Length)];
            if (a == b) continue;
            foreach (var c in new[] { a, b })
            {
                var body = c.AttachedRigidbody!.Native!;
                body.Position = new JVector(Next(0.6f), Next(0.6f), Next(0.6f));
                body.Orientation = Quaternion.Normalize(new Quaternion(Next(1), Next(1), Next(1), Next(1)));
            }
            var da = a.AttachedRigidbody!.Native!.Data;
            var db = b.AttachedRigidbody!.Native!.Data;
            bool overlap = NarrowPhase.Overlap(a.Shape!, b.Shape!, da.Orientation, db.Orientation, da.Position, db.Position);
            bool turnedAway = RoundShapes.Apart(a, a.Shape!, b, b.Shape!);
            Assert.False(overlap && turnedAway, $"pair {i} ({a.AttachedRigidbody!.Name}, {b.AttachedRigidbody!.Name}) overlaps but was turned away");
            if (!overlap) separated++;
            if (turnedAway) apart++;
        }
        // Only those a little further apart than the clearance pass on to the exact test.
        Assert.True(apart > separated * 0.8, $"{apart} of {separated} separated pairs turned away");
    }
}
