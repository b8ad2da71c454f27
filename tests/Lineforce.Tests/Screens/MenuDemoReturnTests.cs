using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Menu;

/// <summary>The demo fight is hidden for every match and shown again after it, thousands of times in a long run.</summary>
public class MenuDemoReturnTests
{
    static IEnumerable<float> JointAngles(CharacterInformation p) =>
        p.GetComponentsInChildren<HingeJoint>(includeInactive: true).Select(j => j.AngleDegrees)
            .Concat(p.GetComponentsInChildren<RagdollJoint>(includeInactive: true).Select(j => j.TwistDegrees));

    [Fact]
    public void A_fighter_hidden_mid_tumble_comes_back_standing_with_its_joints_at_rest()
    {
        // Its joints used to be made again around the bent pose: the bend became its rest, and a bad
        // enough one tore the whole body apart to a billion units.
        using var f = new MatchFixture(seed: 3);
        var fx = f.Game.visualEffect!;
        var p = fx.demoPlayers[0];
        foreach (var rb in p.rigidbodies)
            if (rb.Name is "LeftKnee" or "RightHand" or "LeftElbow")
            {
                rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.5f) * rb.Rotation;
                rb.Position += new Vector3(0, 0.8f, 0.5f);
            }
        f.Frames(1);
        fx.Hide();
        f.Frames(2);
        fx.Show(false);
        f.Frames(1);
        Assert.All(JointAngles(p), a => Assert.InRange(a, -2f, 2f));
        f.Seconds(5f);
        Assert.Equal(0, PhysicsWorld.Of(f.Engine).InvalidStateResets);
    }

    [Fact]
    public void A_fighter_thrown_off_the_stage_comes_back_where_nobody_stands()
    {
        using var f = new MatchFixture(seed: 3);
        var fx = f.Game.visualEffect!;
        var lost = fx.demoPlayers[0];
        var spawn = fx.demoMap!.spawnPosition;
        // Another fighter has wandered onto the lost one's own spawn point.
        var wanderer = fx.demoPlayers[1];
        foreach (var rb in wanderer.rigidbodies) rb.Position += spawn[0].Position - spawn[1].Position;
        foreach (var rb in lost.rigidbodies) rb.Position += new Vector3(0, -20f, 0);
        f.Frames(2);
        Assert.True(lost.mainRig!.Position.Y > 0f);
        foreach (var other in fx.demoPlayers.Skip(1))
            Assert.True(MathF.Abs(other.mainRig!.Position.Z - lost.mainRig.Position.Z) > 2f, "put back inside another fighter");
    }
}
