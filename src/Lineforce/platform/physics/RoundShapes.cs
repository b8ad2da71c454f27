using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Lineforce.Platform.Physics;

/// <summary>
/// Spheres and capsules as segments with a radius, so a pair of them whose boxes overlap but that are
/// plainly apart (two limbs crossing at a distance, which their boxes often do) is turned away for the
/// price of a segment distance before the engine's general convex test runs on it.
/// </summary>
static class RoundShapes
{
    /// <summary>How far apart (metres) two round shapes must be, beyond their radii, to be turned away:
    /// well above rounding, so only pairs the exact test would also find apart are.</summary>
    const float Clearance = 0.01f;

    /// <summary>Records the segment of a sphere or capsule placed at <paramref name="offset"/>, turned by
    /// <paramref name="turn"/>, in its body's frame; other shapes are not round.</summary>
    public static void Describe(Collider c, RigidBodyShape shape, Vector3 offset, Quaternion turn)
    {
        (c.RoundRadius, float half) = shape switch
        {
            SphereShape s => (s.Radius, 0f),
            CapsuleShape k => (k.Radius, k.Length / 2),
            _ => (0f, 0f),
        };
        c.SegmentCentre = offset;
        c.SegmentHalf = Vector3.Transform(new Vector3(0, half, 0), turn);
    }

    /// <summary>Whether both are round and further apart than their radii and the clearance, in the
    /// poses the engine's own test would use.</summary>
    public static bool Apart(Collider ca, RigidBodyShape a, Collider cb, RigidBodyShape b)
    {
        if (ca.RoundRadius == 0 || cb.RoundRadius == 0) return false;
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        Quaternion qa = da.Orientation, qb = db.Orientation;
        Vector3 ma = (Vector3)da.Position + Vector3.Transform(ca.SegmentCentre, qa), ha = Vector3.Transform(ca.SegmentHalf, qa);
        Vector3 mb = (Vector3)db.Position + Vector3.Transform(cb.SegmentCentre, qb), hb = Vector3.Transform(cb.SegmentHalf, qb);
        float reach = ca.RoundRadius + cb.RoundRadius + Clearance;
        return SegmentDistanceSquared(ma - ha, ma + ha, mb - hb, mb + hb) > reach * reach;
    }

    /// <summary>The squared distance between segments p1q1 and p2q2 (either may be a point).</summary>
    public static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        const float Point = 1e-12f;
        float s, t;
        if (a <= Point && e <= Point) return r.LengthSquared();
        if (a <= Point)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Point)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                // The nearest points of the two lines, clamped onto the segments one after the other;
                // parallel lines take any point of the first (the distance is the same along the overlap).
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 0 ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }
}
