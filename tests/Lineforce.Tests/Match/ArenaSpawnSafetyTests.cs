using System.Numerics;
using Lineforce.Match;
using Lineforce.Platform.Content;
using Lineforce.Stage;
using Lineforce.Stickman;

namespace Lineforce.Tests.Match;

/// <summary>
/// Fighters wait on their spawn points through the pre-game and the countdown, unable to move; no hazard of
/// any arena may reach them there. The pre-game lasts as long as the player likes, so the countdown can
/// meet a sweeping turret at any point of its swing: the fighters stand through a whole swing and more.
/// </summary>
public class ArenaSpawnSafetyTests
{
    const float Countdown = 2.75f;

    public static TheoryData<string> ArenaFiles()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(ContentFile.Root, ArenaDefinition.Folder), "*.json").Order(StringComparer.Ordinal))
            data.Add(ArenaDefinition.Folder + "/" + Path.GetFileName(path));
        return data;
    }

    [Theory]
    [MemberData(nameof(ArenaFiles))]
    public void Nobody_standing_on_a_spawn_point_is_hurt_by_a_hazard_through_a_whole_sweep_and_a_countdown(string file)
    {
        var arena = ArenaDefinition.Load(file, 6);
        using var f = new Lineforce.Tests.Stickman.StickmanFixture(positions: [], floor: false, inControl: false);
        Map map = null!;
        f.Engine.Build(() => map = arena.BuildTemplate(f.Engine).Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<Map>()!);
        var fighters = new List<CharacterInformation>();
        var hits = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var go = f.Template.Instantiate(map.spawnPosition[i].Position, Quaternion.Identity);
            Game.SetCharacterLayer(go, Game.PlayerLayer + i);
            var info = go.GetComponent<CharacterInformation>()!;
            int slot = i;
            info.characterHealth!.OnStickmanTakeDamage += (_, damage) => hits.Add($"spawn {slot} took {damage} at {f.Engine.Clock.Time:0.00} s");
            info.characterHealth.Respawn(100f);
            fighters.Add(info);
        }
        float sweep = map.GetComponentsInChildren<Spinner>().Select(s => s.period).DefaultIfEmpty(0f).Max();
        float movers = map.GetComponentsInChildren<MovingPlatform>().Select(m => m.period).DefaultIfEmpty(0f).Max();
        var beams = map.GetComponentsInChildren<Lineforce.Combat.LaserTurret>().Select(t => t.laserbeam!).ToList();

        // The beam can slip between a fighter's thin limbs without burning: a beam that crosses the space a
        // waiting fighter takes up counts as reaching it.
        int frames = (int)MathF.Ceiling((CharacterHealth.SpawnProtection + Math.Max(sweep, movers) + Countdown) * 60f);
        for (int frame = 0; frame < frames; frame++)
        {
            f.Frames(1);
            foreach (var beam in beams)
                for (int i = 0; i < 4; i++)
                    if (Crosses(beam.GetPosition(0), beam.GetPosition(1), fighters[i]))
                        hits.Add($"the beam crosses spawn {i} at {f.Engine.Clock.Time:0.00} s");
        }

        Assert.Empty(hits);
        Assert.All(fighters, p => Assert.True(p.isAlive));
    }

    /// <summary>Whether the segment from a to b in the arena plane passes through the box around the fighter's parts.</summary>
    static bool Crosses(Vector3 a, Vector3 b, CharacterInformation fighter)
    {
        const float margin = 0.3f; // a part's own thickness around its centre
        var ys = fighter.rigidbodies.Select(r => r.Position.Y).ToList();
        var zs = fighter.rigidbodies.Select(r => r.Position.Z).ToList();
        var min = new Vector2(ys.Min() - margin, zs.Min() - margin);
        var max = new Vector2(ys.Max() + margin, zs.Max() + margin);
        var from = new Vector2(a.Y, a.Z);
        var d = new Vector2(b.Y, b.Z) - from;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? from.X : from.Y, v = axis == 0 ? d.X : d.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float u0 = (lo - o) / v, u1 = (hi - o) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}
