/*
 * Leaves a settled stickman without input for sixty seconds, once per seed, and samples its
 * posture through the callback given to the rig. The worst head height and facing are kept and
 * judged after the run, so a single bad sample is enough to fail.
 */
using System.Numerics;

namespace Lineforce.Tests.Stickman.Feel;

[Collection(PhysicsMeasurements.Name)]
public sealed class StandingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Left_alone_it_stands_a_minute_facing_its_side(int seed)
    {
        var (rig, f) = FeelRig.Settled(seed);
        using var _ = rig;
        // Both start at the largest float so that the first sample replaces them.
        float lowest = float.MaxValue, leastFacing = float.MaxValue;
        int fallen = 0;
        rig.Seconds(60f, () =>
        {
            if (!f.Upright) fallen++;
            lowest = MathF.Min(lowest, f.HeadAboveFeet / f.StandingHeight);
            leastFacing = MathF.Min(leastFacing, f.Facing);
        });
        Assert.True(fallen == 0, $"not upright in {fallen} frames; head fell to {lowest:P0} of its standing height");
        Assert.True(lowest >= 0.8f, $"head fell to {lowest:P0} of its standing height");
        // It was built facing +z and nothing asked it to turn.
        Assert.True(leastFacing > 0.5f, $"the hip turned away from its side (forward z down to {leastFacing:0.00})");
    }
}
