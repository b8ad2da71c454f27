using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Lineforce.Platform.Scene;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Lineforce.Platform.Physics;

/// <summary>How a push is scaled: Force and Acceleration act over one physics step, Impulse and
/// VelocityChange at once; Acceleration and VelocityChange ignore mass (or inertia).</summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Keeps a body on the arena plane x = 0: no motion along x, rotation only about x, or both.</summary>
public enum PlaneLock { None, Position, Rotation, PositionAndRotation }

/// <summary>
/// A body moved by the physics world. Its colliders are those on its object and children that have
/// no nearer rigid body. Created from the object's pose when enabled, removed when disabled.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f, maxAngularVelocity = 7f;
    bool useGravity = true, isKinematic, canSleep;
    PlaneLock planeLock;
    Vector3 velocity, angularVelocity; // kept while the body is out of the world

    /// <summary>Bodies with the same owner never touch (a fighter's parts and the weapon it holds).</summary>
    public GameObject? CollisionOwner { get; set; }

    // Runtime state; reset on clone.
    internal JRigidBody? Native;
    internal PhysicsWorld? World;
    // Most bodies have one collider: it is kept in a field, any others in a list made when a second comes.
    internal Collider? FirstCollider;
    internal List<Collider>? MoreColliders;
    internal Vector3 SyncedPosition, GoodPosition, PreStepVelocity;
    internal Quaternion SyncedRotation = Quaternion.Identity, GoodRotation = Quaternion.Identity;
    internal bool BadStateLogged, KinematicMoving;
    /// <summary>Moved or pushed by code since the last step: the body's island must not fall asleep on it.</summary>
    internal bool Touched;
    internal int Depth;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"mass of '{Name}' must be positive");
            mass = value;
            Native?.SetMassInertia(mass);
            Touch();
        }
    }

    /// <summary>
    /// Lets the body sleep once it has rested for <see cref="SleepAfterSeconds"/>: the solver and the
    /// world's own per-body work then skip it until something touches it (a push, a move by code, a
    /// body or joint meeting it). Off by default: a body held up by forces (a fighter's parts) can be
    /// still for a moment and must go on answering them. A body that may not sleep keeps everything
    /// touching or jointed to it awake, since touching bodies sleep and wake together.
    /// </summary>
    public bool CanSleep
    {
        get => canSleep;
        set
        {
            if (canSleep == value) return;
            canSleep = value;
            if (Native != null) ApplySleep(Native);
        }
    }

    /// <summary>Whether the body sleeps: it lay still in the last step and nothing has woken it since.</summary>
    public bool IsSleeping => Native is { IsActive: false } && !Touched;

    /// <summary>How long a body that can sleep must rest, nearly still, before it sleeps.</summary>
    public const float SleepAfterSeconds = 0.5f;

    /// <summary>Below these speeds (m/s and rad/s) a body counts as resting.</summary>
    public const float RestSpeed = 0.1f, RestSpin = 0.2f;

    /// <summary>Linear drag per second: each step the velocity is divided by 1 + Drag·dt.</summary>
    public float Drag { get => drag; set => drag = NonNegative(value, nameof(Drag)); }
    public float AngularDrag { get => angularDrag; set => angularDrag = NonNegative(value, nameof(AngularDrag)); }

    /// <summary>Angular speed limit in rad/s, enforced on every substep.</summary>
    public float MaxAngularVelocity { get => maxAngularVelocity; set => maxAngularVelocity = NonNegative(value, nameof(MaxAngularVelocity)); }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Native != null) { Native.AffectedByGravity = value; Touch(); } }
    }

    /// <summary>A kinematic body ignores forces and follows its transform when code moves it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Native == null) return;
            Native.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { Native.Velocity = JVector.Zero; Native.AngularVelocity = JVector.Zero; }
            KinematicMoving = false;
            Touch();
        }
    }

    public PlaneLock PlaneLock
    {
        get => planeLock;
        set { planeLock = value; if (Native != null) { Native.AllowedMotion = AllowedMotionOf(value); Touch(); } }
    }

    public Vector3 Velocity
    {
        get => Native != null ? Native.Velocity : velocity;
        set { if (Native != null && !isKinematic) { Native.Velocity = value; Touch(); } else velocity = value; }
    }

    public Vector3 AngularVelocity
    {
        get => Native != null ? Native.AngularVelocity : angularVelocity;
        set { if (Native != null && !isKinematic) { Native.AngularVelocity = value; Touch(); } else angularVelocity = value; }
    }

    /// <summary>
    /// World position of the body. Setting it moves body and transform together and keeps the body's
    /// contacts and solver state, so pinning a body every frame does not break its ground contacts.
    /// </summary>
    public Vector3 Position
    {
        get => Native != null ? Native.Data.Position : Transform.Position;
        set
        {
            if (Native != null && (Vector3)Native.Data.Position != value) { Native.Data.Position = value; Touch(); }
            Transform.Position = value;
            SyncedPosition = Transform.Position;
        }
    }

    /// <summary>World rotation; like <see cref="Position"/> it keeps contacts.</summary>
    public Quaternion Rotation
    {
        get => Native != null ? Native.Data.Orientation : Transform.Rotation;
        set
        {
            value = Quaternion.Normalize(value);
            if (Native != null && (Quaternion)Native.Data.Orientation != value) { Native.Data.Orientation = value; Touch(); }
            Transform.Rotation = value;
            SyncedRotation = Transform.Rotation;
        }
    }

    /// <summary>Moves a kinematic body there over the next step (so what it carries moves along);
    /// a dynamic body is put there at once.</summary>
    public void MovePosition(Vector3 position)
    {
        if (isKinematic) Transform.Position = position;
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (isKinematic) Transform.Rotation = Quaternion.Normalize(rotation);
        else Rotation = rotation;
    }

    /// <summary>The point the body turns about: the origin of its object.</summary>
    public Vector3 WorldCenterOfMass => Position;

    bool CanBePushed => Native != null && !isKinematic;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed || !IsFinite(force)) return;
        float dt = Engine.Clock.FixedDeltaTime;
        Vector3 dv = mode switch
        {
            ForceMode.Force => force * (dt / mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        // Straight into the velocity: the engine's own force accumulator would only act a step later.
        Native!.Velocity = (Vector3)Native.Velocity + dv;
        if (dv != Vector3.Zero) Touch();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed || !IsFinite(torque)) return;
        float dt = Engine.Clock.FixedDeltaTime;
        Vector3 dw = mode switch
        {
            ForceMode.Force => InverseInertiaTimes(torque) * dt,
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => InverseInertiaTimes(torque),
            _ => torque,
        };
        Native!.AngularVelocity = (Vector3)Native.AngularVelocity + dw;
        if (dw != Vector3.Zero) Touch();
    }

    // The transform's rotation, so a turn made by code this frame already counts.
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Transform.Rotation), mode);
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A push at a world point: the force plus the torque it makes about the body's centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A push away from <paramref name="centre"/> lowered by <paramref name="upwardsModifier"/>, of
    /// <paramref name="strength"/> at the centre falling linearly to nothing at <paramref name="radius"/>
    /// (a radius of 0 means full strength everywhere).
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0, ForceMode mode = ForceMode.Force)
    {
        if (!CanBePushed) return;
        Vector3 at = WorldCenterOfMass;
        float distance = Vector3.Distance(at, centre);
        float falloff = 1f;
        if (radius > 0)
        {
            if (distance >= radius) return;
            falloff = 1f - distance / radius;
        }
        Vector3 from = centre - new Vector3(0, upwardsModifier, 0);
        Vector3 dir = at - from;
        float len = dir.Length();
        if (len < 1e-6f) return;
        AddForce(dir / len * (strength * falloff), mode);
    }

    Vector3 InverseInertiaTimes(Vector3 v)
    {
        // World inverse inertia = R · I⁻¹ · Rᵀ, from the local tensor so it is right before the first step too.
        JQuaternion q = Native!.Data.Orientation;
        JVector local = JVector.ConjugatedTransform(v, q);
        JSymmetricMatrix inv = Native.InverseInertia;
        local = JVector.Transform(local, inv);
        return JVector.Transform(local, q);
    }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Of(Engine);
        World.AddBody(this);
    }

    protected internal override void OnDisable() => World?.RemoveBody(this);

    protected internal override void OnCloned(Component source)
    {
        Native = null;
        World = null;
        FirstCollider = null;
        MoreColliders = null;
        KinematicMoving = BadStateLogged = Touched = false;
    }

    internal void ApplySettings(JRigidBody b)
    {
        b.Tag = this;
        b.Damping = (0, 0); // drag is applied per substep by the world
        b.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = useGravity;
        b.AllowedMotion = AllowedMotionOf(planeLock);
        b.SetMassInertia(mass);
        ApplySleep(b);
        if (!isKinematic)
        {
            b.Velocity = velocity;
            b.AngularVelocity = angularVelocity;
        }
    }

    static readonly TimeSpan SleepAfter = TimeSpan.FromSeconds(SleepAfterSeconds);

    internal void ApplySleep(JRigidBody b)
    {
        // A body that may not sleep never counts its rest as long enough, so its island stays awake.
        b.DeactivationTime = canSleep ? SleepAfter : TimeSpan.MaxValue;
        b.DeactivationThreshold = (RestSpin, RestSpeed);
        Touch(); // a body kept from an earlier one may still sleep
    }

    /// <summary>Code changed the body: it must take part in the coming step.</summary>
    internal void Touch()
    {
        Touched = true;
        if (Native is { IsActive: false } b) b.SetActivationState(true);
    }

    internal void StoreVelocities()
    {
        if (Native == null) return;
        velocity = Native.Velocity;
        angularVelocity = Native.AngularVelocity;
    }

    internal void UpdateMaterial()
    {
        if (Native == null) return;
        float f = 0, r = 0;
        if (FirstCollider is { } first) { f = first.Friction; r = first.Bounciness; }
        if (MoreColliders != null)
            foreach (var c in MoreColliders) { f = MathF.Max(f, c.Friction); r = MathF.Max(r, c.Bounciness); }
        Native.Friction = FirstCollider != null ? f : 0.5f;
        Native.Restitution = r;
    }

    internal void AddCollider(Collider c)
    {
        if (FirstCollider == null) FirstCollider = c;
        else (MoreColliders ??= new List<Collider>()).Add(c);
    }

    /// <summary>Takes a collider off, keeping the order of the rest.</summary>
    internal void RemoveCollider(Collider c)
    {
        if (FirstCollider != c) { MoreColliders?.Remove(c); return; }
        FirstCollider = null;
        if (MoreColliders is not { Count: > 0 } more) return;
        FirstCollider = more[0];
        more.RemoveAt(0);
    }

    internal void CollidersTo(List<Collider> into)
    {
        if (FirstCollider != null) into.Add(FirstCollider);
        if (MoreColliders != null) into.AddRange(MoreColliders);
    }

    internal static MotionAxes AllowedMotionOf(PlaneLock l) => l switch
    {
        PlaneLock.Position => MotionAxes.LinearY | MotionAxes.LinearZ | MotionAxes.Angular,
        PlaneLock.Rotation => MotionAxes.Linear | MotionAxes.AngularX,
        PlaneLock.PositionAndRotation => MotionAxes.LinearY | MotionAxes.LinearZ | MotionAxes.AngularX,
        _ => MotionAxes.All,
    };

    float NonNegative(float v, string name) =>
        v >= 0 && float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, $"{name} of '{GameObject?.Name}' must be 0 or more");

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
