using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

/// <summary>The last ray a beam was cast along.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction);

/// <summary>A harmless beam drawn from its emitter along the emitter's x axis to the first obstacle.</summary>
public sealed class Laser : Component
{
    /// <summary>Ray casts of the beams see every layer.</summary>
    public const int DefaultRaycastLayers = -1;

    public LineRenderer? laserbeam;
    public Transform? startRaycastPoint;
    public Transform? endLaser;
    public RaycastHit hit;
    public float maxLaserDistance = 30f;
    public Ray ray;

    protected internal override void Update()
    {
        if (startRaycastPoint == null || endLaser == null) return;
        Vector3 from = startRaycastPoint.Position;
        ray = new Ray(from, startRaycastPoint.Right);
        bool found = false;
        if (Engine.GetSystem<PhysicsWorld>() is { } world)
            found = world.Raycast(from, ray.direction, maxLaserDistance, DefaultRaycastLayers, out hit);
        if (found) endLaser.Position = hit.Point;
        else
        {
            hit = default;
            endLaser.LocalPosition = new Vector3(maxLaserDistance, 0, 0);
        }
        if (laserbeam != null)
        {
            if (laserbeam.PositionCount < 2) laserbeam.PositionCount = 2;
            laserbeam.SetPosition(0, from);
            laserbeam.SetPosition(1, endLaser.Position);
        }
    }
}
