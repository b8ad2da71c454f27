using Lineforce.Platform.Maths;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>A beam from the turret's centre out through its emitter that burns the body part it rests on.</summary>
public sealed class LaserTurret : Beam
{
    /// <summary>Damage per frame to the part in the beam; the health's hit pause lets it through ten times a second.</summary>
    public const float BurnDamage = 3f;
    /// <summary>How far an unobstructed beam is drawn from the turret's centre.</summary>
    public const float OpenBeamLength = 50f;

    protected internal override void Update()
    {
        if (startRaycastPoint == null || endLaser == null) return;
        var d = startRaycastPoint.Position - Transform.Position;
        bool found = Cast(d);
        endLaser.Position = found ? hit.Point : Transform.Position + MathX.Normalized(d) * OpenBeamLength;
        DrawBeam();
        if (found && hit.Collider.GetComponent<CharacterPart>() is { } part)
            part.TakeDamage(BurnDamage, null, MathX.Normalized(d));
    }
}
