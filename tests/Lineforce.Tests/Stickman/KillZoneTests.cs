/*
 * Throws a stickman into a tagged zone built beside it and checks that the touch kills it whatever
 * the zone is called, while the burst plays for Bottom and Left but not for Pit.
 */
using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Tests.Stickman;

public class KillZoneTests
{
    [Theory]
    [InlineData("Bottom", true)]
    [InlineData("Left", true)]
    [InlineData("Pit", false)]
    public void Touching_a_kill_zone_kills_and_plays_the_fall_out_burst_by_its_name(string zoneName, bool burst)
    {
        using var f = new StickmanFixture(count: 1);
        f.Seconds(0.6f); // past the spawn protection
        var info = f[0];
        var zone = new GameObject(zoneName) { Tag = CharacterPart.KillOnTouchTag };
        // The zone is 1 deep and centred 1.2 away, so its near face is 0.7 from the main body:
        // about 0.12 s at speed 6, well within the half second simulated.
        zone.Transform.Position = info.mainRig!.Position + new Vector3(0, 0, -1.2f);
        zone.AddComponent<BoxCollider>().Size = new Vector3(2, 6, 1);
        CharacterInformation? victim = null;
        info.characterHealth!.OnStickmanDie += (v, _) => victim = v;
        foreach (var rb in info.rigidbodies) rb.Velocity = new Vector3(0, 0, -6);
        f.Seconds(0.5f);
        Assert.Same(info, victim);
        Assert.False(info.isAlive);
        var fx = info.GetComponent<CharacterParticles>()!.fallOutEffect!;
        Assert.Equal(burst, fx.IsPlaying);
    }
}
