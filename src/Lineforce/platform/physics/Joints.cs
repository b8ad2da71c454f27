using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Lineforce.Platform.Scene;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Lineforce.Platform.Physics;

/// <summary>
/// A joint from the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when
/// none). Made when both bodies are in the world, removed when disabled or destroyed.
/// </summary>
public abstract class Joint : Component
{
    Rigidbody? connected;
    Vector3 anchor;

    public Rigidbody? ConnectedBody { get => connected; set { connected = value; Rebuild(); } }

    /// <summary>The joint's point in this body's local coordinates.</summary>
    public Vector3 Anchor { get => anchor; set { anchor = value; Rebuild(); } }

    internal PhysicsWorld? World;
    internal Rigidbody? Body;
    public bool IsBuilt { get; private set; }

    protected internal override void OnEnable()
    {
        World = PhysicsWorld.Of(Engine);
        World.AddJoint(this);
    }

    protected internal override void OnDisable() => World?.RemoveJoint(this);

    protected internal override void OnCloned(Component source)
    {
        World = null;
        Body = null;
        IsBuilt = false;
        ClearNative();
    }

    void Rebuild()
    {
        if (World == null || !IsActiveAndEnabled) return;
        World.RemoveJoint(this);
        World.AddJoint(this);
    }

    internal bool Uses(Rigidbody rb) => IsBuilt && (Body == rb || connected == rb);

    internal bool TryBuild(World w)
    {
        if (IsBuilt) return true;
        var own = GetComponent<Rigidbody>();
        if (own?.Native == null || !own.IsActiveAndEnabled) return false;
        JRigidBody other;
        if (connected != null)
        {
            if (!connected.IsAlive() || connected.Native == null || !connected.IsActiveAndEnabled || connected == own) return false;
            other = connected.Native;
        }
        else other = w.NullBody;
        Body = own;
        Vector3 anchorWorld = own.Transform.Position + Vector3.Transform(anchor, own.Transform.Rotation);
        Build(w, own.Native, other, anchorWorld, own.Transform.Rotation);
        IsBuilt = true;
        return true;
    }

    /// <summary>Takes the constraints out of the world; the joint is made again when both bodies return.</summary>
    internal void Release(World w)
    {
        if (!IsBuilt) return;
        RemoveNative(w);
        ClearNative();
        IsBuilt = false;
        World?.JointReleased(this);
    }

    protected abstract void Build(World w, JRigidBody a, JRigidBody b, Vector3 anchorWorld, Quaternion bodyRotation);
    protected abstract void RemoveNative(World w);
    protected abstract void ClearNative();
    internal virtual void BeforeStep(float dt, int substeps) { }

    protected static void Remove(World w, Constraint? c)
    {
        if (c is { IsValid: true }) w.Remove(c);
    }

    /// <summary>Sets a twist servo up as a spring-damper toward its target angle.</summary>
    protected static void DriveSpring(TwistServo? servo, float spring, float damper, float dt, int substeps)
    {
        if (servo is not { IsValid: true }) return;
        bool on = spring > 0 || damper > 0;
        if (servo.IsEnabled != on) servo.IsEnabled = on;
        if (!on) return;
        // An implicit spring-damper over a substep h is the soft constraint with softness
        // 1/(h·k + c) and a correction of k/(h·k + c) per unit of error (the servo's bias is
        // scaled by the whole step). Stable for any stiffness, unlike adding the torque by hand.
        float h = dt / substeps;
        float denominator = h * spring + damper;
        servo.Softness = 1f / denominator;
        servo.Bias = spring * dt / denominator;
    }

    protected static float NonNegative(float value, string name) =>
        value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be 0 or more");

    protected static Vector3 NonZero(Vector3 value, string name) =>
        value.LengthSquared() > 0 && float.IsFinite(value.LengthSquared()) ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a non-zero vector");
}

/// <summary>
/// A hinge (knee, elbow): the bodies share the anchor and turn only about <see cref="Axis"/>, within
/// the limits, with an optional spring toward the starting angle that may be changed while running.
/// </summary>
public sealed class HingeJoint : Joint
{
    Vector3 axis = Vector3.UnitX;
    float min = -90, max = 90, spring, damper;
    BallSocket? socket;
    HingeAngle? hinge;
    TwistServo? servo;

    /// <summary>The hinge axis in this body's local coordinates.</summary>
    public Vector3 Axis { get => axis; set => axis = NonZero(value, nameof(Axis)); }
    public float MinDegrees { get => min; set => min = value; }
    public float MaxDegrees { get => max; set => max = value; }
    public float Spring { get => spring; set => spring = NonNegative(value, nameof(Spring)); }
    public float Damper { get => damper; set => damper = NonNegative(value, nameof(Damper)); }

    /// <summary>The current angle in degrees, or 0 while the joint is not built.</summary>
    public float AngleDegrees => hinge is { IsValid: true } h ? (float)h.Angle.Degree : 0;

