using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Match;
using Lineforce.Platform.Content;
using Lineforce.Platform.Physics;
using Lineforce.Tests.Weapons;

namespace Lineforce.Tests.Physics;

[Collection(PhysicsMeasurements.Name)]
public class ParallelStepTests
{
    const int Frames = 900;

    /// <summary>Four armed brains fighting on the flat stage for 15 s (punches, shots, blasts), stepped
    /// with the given threshold: a fingerprint of every body's pose and speed on every frame, the
    /// bodies' final positions and the fighters' health at the end.</summary>
    static (ulong Fingerprint, List<Vector3> Positions, float[] Health, int ParallelSteps) Fight(int seed, int parallelFromBodies)
    {
        using var f = new CombatFixture([6f, 2f, -2f, -6f], seed, floor: false);
        f.World.ParallelFromBodies = parallelFromBodies;
        var map = f.BrawlOnTheFlatStage();
        var random = new Random(seed);
        foreach (var drop in map.weaponDrops)
            f.Engine.Build(() => f.Weapons[random.Next(f.Weapons.Count)].Instantiate(drop.Position, WeaponTemplates.SpawnRotation));

        ulong hash = 14695981039346656037;
        void Mix(float x)
        {
            hash ^= BitConverter.SingleToUInt32Bits(x);
            hash *= 1099511628211;
        }
        for (int frame = 0; frame < Frames; frame++)
        {
            f.Frames(1);
            // In the order the bodies were made: the engine's own list changes order as islands of
            // resting crates and weapons sleep and wake, by how the threads shared out the contacts.
            foreach (var b in f.World.Native.RigidBodies.OrderBy(b => b.RigidBodyId))
            {
                var d = b.Data;
                Mix(d.Position.X); Mix(d.Position.Y); Mix(d.Position.Z);
                Mix(d.Orientation.X); Mix(d.Orientation.Y); Mix(d.Orientation.Z); Mix(d.Orientation.W);
                Mix(d.Velocity.X); Mix(d.Velocity.Y); Mix(d.Velocity.Z);
            }
        }
        var positions = f.World.Native.RigidBodies.OrderBy(b => b.RigidBodyId).Select(b => (Vector3)b.Data.Position).ToList();
        var health = f.Players.Select(p => p.characterHealth!.currentHealth).ToArray();
        return (hash, positions, health, f.World.ParallelSteps);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void A_fight_stepped_on_the_worker_threads_replays_the_one_thread_fight_bit_for_bit(int seed)
    {
        // The default keeps a four-fighter match on its own thread; a threshold of 0 threads every step.
        var alone = Fight(seed, PhysicsWorld.DefaultParallelFromBodies);
        var threaded = Fight(seed, 0);

        Assert.Equal(0, alone.ParallelSteps);
        Assert.Equal(Frames, threaded.ParallelSteps);
        Assert.True(alone.Health.Any(h => h < 100f), "the fighters hurt each other");
        Assert.Equal(alone.Positions, threaded.Positions);
        Assert.Equal(alone.Health, threaded.Health);
        Assert.Equal(alone.Fingerprint, threaded.Fingerprint);
    }
}
