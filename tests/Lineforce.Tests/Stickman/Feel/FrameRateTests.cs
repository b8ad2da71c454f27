using System.Numerics;
using Lineforce.Control;

namespace Lineforce.Tests.Stickman.Feel;

/// <summary>
/// The pushes that hold a stickman up, turn it, swing its legs and walk a computer fighter are worked out
/// every frame but act through the physics steps. A hitch (one frame of 0.3 s, which runs 8 steps) must
/// move the bodies as those 8 steps at 60 frames a second do, not throw the whole frame's push in at once;
/// and a fast screen must not make a different fight.
/// </summary>
[Collection(PhysicsMeasurements.Name)]
public sealed class FrameRateTests
{
    public const float Hitch = 0.3f;
    public const int HitchSteps = 8; // the clock runs at most 8 steps in a frame

    /// <summary>What the stickman is doing when the frame comes: standing, running, turning round, walking as the brain drives it.</summary>
    public static TheoryData<string, int> Doings => new()
    {
        { "standing", 1 }, { "running", 1 }, { "running", 2 }, { "turning", 2 }, { "walking", 1 }, { "walking", 2 }, { "walking", 3 },
    };

    static (FeelRig Rig, Fighter Stickman) Doing(string doing, int seed)
    {
        var (rig, f) = FeelRig.Settled(seed);
        switch (doing)
        {
            case "running": f.Run(-1f); rig.Seconds(1f); break;
            case "turning": f.Run(1f); rig.Frames(6); break;
            case "walking":
                // The brain walks to a frozen rival 12 units away.
                var rival = rig.Spawn(new Vector3(0, 0.02f, 12f), slot: 1);
                rival.Info.Freeze(true);
                f.Controller.Enabled = false;
                var brain = f.Info.GameObject.AddComponent<AIController>();
                brain.RegisterEnemies([f.Info, rival.Info]);
                brain.startDelay = 0f;
                brain.Enabled = true;
                rig.Seconds(1f);
                break;
        }
        return (rig, f);
    }

    [Theory]
    [MemberData(nameof(Doings))]
    public void A_hitch_moves_the_bodies_as_the_same_steps_at_60_frames_a_second(string doing, int seed)
    {
        var velocities = new List<Vector3[]>();
        var poses = new List<Vector3[]>();
        foreach (bool hitch in (bool[])[false, true])
        {
            var (rig, f) = Doing(doing, seed);
            using var _ = rig;
            if (hitch) rig.Frame(Hitch);
            else rig.Frames(HitchSteps);
            rig.Frames(1); // the step that takes what the hitch's frame worked out
            velocities.Add(f.Info.rigidbodies.Select(b => b.Velocity).ToArray());
            rig.Seconds(1f);
            poses.Add(f.Info.rigidbodies.Select(b => b.Position).ToArray());
        }
        float kick = velocities[0].Zip(velocities[1]).Max(v => Vector3.Distance(v.First, v.Second));
        float drift = poses[0].Zip(poses[1]).Max(p => Vector3.Distance(p.First, p.Second));
        // Before, the whole 0.3 s of push went into one step: up to 4.4 units a second on a walking
        // body and a pose 0.8 units apart a second later.
        Assert.True(kick <= 0.5f, $"a part's speed differs by {kick:0.00} after the hitch");
        Assert.True(drift <= 0.1f, $"a part is {drift:0.00} units from where the 60 frames a second put it a second later");
    }

    public static TheoryData<string, int, int> FastScreens => new()
    {
        { "running", 1, 240 }, { "walking", 1, 240 }, { "walking", 2, 240 }, { "walking", 3, 240 }, { "walking", 3, 144 },
    };

    [Theory]
    [MemberData(nameof(FastScreens))]
    public void A_fast_screen_runs_and_walks_as_far_and_as_upright_as_60_frames_a_second(string doing, int seed, int fps)
    {
        var moved = new float[2];
        var lowest = new float[2];
        int[] fps2 = [60, fps];
        for (int k = 0; k < 2; k++)
        {
            var (rig, f) = Doing(doing, seed);
            using var _ = rig;
            float start = f.Main.Position.Z, dt = 1f / fps2[k];
            lowest[k] = float.MaxValue;
            for (int i = 0; i < 3 * fps2[k]; i++)
            {
                rig.Frame(dt);
                lowest[k] = MathF.Min(lowest[k], f.HeadAboveFeet / f.StandingHeight);
            }
            moved[k] = MathF.Abs(f.Main.Position.Z - start);
        }
        string figures = $"60 fps: {moved[0]:0.00} units, head down to {lowest[0]:P0}; {fps} fps: {moved[1]:0.00} units, head down to {lowest[1]:P0}";
        // Before, the brain thought every frame and walked up to 7 % further at 240 frames a second, and
        // stumbled to 78 % of its height.
        Assert.True(MathF.Abs(moved[1] - moved[0]) <= 0.02f * moved[0], figures);
        Assert.True(lowest[1] >= lowest[0] - 0.03f, figures);
    }
}
