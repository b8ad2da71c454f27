/*
 * Builds a small playable scene in one call: camera, arena, director with its helpers, controls,
 * then four fighters. Slot 0 belongs to the player and slots 1 to 3 to AI brains. The order
 * matters at the end: every fighter must be in game.players before the brains receive that array,
 * and the controller takes over slot 0 last. Outfits come from Storage.instance, so a catalogue
 * has to exist beforehand for fighters to be dressed.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Screens;
using Lineforce.Stickman;

namespace Lineforce.Match;

/// <summary>
/// The main scene until the match exists: one arena, the player's stickman ("You", layer 9) and
/// three still stickmen (layers 10 to 12) to run at, with the keyboard and the developer keys.
/// </summary>
public static class Playground
{
    /// <summary>
    /// Slot i gets this layer plus i, so the four fighters take 9 to 12.
    /// </summary>
    public const int PlayerLayer = 9;
    /// <summary>The camera body has no collider, so its layer only keeps it out of everyone's way.</summary>
    public const int CameraLayer = 31;
    public const float PlayerBaseHealth = 150f, EnemyHealth = 75f, PlayerDamageTaken = 0.75f;
    /// <summary>
    /// Indexed by fighter slot, so it needs at least four entries.
    /// </summary>
    public static readonly Color[] PlayerColors = [new(40, 200, 255), new(255, 70, 70), new(255, 190, 40), new(170, 90, 255)];
    public static readonly Color PlayerBar = new(34, 214, 31), EnemyBar = new(218, 55, 53);

    public static Game Build(Template stickman, ArenaDefinition arena)
    {
        // The camera rides a rigid body, so hits and blasts kick it and a spring brings it back.
        var cameraObject = new GameObject("Main Camera") { Layer = CameraLayer };
        // X is fixed at -10; the two numbers of cameraCentre become Y and Z.
        cameraObject.Transform.Position = new Vector3(-10, arena.cameraCentre[0], arena.cameraCentre[1]);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = arena.cameraHalfHeight;
        camera.BackgroundColor = Color.FromHex(arena.background);
        var cameraBody = cameraObject.AddComponent<Rigidbody>();
        // With gravity on, the body would fall and take the camera with it.
        cameraBody.UseGravity = false;
        cameraBody.Mass = 1f;
        cameraBody.Drag = 2f;
        cameraBody.AngularDrag = 40f;
        cameraObject.AddComponent<CameraShakeController>();
        cameraObject.AddComponent<CameraRest>();

        arena.Build();

        var director = new GameObject("Game");
        var game = director.AddComponent<Game>();
        game.dailyMission = director.AddComponent<DailyMissionController>();
        game.damageDisplay = director.AddComponent<ShowDamage>();
        game.damageDisplay.sampleLabel = ShowDamage.DefaultLabel(director.Engine);
        game.damageDisplay.gameMainCamera = camera;
        game.ingameUI = director.AddComponent<IngameUI>();
        director.AddComponent<DevKeys>().game = game;

        var controls = new GameObject("Controller");
        var controller = controls.AddComponent<Controller>();
        game.playerController = controller;
        var left = controls.CreateChild("Left").AddComponent<MyButton>();
        left.value = -1f;
        left.controller = controller;
        var right = controls.CreateChild("Right").AddComponent<MyButton>();
        right.value = 1f;
        right.controller = controller;
        // The keyboard gets the same two buttons as well as the controller, so both must be
        // created first.
        var keys = controls.AddComponent<KeyboardControls>();
        keys.controller = controller;
        keys.leftButton = left;
        keys.rightButton = right;

        // Null when there is no Storage; the outfit step is then skipped and fighters stay as
        // instantiated.
        var outfits = Storage.instance?.outfits;
        for (int i = 0; i < 4; i++)
        {
            var go = stickman.Instantiate(arena.Spawn(i), Quaternion.Identity);
            go.Name = i == 0 ? "You" : $"Enemy {i + 1}";
            SetLayer(go, PlayerLayer + i);
            var info = go.GetComponent<CharacterInformation>()!;
            info.SetColor(PlayerColors[i]);
            var health = info.characterHealth!;
            if (outfits is { Count: > 0 })
            {
                int id = i == 0 ? PersistenData.UsingOutfit : Rand.Range(0, outfits.Count);
                // A stored outfit number may not fit the catalogue: with 6 outfits, 9 or -1 falls
                // back to outfit 0.
                info.SetOutFit(outfits[id >= 0 && id < outfits.Count ? id : 0]);
            }
            if (i == 0)
            {
                // HpModifier is a percentage: 20 gives 150 × 1.2 = 180. It is read after the
                // outfit step, so any change SetOutFit makes to it counts.
                health.Respawn(PlayerBaseHealth * (1f + info.HpModifier / 100f));
                health.damageReduceMultiplier = PlayerDamageTaken;
                health.SetHealthBar(1f, PlayerBar);
            }
            else
            {
                health.Respawn(EnemyHealth);
                health.SetHealthBar(0.75f, EnemyBar);
            }
            health.ShowHealthBar();
            game.players[i] = info;
        }
        // A second loop, because in the first one the early brains would be handed an array with
        // empty slots. Every entry must be filled by now, as a null one would throw here.
        foreach (var p in game.players)
        {
            var brain = p!.GetComponent<AIController>()!;
            // Off for slot 0 only, so the brain does not compete with the player's controls.
            brain.Enabled = p != game.players[0];
            brain.RegisterEnemies(game.players);
            brain.ResetDelay();
            brain.ResetTarget();
        }
        controller.SetControl(game.players[0]!, game);
        controller.ShowController();
        return game;
    }

    /// <summary>Sets the layer of an object and all its descendants.</summary>
    public static void SetLayer(GameObject go, int layer)
    {
        // Overwrites whatever layers the parts had; children attached later are not covered and
        // need another call.
        go.Layer = layer;
        foreach (var child in go.Transform.Children) SetLayer(child.GameObject, layer);
    }
}
