/*
 * Times the physics step by itself for two settled scenes, a row of boxes and four ragdolls. In
 * both classes the setup makes an engine, takes its PhysicsWorld, fills the scene and runs whole
 * frames to let the bodies come to rest. The benchmark then calls PhysicsStep directly, so the
 * rest of a frame stays out of the figure. The world is not rebuilt between calls: each step
 * starts from the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Bench;

/// <summary>One physics step of 60 boxes resting on a floor in rows, each touching its neighbours,
/// with contact reports on every body (the steady state of a match): awake, or asleep as crates and
/// weapons lying about are.</summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsBench
{
    Engine engine = null!;
    PhysicsWorld world = null!;

    /// <summary>
    /// Setup runs again for each pairing of Substeps and CanSleep, so four separate worlds are
    /// measured and none inherits another's settled state.
    /// </summary>
    [Params(1, 2)]
    public int Substeps { get; set; }

    [Params(false, true)]
    public bool CanSleep { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(1);
        world = PhysicsWorld.Of(engine);
        world.Substeps = Substeps;
        var floor = new GameObject("floor");
        // The floor is 1 thick, so a centre at -0.5 puts its top at y = 0, and boxes centred at
        // 0.5 start already resting on it.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (int i = 0; i < 60; i++)
        {
            var go = new GameObject($"box{i}") { Layer = 10 + i % 2 }; // neighbours on different layers touch
            // The spacing equals the box width, so faces just meet: box 0 sits at z = -30, box 1
            // at -29, box 59 at 29.
            go.Transform.Position = new Vector3(0, 0.5f, (i - 30) * 1.0f);
            go.AddComponent<BoxCollider>().Size = Vector3.One;
            var rb = go.AddComponent<Rigidbody>();
            rb.MaxAngularVelocity = 20;
            rb.CanSleep = CanSleep;
            go.AddComponent<Listener>();
        }
        for (int i = 0; i < 120; i++) engine.Frame(1f / 60f); // settle
    }

    [Benchmark]
    public void Step() => world.PhysicsStep(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>
    /// Takes both reports and reads the contact, so the step pays for delivering them. A begin adds
    /// 1, a stay adds its points: one with 4 points adds 4.
    /// </summary>
    sealed class Listener : Component, IContactBegin, IContactStay
    {
        public int Count;
        public void OnContactBegin(Contact contact) => Count++;
        public void OnContactStay(Contact contact) => Count += contact.PointCount;
    }
}

/// <summary>One physics step of four 11-part ragdolls on the arena plane, jointed, with knee springs,
/// lying in a heap on the floor: the match's body count.</summary>
[MemoryDiagnoser, MedianColumn]
public class RagdollBench
{
    Engine engine = null!;
    PhysicsWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(1);
        world = PhysicsWorld.Of(engine);
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 60);
        // Roots stand at z = -2.25, -0.75, 0.75 and 2.25 on layers 9 to 12. With the pelvis at 1.2
        // the shins are centred at 0.55, so the bodies drop and fold during the 240 frames below.
        for (int i = 0; i < 4; i++) Ragdoll(engine, 9 + i, new Vector3(0, 1.2f, (i - 1.5f) * 1.5f));
        for (int i = 0; i < 240; i++) engine.Frame(1f / 60f);
    }

    static void Ragdoll(Engine engine, int layer, Vector3 at)
    {
        var root = new GameObject("fighter") { Layer = layer };
        root.Transform.Position = at;
        Rigidbody Part(string name, Vector3 local, float height, float mass)
        {
            var go = root.CreateChild(name);
            go.Layer = layer;
            go.Transform.LocalPosition = local;
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = 0.06f;
            c.Height = height;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass;
            rb.MaxAngularVelocity = 20;
            rb.PlaneLock = PlaneLock.PositionAndRotation;
            return rb;
        }
        // The halfHeight is signed and measured from the child's centre: negative puts the joint
        // at its lower end (torso, head), positive at its upper end (limbs). The shin's 0.17 gives
        // -0.65 + 0.17 = -0.48, about the bottom of the thigh.
        void Join(Rigidbody child, Rigidbody parent, float halfHeight, float spring)
        {
            var j = child.GameObject.AddComponent<RagdollJoint>();
            j.Anchor = new Vector3(0, halfHeight, 0);
            j.Axis = Vector3.UnitX;
            j.TwistMinDegrees = -100;
            j.TwistMaxDegrees = 100;
            j.SwingDegrees = 10;
            j.Spring = spring;
            // Only a sprung joint is damped; a spring of 0 leaves both at 0 and the joint limp.
            j.Damper = spring > 0 ? 5 : 0;
            j.ConnectedBody = parent;
        }
        var pelvis = Part("pelvis", new Vector3(0, 0, 0), 0.25f, 3);
        var torso = Part("torso", new Vector3(0, 0.35f, 0), 0.45f, 5);
        var head = Part("head", new Vector3(0, 0.75f, 0), 0.25f, 1);
        Join(torso, pelvis, -0.2f, 0);
        Join(head, torso, -0.15f, 0);
        foreach (float side in new[] { -0.1f, 0.1f })
        {
            var upperArm = Part("upperArm", new Vector3(0, 0.35f, side), 0.3f, 0.8f);
            var foreArm = Part("foreArm", new Vector3(0, 0.05f, side), 0.3f, 0.6f);
            var thigh = Part("thigh", new Vector3(0, -0.3f, side), 0.35f, 1.5f);
            var shin = Part("shin", new Vector3(0, -0.65f, side), 0.35f, 0.3f);
            Join(upperArm, torso, 0.15f, 0);
            Join(foreArm, upperArm, 0.15f, 0);
            Join(thigh, pelvis, 0.17f, 0);
            Join(shin, thigh, 0.17f, 40);
        }
    }

    [Benchmark]
    public void Step() => world.PhysicsStep(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();
}
