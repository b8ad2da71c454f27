using System.Numerics;
using Lineforce.Data;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

/// <summary>
/// Shakes the camera physically: kicks its rigid body, damps it in slow motion and turns it back to face
/// along the arena. <see cref="CameraRest"/> brings it back to its rest position.
/// </summary>
public sealed class CameraShakeController : Component
{
    public static CameraShakeController? Instance => PerEngine<CameraShakeController>.Current;

    /// <summary>Held still (the menu's backdrop sets it while it is shown).</summary>
    public bool still;
    public Rigidbody? rig;

    protected internal override void Awake()
    {
        var current = PerEngine<CameraShakeController>.Of(Engine);
        if (current.IsAlive() && current != this) { Destroy(GameObject); return; }
        PerEngine<CameraShakeController>.Set(Engine, this);
    }

    protected internal override void OnDestroy()
    {
        PerEngine<CameraShakeController>.Clear(Engine, this);
    }

    protected internal override void Start()
    {
        rig = GetComponent<Rigidbody>();
        if (rig != null) rig.MaxAngularVelocity = 10000f;
    }

    /// <summary>Kicks the camera along a direction; nothing when the player has turned screen shake off.</summary>
    public void AddShake(Vector3 direction)
    {
        if (rig == null || !DesktopSettings.ScreenShake || still) return;
        var v = direction * (0.01f * 5f);
        float length = v.Length();
        v.X = 0f;
        v = MathX.Normalized(v) * length;
        float s = rig.Velocity.Length();
        float h = 10f * s > 1f ? 1f / (10f * s) : 1f;
        rig.AddForce(v * (h * 100f), ForceMode.VelocityChange);
    }

    protected internal override void FixedUpdate()
    {
        if (rig == null) return;
        if (Time.TimeScale < 1f)
        {
            rig.Velocity *= 0.95f;
            rig.AngularVelocity *= 0.95f;
        }
        // The camera looks along its local x; turn that back onto world +x.
        var looking = rig.Transform.Right;
        float a = MathX.Angle(looking, Vector3.UnitX);
        var axis = Vector3.Cross(looking, Vector3.UnitX);
        rig.AddTorque(axis * (a * 100000f * Time.FixedDeltaTime), ForceMode.Acceleration);
    }
}

/// <summary>Pulls the camera body back to where it rests, like a spring with a damper.</summary>
public sealed class CameraRest : Component
{
    public Vector3 restPosition;
    public float stiffness = 120f;
    public float damping = 14f;

    Rigidbody? rig;

    protected internal override void Start()
    {
        rig = GetComponent<Rigidbody>();
        restPosition = Transform.Position;
    }

    protected internal override void FixedUpdate()
    {
        if (rig == null) return;
        var pull = (restPosition - rig.Position) * stiffness - rig.Velocity * damping;
        rig.AddForce(pull, ForceMode.Acceleration);
    }
}
