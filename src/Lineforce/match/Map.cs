using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Match;

/// <summary>At the root of every arena: its identity, its group (the background it uses) and the four spawn points.</summary>
public sealed class Map : Component
{
    /// <summary>Bodies whose name has this in it stay simulated while the arena slides in.</summary>
    public const string KeepSimulatedMark = "Bomb";

    public int id;
    /// <summary>Index of the arena's background picture, and its group.</summary>
    public int backgroundID;
    public List<Transform> spawnPosition = new();

    readonly List<Rigidbody> bodies = new();

    public void PrepareToTween() => SetHeld(true);
    public void DoneTween() => SetHeld(false);

    void SetHeld(bool held)
    {
        bodies.Clear();
        GameObject.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var rb in bodies)
            if (!rb.Name.Contains(KeepSimulatedMark, StringComparison.Ordinal)) rb.IsKinematic = held;
    }
}
