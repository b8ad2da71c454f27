using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Stage;
using Lineforce.Stickman;

namespace Lineforce.Screens;

/// <summary>
/// The live backdrop of the menu: stickmen of the match's make fighting each other with their computer brains on a
/// small walled stage. They cannot be hurt; the fight is frozen and hidden while a match is played.
/// </summary>
public sealed class MenuVisualEffectController : Component
{
    /// <summary>A fighter thrown below this height is put back on its spawn point.</summary>
    public const float LostHeight = -6f;
    public const float DemoHealth = 100f;

    public GameObject? visualObject;
    public CharacterInformation[] demoPlayers = [];
    public Map? demoMap;
    public Color[] playerColors = [];
    public Game? game;
    /// <summary>The camera's shake, held still while the backdrop is shown.</summary>
    public CameraShakeController? shake;

    // Each body's place relative to its fighter's root as built, so every show starts from a standing pose.
    readonly Dictionary<CharacterInformation, (Rigidbody body, Vector3 offset, Quaternion rotation)[]> restPose = new();

    /// <summary>The menu's demo scene is on screen.</summary>
    public bool IsDemoSceneShown => visualObject.IsAlive() && visualObject.ActiveInHierarchy;

    public bool CanPlaySound() => true;

    /// <summary>Comes up with the menu and goes when a match or a versus round takes the screen.</summary>
    public void Listen(Game director)
    {
        director.OnMenuShown += Show;
        director.OnMenuLeft += Hide;
    }

    public void Show(bool start)
    {
        if (!visualObject.IsAlive()) return;
        // Standing again before the bodies come back into the world: their joints are made anew from
        // the pose they find, and a fighter hidden mid-tumble would otherwise keep that bend as its rest
        // (or, stretched far enough, fly apart).
        for (int i = 0; i < demoPlayers.Length; i++)
            if (demoPlayers[i].IsAlive()) PlaceOnSpawn(demoPlayers[i], i);
        visualObject.SetActive(true);
        if (shake != null) shake.still = IsDemoSceneShown;
        var outfits = Storage.instance?.outfits;
        for (int i = 0; i < demoPlayers.Length; i++)
        {
            var p = demoPlayers[i];
            if (!p.IsAlive()) continue;
            p.GameObject.Name = "DemoPlayer" + i;
            if (i < playerColors.Length) p.SetColor(playerColors[i]);
            Game.SetCharacterLayer(p.GameObject, Game.PlayerLayer + i);
            var brain = p.GetComponent<AIController>();
            if (brain != null)
            {
                brain.Enabled = true;
                brain.RegisterEnemies(demoPlayers);
            }
            var health = p.characterHealth;
            if (health != null)
            {
                health.Respawn(DemoHealth);
                health.CanTakeDamage = false;
                health.SetHealthBar(0f, Color.White);
            }
            if (outfits is { Count: > 0 }) p.SetOutFit(outfits[Rand.Range(0, outfits.Count)]);
            if (start) brain?.ResetDelay();
            p.DeFreeze();
        }
    }

    public void Hide()
    {
        foreach (var p in demoPlayers)
            if (p.IsAlive()) p.Freeze(false);
        if (visualObject.IsAlive()) visualObject.SetActive(false);
        if (shake != null) shake.still = false;
    }

    protected internal override void Update()
    {
        if (!IsDemoSceneShown) return;
        // The stage is walled, but a blast or a lucky throw can still send someone over; bring them back.
        for (int i = 0; i < demoPlayers.Length; i++)
        {
            var p = demoPlayers[i];
            if (p.IsAlive() && p.mainRig != null && p.mainRig.Position.Y < LostHeight) PlaceOnSpawn(p, FreeSpawn(p));
        }
    }

    /// <summary>The spawn point farthest from every other fighter, so one put back never lands inside another.</summary>
    int FreeSpawn(CharacterInformation lost)
    {
        if (demoMap == null) return 0;
        int best = 0;
        float bestGap = -1f;
        for (int s = 0; s < demoMap.spawnPosition.Count; s++)
        {
            var at = demoMap.spawnPosition[s].Position;
            float gap = float.MaxValue;
            foreach (var other in demoPlayers)
                if (other != lost && other.IsAlive() && other.mainRig != null)
                    gap = MathF.Min(gap, Vector3.Distance(at, other.mainRig.Position));
            if (gap > bestGap) { bestGap = gap; best = s; }
        }
        return best;
    }

    void PlaceOnSpawn(CharacterInformation p, int i)
    {
        var root = p.tweener ?? p.Transform;
        if (!restPose.TryGetValue(p, out var pose))
        {
            pose = p.rigidbodies.Where(rb => rb.IsAlive())
                .Select(rb => (rb, rb.Position - root.Position, rb.Rotation)).ToArray();
            restPose[p] = pose;
        }
        if (demoMap == null || i >= demoMap.spawnPosition.Count) return;
        var at = demoMap.spawnPosition[i].Position;
        root.Position = at;
        foreach (var (body, offset, rotation) in pose)
        {
            if (!body.IsAlive()) continue;
            body.Position = at + offset;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }
}
