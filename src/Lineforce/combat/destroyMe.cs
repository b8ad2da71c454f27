using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

/// <summary>Removes a temporary object after a time of game seconds.</summary>
public sealed class destroyMe : Component
{
    public float timer;
    public float deathtimer = 10f;

    protected internal override void Update()
    {
        timer += Time.DeltaTime;
        if (timer >= deathtimer) Destroy(GameObject);
    }
}
