/*
 * Measures allocation rather than time, and prints one table row per template. Each template is
 * copied, destroyed and stepped through one frame 250 times in a shared engine; the first 50
 * rounds only warm things up and the last 200 are averaged. The byte counter belongs to the
 * calling thread, so allocations made on other threads are not included.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Bench;

/// <summary>
/// Bytes allocated by one copy of each shot and effect template once warm: the copy's own objects
/// and whatever the copying itself costs on top.
/// <code>dotnet run -c Release --project bench/Lineforce.Bench -- spawn</code>
/// </summary>
public static class SpawnBytes
{
    public static void Run()
    {
        using var engine = new Engine(1);
        PhysicsWorld.Of(engine);
        var templates = new[]
        {
            ProjectileTemplates.Bullet(engine), ProjectileTemplates.BounceBullet(engine), ProjectileTemplates.Grenade(engine),
            ProjectileTemplates.BombCrate(engine), ProjectileTemplates.Explosion(engine), ShowDamage.DefaultLabel(engine),
        };
        Console.WriteLine("| template | objects | bytes per copy | bytes of the frame it is destroyed in |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var t in templates)
        {
            long total = 0, gone = 0;
            const int Warm = 50, Measured = 200;
            for (int i = 0; i < Warm + Measured; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var go = t.Instantiate(new Vector3(0, 50, i), Quaternion.Identity);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (i >= Warm) total += bytes;
                // Destroy runs between the two measured spans: whatever it allocates itself counts
                // towards neither column.
                Component.Destroy(go);
                before = GC.GetAllocatedBytesForCurrentThread();
                engine.Frame(1f / 60f);
                if (i >= Warm) gone += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Integer division drops the fraction, so 1999 bytes over 200 copies print as 9.
            Console.WriteLine($"| {t.Name} | {Count(t.Prototype)} | {total / Measured} | {gone / Measured} |");
        }
    }

    /// <summary>
    /// Counts the object itself plus its whole subtree: a root with two childless children gives 3.
    /// </summary>
    static int Count(GameObject go) => 1 + go.Transform.Children.Sum(c => Count(c.GameObject));
}
