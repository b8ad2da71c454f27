using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Control;

/// <summary>
/// The brain of a computer stickman: picks a victim among all the others, fetches a weapon when it has
/// none, keeps a distance band, jumps now and then, aims and attacks. A weapon it cannot reach is given
/// up, and a victim that stops losing health is pressed at fists' distance, so two brains never stand off.
/// </summary>
public sealed class AIController : Component
{
    public const float FallenWeaponHeight = -6.5f, StartDelay = 2f, CheckEvery = 2f;

    public CharacterInformation? info;
    public AimHelper? aimHelper;
    public CharacterFighting? fighting;
    public CharacterHealth? health;
    public CharacterRotation? rotation;
    public CharacterMovement? movement;
    public CharacterStep? step;
    public CharacterInformation?[] listEnemy = [];
    public AIController?[] otherAIs = [];
    public float punchRange = 1.6f;
    public float gunRange = 6f;
    public float sinceCheckDamage;
    public float rangeDelta = 0.3f;
    public float startDelay = StartDelay;
    public float delayCheck = 3f;
    /// <summary>
    /// Set by KeepRangeWithStickman: true while standing inside the distance band, false while
    /// walking to it. It matters only with a weapon in hand.
    /// </summary>
    public bool canAttack;
    /// <summary>
    /// One damage total per entry of listEnemy, in the same order.
    /// </summary>
    public DamageInfomation[] damageInfos = [];
    public CharacterInformation? targetEnemy;
    public Weapon? targetWeapon;
    /// <summary>
    /// While this is set, Think chooses no walk of its own but still aims and attacks.
    /// </summary>
    public Transform? specialTarget;
    /// <summary>Seconds spent running after one weapon before it is given up for this wave.</summary>
    public float weaponChaseLimit = 6f;
    /// <summary>Seconds the victim may go without losing health before the brain closes in to punch.</summary>
    public float pressAfter = 8f;
    public float sinceVictimHurt;

    readonly List<CharacterInformation> candidates = new(4);
    /// <summary>
    /// Weapons GetTargetWeapon must skip until ResetTarget clears the list.
    /// </summary>
    readonly List<Weapon> givenUp = new(4);
    Weapon? chased;
    /// <summary>
    /// chasing counts seconds spent on the weapon in chased; victimHealth is the health of watched
    /// at the last thought.
    /// </summary>
    float chasing, victimHealth;
    CharacterInformation? watched;

    public float playingRange => fighting is { hasWeapon: true } ? gunRange : punchRange;

    /// <summary>The victim has not lost health for a while: whatever it holds, the brain walks up to it.</summary>
    public bool pressing => sinceVictimHurt >= pressAfter;

    /// <summary>
    /// References set beforehand are kept. info is looked up first because the aim helper is taken
    /// from it before the children are searched.
    /// </summary>
    protected internal override void Awake()
    {
        info ??= GetComponent<CharacterInformation>();
        aimHelper ??= info?.aimHelper ?? GetComponentInChildren<AimHelper>(includeInactive: true);
        fighting ??= GetComponent<CharacterFighting>();
        health ??= GetComponent<CharacterHealth>();
        rotation ??= GetComponent<CharacterRotation>();
        movement ??= GetComponent<CharacterMovement>();
        step ??= GetComponent<CharacterStep>();
        if (health != null) health.OnStickmanTakeDamage += OnStickmanTakeDamage;
    }

    protected internal override void OnDestroy()
    {
        if (health.IsAlive()) health.OnStickmanTakeDamage -= OnStickmanTakeDamage;
    }

    /// <summary>
    /// The array itself is kept, not copied, while the damage totals are built once here; call this
    /// again when the fighters change. The list may contain this fighter, since the searches skip
    /// it.
    /// </summary>
    public void RegisterEnemies(CharacterInformation?[] inputList)
    {
        listEnemy = inputList;
        damageInfos = new DamageInfomation[inputList.Length];
        for (int i = 0; i < inputList.Length; i++) damageInfos[i] = new DamageInfomation(inputList[i]!);
        // Each brain gets its own band width: at a gun range of 6, 0.2 means 4.8 to 7.2 and 0.5
        // means 3 to 9.
        rangeDelta = Rand.Range(0.2f, 0.5f);
    }

    public void ResetDelay() => startDelay = StartDelay;

