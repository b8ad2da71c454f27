/*
 * Checks that death overrides a freeze: a fighter frozen in mid-jump stays put, then a fatal hit
 * must give its bodies back to the physics so that it falls.
 */
using System.Numerics;

namespace Lineforce.Tests.Stickman.Feel;

[Collection(PhysicsMeasurements.Name)]
public sealed class FrozenDeathTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_frozen_fighter_that_dies_goes_limp_and_falls(int seed)
    {
        var (rig, f) = FeelRig.Settled(seed);
        using var _ = rig;
        rig.Seconds(2f); // past the spawn protection
        // Frozen in the air, as the freeze power-up catches a fighter mid-jump.
        f.Jump();
        rig.Seconds(0.3f);
        f.Info.Freeze(true);
        float frozenAt = f.Head.Position.Y;
        rig.Seconds(0.5f);
        // Equal to three decimals, so half a second of gravity would show at once.
        Assert.Equal(frozenAt, f.Head.Position.Y, 3);
        // Ten times the 100 health it spawned with, and no impulse, so the hit itself pushes
        // nothing.
        f.Hit(1000f, Vector3.Zero);
        Assert.False(f.Info.isAlive);
        rig.Seconds(1.5f);
        Assert.All(f.Info.rigidbodies, rb => Assert.False(rb.IsKinematic));
        Assert.True(f.Head.Position.Y < frozenAt - 1f, $"head still at {f.Head.Position.Y:0.00} (frozen at {frozenAt:0.00})");
    }
}
