using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

/// <summary>The last ray a beam was cast along.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction);

/// <summary>What the two beams share: an emitter, an end marker, a drawn line and one ray cast a frame.</summary>
public abstract class Beam : Component
{
    /// <summary>Ray casts of the beams see every layer.</summary>
    public const int DefaultRaycastLayers = -1;

    public LineRenderer? laserbeam;
    public Transform? startRaycastPoint;
    public Transform? endLaser;
    public RaycastHit hit;
    public float maxLaserDistance = 30f;
    public Ray ray;

    /// <summary>Casts from the emitter along <paramref name="direction"/>; keeps the ray and the hit.</summary>
    protected bool Cast(Vector3 direction)
    {
        var from = startRaycastPoint!.Position;
        ray = new Ray(from, direction);
        bool found = Engine.GetSystem<PhysicsWorld>() is { } world && world.Raycast(from, direction, maxLaserDistance, DefaultRaycastLayers, out hit);
        if (!found) hit = default;
        return found;
    }

    /// <summary>Draws the beam from the emitter to the end marker.</summary>
    protected void DrawBeam()
    {
        if (laserbeam == null) return;
        if (laserbeam.PositionCount < 2) laserbeam.PositionCount = 2;
        laserbeam.SetPosition(0, startRaycastPoint!.Position);
        laserbeam.SetPosition(1, endLaser!.Position);
    }
}
