/*
 * Animates running by turning the legs against each other and pushing the arms forward.
 * PlayRunAnimation and StopRunAnimation set the running flag and the knee stiffness. While it is
 * set, Swing applies a step's worth of force whenever the pacer allows, from Update or
 * FixedUpdate. Update also watches the angle between the legs and reverses side once they are far
 * enough apart, which makes the next stride.
 */
using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Swings the legs and arms while running, switching the stepping leg when the legs are spread.</summary>
public sealed class CharacterStep : Component
{
    public Rigidbody? leftLeg, rightLeg, leftElbow, leftHand, rightElbow, rightHand;
    public RagdollJoint? leftKnee, rightKnee;
    public float torque;
    public float force;
    public CharacterInformation? info;
    public Transform? hip;
    public float legAngle = 70f;
    public float switchTime = 0.3f;
    public float counter;
    /// <summary>
    /// Either 1 or −1: the sign of the left leg's torque, while the right leg gets the opposite.
    /// </summary>
    public float side = 1f;
    public bool running;

    public const float RunSpring = 40f, RunDamper = 5f, IdleSpring = 4f, IdleDamper = 0f;

    StepPacer pacer;

    protected internal override void Update()
    {
        // Asked before the early returns, so the pacer hears of each frame even when nothing
        // swings.
        bool swing = pacer.FrameDue();
        if (info == null || hip == null) return;
        if (!info.isAlive) { running = false; return; }
        counter += Time.DeltaTime;
        if (swing) Swing();
        if (leftLeg == null || rightLeg == null) return;
        float spread = MathX.Angle(leftLeg.Transform.Up, rightLeg.Transform.Up);
        // The time limit prevents flipping back at once while the legs are still spread. With
        // legAngle 70 and switchTime 0.3, legs 80 degrees apart switch after 0.35 seconds but not
        // after 0.1. In the air the stride is kept.
        if (spread > legAngle && counter > switchTime && info.sinceGrounded < 0.1f && running)
        {
            counter = 0f;
            side = -side;
        }
    }

    // The legs' and arms' swing, a step's worth at a time: see StepPacer.
    protected internal override void FixedUpdate()
    {
        if (pacer.StepDue() && info is { isAlive: true }) Swing();
    }

    void Swing()
    {
        // The limbs keep swinging for half a second off the ground, longer than the 0.1 seconds in
        // which legs may switch.
        if (!running || hip == null || info == null || info.sinceGrounded >= 0.5f) return;
        float dt = Time.FixedDeltaTime;
        // Turning about the hip's right axis swings the legs forward and back, whichever way the
        // body faces.
        var legTorque = hip.Right * (dt * side * torque);
        leftLeg?.AddTorque(legTorque, ForceMode.Acceleration);
        rightLeg?.AddTorque(-legTorque, ForceMode.Acceleration);
        var armPush = hip.Forward * (dt * force);
        leftElbow?.AddForce(armPush, ForceMode.Acceleration);
        leftHand?.AddForce(armPush, ForceMode.Acceleration);
        rightElbow?.AddForce(armPush, ForceMode.Acceleration);
        rightHand?.AddForce(armPush, ForceMode.Acceleration);
    }

    public void PlayRunAnimation()
    {
        running = true;
        // Stiff, damped knees carry the stride; the idle values let them hang loosely.
        SetKneeSprings(RunSpring, RunDamper);
    }

    public void StopRunAnimation()
    {
        running = false;
        SetKneeSprings(IdleSpring, IdleDamper);
    }

    void SetKneeSprings(float spring, float damper)
    {
        foreach (var knee in (ReadOnlySpan<RagdollJoint?>)[leftKnee, rightKnee])
        {
            if (!knee.IsAlive()) continue;
            knee.Spring = spring;
            knee.Damper = damper;
        }
    }
}
