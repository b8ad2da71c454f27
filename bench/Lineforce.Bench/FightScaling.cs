using System.Diagnostics;
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Content;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Stage;
using Lineforce.Stickman;

namespace Lineforce.Bench;

/// <summary>
/// A headless fight of N computer fighters on the flat stage with weapons dropping in every 18 s, as in
/// a match: whole frames timed one by one (p50, p99) and the bytes each allocates. The fighters cannot
/// be beaten (their health is too large to run out), and one thrown off the stage is replaced by a fresh
/// copy where it started, outside the timed frames, so N fighters stay on the stage for the whole run.
/// <code>dotnet run -c Release --project bench/Lineforce.Bench -- fight [--fighters 4,8,16] [--seconds 30] [--seed 1] [--parallel-from 120]</code>
/// <c>--parallel-from</c> sets the bodies from which a step is shared with the worker threads (0: always,
/// a large number: never), to measure the engine's default.
/// </summary>
public static class FightScaling
{
    const float Dt = 1f / 60f, DropEvery = 18f, WarmUp = 5f;

    /// <summary>Every fighter on the player's layer: a fighter's parts, weapon and shots pass it by owner, not
    /// by layer, so however many there are, every pair touches and shoots each other.</summary>
    const int Layer = Game.PlayerLayer;

    public static void Run(string[] args)
    {
        int[] counts = [4, 8, 16, 32, 64];
        float seconds = 30f;
        int seed = 1, parallelFrom = PhysicsWorld.DefaultParallelFromBodies;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--fighters": counts = args[i + 1].Split(',').Select(int.Parse).ToArray(); break;
                case "--seconds": seconds = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[i + 1]); break;
                case "--parallel-from": parallelFrom = int.Parse(args[i + 1]); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // One unmeasured fight first, so the hot paths are compiled at their final tier before any count is timed.
        Fight(8, 20f, seed, parallelFrom);
        Console.WriteLine("| fighters | frame p50 | frame p99 | bytes per frame | physics step p50 | replaced after a fall |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        foreach (int n in counts)
        {
            var r = Fight(n, seconds, seed, parallelFrom);
            Console.WriteLine($"| {n} | {r.P50:0.00} ms | {r.P99:0.00} ms | {r.BytesPerFrame:0} | {r.StepP50:0.00} ms | {r.Replaced} |");
        }
    }

    public readonly record struct Result(double P50, double P99, double BytesPerFrame, double StepP50, int Replaced);

    public static Result Fight(int n, float seconds, int seed, int parallelFrom = PhysicsWorld.DefaultParallelFromBodies)
    {
        string folder = Path.Combine(Path.GetTempPath(), "lineforce-bench", Guid.NewGuid().ToString("N"));
        using var store = KeyValueStore.Open(Path.Combine(folder, "store.db"));
        Prefs.Use(store);
        try
        {
            using var engine = new Engine(seed);
            var world = PhysicsWorld.Of(engine);
            world.ParallelFromBodies = parallelFrom;
            var template = StickmanPrefab.Build(StickmanDefinition.Load(), Catalogue.Load().Outfits, engine);
            var weapons = WeaponTemplates.Load(engine);
            var arena = ArenaDefinition.Load("arenas/flat-stage.json", 6).BuildTemplate(engine);
            Game game = null!;
            Map map = null!;
            engine.Build(() =>
            {
                var director = new GameObject("Game");
                // The director only as the hub the fighters report to: it never starts a match here.
                game = director.AddComponent<Game>();
                game.Enabled = false;
                game.dailyMission = director.AddComponent<Lineforce.Daily.DailyMissionController>();
                game.damageDisplay = director.AddComponent<ShowDamage>();
                game.damageDisplay.sampleLabel = ShowDamage.DefaultLabel(engine);
                new GameObject("Camera").AddComponent<Platform.Render.Camera>();
                map = arena.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<Map>()!;
            });
            var fighters = new CharacterInformation?[n];
            game.fight.fighters = new CharacterInformation?[n];
            var starts = new Vector3[n];
            // Spread along the stage, in tiers that land on one another when the stage is full.
            const float Width = 20f, Apart = 1.2f;
            int perTier = (int)(Width / Apart);
            void Place(int i)
            {
                var go = template.Instantiate(starts[i], Quaternion.Identity);
                Game.SetCharacterLayer(go, Layer);
                fighters[i] = go.GetComponent<CharacterInformation>()!;
                // The director hears every fighter's hits, for the floating numbers, as in a match.
                game.fight.Enlist(i, fighters[i]!);
            }
            void Wake(CharacterInformation f)
            {
                f.characterHealth!.Respawn(1e9f);
                var brain = f.GetComponent<AIController>()!;
                brain.RegisterEnemies(fighters);
                brain.ResetDelay();
                brain.Enabled = true;
            }
            for (int i = 0; i < n; i++)
            {
                int tier = i / perTier, slot = i % perTier;
                starts[i] = new Vector3(0, 0.05f + tier * 2.5f, Width / 2 - Apart / 2 - slot * Apart + (tier % 2) * Apart / 2);
                Place(i);
            }
            foreach (var f in fighters) Wake(f!);
            int replaced = 0;
            bool Off(CharacterInformation f) => f.mainRig is not { } rig || rig.Position.Y < -1f || !f.isAlive;
            var random = new Random(seed);
            var times = new List<double>();
            var steps = new List<double>();
            long bytes = 0;
            float t = 0f, nextDrop = 0f;
            while (t < WarmUp + seconds)
            {
                if (t >= nextDrop)
                {
                    nextDrop += DropEvery;
                    foreach (var drop in map.weaponDrops)
                        engine.Build(() => weapons[random.Next(weapons.Count)].Instantiate(drop.Position, WeaponTemplates.SpawnRotation));
                }
                bool anyReplaced = false;
                for (int i = 0; i < n; i++)
                {
                    if (!Off(fighters[i]!)) continue;
                    Component.Destroy(fighters[i]!.GameObject);
                    engine.Build(() => Place(i));
                    replaced++;
                    anyReplaced = true;
                }
                // Every brain learns the new line-up, the new fighters wake as the first ones did.
                if (anyReplaced) foreach (var f in fighters) Wake(f!);
                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                engine.Frame(Dt);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (t >= WarmUp)
                {
                    times.Add(ms);
                    steps.Add(world.LastStepMilliseconds);
                    bytes += allocated;
                }
                t += Dt;
            }
            return new Result(Percentile(times, 0.5), Percentile(times, 0.99), (double)bytes / times.Count, Percentile(steps, 0.5), replaced);
        }
        finally
        {
            Prefs.Use(null);
            store.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static double Percentile(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }
}
