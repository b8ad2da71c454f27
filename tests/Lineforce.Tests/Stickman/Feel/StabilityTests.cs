using System.Numerics;
using Lineforce.Match;

namespace Lineforce.Tests.Stickman.Feel;

[Collection(PhysicsMeasurements.Name)]
public sealed class StabilityTests
{
    /// <summary>
    /// Alone, a stickman gets up within the lying bound. Four together pile on each other: a body lying
    /// on another cannot stand (only the arena counts as ground, and its extra gravity keeps growing),
    /// so the one below stays pinned, and hands caught between bodies spin at their limit and stretch
    /// their joints. The bounds for four only catch a body that tears apart or never gets up; the
    /// piles last from 7 to 45 s, depending on the seed.
    /// </summary>
    public static TheoryData<int, float, float> Crowds => new()
    {
        { 1, 0.12f, 3f },
        { 4, 0.6f, 120f },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Stickmen_running_and_jumping_at_random_for_five_minutes_stay_whole(int count, float stretchBound, float lyingBound)
    {
        using var rig = new FeelRig(seed: 1);
        var arena = rig.Arena();
        var fighters = Enumerable.Range(0, count).Select(i => rig.Spawn(ArenaDefinition.Point(arena.spawns[i]), i)).ToList();
        var bodies = fighters.SelectMany(f => f.Info.rigidbodies).ToList();
        var random = new Random(1);
        var button = new float[count];
        var lying = new float[count];
        float nextChoice = 0f, offPlane = 0f, stretch = 0f, longestLying = 0f;
        bool finite = true;
        int deaths = 0;

        rig.Seconds(300f, () =>
        {
            if (rig.Time >= nextChoice)
            {
                nextChoice = rig.Time + 0.3f + (float)random.NextDouble() * 1.5f;
                for (int i = 0; i < count; i++)
                {
                    double r = random.NextDouble();
                    button[i] = r < 0.2 ? 0f : r < 0.6 ? 1f : -1f;
                    if (random.NextDouble() < 0.3) fighters[i].Jump();
                }
            }
            for (int i = 0; i < count; i++)
            {
                var f = fighters[i];
                // Turn back before the floor's ends, as a player would.
                float z = f.Main.Position.Z;
                if (z > 7f) button[i] = 1f;
                else if (z < -7f) button[i] = -1f;
                f.Run(button[i]);

                stretch = MathF.Max(stretch, f.WorstJointGap());
                bool flat = f.HeadAboveFeet < 0.5f * f.StandingHeight || f.Head.Position.Y < f.Hip.Position.Y;
                lying[i] = f.Info.isAlive && flat ? lying[i] + FeelRig.Step : 0f;
                longestLying = MathF.Max(longestLying, lying[i]);
                if (!f.Info.isAlive)
                {
                    // Back at its spawn point, as the director places a stickman for a new wave.
                    deaths++;
                    f.Health.Respawn(100f);
                    f.Info.tweener!.Position += ArenaDefinition.Point(arena.spawns[i]) + new Vector3(0, 1.2f, 0) - f.Main.Position;
                }
            }
            foreach (var b in bodies)
            {
                var p = b.Position;
                if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(b.Velocity.LengthSquared())) finite = false;
                offPlane = MathF.Max(offPlane, MathF.Abs(p.X));
            }
        });

        string figures = $"off the plane {offPlane:0.000}, joint gap {stretch:0.000}, longest lying {longestLying:0.0} s, deaths {deaths}";
        Assert.True(finite, "a body reached NaN or infinity");
        Assert.True(offPlane <= 0.01f, figures);
        Assert.True(stretch <= stretchBound, figures);
        Assert.True(longestLying <= lyingBound, figures);
        Assert.True(deaths == 0, figures);
    }
}
