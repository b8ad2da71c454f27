using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lineforce.Platform.Scene;

namespace Lineforce.Bench;

/// <summary>The cost of the scene loop itself: frames with nothing to do, with per-frame components, and template instances.</summary>
[MemoryDiagnoser]
public class SceneBench
{
    Engine idle = null!, busy = null!, spawning = null!;
    Template rig = null!;

    sealed class Idle : Component;

    sealed class Spinner : Component
    {
        float angle;
        protected internal override void Update() => angle += Time.DeltaTime;
    }

    sealed class Limb : Component
    {
        public Transform? Parent;
        public List<Transform> Joints = new();
        public float Mass = 1;
    }

    static Engine MakeEngine(int idleObjects, int spinners)
    {
        var e = new Engine();
        for (int i = 0; i < idleObjects; i++) new GameObject("idle").AddComponent<Idle>();
        for (int i = 0; i < spinners; i++) new GameObject("spinner").AddComponent<Spinner>();
        for (int i = 0; i < 120; i++) e.Frame(1f / 60); // past the starts and the first-use costs
        return e;
    }

    [GlobalSetup]
    public void Setup()
    {
        idle = MakeEngine(300, 0);
        busy = MakeEngine(300, 50);
        crowded = MakeEngine(1000, 0);
        spawning = new Engine();
        // A stickman-sized tree: a root and eleven parts, each part pointing at its parent.
        rig = new Template("rig", root =>
        {
            var parts = new List<GameObject> { root };
            for (int i = 1; i < 12; i++)
            {
                var part = parts[(i - 1) / 2].CreateChild($"part{i}");
                part.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
                var limb = part.AddComponent<Limb>();
                limb.Parent = parts[(i - 1) / 2].Transform;
                limb.Joints.Add(part.Transform);
                parts.Add(part);
            }
        }, spawning);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        idle.Dispose();
        busy.Dispose();
        spawning.Dispose();
        crowded.Dispose();
    }

    /// <summary>300 objects with a component that overrides nothing; one physics step per frame.</summary>
    [Benchmark(Baseline = true)]
    public void EmptyFrame() => idle.Frame(1f / 60);

    /// <summary>The same plus 50 components with an Update.</summary>
    [Benchmark]
    public void FrameWith50Updates() => busy.Frame(1f / 60);

    /// <summary>One instance of a 12-object template made, started and destroyed again: one frame of an otherwise empty engine.</summary>
    [Benchmark]
    public void InstantiateAndDestroy12()
    {
        var go = rig.Instantiate(new Vector3(0, 1, 2), Quaternion.Identity);
        Component.Destroy(go);
        spawning.Frame(1f / 60);
    }

    /// <summary>A burst of 20 one-object shots made and destroyed in one frame among 1000 objects: the
    /// object list is compacted once per frame, not once per destroyed shot.</summary>
    [Benchmark]
    public void DestroyTwentyAmongAThousand()
    {
        crowded.MakeCurrent();
        for (int i = 0; i < shots.Length; i++) shots[i] = new GameObject("shot");
        foreach (var shot in shots) Component.Destroy(shot);
        crowded.Frame(1f / 60);
    }

    Engine crowded = null!;
    readonly GameObject[] shots = new GameObject[20];
}
