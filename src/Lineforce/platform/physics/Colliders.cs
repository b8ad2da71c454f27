using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Lineforce.Platform.Scene;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Lineforce.Platform.Physics;

/// <summary>
/// A shape on its object's layer. It belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// object or a parent; without one it is static geometry that follows its transform when code moves it.
/// </summary>
public abstract class Collider : Component
{
    Vector3 center;
    float friction = 0.5f, bounciness;

    /// <summary>Offset of the shape in the object's local coordinates.</summary>
    public Vector3 Center { get => center; set { center = value; Changed(); } }

    public float Friction
    {
        get => friction;
        set { friction = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "friction must be 0 or more"); Changed(); }
    }

    /// <summary>0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { bounciness = value is >= 0 and <= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "bounciness is 0 to 1"); Changed(); }
    }

    public Rigidbody? AttachedRigidbody { get; internal set; }
    public int Layer => GameObject.Layer;

    // Runtime state; reset on clone so a copy never shares the original's engine objects.
    internal RigidBodyShape? Shape;
    internal JRigidBody? StaticBody;
    internal PhysicsWorld? World;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;

    internal bool InWorld => Shape != null;

    /// <summary>The shape in its own object's frame at the given world scale, centred on the object's origin;
    /// <paramref name="shapes"/> hands out the kept shapes of colliders taken out.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, out Quaternion axis, ShapeSpares shapes);

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Of(Engine);
        World.AttachCollider(this);
    }

    protected internal override void OnDisable() => World?.DetachCollider(this);

    protected internal override void OnCloned(Component source)
    {
        Shape = null;
        StaticBody = null;
        World = null;
        AttachedRigidbody = null;
    }

    /// <summary>Rebuilds the shape after a change of size or material while in the world.</summary>
    protected void Changed()
    {
        if (World == null || !InWorld) return;
        World.DetachCollider(this);
        World.AttachCollider(this);
    }

    protected static void RequirePositive(float v, string name)
    {
        if (!(v > 0) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be positive");
    }

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    /// <summary>Full extents along the object's local axes.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            RequirePositive(value.X, "size x"); RequirePositive(value.Y, "size y"); RequirePositive(value.Z, "size z");
            size = value;
            Changed();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axis, ShapeSpares shapes)
    {
        axis = Quaternion.Identity;
        var s = size * new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        return shapes.Box(new JVector(s.X, s.Y, s.Z));
    }
}

public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius { get => radius; set { RequirePositive(value, "radius"); radius = value; Changed(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axis, ShapeSpares shapes)
    {
        axis = Quaternion.Identity;
        return shapes.Sphere(radius * MaxAbs(scale));
    }
}

public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;

    public float Radius { get => radius; set { RequirePositive(value, "radius"); radius = value; Changed(); } }

    /// <summary>Total length, end caps included; a height below twice the radius gives a sphere.</summary>
    public float Height { get => height; set { RequirePositive(value, "height"); height = value; Changed(); } }

    /// <summary>The local axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set { direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "direction is 0 (x), 1 (y) or 2 (z)"); Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion axis, ShapeSpares shapes)
    {
        float r = radius * MaxAbs(scale);
        float along = MathF.Abs(direction switch { 0 => scale.X, 1 => scale.Y, _ => scale.Z });
        float length = MathF.Max(0, height * along - 2 * r);
        // The engine's capsule lies along y; turn it onto the chosen axis.
        axis = direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        return shapes.Capsule(r, length);
    }
}

/// <summary>
/// The shapes of colliders taken out of the world, by kind, for the next collider of that kind: resized rather
/// than made again, as every shot and fighter part needs one. Jitter lets a shape removed from its body be added
/// to another. A shape keeps its id, by which contacts are told apart, so one taken out waits for the next step
/// to begin before it is handed on: by then no contact of its old collider is remembered, and its new collider's
/// first touch is a beginning.
/// </summary>
sealed class ShapeSpares
{
    const int MostOfAKind = 128;
    readonly Stack<SphereShape> spheres = new();
    readonly Stack<CapsuleShape> capsules = new();
    readonly Stack<BoxShape> boxes = new();
    readonly List<RigidBodyShape> waiting = new();

    public SphereShape Sphere(float radius)
    {
        if (!spheres.TryPop(out var s)) return new SphereShape(radius);
        s.Radius = radius;
        return s;
    }

    public CapsuleShape Capsule(float radius, float length)
    {
        if (!capsules.TryPop(out var c)) return new CapsuleShape(radius, length);
        c.Radius = radius;
        c.Length = length;
        return c;
    }

    public BoxShape Box(JVector size)
    {
        if (!boxes.TryPop(out var b)) return new BoxShape(size);
        b.Size = size;
        return b;
    }

    /// <summary>Takes back a shape no body holds any more (the one inside a placed shape).</summary>
    public void Keep(RigidBodyShape shape)
    {
        if (!Refusing) waiting.Add(shape is TransformedShape placed ? placed.OriginalShape : shape);
    }

    /// <summary>Keeps nothing more while set (see <see cref="PhysicsWorld.BeginFreshHistory"/>).</summary>
    public bool Refusing { get; set; }

    public void Clear()
    {
        spheres.Clear();
        capsules.Clear();
        boxes.Clear();
        waiting.Clear();
    }

    /// <summary>At the start of a step: what was taken out before it may be handed on.</summary>
    public void StepBegins()
    {
        foreach (var shape in waiting)
            switch (shape)
            {
                case SphereShape s when spheres.Count < MostOfAKind: spheres.Push(s); break;
                case CapsuleShape c when capsules.Count < MostOfAKind: capsules.Push(c); break;
                case BoxShape b when boxes.Count < MostOfAKind: boxes.Push(b); break;
            }
        waiting.Clear();
    }
}
