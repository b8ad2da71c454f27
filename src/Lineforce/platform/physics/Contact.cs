using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Physics;

/// <summary>One point of a touching pair, in world space.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
    }

    public Vector3 Point { get; }
    /// <summary>Points from the other object toward the one receiving the report.</summary>
    public Vector3 Normal { get; }
    /// <summary>Negative while the shapes overlap.</summary>
    public float Separation { get; }
}

/// <summary>
/// What a component learns about a touching pair. A value with the points stored inline, so that
/// reporting contacts never allocates; copy out what you need to keep.
/// </summary>
public readonly struct Contact
{
    readonly ContactPoint p0, p1, p2, p3;

    internal Contact(Collider collider, Collider other, Vector3 relativeVelocity, int count,
        in ContactPoint p0, in ContactPoint p1, in ContactPoint p2, in ContactPoint p3)
    {
        Collider = collider;
        OtherCollider = other;
        RelativeVelocity = relativeVelocity;
        PointCount = count;
        this.p0 = p0; this.p1 = p1; this.p2 = p2; this.p3 = p3;
    }

    /// <summary>The collider of the receiving side (its own object or a child of its rigid body).</summary>
    public Collider Collider { get; }
    public Collider OtherCollider { get; }
    /// <summary>The other collider's object: name, tag and layer are read from here.</summary>
    public GameObject Other => OtherCollider.GameObject;
    public Rigidbody? OtherRigidbody => OtherCollider.AttachedRigidbody;
    /// <summary>Velocity of the receiving body minus the other's, both taken before the step that made the contact.</summary>
    public Vector3 RelativeVelocity { get; }
    public int PointCount { get; }

    public ContactPoint GetPoint(int index) => index switch
    {
        0 when PointCount > 0 => p0,
        1 when PointCount > 1 => p1,
        2 when PointCount > 2 => p2,
        3 when PointCount > 3 => p3,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, $"the contact has {PointCount} points"),
    };

    /// <summary>The first point; every reported contact has at least one.</summary>
    public ContactPoint Point => p0;
    public Vector3 Normal => p0.Normal;
}

/// <summary>Called on the components of both objects on the first step a pair touches.</summary>
public interface IContactBegin
{
    void OnContactBegin(Contact contact);
}

/// <summary>Called on the components of both objects on every later step the pair still touches.</summary>
public interface IContactStay
{
    void OnContactStay(Contact contact);
}

/// <summary>The first thing a ray met.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    /// <summary>The surface normal at the hit; zero when the ray starts inside the shape.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}
