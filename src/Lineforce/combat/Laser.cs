using System.Numerics;

namespace Lineforce.Combat;

/// <summary>A harmless beam drawn from its emitter along the emitter's x axis to the first obstacle.</summary>
public sealed class Laser : Beam
{
    protected internal override void Update()
    {
        if (startRaycastPoint == null || endLaser == null) return;
        if (Cast(startRaycastPoint.Right)) endLaser.Position = hit.Point;
        else endLaser.LocalPosition = new Vector3(maxLaserDistance, 0, 0);
        DrawBeam();
    }
}