    public void ResetTarget()
    {
        targetEnemy = null;
        foreach (var d in damageInfos) d.Reset();
        givenUp.Clear();
        chased = null;
        // Forgetting the watched victim makes WatchVictim take a fresh health reading before it
        // counts again.
        watched = null;
        sinceVictimHurt = 0f;
    }

    /// <summary>
    /// Adds the damage to the attacker's total; damage without an attacker, or from one not in the
    /// list, is ignored.
    /// </summary>
    public void OnStickmanTakeDamage(CharacterInformation? attacker, float damage)
    {
        if (attacker == null) return;
        foreach (var d in damageInfos)
            if (d.attacker == attacker) { d.totalDamage += damage; return; }
    }

    // The brain thinks once per physics step at most, so it jumps and swings as often on a fast screen as at
    // 60 frames a second; the walk it chose is held over the further steps of a slow frame (see StepPacer).
    StepPacer thinking;
    float sinceThought;
    float? walking;

    protected internal override void Update()
    {
        // Time of skipped frames is summed so the timers in Think stay true: four frames of 1/240
        // s before a thought give it dt = 1/60 s.
        sinceThought += Time.DeltaTime;
        if (!thinking.FrameDue()) return;
        float dt = sinceThought;
        sinceThought = 0f;
        // Cleared before thinking, so a thought that returns early or stands still leaves no old
        // walk for FixedUpdate to repeat.
        walking = null;
        Think(dt);
    }

    protected internal override void FixedUpdate()
    {
        // StepDue stands first so that it is called on each physics step, even when no walk is
        // chosen.
        if (thinking.StepDue() && walking is float direction) movement?.Move(direction);
    }

    void Walk(float direction)
    {
        walking = direction;
        movement?.Move(direction);
    }

    void Think(float dt)
    {
        if (info == null || info.freeze) return;
        // The start delay runs from the start, not from the weapon list.
        if (info.waitingForStart) return;
        if (startDelay > 0f) { startDelay -= dt; return; }
        if (!info.isAlive) return;
        if (fighting is { hasWeapon: false }) ChaseWeapon(dt);
        if (!targetEnemy.IsAlive() || !targetEnemy.isAlive) targetEnemy = GetNearestTargetEnemy();
        WatchVictim(dt);
        delayCheck -= dt;
        if (delayCheck <= 0f)
        {
            delayCheck = CheckEvery;
            if (!info.isDemo) GetMostDamageEnemy();
        }
        if (targetEnemy == null || !targetEnemy.isAlive)
        {
            step?.StopRunAnimation();
            return;
        }
        if (Rand.Range(0, 1000) < 3 || info.wallNormal != Vector3.Zero) AIJump();
        if (info.isDemo && Rand.Range(0, 1000) <= 5) AIJump();
        if (specialTarget == null)
        {
            if (fighting is { hasWeapon: false } && targetWeapon != null)
            {
                ToTargetWeapon();
                var own = MainPosition(info);
                var w = targetWeapon.Transform.Position;
                if (w.Y > own.Y && MathF.Abs(w.X - own.X) < punchRange) AIJump();
            }
            else
            {
                KeepRangeWithStickman();
                // Pressing a victim that stands higher: go up after it.
                if (pressing && MainPosition(targetEnemy).Y > MainPosition(info).Y + 1f) AIJump();
            }
        }
        AimTargetStickman();
        bool close = Vector3.Distance(MainPosition(info), MainPosition(targetEnemy)) < punchRange;
        if ((fighting is { hasWeapon: true } && canAttack) || close) AttackTargetStickman();
    }

    static Vector3 MainPosition(CharacterInformation c) => c.mainRig?.Position ?? c.Transform.Position;

    void ChaseWeapon(float dt)
    {
        targetWeapon = GetTargetWeapon();
        // A change of choice restarts the clock, so the limit applies to one weapon chased without
        // a break.
        if (targetWeapon != chased) { chased = targetWeapon; chasing = 0f; return; }
        if (chased == null || (chasing += dt) < weaponChaseLimit) return;
        // Out of reach (on a ledge it cannot climb to, say): fight bare-handed instead.
        givenUp.RemoveAll(static w => !w.IsAlive());
        givenUp.Add(chased);
        // With the choice cleared, the same thought goes on to KeepRangeWithStickman at punching
        // range. The next one may choose another weapon.
        targetWeapon = chased = null;
    }

