using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lineforce.Combat;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Bench;

/// <summary>One frame with shots in flight over a floor among resting boxes: every shot sweeps its step
/// ahead with a ray; bouncing shots bounce off the floor. Shots are brought back when they leave the lane.</summary>
[MemoryDiagnoser, MedianColumn]
public class ShotsBench
{
    Engine engine = null!;
    readonly List<Bullet> shots = new();

    [Params(10, 40)]
    public int Shots { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(1);
        PhysicsWorld.Of(engine);
        var bullet = ProjectileTemplates.Bullet(engine);
        var bounce = ProjectileTemplates.BounceBullet(engine);
        engine.Build(() =>
        {
            var floor = new GameObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 400);
            for (int i = 0; i < 20; i++)
            {
                var box = new GameObject($"box{i}");
                box.Transform.Position = new Vector3(0, 0.5f, (i - 10) * 3f);
                box.AddComponent<BoxCollider>().Size = Vector3.One;
                box.AddComponent<Rigidbody>();
            }
        });
        this.bullet = bullet;
        this.bounce = bounce;
        for (int i = 0; i < Shots; i++) shots.Add(Make(i));
        engine.Frame(1f / 60f);
    }

    Template bullet = null!, bounce = null!;

    // Straight shots fly level in lanes above the boxes; every fourth shot bounces up and down
    // on the floor between two boxes, so the two kinds never cross.
    Bullet Make(int i)
    {
        bool bouncy = i % 4 == 0;
        var go = (bouncy ? bounce : bullet).Instantiate(Start(i), Quaternion.Identity);
        var b = go.GetComponent<Bullet>()!;
        if (b is BounceBullet bb) bb.bounceCount = int.MaxValue;
        Aim(b, i);
        return b;
    }

    static Vector3 Start(int i) => i % 4 == 0 ? new Vector3(0, 2.5f, 1.5f + 3f * (i / 4 - 5)) : new Vector3(0, 3f + i * 0.3f, 100);

    static void Aim(Bullet b, int i)
    {
        var rb = b.body!;
        rb.Position = Start(i);
        rb.Velocity = Vector3.Zero;
        rb.Rotation = Platform.Maths.MathX.LookRotation(b is BounceBullet ? -Vector3.UnitY : -Vector3.UnitZ, Vector3.UnitX);
        b.SetBullet(10f, null);
    }

    [Benchmark]
    public void Frame()
    {
        engine.Frame(1f / 60f);
        for (int i = 0; i < shots.Count; i++)
        {
            var b = shots[i];
            if (!b.IsAlive() || !b.GameObject.ActiveSelf) shots[i] = Make(i);
            else if (b.Transform.Position.Z < -100 || b.Transform.Position.Y > 2.6f && b is BounceBullet) Aim(b, i);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}

/// <summary>A row of six crates among 40 loose boxes set off by one blow: six blasts, each an overlap
/// query, pushes, and the next crate.</summary>
[MemoryDiagnoser, MedianColumn]
public class CrateChainBench
{
    Engine engine = null!;
    BombCrate first = null!;

    [IterationSetup]
    public void Setup()
    {
        engine = new Engine(1);
        PhysicsWorld.Of(engine);
        var crate = ProjectileTemplates.BombCrate(engine);
        engine.Build(() =>
        {
            var floor = new GameObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 400);
            for (int i = 0; i < 40; i++)
            {
                var box = new GameObject($"box{i}");
                box.Transform.Position = new Vector3(0, 0.5f + (i % 2), (i / 2 - 10) * 1.1f);
                box.AddComponent<BoxCollider>().Size = Vector3.One * 0.8f;
                box.AddComponent<Rigidbody>().Mass = 10;
            }
            for (int i = 0; i < 6; i++)
            {
                var c = crate.Instantiate(new Vector3(0, 3f, i * 2f), Quaternion.Identity).GetComponent<BombCrate>()!;
                if (i == 0) first = c;
            }
        });
        engine.Frame(1f / 60f);
    }

    [Benchmark]
    [InvocationCount(1)]
    public void Chain() => first.Blow(null);

    [IterationCleanup]
    public void Cleanup() => engine.Dispose();
}
