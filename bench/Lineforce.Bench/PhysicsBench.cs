using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Bench;

/// <summary>One physics step of 60 boxes resting on a floor in rows, each touching its neighbours,
/// with contact reports on every body (the steady state of a match).</summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    Engine engine = null!;
    PhysicsWorld world = null!;

    [Params(1, 2)]
    public int Substeps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(1);
        world = PhysicsWorld.Of(engine);
        world.Substeps = Substeps;
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject($"box{i}") { Layer = 10 + i % 2 }; // neighbours on different layers touch
            go.Transform.Position = new Vector3(0, 0.5f, (i - 30) * 1.0f);
            go.AddComponent<BoxCollider>().Size = Vector3.One;
            go.AddComponent<Rigidbody>().MaxAngularVelocity = 20;
            go.AddComponent<Listener>();
        }
        for (int i = 0; i < 120; i++) engine.Frame(1f / 60f); // settle
    }

    [Benchmark]
    public void Step() => world.PhysicsStep(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    sealed class Listener : Component, IContactBegin, IContactStay
    {
        public int Count;
        public void OnContactBegin(Contact contact) => Count++;
        public void OnContactStay(Contact contact) => Count += contact.PointCount;
    }
}
