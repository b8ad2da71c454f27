using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lineforce.Platform;
using Lineforce.Platform.Headless;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Bench;

/// <summary>
/// One frame of the headless host: an empty scene (the loop's own cost, target ≤ 20 µs), and a
/// scene with a camera and a hundred renderers, which the null backend should make no dearer.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    HeadlessHost empty = null!, drawn = null!;
    Engine emptyEngine = null!, drawnEngine = null!;

    [GlobalSetup]
    public void Setup()
    {
        var options = new HostOptions { Frames = null };
        emptyEngine = new Engine(1);
        empty = HeadlessHost.Create(emptyEngine, options, _ => { });

        drawnEngine = new Engine(1);
        drawn = HeadlessHost.Create(drawnEngine, options, _ =>
        {
            new GameObject("camera").AddComponent<Camera>();
            for (int i = 0; i < 50; i++)
            {
                var line = new GameObject("line").AddComponent<LineRenderer>();
                line.SetPositions([Vector3.Zero, new(0, 1, 1), new(0, 2, 0)]);
                new GameObject("shape").AddComponent<ShapeRenderer>().SortingLayer = i % 4;
            }
        });
        for (int i = 0; i < 10; i++) { empty.Step(); drawn.Step(); }
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        emptyEngine.MakeCurrent();
        empty.Step();
    }

    [Benchmark]
    public void HundredRenderersNullBackend()
    {
        drawnEngine.MakeCurrent();
        drawn.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        emptyEngine.Dispose();
        drawnEngine.Dispose();
    }
}
