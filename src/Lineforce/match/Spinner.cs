using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>Swings its object to and fro about the depth axis, between two angles, so a turret's beam sweeps the arena.</summary>
public sealed class Spinner : Component
{
    public float fromDegrees = -60f, toDegrees = 60f;
    public float period = 6f;

    float time;

    protected internal override void Update()
    {
        time += Time.DeltaTime;
        float k = 0.5f - 0.5f * MathF.Cos(MathF.Tau * time / period);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathX.Lerp(fromDegrees, toDegrees, k) * MathX.Deg2Rad);
    }
}
