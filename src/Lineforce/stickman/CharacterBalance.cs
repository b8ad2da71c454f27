using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Pushes the knee of the more upright leg the way the legs lean, so the body stays over its feet.</summary>
public sealed class CharacterBalance : Component
{
    public CharacterInformation? info;
    public Rigidbody? leftKnee, rightKnee, leftLeg, rightLeg;
    public float balanceForce = 1f;

    StepPacer pacer;

    // Worked out from the frame's pose, a step's worth at a time: see StepPacer.
    protected internal override void Update()
    {
        if (pacer.FrameDue()) Push();
    }

    protected internal override void FixedUpdate()
    {
        if (pacer.StepDue()) Push();
    }

    void Push()
    {
        if (info == null || info.isFallen <= 0f || !info.isGrounded) return;
        if (leftLeg == null || rightLeg == null || leftKnee == null || rightKnee == null) return;
        Vector3 leftUp = leftLeg.Transform.Up, rightUp = rightLeg.Transform.Up;
        float leftAngle = MathX.Angle(leftUp, Vector3.UnitY);
        float rightAngle = MathX.Angle(rightUp, Vector3.UnitY);
        var knee = leftAngle < rightAngle ? leftKnee : rightKnee;
        var lean = leftUp + rightUp;
        lean.Y = 0f;
        knee.AddForce(lean * (10000f * balanceForce * Time.FixedDeltaTime), ForceMode.Acceleration);
    }
}
