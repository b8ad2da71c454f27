using BenchmarkDotNet.Attributes;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;

namespace Lineforce.Bench;

/// <summary>
/// One frame of the main menu: four demo ragdolls fighting with their brains, the menu canvas with its
/// hover and highlight pass, and the coin display reading the stored balance. Every other frame the balance
/// changes, so the count is always rolling.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class MenuBench
{
    Engine engine = null!;
    KeyValueStore store = null!;
    string folder = "";
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "lineforce-bench", Guid.NewGuid().ToString("N"));
        store = KeyValueStore.Open(Path.Combine(folder, "store.db"));
        Prefs.Use(store);
        engine = new Engine(1);
        PhysicsWorld.Of(engine);
        GameScenes.Register(engine, GameScenes.GameContent.Load());
        engine.LoadSceneNow(1);
        for (int i = 0; i < 180; i++) engine.Frame(1f / 60f);
    }

    [Benchmark]
    public void MenuFrameWithDemoFight()
    {
        engine.MakeCurrent();
        if ((frame++ & 1) == 0) PersistenData.Coin = (frame * 37) % 5000;
        engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Dispose();
        Prefs.Use(null);
        store.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
