using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

/// <summary>The stickman's aim: a point that the controllers move, and where a weapon is held in front of.</summary>
public sealed class AimHelper : Component
{
    public Transform? aimTarget;
    public Transform? aimPosition;
    public float aimAccuracy = 5f;

    public void TargetAim(Vector3 targetPosition)
    {
        if (aimTarget != null) aimTarget.Position = targetPosition;
    }
}
