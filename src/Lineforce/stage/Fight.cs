using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Stage;

/// <summary>
/// The stage of one round, the same for every mode: the arena, the fighters made from slots, the weapon drops,
/// the crates, the clear-up and handing out weapons, and events for what happens in it. A mode (the quick play,
/// versus) owns one and keeps its own rules: the waves, the rounds, the scores.
/// <para>
/// Driving one from outside (a replay, a network match): put the templates in, <see cref="Seed"/> the engine's
/// random source, <see cref="SpawnArena"/>, <see cref="SpawnFighters"/>, <see cref="PlaceOnSpawns"/>, let go with
/// <see cref="Hold"/>(false) and <see cref="StartDrops"/>, then hand every human slot its controls once per physics
/// step with <see cref="SetInput"/>. Everything in it runs on the engine's fixed step, so the same seed, slots and
/// inputs play the same fight.
/// </para>
/// </summary>
public sealed class Fight : Component
{
    public const int FirstFighterLayer = 9;
    public const float CrateHeight = 6f;
    public const int CrateMinZ = -10, CrateMaxZ = 9;

    // ---- what it is made of (set by the mode) ----
    public Template? fighterTemplate;
    public Template[] arenaTemplates = [];
    public List<Template> weaponPool = new();
    public Template? crateTemplate;
    /// <summary>Game seconds between two weapon drops.</summary>
    public float dropEvery = 18f;

    // ---- what is on the stage ----
    /// <summary>The fighters by slot; empty slots are null.</summary>
    public CharacterInformation?[] fighters = new CharacterInformation?[4];
    public Map? arena;
    /// <summary>Every weapon made in the fight, dropped or handed out.</summary>
    public readonly List<Weapon> weapons = new();
    /// <summary>The last drop's weapons: those nobody took go with the next drop.</summary>
    public readonly List<Weapon> lastDrops = new();
    public readonly List<GameObject> crates = new();
    /// <summary>Weapons drop while this is on; <see cref="untilDrop"/> counts down the game seconds to the next.</summary>
    public bool dropping;
    public float untilDrop;
    /// <summary>Game seconds to the next crate while crates rain, and between two of them.</summary>
    public float untilCrate, crateEvery = 1.5f;

    // ---- what happens in it ----
    /// <summary>An accepted hit on a fighter.</summary>
    public event HitHandler? Hit;
    /// <summary>(victim, killer) of a death in the fight.</summary>
    public event Action<CharacterInformation, CharacterInformation?>? Died;
    /// <summary>(fighter, weapon): a fighter took a weapon into its hands.</summary>
    public event Action<CharacterInformation, Weapon>? PickedUp;
    /// <summary>(fighter, weapon): a fighter's weapon fired.</summary>
    public event Action<CharacterInformation, Weapon>? Fired;
    /// <summary>(fighter, amount): each frame of running game time, the fighter's body speed over 250, the run mission's measure.</summary>
    public event Action<CharacterInformation, float>? Ran;

    Routine? dropRoutine, crateRoutine;
    readonly Dictionary<CharacterInformation, (Action<Weapon> picked, Action<Weapon> fired)> handsHandlers = new();
    readonly List<Bullet> shots = new();

    public int SlotOf(CharacterInformation? f) => f == null ? -1 : Array.IndexOf(fighters, f);

    /// <summary>Starts the engine's random source afresh, so a fight replayed from the same seed draws the same numbers.</summary>
    public void Seed(int seed) => Engine.Random.Reseed(seed);

    // ---- the arena ----

    /// <summary>Puts up the arena with this id in place of the current one; null when there is none such.</summary>
    public Map? SpawnArena(int id)
    {
        RemoveArena();
        var template = arenaTemplates.FirstOrDefault(t => t.Get<Map>()?.id == id);
        arena = template?.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<Map>();
        return arena;
    }

    public void RemoveArena()
    {
        if (arena.IsAlive()) Destroy(arena!.GameObject);
        arena = null;
    }

    // ---- the fighters ----

