/*
 * Hits a settled stickman from either side without killing it and checks that it is back upright
 * within two seconds.
 */
using System.Numerics;

namespace Lineforce.Tests.Stickman.Feel;

[Collection(PhysicsMeasurements.Name)]
public sealed class HitTests
{
    public const float BulletImpulse = 1500f;

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(3, 1f)]
    [InlineData(1, -1f)]
    [InlineData(2, -1f)]
    [InlineData(3, -1f)]
    public void After_a_hit_that_does_not_kill_it_is_upright_within_two_seconds(int seed, float side)
    {
        var (rig, f) = FeelRig.Settled(seed);
        using var _ = rig;
        f.Hit(10f, new Vector3(0, 0, side * BulletImpulse));
        Assert.True(f.Info.isAlive);
        // lastDown keeps the latest frame spent not upright, so falling over again after a
        // recovery counts too.
        float t = 0f, lastDown = 0f;
        rig.Seconds(4f, () =>
        {
            t += FeelRig.Step;
            if (!f.Upright) lastDown = t;
        });
        Assert.True(lastDown <= 2f, $"last not upright at {lastDown:0.00} s after the hit");
    }
}
