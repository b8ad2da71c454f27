using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Filters hits, keeps the score of attackers, shows the health bar and decides death.</summary>
public sealed class CharacterHealth : Component
{
    public const float SpawnProtection = 0.5f, HitCooldown = 0.1f, CooldownBypass = 500f, KillCreditWindow = 5f;
    public const float BarWidth = 1.9f, BarHeight = 0.3f;

    public float currentHealth;
    public float maxHealth = 100f;
    public float sinceSpawn;
    public float sinceDamage;
    public CharacterInformation? info;
    public CharacterFighting? fighting;
    public bool CanTakeDamage = true;
    public bool EndingGame;
    public float headshotMultiplier = 1.8f;
    public float damageReduceMultiplier = 1f;
    public float sinceLastEnemyAttack;
    public CharacterInformation? lastEnemyAttack;
    public GameObject? hpGroup;
    public SpriteRenderer? hpBar;

    /// <summary>(attacker, damage after the head-shot factor, before the reduction).</summary>
    public event Action<CharacterInformation?, float>? OnStickmanTakeDamage;
    /// <summary>(victim, killer).</summary>
    public event Action<CharacterInformation, CharacterInformation?>? OnStickmanDie;
    /// <summary>Every accepted hit, before the health drops: the fight passes it on to the missions and the damage numbers.</summary>
    public event HitHandler? OnStickmanHit;

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        sinceSpawn += dt;
        sinceDamage += dt;
        sinceLastEnemyAttack += dt;
    }

    public void TakeDamage(float damage, CharacterInformation? attacker, bool isHeadShot)
    {
        if (info == null) return;
        if (sinceSpawn < SpawnProtection || damage < 1f) return;
        if (!info.isAlive || (damage < CooldownBypass && sinceDamage <= HitCooldown) || EndingGame) return;
        // A fight held still (paused, or under the continue offer) hurts nobody: what is on its way waits with it.
        if (Time.TimeScale == 0f) return;
        info.PlayGetHit();
        if (!CanTakeDamage || info.waitingForStart) return;
        var hit = Hit.Judge(this, info, damage, attacker, isHeadShot);
        if (hit.credited is { } by)
        {
            by.damage += hit.dealt;
            if (hit.isHeadShot) by.headShots++;
            sinceLastEnemyAttack = 0f;
            lastEnemyAttack = by;
        }
        OnStickmanHit?.Invoke(hit);
        info.ShowHit();
        sinceDamage = 0f;
        currentHealth -= hit.lost;
        ShowHealthBar();
        if (hit.killed) Perish(hit.killer);
        OnStickmanTakeDamage?.Invoke(hit.credited, hit.struck);
    }

    /// <summary>
    /// Health lost to no one's hit (a long wave's sudden death): no flash, no number, no hit counted;
    /// a death credits the last attacker of the last 5 seconds as usual.
    /// </summary>
    public void Drain(float amount)
    {
        // Written as !(amount > 0f) so that NaN is rejected along with zero and negative amounts.
        if (info == null || !info.isAlive || info.isDemo || !CanTakeDamage || EndingGame || !(amount > 0f)) return;
        currentHealth -= amount;
        ShowHealthBar();
        if (currentHealth <= 0f) Die(null);
    }

    public void Die(CharacterInformation? attacker) => Perish(KillerOf(attacker));

    /// <summary>
    /// The kill goes to the attacker, else to whoever hurt the stickman in the last 5 seconds; a stickman
    /// that kills itself is never its own killer.
    /// </summary>
    public CharacterInformation? KillerOf(CharacterInformation? attacker)
    {
        // With no attacker, an enemy who hit 4 seconds ago gets the kill; at exactly 5 seconds
        // nobody does.
        if (attacker != null && attacker != info) return attacker;
        if (lastEnemyAttack != null && lastEnemyAttack != info && sinceLastEnemyAttack < KillCreditWindow) return lastEnemyAttack;
        return null;
    }

    void Perish(CharacterInformation? killer)
    {
        if (info == null) return;
        info.PlayDie();
        info.isAlive = false;
        // A fighter frozen in place (the freeze power-up) goes limp as it dies rather than standing dead in the air.
        if (info.freeze) info.DeFreeze();
        fighting?.DropWeapon();
        if (killer != null) killer.kills++;
        OnStickmanDie?.Invoke(info, killer);
    }

    public void Respawn(float newHealth)
    {
        lastEnemyAttack = null;
        sinceLastEnemyAttack = 0f;
        if (info != null) info.isAlive = true;
        // Zero or less keeps the current maximum and refills to it.
        if (newHealth > 0f) maxHealth = newHealth;
        currentHealth = maxHealth;
        // Restarts the spawn protection, so hits are ignored for the next half second.
        sinceSpawn = 0f;
        sinceDamage = 0f;
        if (info != null) info.isFallen = 0f;
        ShowHealthBar();
    }

    /// <summary>
    /// The modifier is a percentage: 100 with a modifier of 20 gives 120. currentHealth stays put
    /// until HealStickman or Respawn.
    /// </summary>
    public void SetMaxHealth(float value) => maxHealth = value * (1f + (info?.HpModifier ?? 0) / 100f);

    public void HealStickman()
    {
        currentHealth = maxHealth;
        ShowHealthBar();
    }

    /// <summary>
    /// Draws the bar at full width whatever the health; the next ShowHealthBar corrects it.
    /// </summary>
    public void SetHealthBar(float scale, Color color)
    {
        if (hpGroup != null) hpGroup.Transform.LocalScale = new Vector3(scale);
        if (hpBar == null) return;
        hpBar.Color = color;
        hpBar.Transform.LocalScale = new Vector3(BarWidth, BarHeight, 1f);
    }

    public void ShowHealthBar()
    {
        if (hpGroup != null) hpGroup.SetActive(currentHealth > 0f);
        // 50 health of 100 gives a width of 0.95; the clamp keeps overkill at 0 and excess health
        // at full width.
        if (hpBar != null)
            hpBar.Transform.LocalScale = new Vector3(Math.Clamp(currentHealth * BarWidth / maxHealth, 0f, BarWidth), BarHeight, 1f);
    }
}
