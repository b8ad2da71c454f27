using BenchmarkDotNet.Attributes;
using Lineforce.Platform.Store;

namespace Lineforce.Bench;

/// <summary>The store is read and written every frame; each call goes to the SQLite file.</summary>
[MemoryDiagnoser, MedianColumn]
public class StoreBench
{
    string folder = "";
    KeyValueStore store = null!;
    int next;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("lineforce-bench-").FullName;
        store = KeyValueStore.Open(Path.Combine(folder, "store.db"));
        // A store the size a player's grows to: a few hundred keys.
        for (int i = 0; i < 300; i++) store.SetInt("Weapon" + i, i);
        store.SetInt("UserCoin", 100);
        store.SetString("DailyRewardDay", "2024:3:7:2");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public int ReadInt() => store.GetInt("UserCoin", 0);

    [Benchmark]
    public string ReadText() => store.GetString("DailyRewardDay", "");

    [Benchmark]
    public void WriteInt() => store.SetInt("UserCoin", next++);

    [Benchmark]
    public void WriteText() => store.SetString("DailyRewardDay", (next++ & 1) == 0 ? "2024:3:7:2" : "2024:3:8:3");
}
