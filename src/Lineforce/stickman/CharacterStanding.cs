/*
 * Keeps the ragdoll upright in the physics steps, using the ground contact and timers in
 * CharacterInformation. FixedUpdate first switches the knee forces, then updates the air timer,
 * and last applies the extra gravity and, on the ground, the lift. The last two need a positive
 * isFallen, so a fallen or dead body lies limp.
 */
using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Holds the body up by the head's height over the ground, and pulls harder the longer it is airborne.</summary>
public sealed class CharacterStanding : Component
{
    public const string IgnoreRigidbodyTag = "IgnoreRigidbody";

    public Rigidbody? rigToLift;
    public Curve standForceCurve = new([[0f, 0f]]);
    public float standForceMultiplier = 1f;
    public float gravityForceMultiplayer = 1f;
    /// <summary>Air timer that scales the extra gravity.</summary>
    public float gravity;
    public List<Rigidbody> rigs = new();
    public bool useGravity = true;
    public ConstantForce? leftKneeForce, rightKneeForce;
    public CharacterInformation? info;

    protected internal override void Start()
    {
        rigs = GetComponentsInChildren<Rigidbody>(includeInactive: true);
    }

    protected internal override void FixedUpdate()
    {
        if (info == null || info.freeze) return;
        if (Time.TimeScale < 0.1f) return;
        float dt = Time.DeltaTime;
        if (leftKneeForce != null && rightKneeForce != null)
        {
            // The knees keep pushing for 0.3 seconds after contact is lost, so short hops between
            // steps do not make them give way.
            bool on = info.sinceGrounded < 0.3f && info.isFallen > 0f;
            leftKneeForce.Enabled = on;
            rightKneeForce.Enabled = on;
        }
        // Has to be updated before ApplyGravity, which reads it; on the ground it is 0 and the
        // extra pull vanishes.
        if (!info.isGrounded && useGravity) gravity += dt;
        else gravity = 0f;
        if (info.isFallen > 0f)
        {
            ApplyGravity(dt);
            if (info.isGrounded) Stand(dt);
        }
    }

    void ApplyGravity(float dt)
    {
        var pull = -Vector3.UnitY * (dt * gravity * gravityForceMultiplayer);
        foreach (var rb in rigs)
        {
            if (!rb.IsAlive()) continue;
            var parent = rb.Transform.Parent;
            // Bodies directly under an object with this tag are spared the extra pull.
            if (parent != null && parent.GameObject.CompareTag(IgnoreRigidbodyTag)) continue;
            rb.AddForce(pull, ForceMode.Acceleration);
        }
    }

    void Stand(float dt)
    {
        if (rigToLift == null || info == null) return;
        // The curve turns head height into lift, so its shape decides where the body settles.
        // Speed adds to that: 2 units per second add 200 before the step time is applied.
        float lift = standForceCurve.Evaluate(info.shortestDistanceFromHeadToGround) * standForceMultiplier + rigToLift.Velocity.Length() * 100f;
        rigToLift.AddForce(Vector3.UnitY * (lift * dt), ForceMode.Acceleration);
    }
}
