using System.Numerics;

namespace Lineforce.Tests.Stickman.Feel;

[Collection(PhysicsMeasurements.Name)]
public sealed class DeathTests
{
    /// <summary>A killing shot pushes as any bullet does; a kill zone or a hazard kills without a push.</summary>
    public static TheoryData<int, float, float> Kills => new()
    {
        { 1, HitTests.BulletImpulse, 1.5f }, { 2, -HitTests.BulletImpulse, 1.5f }, { 3, HitTests.BulletImpulse, 1.5f },
        { 1, 0f, NoPushCollapse }, { 2, 0f, NoPushCollapse }, { 3, 0f, NoPushCollapse },
    };

    /// <summary>Without a push a standing body first sinks into a squat and then doubles over, slowed by
    /// its drag: 1.1 to 1.7 s, over 1.5 s in some seeds.</summary>
    public const float NoPushCollapse = 2f;

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_dead_stickman_collapses_stays_loose_and_stands_again_once_respawned(int seed, float impulse, float collapseWithin)
    {
        var (rig, f) = FeelRig.Settled(seed);
        using var _ = rig;
        if (impulse == 0f) f.Health.TakeDamage(1000f, null, false);
        else f.Hit(1000f, new Vector3(0, 0, impulse));
        Assert.False(f.Info.isAlive);

        float t = 0f, down = -1f, highest = 0f;
        rig.Seconds(5f, () =>
        {
            t += FeelRig.Step;
            float head = f.Head.Position.Y / f.StandingHeight;
            if (down < 0 && head < 0.4f) down = t;
            if (down >= 0) highest = MathF.Max(highest, head);
        });
        Assert.True(down >= 0 && down <= collapseWithin, $"head below 40% at {(down < 0 ? "never" : down.ToString("0.00"))} s");
        Assert.True(highest < 0.5f, $"the dead body rose again to {highest:P0} of its height");

        f.Health.Respawn(100f);
        t = 0f;
        float lastDown = 0f;
        rig.Seconds(4f, () =>
        {
            t += FeelRig.Step;
            if (!f.Upright) lastDown = t;
        });
        Assert.True(lastDown <= 2f, $"after the respawn last not upright at {lastDown:0.00} s");
    }
}