    protected override void Build(World w, JRigidBody a, JRigidBody b, Vector3 anchorWorld, Quaternion bodyRotation)
    {
        JVector worldAxis = Vector3.Normalize(Vector3.Transform(axis, bodyRotation));
        socket = w.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchorWorld);
        hinge = w.CreateConstraint<HingeAngle>(a, b);
        hinge.Initialize(worldAxis, AngularLimit.FromDegree(min, max));
        servo = w.CreateConstraint<TwistServo>(a, b);
        servo.Initialize(worldAxis, JAngle.FromRadian(0));
        servo.MaximumTorque = float.PositiveInfinity;
    }

    internal override void BeforeStep(float dt, int substeps) => DriveSpring(servo, spring, damper, dt, substeps);

    protected override void RemoveNative(World w)
    {
        Remove(w, servo);
        Remove(w, hinge);
        Remove(w, socket);
    }

    protected override void ClearNative() { socket = null; hinge = null; servo = null; }
}

/// <summary>Holds the two bodies together at the anchor, turning freely (a weapon in a hand).</summary>
public sealed class BallJoint : Joint
{
    BallSocket? socket;

    protected override void Build(World w, JRigidBody a, JRigidBody b, Vector3 anchorWorld, Quaternion bodyRotation)
    {
        socket = w.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchorWorld);
    }

    protected override void RemoveNative(World w) => Remove(w, socket);
    protected override void ClearNative() => socket = null;
}

/// <summary>
/// A ragdoll joint: a ball socket whose twist about <see cref="Axis"/> is limited and sprung toward its
/// starting angle, and whose swing away from the axis is limited to a cone. The spring is solved as a
/// soft constraint (implicitly), so it stays steady on light parts; it may be changed while running.
/// </summary>
public sealed class RagdollJoint : Joint
{
    Vector3 axis = Vector3.UnitX;
    float twistMin = -45, twistMax = 45, swing = 45, spring, damper;
    BallSocket? socket;
    TwistAngle? twist;
    ConeLimit? cone;
    TwistServo? servo;

    /// <summary>The twist axis in this body's local coordinates.</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (!(value.LengthSquared() > 0) || !float.IsFinite(value.LengthSquared())) throw new ArgumentOutOfRangeException(nameof(value), value, "the joint axis must be a non-zero vector");
            axis = value;
        }
    }

    /// <summary>Twist range in degrees about the axis, relative to the pose at creation.</summary>
    public float TwistMinDegrees { get => twistMin; set => twistMin = value; }
    public float TwistMaxDegrees { get => twistMax; set => twistMax = value; }

    /// <summary>Largest angle in degrees the axis may tilt away from its starting direction.</summary>
    public float SwingDegrees { get => swing; set => swing = value; }

    /// <summary>Stiffness of the twist spring toward angle 0, in N·m per radian.</summary>
    public float Spring { get => spring; set => spring = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "spring must be 0 or more"); }

    /// <summary>Damping of the twist spring, in N·m·s per radian.</summary>
    public float Damper { get => damper; set => damper = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "damper must be 0 or more"); }

    /// <summary>The current twist in degrees, or 0 while the joint is not built.</summary>
    public float TwistDegrees => servo is { IsValid: true } s ? (float)s.Angle.Degree : 0;

    protected override void Build(World w, JRigidBody a, JRigidBody b, Vector3 anchorWorld, Quaternion bodyRotation)
    {
        JVector worldAxis = Vector3.Normalize(Vector3.Transform(axis, bodyRotation));
        socket = w.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchorWorld);
        twist = w.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(twistMin, twistMax));
        cone = w.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(worldAxis, AngularLimit.FromDegree(0, swing));
        servo = w.CreateConstraint<TwistServo>(a, b);
        servo.Initialize(worldAxis, JAngle.FromRadian(0));
        servo.MaximumTorque = float.PositiveInfinity;
    }

    internal override void BeforeStep(float dt, int substeps) => DriveSpring(servo, spring, damper, dt, substeps);

    protected override void RemoveNative(World w)
    {
        Remove(w, servo);
        Remove(w, cone);
        Remove(w, twist);
        Remove(w, socket);
    }

    protected override void ClearNative() { socket = null; twist = null; cone = null; servo = null; }
}

/// <summary>Pushes its object's rigid body on every physics step while enabled.</summary>
public sealed class ConstantForce : Component
{
    Rigidbody? body;

    /// <summary>Force in world coordinates, in newtons.</summary>
    public Vector3 Force { get; set; }
    /// <summary>Force in the body's local coordinates.</summary>
    public Vector3 RelativeForce { get; set; }
    public Vector3 Torque { get; set; }
    public Vector3 RelativeTorque { get; set; }

    protected internal override void OnCloned(Component source) => body = null;

    protected internal override void FixedUpdate()
    {
        if (!body.IsAlive()) body = GetComponent<Rigidbody>();
        if (body == null) return;
        if (Force != Vector3.Zero) body.AddForce(Force);
        if (RelativeForce != Vector3.Zero) body.AddRelativeForce(RelativeForce);
        if (Torque != Vector3.Zero) body.AddTorque(Torque);
        if (RelativeTorque != Vector3.Zero) body.AddRelativeTorque(RelativeTorque);
    }
}