    void WatchVictim(float dt)
    {
        var health = targetEnemy?.characterHealth;
        // The first look at a victim only records its health. A victim without a health component
        // keeps the timer at zero and is never pressed.
        if (targetEnemy != watched || health == null)
        {
            watched = targetEnemy;
            victimHealth = health?.currentHealth ?? 0f;
            sinceVictimHurt = 0f;
            return;
        }
        // Loss from any source restarts the timer. Healing does not: from 90 to 95 it runs on, and
        // 95 becomes the new mark.
        if (health.currentHealth < victimHealth) sinceVictimHurt = 0f;
        else sinceVictimHurt += dt;
        victimHealth = health.currentHealth;
    }

    /// <summary>
    /// Returns the nearest weapon that is unowned, loaded, above the fallen height and not given
    /// up, or null. Only distances below 1000 count, and info must be set.
    /// </summary>
    public Weapon? GetTargetWeapon()
    {
        Weapon? best = null;
        float bestDistance = 1000f;
        var own = MainPosition(info!);
        var weapons = Weapon.Active(Engine);
        for (int i = 0; i < weapons.Count; i++)
        {
            var w = weapons[i];
            if (w.owner != null || w.Transform.Position.Y <= FallenWeaponHeight || w.currentAmmo < 1 || givenUp.Contains(w)) continue;
            float d = Vector3.Distance(own, w.Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = w; }
        }
        return best;
    }

    /// <summary>
    /// The pick is random among the living others, whatever their distance; null means nobody is
    /// left. The candidates list is reused to avoid an allocation per call.
    /// </summary>
    public CharacterInformation? GetNearestTargetEnemy()
    {
        candidates.Clear();
        foreach (var e in listEnemy)
            if (e != null && e != info && e.isAlive) candidates.Add(e);
        return candidates.Count == 0 ? null : candidates[Rand.Range(0, candidates.Count)];
    }

    /// <summary>
    /// Returns the attacker with the highest total, or null if all are zero; on a tie the earlier
    /// entry wins. Totals are zeroed on the way, so each call covers only the damage since the last
    /// one.
    /// </summary>
    public CharacterInformation? GetMostDamageEnemy()
    {
        CharacterInformation? most = null;
        float best = 0f;
        foreach (var d in damageInfos)
        {
            if (d.attacker == info) continue;
            if (d.totalDamage > best) { best = d.totalDamage; most = d.attacker; }
            d.totalDamage = 0f;
        }
        sinceCheckDamage = 0f;
        return most;
    }

    void ToTargetWeapon()
    {
        if (targetWeapon == null || info == null) return;
        float direction = MathX.Sign(targetWeapon.Transform.Position.Z - MainPosition(info).Z);
        step?.PlayRunAnimation();
        Walk(direction);
        CheckWallToJump();
    }

    void KeepRangeWithStickman()
    {
        if (targetEnemy == null || info == null) return;
        float dz = MainPosition(targetEnemy).Z - MainPosition(info).Z;
        float d = MathF.Abs(dz);
        // For half a second after a punch the band doubles, so a bare-handed fighter steps back
        // before coming in again.
        float m = fighting is { hasWeapon: false, sincePunch: < 0.5f } ? 2f : 1f;
        float range = pressing ? punchRange : playingRange;
        // With range 1.6 and rangeDelta 0.3 the band is 1.12 to 2.08, or 2.24 to 4.16 just after a
        // punch. At distance 1.5 the fighter therefore stands in the first case and backs away in
        // the second.
        float lower = m * range * (1f - rangeDelta);
        float upper = m * range * (1f + rangeDelta);
        float wish = d < lower ? -1f : d <= upper ? 0f : 1f;
        // wish is -1 for away and 1 for towards; the sign of dz turns that into a direction along
        // z.
        float stepDirection = wish * MathX.Sign(dz);
        if (stepDirection == 0f)
        {
            step?.StopRunAnimation();
            canAttack = true;
        }
        else
        {
            step?.PlayRunAnimation();
            Walk(stepDirection);
            CheckWallToJump();
            canAttack = false;
        }
    }

    void CheckWallToJump()
    {
        if (info != null && info.sinceWall < 0.4f) AIJump();
    }

    /// <summary>The shared jump, a fifth of a second apart at most.</summary>
    public void AIJump()
    {
        if (info != null) FighterDrive.Jump(info, movement, settle: 0.2f, forgetWall: true);
    }

    void AimTargetStickman()
    {
        if (targetEnemy != null) aimHelper?.TargetAim(MainPosition(targetEnemy));
    }

    void AttackTargetStickman()
    {
        if (Rand.Range(0, 1000) <= 2) AIJump();
        fighting?.Attack();
    }
}
