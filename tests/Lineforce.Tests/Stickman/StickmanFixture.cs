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
        : this(Enumerable.Range(0, count).Select(i => -i * spacing).ToArray(), seed) { }

    /// <param name="positions">Where each stickman's feet stand, as horizontal positions z.</param>
    /// <param name="floor">A long flat floor; without it the test brings its own ground.</param>
    /// <param name="inControl">The player's controls are shown (input on).</param>
    public StickmanFixture(float[] positions, int seed = 1, float height = 0.02f, bool floor = true, bool inControl = true)
    {
        folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"));
        store = KeyValueStore.Open(Path.Combine(folder, "store.db"));
        Prefs.Use(store);
        scene = new SceneFixture(seed);
        PhysicsWorld.Of(Engine);
        var def = StickmanDefinition.Load();
        var template = Template = StickmanPrefab.Build(def, Catalogue.Load().Outfits, Engine);
        Engine.Build(() =>
        {
            if (floor)
            {
                Floor = new GameObject("Floor") { Tag = "Ground" };
                Floor.Transform.Position = new Vector3(0, -0.5f, 0);
                Floor.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 400);
            }
            var director = new GameObject("Game");
            // The director only as the hub the fighters report to: it never starts a match here.
            Game = director.AddComponent<Game>();
            Game.Enabled = false;
            Game.dailyMission = director.AddComponent<Lineforce.Daily.DailyMissionController>();
            Game.damageDisplay = director.AddComponent<Lineforce.Combat.ShowDamage>();
            Game.damageDisplay.sampleLabel = Lineforce.Combat.ShowDamage.DefaultLabel(Engine);
            new GameObject("Camera").AddComponent<Lineforce.Platform.Render.Camera>();
            Controller = new GameObject("Controller").AddComponent<Controller>();
            Game.TakeControls(Controller);
            director.AddComponent<Lineforce.Daily.MissionFeed>().Watch(Game, Game.dailyMission);
        });
        for (int i = 0; i < positions.Length; i++)
        {
            var go = template.Instantiate(new Vector3(0, height, positions[i]), Quaternion.Identity);
            Lineforce.Match.Game.SetCharacterLayer(go, 9 + i);
            Game.fight.Enlist(i, go.GetComponent<CharacterInformation>()!);
        }
        foreach (var p in Players) p.characterHealth!.Respawn(100f);
        if (positions.Length > 0) Controller.SetControl(this[0], Game.players);
        if (inControl) Controller.ShowController();
    }

    public Engine Engine => scene.Engine;
    /// <summary>The shipped stickman, for tests that place more of them.</summary>
    public Template Template { get; }
    public GameObject? Floor { get; private set; }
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
