using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>A beam from the turret's centre out through its emitter that burns the body part it rests on.</summary>
public sealed class LaserTurret : Component
{
    /// <summary>Damage per frame to the part in the beam; the health's hit pause lets it through ten times a second.</summary>
    public const float BurnDamage = 3f;
    /// <summary>How far an unobstructed beam is drawn from the turret's centre.</summary>
    public const float OpenBeamLength = 50f;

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
        Vector3 d = from - Transform.Position;
        ray = new Ray(from, d);
        bool found = false;
        if (Engine.GetSystem<PhysicsWorld>() is { } world)
            found = world.Raycast(from, d, maxLaserDistance, Laser.DefaultRaycastLayers, out hit);
        if (!found) hit = default;
        endLaser.Position = found ? hit.Point : Transform.Position + MathX.Normalized(d) * OpenBeamLength;
        if (laserbeam != null)
        {
            if (laserbeam.PositionCount < 2) laserbeam.PositionCount = 2;
            laserbeam.SetPosition(0, from);
            laserbeam.SetPosition(1, endLaser.Position);
        }
        if (found && hit.Collider.GetComponent<CharacterPart>() is { } part)
            part.TakeDamage(BurnDamage, null, MathX.Normalized(d));
    }
}
