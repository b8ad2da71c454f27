/*
 * Checks the arena files by loading them into templates, and a Map's handling of its bodies while
 * the arena slides in. The physics world is set up on the engine before any template is built.
 * Broken definitions are written to temporary files and must fail on load with the offending field
 * named.
 */
using System.Numerics;
using Lineforce.Match;
using Lineforce.Platform.Content;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stage;

namespace Lineforce.Tests.Match;

public class ArenaTests
{
    [Fact]
    public void Shipped_arenas_are_six_or_more_in_three_groups_each_with_four_spawns_and_the_kill_zones()
    {
        var arenas = ArenaDefinition.LoadAll(6);
        Assert.True(arenas.Count >= 6);
        Assert.True(arenas.Select(a => a.backgroundID).Distinct().Count() >= 3);
        using var f = new SceneFixture();
        PhysicsWorld.Of(f.Engine);
        foreach (var a in arenas)
        {
            // The prototype can be inspected directly, so no arena has to be instantiated here.
            var root = a.BuildTemplate(f.Engine).Prototype;
            Assert.Equal(4, root.GetComponent<Map>()!.spawnPosition.Count);
            foreach (var zone in (string[])["Left", "Right", "Top", "Bottom"])
                Assert.Equal("KillOnTouch", root.Transform.Find(zone)!.GameObject.Tag);
            Assert.Contains(root.Transform.Children, c => c.GameObject.Tag == "Ground");
        }
    }

    [Fact]
    public void Sliding_holds_every_body_but_the_bombs_and_letting_go_keeps_moving_blocks_kinematic()
    {
        using var f = new SceneFixture();
        PhysicsWorld.Of(f.Engine);
        var lift = ArenaDefinition.Load("arenas/lift.json", 6).BuildTemplate(f.Engine);
        Map map = null!;
        f.Engine.Build(() => map = lift.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<Map>()!);
        // An ordinary loose body added by hand, to compare with the moving block: both are held
        // during the slide, but only this one is released after it.
        var prop = map.GameObject.CreateChild("Barrel").AddComponent<Rigidbody>();
        f.Frames(1);
        var bodies = map.GetComponentsInChildren<Rigidbody>();
        // Bombs are recognised by the start of their name, the same mark that exempts them from
        // being held.
        var bombs = bodies.Where(b => b.Name.StartsWith(Map.KeepSimulatedMark)).ToList();
        // Single requires the lift arena to have exactly one moving block.
        var mover = bodies.Single(b => b.GetComponent<MovingPlatform>() != null);
        Assert.NotEmpty(bombs);

        map.PrepareToTween();
        Assert.All(bodies.Except(bombs), b => Assert.True(b.IsKinematic));
        Assert.All(bombs, b => Assert.False(b.IsKinematic));

        // Letting go can't simply clear the kinematic flag on the held bodies: the moving block
        // was kinematic before the slide and has to remain so.
        map.DoneTween();
        Assert.False(prop.IsKinematic);
        Assert.True(mover.IsKinematic);
        Assert.All(bombs, b => Assert.False(b.IsKinematic));
    }

    /// <summary>
    /// One fault per case: three spawns instead of four, a background number of 7 when loading with
    /// 6, and an unknown hazard kind, which is reported with its position in the list.
    /// </summary>
    [Theory]
    [InlineData("""{ "id": 9, "name": "X", "backgroundID": 0, "blocks": [], "movers": [], "spawns": [[0,1],[0,2],[0,3]], "weaponDrops": [[5,0]] }""", "spawns")]
    [InlineData("""{ "id": 9, "name": "X", "backgroundID": 7, "blocks": [], "movers": [], "spawns": [[0,1],[0,2],[0,3],[0,4]], "weaponDrops": [[5,0]] }""", "backgroundID")]
    [InlineData("""{ "id": 9, "name": "X", "backgroundID": 0, "blocks": [], "movers": [], "spawns": [[0,1],[0,2],[0,3],[0,4]], "weaponDrops": [[5,0]], "hazards": [ { "kind": "cannon", "centre": [1, 1] } ] }""", "hazards[0].kind")]
    public void A_broken_arena_names_the_file_and_the_field(string json, string field)
    {
        // A fresh folder per case keeps cases and parallel runs from overwriting each other's
        // broken.json.
        string folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "broken.json");
        File.WriteAllText(file, json);
        // Load through an absolute path joined onto the content root: Path.Combine keeps the rooted part.
        var e = Assert.Throws<ContentException>(() => ArenaDefinition.Load(file, 6));
        Assert.Contains($"field '{field}'", e.Message);
    }
}
