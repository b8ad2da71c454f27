/*
 * Checks two kinds of beam hazard and a floor that hurts on touch. Build assembles a beam from a
 * root, an emitter, an end marker and a line, then steps one frame so the tests can read where the
 * beam was drawn. The beam tests compare the line's two points with known geometry. The damage
 * tests subscribe to the stickman's damage event before the harm starts and compare the collected
 * hits with the expected amounts.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Tests.Weapons;

public class HazardTests
{
    /// <summary>
    /// The parts of a built hazard that tests measure: Line's point 0 is where the beam starts and
    /// point 1 where it ends.
    /// </summary>
    sealed record Beam(GameObject Root, Transform Emitter, Transform End, LineRenderer Line);

    /// <summary>A beam hazard at <paramref name="at"/>; its emitter sits 0.5 out along the turned x axis, the end marker under the emitter.</summary>
    static Beam Build<T>(CombatFixture f, Vector3 at, float turnDegrees, float reach) where T : Component, new()
    {
        Beam beam = null!;
        f.Engine.Build(() =>
        {
            var root = new GameObject(typeof(T).Name);
            root.Transform.Position = at;
            // The tilt about z is applied first, then the quarter turn about y that lays local x
            // along world -z. At 0 degrees the beam therefore runs level along -z, and other
            // angles tilt it within the vertical plane x = 0.
            root.Transform.Rotation = MathX.Euler(0, 90, 0) * MathX.Euler(0, 0, turnDegrees);
            var emitter = root.CreateChild("Emitter");
            emitter.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            var end = emitter.CreateChild("End");
            var line = root.AddComponent<LineRenderer>();
            line.PositionCount = 2;
            var c = root.AddComponent<T>();
            // The parts are wired by concrete type, so a new kind of beam needs its own case here;
            // without one it would be built with no line, emitter or reach.
            switch (c)
            {
                case Laser l: l.laserbeam = line; l.startRaycastPoint = emitter.Transform; l.endLaser = end.Transform; l.maxLaserDistance = reach; break;
                case LaserTurret t: t.laserbeam = line; t.startRaycastPoint = emitter.Transform; t.endLaser = end.Transform; t.maxLaserDistance = reach; break;
            }
            beam = new Beam(root, emitter.Transform, end.Transform, line);
        });
        // The beam's end points are read straight after this call, so the hazard needs a frame to
        // work them out.
        f.Frames(1);
        return beam;
    }

    [Fact]
    public void A_laser_that_meets_nothing_is_exactly_its_reach_long_along_the_emitter()
    {
        using var f = new CombatFixture(positions: []);
        // At height 20 a reach of 7.5 can't get to the floor, so nothing cuts the beam short.
        var b = Build<Laser>(f, new Vector3(0, 20, 0), 30f, 7.5f);
        var from = b.Line.GetPosition(0);
        var to = b.Line.GetPosition(1);
        Assert.Equal(b.Emitter.Position, from);
        Assert.Equal(7.5f, Vector3.Distance(from, to), 4);
        Assert.True(Vector3.Distance(Vector3.Normalize(to - from), b.Emitter.Right) < 1e-4f);
    }

    [Fact]
    public void A_laser_ends_on_the_first_obstacle()
    {
        using var f = new CombatFixture(positions: []);
        f.Engine.Build(() =>
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0, 20, -3);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2, 4, 0.5f);
        });
        var b = Build<Laser>(f, new Vector3(0, 20, 0), 0f, 30f);
        // The wall is centred at z = -3 and 0.5 thick, so the face towards the laser is at -3 +
        // 0.25 = -2.75.
        Assert.Equal(-2.75f, b.End.Position.Z, 3);
        Assert.Equal(b.End.Position, b.Line.GetPosition(1));
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(80f)]
    public void A_turret_beam_that_meets_nothing_ends_50_from_the_turret_whatever_its_reach(float reach)
    {
        using var f = new CombatFixture(positions: []);
        var b = Build<LaserTurret>(f, new Vector3(0, 30, 0), 45f, reach);
        // The 50 is measured from the root, not from the emitter 0.5 further out, so the drawn
        // line itself is 49.5 long. Reaches of 10 and 80 must give the same end.
        Assert.Equal(50f, Vector3.Distance(b.Root.Transform.Position, b.Line.GetPosition(1)), 3);
        Assert.Equal(b.Emitter.Position, b.Line.GetPosition(0));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_turret_burns_a_body_part_in_its_beam_3_at_a_time_and_a_wall_shields_it(bool wall)
    {
        using var f = new CombatFixture(positions: [0f]);
        f.Settle();
        var hits = new List<(CharacterInformation? by, float damage)>();
        // Subscribed before the turret exists, so hits from the frame that Build steps are counted
        // too.
        f[0].characterHealth!.OnStickmanTakeDamage += (by, d) => hits.Add((by, d));
        if (wall)
            f.Engine.Build(() =>
            {
                var w = new GameObject("Wall") { Tag = "Ground" };
                // Halfway between the turret, about 4 in front of the chest, and the stickman at
                // 0; its height from 1.1 to 2.1 covers the beam's line.
                w.Transform.Position = new Vector3(0, 1.6f, 2f);
                w.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 0.3f);
            });
        float before = f.Health(0);
        // Aimed along -z at the torso from 4 units away (the beam points from the centre out through the emitter).
        Build<LaserTurret>(f, f.Chest(0, 4f), 0f, 30f);
        f.Seconds(1f);
        if (wall)
        {
            Assert.Empty(hits);
            Assert.Equal(before, f.Health(0));
            return;
        }
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.Null(h.by));
        Assert.All(hits, h => Assert.Contains(h.damage, new[] { 3f, 3f * f[0].characterHealth!.headshotMultiplier }));
        // The event reports damage before damageReduceMultiplier is applied, so the sum must be
        // scaled by it to match the health lost.
        Assert.Equal(hits.Sum(h => h.damage) * f[0].characterHealth!.damageReduceMultiplier, before - f.Health(0), 3);
        // At most one accepted hit per 0.1 s.
        Assert.InRange(hits.Count, 5, 10);
    }

    [Theory]
    [InlineData(1f / 60f, false)] // 10 × 2 × 1/60 = 0.33 a step: below 1, ignored
    [InlineData(0.1f, true)]      // 10 × 2 × 0.1 = 2 a step: counted
    public void A_damaging_surface_hurts_10_on_landing_and_its_per_step_share_only_counts_from_1(float step, bool steady)
    {
        using var f = new CombatFixture(positions: [0f], height: 3f);
        // The stickman starts 3 up, so the floor already hurts when he comes down on it.
        f.Floor!.AddComponent<TouchMeAndTakeDamage>();
        Time.FixedDeltaTime = step;
        var hits = new List<(CharacterInformation? by, float damage)>();
        f[0].characterHealth!.OnStickmanTakeDamage += (by, d) => hits.Add((by, d));
        // Long enough for the fall and for a stretch of lying or standing contact, which the
        // per-step share needs.
        f.Seconds(2.5f);
        Assert.NotEmpty(hits);
        Assert.Equal(10f, hits[0].damage); // the feet land first
        Assert.All(hits, h => Assert.Null(h.by));
        // The event carries the damage after the head-shot factor: a part may be the head.
        float head = f[0].characterHealth!.headshotMultiplier, share = 10f * 2f * step;
        static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        // At a step of 0.1 some hit must equal the share of 2, or 2 times the head factor; at 1/60
        // the share of 0.33 must not show up at all.
        Assert.Equal(steady, hits.Any(h => Near(h.damage, share) || Near(h.damage, share * head)));
        // Beyond landing damage and the per-step share, each with or without the head factor, no
        // other amount may occur.
        Assert.All(hits, h => Assert.True(Near(h.damage, 10f) || Near(h.damage, 10f * head) || Near(h.damage, share) || Near(h.damage, share * head), $"{h.damage}"));
    }
}
