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
        for (int i = 0; i < Shots; i++)
        {
            bool bouncy = i % 4 == 0;
            var t = bouncy ? bounce : bullet;
            var go = t.Instantiate(new Vector3(0, 2f + i * 0.1f, 0), Quaternion.Identity);
            var b = go.GetComponent<Bullet>()!;
            if (go.GetComponent<BounceBullet>() is { } bb) bb.bounceCount = int.MaxValue;
            shots.Add(b);
        }
        engine.Frame(1f / 60f);
        foreach (var b in shots) Aim(b);
    }

    static void Aim(Bullet b)
    {
        // Straight shots fly level above the boxes; bouncing ones dive at the floor.
        var down = b is BounceBullet ? -0.5f : 0f;
        b.body!.Position = b.body.Position with { Z = 100 };
        b.body.Rotation = Platform.Maths.MathX.LookRotation(new Vector3(0, down, -1), Vector3.UnitY);
        b.SetBullet(10f, null);
    }

    [Benchmark]
    public void Frame()
    {
        engine.Frame(1f / 60f);
        foreach (var b in shots)
            if (MathF.Abs(b.Transform.Position.Z) > 100 || b.Transform.Position.Y is > 20 or < -5) Aim(b);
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
