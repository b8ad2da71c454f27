using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

// Stand-in until the hit feedback arrives: the kick is accepted and ignored.
public sealed class CameraShakeController : Component
{
    public static CameraShakeController? Instance { get; private set; }

    protected internal override void Awake()
    {
        if (Instance.IsAlive() && Instance != this) { Destroy(GameObject); return; }
        Instance = this;
    }

    public void AddShake(Vector3 direction) { }
}
