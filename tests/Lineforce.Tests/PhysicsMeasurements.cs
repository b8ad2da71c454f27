namespace Lineforce.Tests;

/// <summary>
/// The physics engine numbers its shapes from one counter for the whole process, and contacts are solved
/// and reported in that order. Measurements that must replay exactly for a seed therefore run alone,
/// so no other test creates shapes in between.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsMeasurements
{
    public const string Name = "Physics measurements";
}
