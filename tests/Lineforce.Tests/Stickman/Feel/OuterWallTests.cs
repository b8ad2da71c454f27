using System.Numerics;

namespace Lineforce.Tests.Stickman.Feel;

/// <summary>An arena's outer walls keep a fighter in, however often it jumps while running into them.</summary>
[Collection(PhysicsMeasurements.Name)]
public sealed class OuterWallTests
{
    [Theory]
    [InlineData(1, 1f)]   // the left wall (+z), held toward it
    [InlineData(2, 1f)]
    [InlineData(1, -1f)]  // the right wall
    public void Jumping_while_running_into_an_outer_wall_never_takes_a_fighter_over_it(int seed, float side)
    {
        using var rig = new FeelRig(seed);
        rig.Arena("arenas/twin-towers.json");
        // On the step by the wall, as a fighter spawns there.
        var f = rig.Spawn(new Vector3(0, 2.45f, 9.5f * side));
        rig.Seconds(0.5f);
        f.Run(-side); // positive runs to the screen's right, which is −z
        float highest = float.MinValue, outermost = 0f;
        int frame = 0;
        // Jump again and again (every fifth of a second, and at every top), as a player hammering the key would.
        rig.Seconds(5f, () =>
        {
            if (++frame % 12 == 0 || (f.Main.Velocity.Y < 0f && frame % 4 == 0)) f.Jump();
            highest = MathF.Max(highest, f.Head.Position.Y);
            outermost = MathF.Max(outermost, side * f.Main.Position.Z);
        });
        Assert.True(outermost < 10.2f, $"reached z {outermost * side:0.00}: through or over the wall");
        Assert.True(highest < 9f, $"head rose to {highest:0.00}, over the wall's top");
        Assert.True(f.Main.Position.Y > -1f, "fell out of the arena");
    }
}
