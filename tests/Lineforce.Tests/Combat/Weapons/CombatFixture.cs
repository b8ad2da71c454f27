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

namespace Lineforce.Tests.Weapons;

/// <summary>
/// Real stickmen from the shipped content on a long floor, facing each other along z, with the shipped
/// weapon catalogue and crate built as templates, a director stand-in and a fresh store.
/// </summary>
public sealed class CombatFixture : IDisposable
{
    readonly Stickman.StickmanFixture fighters;

    /// <param name="positions">Where each stickman's feet stand, as horizontal positions z.</param>
    public CombatFixture(float[]? positions = null, int seed = 1, float height = 0.02f, bool floor = true)
    {
        fighters = new Stickman.StickmanFixture(positions ?? [0f, -6f], seed, height, floor, inControl: false);
        World = PhysicsWorld.Of(Engine);
        Weapons = WeaponTemplates.Load(Engine);
        Crate = ProjectileTemplates.BombCrate(Engine);
    }

    public Engine Engine => fighters.Engine;
    public PhysicsWorld World { get; }
    public List<Template> Weapons { get; }
    public Template Crate { get; }
    public GameObject? Floor => fighters.Floor;
    public Game Game => fighters.Game;
    public Controller Controller => fighters.Controller;
    public IEnumerable<CharacterInformation> Players => fighters.Players;
    public CharacterInformation this[int i] => fighters[i];

    public void Frames(int n) => fighters.Frames(n);
    public void Seconds(float s) => fighters.Seconds(s);

    /// <summary>Past the spawn protection, with the stickmen settled on their feet.</summary>
    public void Settle() => Seconds(1f);

    public float Health(int i) => this[i].characterHealth!.currentHealth;

    /// <summary>The shipped flat stage under the fighters, their brains switched on against each other
    /// and the controls live: a brawl as a match would start it. Returns the stage's map for its drops.</summary>
    public Map BrawlOnTheFlatStage()
    {
        var arena = ArenaDefinition.Load("arenas/flat-stage.json", 6).BuildTemplate(Engine);
        Map map = null!;
        Engine.Build(() => map = arena.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<Map>()!);
        foreach (var p in Players)
        {
            var brain = p.GetComponent<AIController>()!;
            brain.RegisterEnemies(Game.players);
            brain.ResetDelay();
            brain.Enabled = true;
        }
        Controller.HideController(false);
        return map;
    }

    /// <summary>The rotation that lays a weapon's barrel (local x) along <paramref name="barrel"/> with its top up.</summary>
    public static Quaternion Aiming(Vector3 barrel)
    {
        barrel = Vector3.Normalize(barrel);
        var depth = Vector3.Normalize(Vector3.Cross(barrel, Vector3.UnitY));
        return Platform.Maths.MathX.LookRotation(depth, Vector3.Cross(depth, barrel));
    }

    /// <summary>
    /// A weapon of the catalogue at <paramref name="level"/>, held still at <paramref name="position"/> with
    /// its barrel along <paramref name="barrel"/>, owned by stickman <paramref name="holder"/> (or nobody).
    /// </summary>
    public Weapon Place(int id, Vector3 position, Vector3 barrel, int? holder = 0, int level = 0)
    {
        Weapon w = null!;
        Engine.Build(() => w = Weapons[id].Instantiate(position, Aiming(barrel)).GetComponent<Weapon>()!);
        w.SetLevel(level);
        if (holder is int h)
        {
            var fighting = this[h].GetComponent<CharacterFighting>()!;
            fighting.PickupWeapon(w, true);
            // The test holds it where it is put, not the hand.
            if (fighting.holdWeaponJoint is { } joint)
            {
                joint.Enabled = false;
                Component.Destroy(joint);
                fighting.holdWeaponJoint = null;
            }
        }
        // Held by the test, not the hand: the shots must leave exactly where it points.
        var rb = w.body!;
        rb.IsKinematic = true;
        rb.Position = position;
        rb.Rotation = Aiming(barrel);
        Frames(1); // its start refills the ammunition; tests change it after this
        w.sinceShoot = 10f;
        w.canShoot = true;
        return w;
    }

    /// <summary>A point at chest height in front of stickman <paramref name="i"/>, offset along z.</summary>
    public Vector3 Chest(int i, float dz = 0f) => this[i].mainRig!.Position with { X = 0 } + new Vector3(0, 0, dz);

    public List<T> All<T>() where T : class => Engine.FindObjectsOfType<T>();

    public void Dispose() => fighters.Dispose();
}
