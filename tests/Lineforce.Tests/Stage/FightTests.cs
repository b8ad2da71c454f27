/*
 * Drives a Fight component directly, with real templates, and checks its spawning, damage, input,
 * drops, crates and clearing. The constructor opens a store in a temporary folder, points the
 * static Prefs at it, builds the templates and subscribes to the fight's events, which are written
 * as strings into one shared list. Tests call Start to put an arena and fighters on the stage,
 * then alternate calls on the fight with simulated frames or seconds. Because the list keeps
 * order, comparing it checks the sequence of events as well as their content.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Stage;
using Lineforce.Stickman;

namespace Lineforce.Tests.Stage;

/// <summary>A fight on its own: the shipped stickman, arena, weapons and crate, with no main scene and no director.</summary>
public sealed class FightTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"));
    readonly KeyValueStore store;
    readonly SceneFixture scene;
    readonly Fight fight;
    /// <summary>
    /// Entries are in the order raised, for example "hit P1 by P0". Tests that look at a later
    /// phase clear the list first.
    /// </summary>
    readonly List<string> events = new();

    public FightTests()
    {
        store = KeyValueStore.Open(Path.Combine(folder, "store.db"));
        Prefs.Use(store);
        scene = new SceneFixture(seed: 3);
        PhysicsWorld.Of(scene.Engine);
        var stickman = StickmanPrefab.Build(StickmanDefinition.Load(), Catalogue.Load().Outfits, scene.Engine);
        var arena = ArenaDefinition.Load("arenas/flat-stage.json", 6).BuildTemplate(scene.Engine);
        var weapons = WeaponTemplates.Load(scene.Engine);
        var crate = ProjectileTemplates.BombCrate(scene.Engine);
        Fight f = null!;
        // The component goes through a local because a lambda may not assign a readonly field,
        // even inside the constructor.
        scene.Engine.Build(() => f = new GameObject("Fight").AddComponent<Fight>());
        fight = f;
        (fight.fighterTemplate, fight.arenaTemplates, fight.weaponPool, fight.crateTemplate) = (stickman, [arena], weapons, crate);
        // With nobody credited the name is null and the entry simply ends after "by ".
        fight.Hit += (in Hit h) => events.Add($"hit {h.victim.Name} by {h.credited?.Name}");
        fight.Died += (v, k) => events.Add($"died {v.Name} by {k?.Name}");
        fight.PickedUp += (who, w) => events.Add($"picked {who.Name}");
        fight.Fired += (who, w) => events.Add($"fired {who.Name}");
    }

    public void Dispose()
    {
        // The scene goes first, while Prefs still has an open store behind it; Prefs is then
        // detached before that store is closed.
        scene.Dispose();
        Prefs.Use(null);
        store.Dispose();
    }

    /// <summary>
    /// The order matters: fighters are placed on the spawn points of an arena that must already
    /// exist, then get 100 health, and one second lets the bodies settle. The slot array has four
    /// places whatever the count, so with two fighters slots 2 and 3 stay null.
    /// </summary>
    void Start(int fighters = 2)
    {
        Assert.NotNull(fight.SpawnArena(fight.arenaTemplates[0].Get<Map>()!.id));
        var slots = new FighterSlot?[4];
        for (int i = 0; i < fighters; i++) slots[i] = new FighterSlot("P" + i, Color.White, Computer: false);
        fight.SpawnFighters(slots, brainsForHumans: false);
        fight.PlaceOnSpawns();
        foreach (var p in fight.fighters) p?.characterHealth!.Respawn(100f);
        scene.Seconds(1f);
    }

    CharacterInformation P(int i) => fight.fighters[i]!;

    [Fact]
    public void Fighters_from_slots_stand_on_their_own_layers_at_their_spawn_points_and_empty_slots_stay_empty()
    {
        Start(fighters: 3);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal("P" + i, P(i).Name);
            // Slot 0 uses layer 9, slot 1 layer 10 and slot 2 layer 11, on every child, inactive
            // ones included.
            Assert.All(P(i).GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(9 + i, t.GameObject.Layer));
            Assert.False(P(i).GetComponent<AIController>()!.Enabled);
            // The bodies have been simulated for a second since placement, so up to 1.5 units of
            // drift along z is accepted.
            Assert.InRange(MathF.Abs(P(i).mainRig!.Position.Z - fight.arena!.spawnPosition[i].Position.Z), 0f, 1.5f);
        }
        Assert.Null(fight.fighters[3]);
        Assert.Equal(0, fight.SlotOf(P(0)));
    }

    [Fact]
    public void A_held_fight_hurts_nobody_and_a_running_one_reports_hits_deaths_pick_ups_and_shots()
    {
        Start();
        fight.Hold(true);
        // While held, the 30 damage is dropped entirely: health stays at 100 and no hit is
        // reported. The same call after the release is reported.
        P(1).characterHealth!.TakeDamage(30f, P(0), false);
        Assert.Equal(100f, P(1).characterHealth!.currentHealth);
        Assert.Empty(events);

        fight.Hold(false);
        P(1).characterHealth!.TakeDamage(30f, P(0), false);
        Assert.Equal(["hit P1 by P0"], events);
        scene.Seconds(0.2f);
        P(1).characterHealth!.TakeDamage(1000f, P(0), false);
        // A killing blow is still a hit, so it reports "hit" first and "died" second.
        Assert.Equal(["hit P1 by P0", "hit P1 by P0", "died P1 by P0"], events);

        events.Clear();
        var gun = fight.GiveWeapon(fight.weaponPool[0].Get<Weapon>()!.id, P(0), Vector3.Zero, forcePick: true, level: 0);
        Assert.NotNull(gun);
        Assert.Same(P(0), gun!.owner);
        Assert.Contains(gun, fight.weapons);
        Assert.Equal(["picked P0"], events);
        // The pick-up is already entry one, so the loop ends as soon as a second event arrives.
        // Input is handed over again before each frame, and 30 frames is the limit for the first
        // shot.
        for (int i = 0; i < 30 && events.Count < 2; i++)
        {
            fight.SetInput(0, new FighterInput(0, FighterButtons.Attack));
            scene.Frames(1);
        }
        Assert.Equal(["picked P0", "fired P0"], events.Take(2));
    }

    [Fact]
    public void Input_handed_to_a_slot_runs_and_jumps_its_fighter_and_the_fight_reports_the_run()
    {
        Start();
        float ran = 0f;
        fight.Ran += (who, d) => { if (who == P(0)) ran += d; };
        float z = P(0).mainRig!.Position.Z;
        for (int i = 0; i < 60; i++)
        {
            // The jump button is down for a single frame halfway through the run, so the jump has
            // to be taken from one press while moving.
            fight.SetInput(0, new FighterInput(127, i == 30 ? FighterButtons.Jump : FighterButtons.None));
            scene.Frames(1);
        }
        // The screen's right is −z.
        Assert.True(P(0).mainRig!.Position.Z < z - 1f, $"ran from {z} to {P(0).mainRig!.Position.Z}");
        Assert.True(ran > 0f);
        // A jump sets this timer back to zero, so a low value here shows that one happened
        // recently.
        Assert.True(P(0).sinceJumped < 1f, "the jump was not taken");
    }

    [Fact]
    public void Weapons_drop_on_every_drop_point_and_the_untaken_go_with_the_next_drop()
    {
        Start();
        fight.dropEvery = 2f;
        fight.dropping = true;
        fight.StartDrops();
        scene.Frames(1);
        // A copy is taken so the first drop can still be compared after lastDrops has moved on to
        // the next one.
        var first = fight.lastDrops.ToList();
        Assert.Equal(fight.arena!.weaponDrops.Count, first.Count);
        // With a 2 s interval, 1.5 s is still within the first drop; the further second brings the
        // total to about 2.5 s, past the second drop but before a third.
        scene.Seconds(1.5f);
        Assert.Equal(first, fight.lastDrops);
        scene.Seconds(1f);
        Assert.Equal(first.Count, fight.lastDrops.Count);
        Assert.DoesNotContain(first[0], fight.lastDrops);
        scene.Frames(1);
        // A fighter may have walked into one and taken it: that one stays.
        Assert.All(first, w => Assert.True(!w.IsAlive() || w.owner != null));
        Assert.Contains(first, w => !w.IsAlive());
    }

    [Fact]
    public void Clearing_takes_everything_off_the_stage_and_nothing_is_reported_after()
    {
        Start();
        // Half a second between crates with no initial delay gives the one simulated second time
        // to produce at least one. The weapon below has no owner, so loose items are cleared too.
        fight.crateEvery = 0.5f;
        fight.StartCrates(0f);
        fight.GiveWeapon(fight.weaponPool[0].Get<Weapon>()!.id, null, new Vector3(0, 3, 0), false, 0);
        scene.Seconds(1f);
        Assert.NotEmpty(fight.crates);
        // Both references are taken before Clear empties the lists; they are needed afterwards to
        // damage the removed fighter and to check that the objects are gone.
        var fighter = P(0);
        var crate = fight.crates[0];
        fight.Clear();
        fighter.characterHealth!.TakeDamage(1000f, null, false);
        scene.Frames(2);
        Assert.Empty(events);
        Assert.All(fight.fighters, f => Assert.Null(f));
        Assert.Null(fight.arena);
        Assert.Empty(fight.weapons);
        Assert.Empty(fight.crates);
        Assert.False(fighter.IsAlive());
        Assert.False(crate.IsAlive());
    }
}
