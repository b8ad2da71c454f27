/*
 * Measures jumps on the real physics: the height from rest, the single air jump and the push away
 * from a wall. Each test starts from a settled stickman, presses jump through its controller and
 * samples the main body after each frame. The later presses are made inside that per-frame
 * callback, at the moment the body's state calls for them.
 */
using System.Numerics;

namespace Lineforce.Tests.Stickman.Feel;

[Collection(PhysicsMeasurements.Name)]
public sealed class JumpingTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_jump_from_rest_lifts_the_body_two_units_and_it_lands_upright(int seed)
    {
        var (rig, f) = FeelRig.Settled(seed);
        using var _ = rig;
        float rest = f.Main.Position.Y, rise = 0f;
        f.Jump();
        rig.Seconds(1f, () => rise = MathF.Max(rise, f.Main.Position.Y - rest));
        rig.Seconds(1.5f);
        Assert.True(rise >= 2f, $"rose {rise:0.00}");
        Assert.True(f.Upright, "not upright 2.5 s after the jump");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_air_jump_at_the_top_climbs_further_but_only_once(int seed)
    {
        var (rig, f) = FeelRig.Settled(seed);
        using var _ = rig;
        float rest = f.Main.Position.Y;
        var tops = new float[3];
        int presses = 1;
        f.Jump();
        // Press again at every top: the second press is the air jump, the third finds none left.
        rig.Seconds(3f, () =>
        {
            float h = f.Main.Position.Y - rest;
            // Each slot holds the highest point reached since its press, so the gain of one press
            // over the last can be compared.
            tops[presses - 1] = MathF.Max(tops[presses - 1], h);
            if (presses < 3 && f.Main.Velocity.Y < 0f) { presses++; f.Jump(); }
        });
        Assert.Equal(3, presses);
        Assert.True(tops[1] - tops[0] >= 1f, $"the air jump added {tops[1] - tops[0]:0.00} over the first top at {tops[0]:0.00}");
        // The third press comes while the body is already falling, so if it is refused the third
        // top stays at about the second or below.
        Assert.True(tops[2] - tops[1] < 0.05f, $"a second air jump climbed {tops[2] - tops[1]:0.00}");
    }

    /// <summary>Wall on the screen's right (−z) or left (+z) of the stickman; the button runs toward it.</summary>
    [Theory]
    [InlineData(1, -1.5f, 1f)]
    [InlineData(2, -1.5f, 1f)]
    [InlineData(1, 1.5f, -1f)]
    [InlineData(2, 1.5f, -1f)]
    public void A_jump_against_a_wall_pushes_away_from_it(int seed, float wallFace, float button)
    {
        var (rig, f) = FeelRig.Settled(seed, r => r.Wall(wallFace));
        using var _ = rig;
        // Points from the wall to the stickman: a face at −1.5 gives +1, so speed and distance
        // count as positive on either side.
        float away = MathF.Sign(-wallFace);
        f.Run(button);
        rig.Seconds(0.2f);
        f.Jump();
        bool wallJumped = false;
        float from = 0f, pushed = 0f, speed = 0f;
        rig.Seconds(2f, () =>
        {
            // In the air with the wall touched more recently than the floor: jump off it.
            if (!wallJumped && f.Info.wallNormal != Vector3.Zero && f.Info.sinceWall < f.Info.sinceGrounded)
            {
                wallJumped = true;
                // Lets go of the button, which would otherwise keep driving the body back toward
                // the wall and shrink the distance measured.
                f.Run(0f);
                from = f.Main.Position.Z;
                f.Jump();
                // Read straight after the press, before another step runs, so this is the speed
                // the jump itself gives.
                speed = away * f.Main.Velocity.Z;
            }
            if (wallJumped) pushed = MathF.Max(pushed, away * (f.Main.Position.Z - from));
        });
        Assert.True(wallJumped, "never touched the wall in the air");
        Assert.True(speed >= 2.5f, $"left the wall at {speed:0.00} units a second");
        Assert.True(pushed >= 0.5f, $"got {pushed:0.00} units away from the wall");
    }
}
