namespace Lineforce.Stickman;

/// <summary>An attacker and the damage it has dealt to one stickman, kept by that stickman's brain.</summary>
public sealed class DamageInfomation(CharacterInformation attacker)
{
    public CharacterInformation attacker = attacker;
    public float totalDamage;

    public void Reset() => totalDamage = 0f;
}
