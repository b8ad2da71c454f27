using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Turns the hip to face left or right along the arena.</summary>
public sealed class CharacterRotation : Component
{
    public Vector3 targetPosition;
    public bool lookingRight;
    public float rotationForce;
    public Rigidbody? hip;
    public Transform? headSlot;

    StepPacer pacer;

    // Worked out from the frame's pose, a step's worth at a time: see StepPacer.
    protected internal override void Update()
    {
        if (pacer.FrameDue()) Turn();
    }

    protected internal override void FixedUpdate()
    {
        if (pacer.StepDue()) Turn();
    }

    void Turn()
    {
        if (hip == null) return;
        Vector3 hipPos = hip.Transform.Position;
        if (lookingRight)
        {
            if (headSlot != null) headSlot.LocalScale = new Vector3(1, 1, 1);
            targetPosition = hipPos + 10f * Vector3.UnitZ;
        }
        else
        {
            if (headSlot != null) headSlot.LocalScale = new Vector3(-1, 1, 1);
            targetPosition = hipPos - 10f * Vector3.UnitZ;
        }
        float x = hip.Transform.InverseTransformPoint(targetPosition).X;
        hip.AddTorque(Vector3.UnitY * (Time.FixedDeltaTime * rotationForce * -x), ForceMode.Acceleration);
    }
}
