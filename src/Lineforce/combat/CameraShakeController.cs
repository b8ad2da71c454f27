using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

// Stand-in until the hit feedback arrives: the kick is accepted and ignored.
public sealed class CameraShakeController : Component
{
    [ThreadStatic] static CameraShakeController? current;
    public static CameraShakeController? Instance => current;

    protected internal override void Awake()
    {
        if (Instance.IsAlive() && Instance != this) { Destroy(GameObject); return; }
        current = this;
    }

    public void AddShake(Vector3 direction) { }
}
