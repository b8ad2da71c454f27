using System.Numerics;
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
}
