/*
 * Moves the ragdoll by pushing its rigidbodies: Move for running, Jump for leaping off floor or
 * wall, Sit for pressing chosen parts down. Start collects the bodies and sibling components, so
 * it has to run before Move or Jump has any effect on the limbs. Jump uses the wall normal that
 * PartCheckCollision left in CharacterInformation and clears it afterwards, and it also presets
 * the air timer of CharacterStanding.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Runs, jumps and crouches the ragdoll by forces along the arena.</summary>
public sealed class CharacterMovement : Component
{
    public Rigidbody? rigsToMove;
    public List<Rigidbody> rigidbodies = new();
    public List<Rigidbody> rigsToDown = new();
    public float forceMultiplier;
    public float jumpForceMultiplier;
    public float jumpTime = 0.5f;
    public CharacterStanding? standing;
    public CharacterInformation? info;
    public CharacterRotation? rotation;

    CharacterFighting? fighting;
    CharacterParticles? particles;

    protected internal override void Start()
    {
        rigidbodies = GetComponentsInChildren<Rigidbody>(includeInactive: true);
        rotation = GetComponent<CharacterRotation>();
        fighting = GetComponent<CharacterFighting>();
        particles = GetComponent<CharacterParticles>();
    }

    /// <summary>One run push; a negative direction runs toward −z, the screen's right.</summary>
    public void Move(float direction)
    {
        // For a quarter of a second after a punch neither the push nor the facing changes, so
        // running does not disturb the blow.
        if (fighting != null && fighting.sincePunch < 0.25f) return;
        if (rotation != null) rotation.lookingRight = direction < 0f;
        float s = MathX.Sign(direction);
        // One step's worth: the drivers call it once per physics step (the brain through its pacer).
        float t = Time.FixedDeltaTime;
        // The outfit's percentage becomes a factor: 20 gives 1.2. It scales the push on all the
        // bodies but not the extra push on rigsToMove below.
        float outfit = 1f + (info?.SpeedModifier ?? 0) / 100f;
        var push = Vector3.UnitZ * (s * forceMultiplier * t * outfit);
        foreach (var rb in rigidbodies)
            if (rb.IsAlive()) rb.AddForce(push, ForceMode.Acceleration);
        rigsToMove?.AddForce(Vector3.UnitZ * (s * 700f * t), ForceMode.Acceleration);
    }

    public void Jump(bool force, bool forceWallJump)
    {
        if (info == null) return;
        info.PlayJump();
        // Gives the air timer a head start, so the extra gravity builds up sooner: a jumpTime of
        // 0.5 starts it at 0.25.
        if (standing != null) standing.gravity = jumpTime * 0.5f;
        if (info.mainRig != null) particles?.PlayJumpEffect(info.mainRig.Position);
        Vector3 wall = info.wallNormal;
        float j = jumpForceMultiplier;
        foreach (var rb in rigidbodies)
        {
            if (!rb.IsAlive()) continue;
            var v = rb.Velocity;
            // Clears the vertical speed first, so a jump made while falling or rising gets the
            // same take-off speed.
            rb.Velocity = new Vector3(v.X, 0f, v.Z);
            // With jumpForceMultiplier 10, a wall jump gives 3.5 along the normal and 8.5 up, and
            // a plain jump 10 up. A forced jump has 0.3 of that: 3 up, or 1.05 and 2.55 with
            // forceWallJump.
            if (!force && wall != Vector3.Zero)
            {
                rb.AddForce(wall * (j * 0.35f), ForceMode.VelocityChange);
                rb.AddForce(Vector3.UnitY * (j * 0.85f), ForceMode.VelocityChange);
            }
            else if (!force)
            {
                rb.AddForce(Vector3.UnitY * j, ForceMode.VelocityChange);
            }
            else if (forceWallJump)
            {
                rb.AddForce(wall * (0.3f * j * 0.35f), ForceMode.VelocityChange);
                rb.AddForce(Vector3.UnitY * (0.3f * j * 0.85f), ForceMode.VelocityChange);
            }
            else
            {
                rb.AddForce(Vector3.UnitY * (0.3f * j), ForceMode.VelocityChange);
            }
        }
        // Forgets the wall, so the next jump goes straight up unless a wall is touched again.
        info.wallNormal = Vector3.Zero;
        CameraShakeController.Instance?.AddShake(-Vector3.UnitY);
    }

    public void Sit()
    {
        foreach (var rb in rigsToDown)
            if (rb.IsAlive()) rb.AddForce(-Vector3.UnitY * (jumpForceMultiplier * 0.85f), ForceMode.VelocityChange);
    }
}
