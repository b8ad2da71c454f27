using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Keeps this object at the world position of another.</summary>
public sealed class FollowTransform : Component
{
    public Transform? transformToFollow;

    protected internal override void Update()
    {
        if (transformToFollow != null && transformToFollow.GameObject.IsAlive()) Transform.Position = transformToFollow.Position;
    }
}
