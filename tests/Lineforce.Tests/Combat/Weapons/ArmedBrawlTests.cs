/*
 * Plays whole three-way brawls between computer-controlled fighters and measures how long they
 * last. TimeToOneSurvivor steps one seeded fight frame by frame, dropping weapons as it goes, and
 * the test runs it for seeds 1 to 20 and judges the median and the worst time.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Match;
using Lineforce.Platform.Content;
using Lineforce.Platform.Scene;
using Xunit.Abstractions;

namespace Lineforce.Tests.Weapons;

[Collection(PhysicsMeasurements.Name)]
public class ArmedBrawlTests(ITestOutputHelper output)
{
    const float DropEvery = 18f, Limit = 300f;

    /// <summary>Three brains on the flat stage with weapons raining in every 18 s; game seconds until one is left.</summary>
    static float TimeToOneSurvivor(int seed)
    {
        using var f = new CombatFixture([5f, 0f, -5f], seed, floor: false);
        var map = f.BrawlOnTheFlatStage();
        var random = new Random(seed);
        float t = 0f, nextDrop = 0f;
        while (t < Limit && f.Players.Count(p => p.isAlive) > 1)
        {
            // nextDrop starts at 0, so weapons fall on the first frame, then at 18 s, 36 s and so
            // on, one at each drop point.
            if (t >= nextDrop)
            {
                nextDrop += DropEvery;
                foreach (var drop in map.weaponDrops)
                    f.Engine.Build(() => f.Weapons[random.Next(f.Weapons.Count)].Instantiate(drop.Position, WeaponTemplates.SpawnRotation));
            }
            f.Frames(1);
            t += 1f / 60f;
        }
        return t;
    }

    [Fact]
    public void Three_armed_brains_leave_one_survivor_within_a_minute_typically_and_five_at_most()
    {
        var times = Enumerable.Range(1, 20).Select(TimeToOneSurvivor).ToList();
        var sorted = times.Order().ToList();
        // With 20 runs the median is the mean of the tenth and eleventh times.
        float median = (sorted[9] + sorted[10]) / 2f;
        output.WriteLine($"seconds to one survivor: {string.Join(", ", times.Select(x => x.ToString("0")))}; median {median:0.0}, worst {sorted[^1]:0.0}");
        Assert.True(median <= 60f, $"median {median:0.0} s");
        // A fight that reaches the limit undecided returns about 300 s, so it fails here.
        Assert.True(sorted[^1] < Limit, $"worst {sorted[^1]:0.0} s");
    }
}