    /// <summary>
    /// Makes a fighter for every slot given (null slots stay empty), each on its own layer, and switches the computer
    /// brains on for the slots they play, each watching everyone. Health and places are the mode's.
    /// </summary>
    /// <param name="brainsForHumans">The humans' brains learn their rivals too (and stay off), so one can take over a player who leaves.</param>
    public void SpawnFighters(IReadOnlyList<FighterSlot?> slots, bool brainsForHumans)
    {
        if (fighterTemplate == null) return;
        if (fighters.Length < slots.Count) fighters = new CharacterInformation?[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i] is not { } slot) continue;
            var go = fighterTemplate.Instantiate(Vector3.Zero, Quaternion.Identity);
            go.Name = slot.Name;
            var info = go.GetComponent<CharacterInformation>()!;
            info.SetColor(slot.Color);
            SetLayer(go, FirstFighterLayer + i);
            if (slot.Outfit != null) info.SetOutFit(slot.Outfit);
            Enlist(i, info);
        }
        var everyone = fighters.Where(f => f != null).ToArray();
        for (int i = 0; i < slots.Count; i++)
        {
            var brain = fighters[i]?.GetComponent<AIController>();
            if (brain == null || slots[i] is not { } slot) continue;
            brain.Enabled = slot.Computer;
            if (slot.Computer || brainsForHumans) brain.RegisterEnemies(everyone);
        }
    }

    /// <summary>Takes a fighter made elsewhere into a slot: the fight reports what happens to it from now on.</summary>
    public void Enlist(int slot, CharacterInformation fighter)
    {
        if (fighters[slot] != null && fighters[slot] != fighter) Dismiss(slot);
        fighters[slot] = fighter;
        if (fighter.characterHealth is { } health)
        {
            health.OnStickmanHit += RaiseHit;
            health.OnStickmanDie += RaiseDied;
        }
        if (fighter.GetComponent<CharacterFighting>() is { } hands)
        {
            Action<Weapon> picked = w => PickedUp?.Invoke(fighter, w), fired = w => Fired?.Invoke(fighter, w);
            handsHandlers[fighter] = (picked, fired);
            hands.OnWeaponPicked += picked;
            hands.OnWeaponFired += fired;
        }
    }

    void Dismiss(int slot)
    {
        var f = fighters[slot];
        fighters[slot] = null;
        if (!f.IsAlive()) return;
        if (f!.characterHealth is { } health)
        {
            health.OnStickmanHit -= RaiseHit;
            health.OnStickmanDie -= RaiseDied;
        }
        if (handsHandlers.Remove(f, out var h) && f.GetComponent<CharacterFighting>() is { } hands)
        {
            hands.OnWeaponPicked -= h.picked;
            hands.OnWeaponFired -= h.fired;
        }
    }

    void RaiseHit(in Hit hit) => Hit?.Invoke(hit);
    void RaiseDied(CharacterInformation victim, CharacterInformation? killer) => Died?.Invoke(victim, killer);

    /// <summary>Every fighter stands on the arena's spawn point of its slot.</summary>
    public void PlaceOnSpawns()
    {
        if (arena == null) return;
        for (int i = 0; i < fighters.Length; i++)
            if (fighters[i]?.tweener is { } root && i < arena.spawnPosition.Count) root.Position = arena.spawnPosition[i].Position;
    }

    /// <summary>While held (the weapon list is up) no one is hurt and the computer brains wait.</summary>
    public void Hold(bool waiting)
    {
        foreach (var f in fighters) if (f.IsAlive()) f!.waitingForStart = waiting;
    }

    public static void SetLayer(GameObject target, int layer)
    {
        target.Layer = layer;
        foreach (var child in target.Transform.Children) SetLayer(child.GameObject, layer);
    }

    /// <summary>Drives a human slot's fighter for this physics step: aim at the nearest rival, run, jump, attack, drop.</summary>
    public void SetInput(int slot, in FighterInput input)
    {
        var f = slot >= 0 && slot < fighters.Length ? fighters[slot] : null;
        if (f == null || !f.isAlive || f.freeze || f.waitingForStart) return;
        FighterDrive.Apply(input, f, f.aimHelper, f.GetComponent<CharacterRotation>(), f.GetComponent<CharacterStep>(),
            f.characterMovement, f.GetComponent<CharacterFighting>(), fighters);
    }

    protected internal override void Update()
    {
        if (Ran == null || Time.DeltaTime <= 0f) return;
        foreach (var f in fighters)
            if (f.IsAlive() && f!.GameObject.ActiveInHierarchy && f.mainRig != null) Ran(f, f.mainRig.Velocity.Length() / 250f);
    }

    // ---- weapons ----

    /// <summary>
    /// Makes a weapon at its level: into the holder's hands (taking the place of the one it holds when forced), or
    /// spinning at the place given. Null when the pool has no weapon of that id.
    /// </summary>
    public Weapon? GiveWeapon(int weaponID, CharacterInformation? holder, Vector3 position, bool forcePick, int level)
    {
        var template = weaponPool.FirstOrDefault(t => t.Get<Weapon>()?.id == weaponID);
        if (template == null) return null;
        var weapon = template.Instantiate(position, MathX.Euler(0, 90, 0)).GetComponent<Weapon>();
        if (weapon == null) return null;
        weapon.SetLevel(level);
        if (holder != null) holder.GetComponent<CharacterFighting>()?.PickupWeapon(weapon, forcePick);
        else weapon.body?.AddTorque(Vector3.UnitX * 1_000_000f, ForceMode.Acceleration);
        weapons.Add(weapon);
        return weapon;
    }

    /// <summary>Weapons drop on the arena's drop points every <see cref="dropEvery"/> seconds while <see cref="dropping"/> is on.</summary>
    public void StartDrops()
    {
        StopRoutine(dropRoutine);
        dropRoutine = StartRoutine(DropWeapons());
    }

    public void StopDrops()
    {
        StopRoutine(dropRoutine);
        dropRoutine = null;
    }

    IEnumerator<Wait> DropWeapons()
    {
        while (true)
        {
            if (untilDrop <= 0f && dropping)
            {
                untilDrop = dropEvery;
                DropOnce();
            }
            untilDrop -= Time.FixedDeltaTime;
            yield return Wait.PhysicsStep;
        }
    }

    void DropOnce()
    {
        foreach (var w in lastDrops)
        {
            if (!w.IsAlive() || w.owner != null) continue;
            Destroy(w.GameObject);
            weapons.Remove(w);
        }
        lastDrops.Clear();
        if (arena == null || weaponPool.Count == 0) return;
        foreach (var at in arena.weaponDrops)
            if (GiveWeapon(Rand.Range(0, weaponPool.Count), null, at.Position, false, 0) is { } w) lastDrops.Add(w);
    }

    /// <summary>Every weapon of the fight goes, held ones with their holders' hands emptied first.</summary>
    public void ClearWeapons(bool dropHeld)
    {
        if (dropHeld)
            foreach (var f in fighters)
                if (f.IsAlive()) f!.GetComponent<CharacterFighting>()?.DropWeapon();
        foreach (var w in weapons) if (w.IsAlive()) Destroy(w.GameObject);
        weapons.Clear();
        lastDrops.Clear();
    }

    // ---- crates ----

    /// <summary>Exploding crates fall from above the arena, the first after <paramref name="firstIn"/> seconds, then every <see cref="crateEvery"/>.</summary>
    public void StartCrates(float firstIn)
    {
        untilCrate = firstIn;
        StopRoutine(crateRoutine);
        crateRoutine = StartRoutine(RainCrates());
    }

    public void StopCrates()
    {
        StopRoutine(crateRoutine);
        crateRoutine = null;
    }

    IEnumerator<Wait> RainCrates()
    {
        while (true)
        {
            if (untilCrate <= 0f)
            {
                untilCrate = crateEvery;
                if (crateTemplate != null)
                    crates.Add(crateTemplate.Instantiate(new Vector3(0, CrateHeight, Rand.Range(CrateMinZ, CrateMaxZ + 1)), Quaternion.Identity));
            }
            untilCrate -= Time.FixedDeltaTime;
            yield return Wait.PhysicsStep;
        }
    }

    public void ClearCrates()
    {
        StopCrates();
        foreach (var b in crates) if (b.IsAlive()) Destroy(b);
        crates.Clear();
    }

    // ---- clear-up ----

    /// <summary>Every shot still flying goes (the arena's kill zones that would end it may be going too).</summary>
    public void DestroyShots()
    {
        shots.Clear();
        foreach (var go in Engine.Objects)
            if (go.Alive) go.GetComponents(shots);
        foreach (var b in shots) Destroy(b.GameObject);
        shots.Clear();
    }

    /// <summary>
    /// Ends the fight: drops and crates stop, and the fighters, weapons, crates, arena and shots go. Fighters and
    /// weapons are switched off at once and go at the end of the frame, so nothing of theirs acts in between
    /// (a brain or a burst that fired after the clear-up would leave a shot flying over the menu); a death before
    /// then belongs to no fight.
    /// </summary>
    public void Clear()
    {
        StopDrops();
        for (int i = 0; i < fighters.Length; i++)
        {
            var f = fighters[i];
            Dismiss(i);
            if (f.IsAlive()) Retire(f!.GameObject);
        }
        foreach (var w in weapons) if (w.IsAlive()) Retire(w.GameObject);
        weapons.Clear();
        lastDrops.Clear();
        StopCrates();
        foreach (var b in crates) if (b.IsAlive()) Retire(b);
        crates.Clear();
        RemoveArena();
        DestroyShots();
    }

    void Retire(GameObject go)
    {
        go.SetActive(false);
        Destroy(go);
    }

    protected internal override void OnDestroy()
    {
        for (int i = 0; i < fighters.Length; i++) Dismiss(i);
    }
}
