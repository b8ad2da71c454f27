using System.Numerics;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Stickman;

namespace Lineforce.Tests.Stickman;

/// <summary>
/// Real stickmen from the shipped content on a flat floor, with a director stand-in that knows them,
/// the player's controller bound to the first, and a fresh store in a temp folder.
/// </summary>
public sealed class StickmanFixture : IDisposable
{
    readonly SceneFixture scene;
    readonly string folder;
    readonly KeyValueStore store;

    public StickmanFixture(int count = 2, int seed = 1, float spacing = 3f)
    {
        folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"));
        store = KeyValueStore.Open(Path.Combine(folder, "store.db"));
        Prefs.Use(store);
        scene = new SceneFixture(seed);
        PhysicsWorld.Of(Engine);
        var def = StickmanDefinition.Load();
        var template = StickmanPrefab.Build(def, Catalogue.Load().Outfits, Engine);
        Engine.Build(() =>
        {
            Floor = new GameObject("Floor") { Tag = "Ground" };
            Floor.Transform.Position = new Vector3(0, -0.5f, 0);
            Floor.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 400);
            var director = new GameObject("Game");
            // The director only as the hub the fighters report to: it never starts a match here.
            Game = director.AddComponent<Game>();
            Game.Enabled = false;
            Game.dailyMission = director.AddComponent<Screens.DailyMissionController>();
            Game.damageDisplay = director.AddComponent<Lineforce.Combat.ShowDamage>();
            Game.damageDisplay.sampleLabel = Lineforce.Combat.ShowDamage.DefaultLabel(Engine);
            new GameObject("Camera").AddComponent<Lineforce.Platform.Render.Camera>();
            Controller = new GameObject("Controller").AddComponent<Controller>();
            Game.playerController = Controller;
        });
        for (int i = 0; i < count; i++)
        {
            var go = template.Instantiate(new Vector3(0, 0.02f, -i * spacing), Quaternion.Identity);
            Lineforce.Match.Game.SetCharacterLayer(go, 9 + i);
            Game.players[i] = go.GetComponent<CharacterInformation>()!;
        }
        foreach (var p in Players) p.characterHealth!.Respawn(100f);
        Controller.SetControl(this[0], Game);
        Controller.ShowController();
    }

    public Engine Engine => scene.Engine;
    public GameObject Floor { get; private set; } = null!;
    public Game Game { get; private set; } = null!;
    public Controller Controller { get; private set; } = null!;
    public IEnumerable<CharacterInformation> Players => Game.players.Where(p => p != null)!;
    public CharacterInformation this[int i] => Game.players[i]!;

    /// <summary>The floating damage numbers on screen now.</summary>
    public List<Lineforce.Combat.FloatingNumber> Numbers => Game.damageDisplay!.GetComponentsInChildren<Lineforce.Combat.FloatingNumber>();

    public void Frames(int n) => scene.Frames(n);
    public void Seconds(float s) => scene.Seconds(s);

    public void Dispose()
    {
        scene.Dispose();
        Prefs.Use(null);
        store.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
