using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>A block that shuttles along its path and back, easing at the ends, carrying whoever stands on it.</summary>
public sealed class MovingPlatform : Component
{
    public Vector3[] path = [];
    public float period = 5f;

    float time;

    protected internal override void FixedUpdate()
    {
        if (path.Length < 2) return;
        time += Time.DeltaTime;
        // 0 → 1 → 0 over the period, smooth at the turns.
        float phase = 0.5f - 0.5f * MathF.Cos(MathF.Tau * time / period);
        float along = phase * (path.Length - 1);
        int i = Math.Min((int)along, path.Length - 2);
        Transform.LocalPosition = Vector3.Lerp(path[i], path[i + 1], along - i);
    }
}
