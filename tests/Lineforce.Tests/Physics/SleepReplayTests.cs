using System.Numerics;
using Jitter2.Dynamics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using static Lineforce.Tests.Physics.PhysicsKit;

namespace Lineforce.Tests.Physics;

[Collection(PhysicsMeasurements.Name)]
public class SleepReplayTests
{
    /// <summary>Piles of boxes that fall asleep together and are woken, a pile at a time, by balls dropped
    /// on them: a fingerprint of every body's pose and speed on every frame, bodies in the order they
    /// were made (the engine's own lists change order as islands sleep and wake, and with threads).</summary>
    static (ulong Fingerprint, int PilesAsleep) Piles(int parallelFromBodies)
    {
        using var f = new SceneFixture();
        var world = PhysicsWorld.Of(f.Engine);
        world.ParallelFromBodies = parallelFromBodies;
        int asleep = 0;
        world.Native.IslandDeactivated += i => { if (i.Bodies.Count > 1) asleep++; };
        Floor();
        for (int pile = 0; pile < 8; pile++)
            for (int level = 0; level < 4; level++)
                Box(new Vector3(0, 0.5f + level * 1.02f, pile * 3f - 12f + level * 0.1f)).CanSleep = true;
        ulong hash = 14695981039346656037;
        void Mix(float x)
        {
            hash ^= BitConverter.SingleToUInt32Bits(x);
            hash *= 1099511628211;
        }
        for (int frame = 0; frame < 600; frame++)
        {
            if (frame >= 150 && frame % 50 == 0)
                Ball(new Vector3(0, 6, frame / 50 % 8 * 3f - 12f + 0.3f), mass: 3, radius: 0.3f).CanSleep = true;
            f.Frames(1);
            foreach (var b in world.Native.RigidBodies.OrderBy(b => b.RigidBodyId))
            {
                var d = b.Data;
                Mix(d.Position.X); Mix(d.Position.Y); Mix(d.Position.Z);
                Mix(d.Orientation.X); Mix(d.Orientation.W);
                Mix(d.Velocity.Y); Mix(d.Velocity.Z); Mix(d.AngularVelocity.X);
            }
        }
        return (hash, asleep);
    }

    [Fact]
    public void Piles_that_sleep_and_wake_replay_bit_for_bit_on_one_thread_or_several()
    {
        var first = Piles(PhysicsWorld.DefaultParallelFromBodies);
        var again = Piles(PhysicsWorld.DefaultParallelFromBodies); // later body and shape ids
        var threaded = Piles(0);
        Assert.True(first.PilesAsleep >= 8, $"{first.PilesAsleep} piles fell asleep");
        Assert.Equal(first, again);
        Assert.Equal(first, threaded);
    }

    /// <summary>A round after a round: the first round's balls leave the world and the floor is made from a body
    /// they left. Then a row of small boxes falls asleep on it while balls beside them land, are lifted and land
    /// again, so contacts begin on every step around the sleepers: a fingerprint of every frame, and how many
    /// static bodies with shapes were awake, summed over the steps.</summary>
    static (ulong Fingerprint, int AwakeStatics) RowBesideAFountain(int parallelFromBodies)
    {
        using var f = new SceneFixture();
        var world = PhysicsWorld.Of(f.Engine);
        world.ParallelFromBodies = parallelFromBodies;
        var before = Enumerable.Range(0, 10).Select(i => Ball(new Vector3(0, 3, i * 2f))).ToList();
        f.Frames(5);
        foreach (var b in before) Component.Destroy(b.GameObject);
        f.Frames(1);
        Floor();
        for (int i = 0; i < 100; i++)
            Box(new Vector3(0, 0.1f, i * 0.25f - 19.5f), size: 0.2f).CanSleep = true;
        var balls = Enumerable.Range(0, 100).Select(i => Ball(new Vector3(0, 1f + i % 5, 7f + i * 0.3f), radius: 0.06f)).ToList();
        foreach (var b in balls) b.GetComponent<SphereCollider>()!.Bounciness = 0.5f;
        int awakeStatics = 0;
        world.Native.PreStep += _ => awakeStatics += world.Native.RigidBodies.Count(b => b.MotionType == MotionType.Static && b.IsActive && b.Shapes.Count > 0);
        ulong hash = 14695981039346656037;
        for (int frame = 0; frame < 600; frame++)
        {
            for (int k = frame % 4; k < balls.Count; k += 4)
            {
                var ball = balls[k];
                if (ball.Position.Y < 0.3f && ball.Velocity.LengthSquared() < 0.01f)
                {
                    ball.Position = new Vector3(0, 0.6f + k % 5 * 0.1f, ball.Position.Z);
                    ball.Velocity = Vector3.Zero;
                }
            }
            f.Frames(1);
            hash ^= WorldHash.Of(world);
            hash *= 1099511628211;
        }
        return (hash, awakeStatics);
    }

    [Fact]
    public void Bodies_asleep_on_the_floor_while_contacts_begin_beside_them_replay_bit_for_bit_on_several_threads()
    {
        // Which contacts a threaded step disturbs depends on the threads' timing: a threaded run parted from the
        // one-thread run in about a quarter of the runs, so twenty runs all but always show it.
        var alone = RowBesideAFountain(PhysicsWorld.DefaultParallelFromBodies);
        Assert.Equal(0, alone.AwakeStatics);
        for (int run = 0; run < 20; run++)
            Assert.Equal(alone, RowBesideAFountain(0));
    }
}
