namespace Lineforce.Stickman;

/// <summary>
/// One accepted hit on a stickman and everything that follows from it, decided once so that the
/// statistics, the missions, the floating number and the brain never tell different stories.
/// </summary>
/// <param name="credited">Who the hit counts for: the attacker, but never the stickman itself.</param>
/// <param name="dealt">The damage as dealt: the attacker's statistic and the player's mission.</param>
/// <param name="struck">After the head-shot factor: what the victim's brain is told.</param>
/// <param name="lost">After the victim's reduction: the health taken and the number shown (none on a demo figure).</param>
/// <param name="killer">Credited with the kill when the hit kills.</param>
public readonly record struct Hit(
    CharacterInformation victim,
    CharacterInformation? credited,
    float dealt,
    bool isHeadShot,
    float struck,
    float lost,
    bool killed,
    CharacterInformation? killer)
{
    /// <summary>The rule that turns a hit that passed the health's filter into its record.</summary>
    public static Hit Judge(CharacterHealth health, CharacterInformation victim, float damage, CharacterInformation? attacker, bool isHeadShot)
    {
        var credited = attacker == victim ? null : attacker;
        float struck = isHeadShot ? damage * health.headshotMultiplier : damage;
        float lost = victim.isDemo ? 0f : struck * health.damageReduceMultiplier;
        bool killed = health.currentHealth - lost <= 0f;
        return new Hit(victim, credited, damage, isHeadShot, struck, lost, killed, killed ? health.KillerOf(credited) : null);
    }
}

/// <summary>Hears one accepted hit.</summary>
public delegate void HitHandler(in Hit hit);
