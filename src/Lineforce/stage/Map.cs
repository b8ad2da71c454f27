using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Stage;

/// <summary>At the root of every arena: its identity, its group (the background it uses) and the four spawn points.</summary>
public sealed class Map : Component
{
    /// <summary>Bodies whose name has this in it stay simulated while the arena slides in.</summary>
    public const string KeepSimulatedMark = "Bomb";

    public int id;
    /// <summary>Index of the arena's background picture, and its group.</summary>
    public int backgroundID;
    public List<Transform> spawnPosition = new();
    /// <summary>Where periodic weapon drops fall on this arena.</summary>
    public List<Transform> weaponDrops = new();

    readonly List<Rigidbody> bodies = new();
    readonly HashSet<Rigidbody> heldAlready = new();

    /// <summary>Holds the arena's bodies so they follow the slide instead of the simulation.</summary>
    public void PrepareToTween()
    {
        bodies.Clear();
        heldAlready.Clear();
        GameObject.GetComponentsInChildren(bodies, includeInactive: true);
        foreach (var rb in bodies)
        {
            if (rb.Name.Contains(KeepSimulatedMark, StringComparison.Ordinal)) continue;
            if (rb.IsKinematic) heldAlready.Add(rb);
            rb.IsKinematic = true;
        }
    }

    /// <summary>Lets them go again; bodies that were kinematic by design (moving blocks) stay so.</summary>
    public void DoneTween()
    {
        foreach (var rb in bodies)
        {
            if (!rb.IsAlive() || rb.Name.Contains(KeepSimulatedMark, StringComparison.Ordinal)) continue;
            rb.IsKinematic = heldAlready.Contains(rb);
        }
    }
}
