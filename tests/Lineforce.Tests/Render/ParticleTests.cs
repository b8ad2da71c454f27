/*
 * Drives a ParticleSystem through a SceneFixture and checks what can be counted or seen: how many
 * particles live, when they end, how rings are reused and where the dots land on screen. Tests
 * build a system with Make, adjust its settings, start it with Play or Emit, then move time on
 * with Seconds or Frames before asserting. The last two tests also add a RenderSystem over a
 * RecordingBackend, because particle positions are read from the recorded circles.
 */
using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Render;

public class ParticleTests
{
    /// <summary>
    /// Returns a system that is set up but not started, so a test can still change its settings
    /// before Play or Emit. With these values a particle lives between 0.5 × 0.8 = 0.4 s and 0.5 ×
    /// 1.2 = 0.6 s, and the waits in the tests are chosen around those two limits.
    /// </summary>
    static ParticleSystem Make(SceneFixture f, int capacity = 64)
    {
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.Capacity = capacity;
        ps.Lifetime = 0.5f;
        ps.LifetimeVariation = 0.2f;
        ps.BurstCount = 30;
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_is_gone()
    {
        using var f = new SceneFixture();
        var ps = Make(f);
        ps.Play();
        Assert.Equal(30, ps.AliveCount);
        Assert.True(ps.IsPlaying);
        ps.Stop(); // no more emission; the burst runs out on its own

        f.Seconds(0.5f * 0.8f - 0.05f); // shorter than the shortest lifetime
        Assert.Equal(30, ps.AliveCount);
        // Adds 0.27 s to the 0.35 s already run, which makes 0.62 s, just over the 0.6 s limit.
        f.Seconds(0.5f * 1.2f - 0.35f + 0.02f); // past the longest
        Assert.Equal(0, ps.AliveCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Particles_are_paused_with_game_time()
    {
        using var f = new SceneFixture();
        var ps = Make(f);
        ps.Emit(10);
        f.Engine.Clock.TimeScale = 0;
        // Two seconds is over three times the longest lifetime, so survivors prove that ageing
        // follows scaled time.
        f.Seconds(2);
        Assert.Equal(10, ps.AliveCount);
        f.Engine.Clock.TimeScale = 1;
        f.Seconds(1);
        Assert.Equal(0, ps.AliveCount);
    }

    [Fact]
    public void Emitting_allocates_nothing_and_a_full_ring_replaces_the_oldest()
    {
        using var f = new SceneFixture();
        var ps = Make(f, capacity: 16);
        ps.Emit(1); // the ring itself is made once
        f.Frames(2); // and the engine's first frames set up their own lists
        QuietWindows.AssertMostlyZero(QuietWindows.Measure(8, () =>
        {
            // Each window asks for 500 particles in a ring of 16, so it wraps many times. The five
            // frames after it last about 0.08 s, too short for a particle to expire, which is why
            // exactly 16 remain.
            for (int i = 0; i < 100; i++) ps.Emit(5);
            f.Frames(5);
        }));
        Assert.Equal(16, ps.AliveCount);
    }

    [Fact]
    public void A_destroyed_systems_ring_comes_to_the_next_one_empty()
    {
        using var f = new SceneFixture();
        var first = Make(f);
        first.Play();
        var other = Make(f);
        Component.Destroy(first.GameObject);
        f.Frames(1);

        // The next system of that size takes the ring the destroyed one left, with none of its sparks in it.
        var next = Make(f);
        f.Frames(1);
        Assert.Equal(0, next.AliveCount);
        next.Emit(3);
        f.Frames(1);
        Assert.Equal(3, next.AliveCount);

        // Two live systems never share a ring.
        other.Emit(5);
        f.Frames(1);
        Assert.Equal(3, next.AliveCount);
        Assert.Equal(5, other.AliveCount);
    }

    [Fact]
    public void A_continuous_rate_emits_per_second_and_stops_after_its_duration()
    {
        using var f = new SceneFixture();
        var ps = Make(f, capacity: 512);
        ps.BurstCount = 0;
        ps.Rate = 60;
        // Even the shortest life is now 8 s, so nothing expires during the 1.5 s of the test and
        // AliveCount equals the number emitted: about 30 after half a second, about 60 once the
        // one-second duration is over.
        ps.Lifetime = 10;
        ps.Duration = 1;
        ps.Play();
        f.Seconds(0.5f);
        Assert.InRange(ps.AliveCount, 28, 31);
        f.Seconds(1f);
        Assert.False(ps.IsEmitting);
        Assert.InRange(ps.AliveCount, 58, 61);
    }

    [Fact]
    public void Effects_repeat_with_the_seed_and_leave_the_game_random_numbers_alone()
    {
        List<float> Run(bool withSparks, out float nextGameRandom)
        {
            using var f = new SceneFixture(seed: 42);
            var backend = new RecordingBackend();
            f.Engine.AddSystem(new RenderSystem(backend));
            new GameObject("camera").AddComponent<Camera>();
            if (withSparks)
            {
                var ps = Make(f);
                ps.Rate = 100;
                ps.Play();
            }
            f.Frames(10);
            nextGameRandom = f.Engine.Random.Value;
            // Folds x and y into one float per circle so that two runs can be compared as plain
            // lists. The backend clears its calls when a frame begins, so these are the dots of
            // the tenth frame.
            return backend.Calls.Where(c => c.Kind == "circle").Select(c => c.Points[0].X + 1000 * c.Points[0].Y).ToList();
        }
        var a = Run(true, out float ra);
        var b = Run(true, out float rb);
        Run(false, out float plain);
        // Two empty lists would also be equal, so the comparison below needs this first.
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.Equal(ra, rb);
        // A particle system drawing from Engine.Random would shift the sequence, and the run with
        // sparks would then end on a different value from the run without.
        Assert.Equal(plain, ra);
    }

    [Fact]
    public void Particles_leave_along_the_cone_and_fall_under_gravity()
    {
        using var f = new SceneFixture();
        Screen.SetSize(1280, 720);
        var backend = new RecordingBackend();
        f.Engine.AddSystem(new RenderSystem(backend));
        new GameObject("camera").AddComponent<Camera>().OrthographicSize = 5;
        var ps = Make(f);
        ps.SpreadAngle = 0;               // straight along the object's forward...
        ps.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // ...turned to point at −z (screen right)
        ps.SpeedVariation = 0;
        ps.StartSpeed = 2;
        ps.Gravity = 10;
        ps.Emit(3);
        f.Frames(15);
        var dots = backend.Calls.Where(c => c.Kind == "circle").ToList();
        Assert.Equal(3, dots.Count);
        foreach (var d in dots)
        {
            Assert.InRange(d.Points[0].X, 640 + 72 * 0.45f, 640 + 72 * 0.55f); // about 0.5 units right after 0.25 s
            // Screen y grows downwards. Falling for 0.25 s at 10 units/s² covers about 0.31 units,
            // or 22 px at 72 px per unit, so 20 px leaves a little room for the integration step.
            Assert.True(d.Points[0].Y > 360 + 20, $"fell below the start line: {d.Points[0]}");
        }
    }
}
