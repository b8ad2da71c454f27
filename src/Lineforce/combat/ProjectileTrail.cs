using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

/// <summary>A streak behind a projectile along its motion, so a shot that crosses the arena in a few frames is seen.</summary>
public sealed class ProjectileTrail : Component
{
    public LineRenderer? line;
    /// <summary>Seconds of flight the streak covers, and its longest reach.</summary>
    public float seconds = 0.025f;
    public float maxLength = 2.5f;

    protected internal override void LateUpdate()
    {
        if (line == null) return;
        Vector3 p = Transform.Position;
        Vector3 v = GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        float len = MathF.Min(v.Length() * seconds, maxLength);
        Vector3 back = len > 1e-4f ? -Vector3.Normalize(v) * len : Vector3.Zero;
        if (line.PositionCount < 2) line.PositionCount = 2;
        line.SetPosition(0, p);
        line.SetPosition(1, p + back);
    }
}
