using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

/// <summary>The stickman's aim: a point that the controllers move, and the point a weapon is held in front of.</summary>
public sealed class AimHelper : Component
{
    public Transform? aimTarget;
    public Transform? aimPosition;
    /// <summary>Distance of the aim point in joystick aiming.</summary>
    public float aimAccuracy = 5f;

    /// <summary>The direction from this object to the aim point.</summary>
    public Vector3 Value => aimTarget == null ? Vector3.Zero : MathX.Normalized(aimTarget.Position - Transform.Position);

    public void TargetAim(Vector3 targetPosition)
    {
        if (aimTarget != null) aimTarget.Position = targetPosition;
    }

    public void JoystickAim(Vector2 value)
    {
        if (aimTarget != null) aimTarget.LocalPosition = MathX.Normalized(new Vector3(0, value.Y, -value.X)) * aimAccuracy;
    }
}
