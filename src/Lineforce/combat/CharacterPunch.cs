/*
 * Screens a limb's contacts by speed and by the punch timers in the parent CharacterFighting, then
 * damages the struck CharacterPart. Awake finds the parent components, but aimHelper and
 * isSetPunch must be set from elsewhere or no damage is dealt.
 */
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>On a punching limb: turns a fast contact during a punch into damage.</summary>
public sealed class CharacterPunch : Component, IContactBegin
{
    public const float MinimumSpeed = 5f, PunchDamage = 15f;

    public AimHelper? aimHelper;
    public CharacterFighting? fighting;
    public CharacterInformation? info;
    public float forceMultiplier = 1f;
    public bool isSetPunch;

    protected internal override void Awake()
    {
        fighting = GetComponentInParent<CharacterFighting>();
        info = GetComponentInParent<CharacterInformation>();
    }

    public void OnContactBegin(Contact contact)
    {
        if (fighting == null || contact.RelativeVelocity.Length() < MinimumSpeed) return;
        // With punchTime 0.5 a contact counts only while sincePunch is at most 0.2; with 1.5 only
        // isSwinging matters.
        if ((fighting.sincePunch > 0.2f && fighting.punchTime < 1f) || (fighting.punchTime > 1f && !fighting.isSwinging) || !isSetPunch) return;
        var other = contact.OtherRigidbody;
        if (other == null)
        {
            fighting.stopHit = true;
            fighting.sincePunch = 0f;
            return;
        }
        if (info == null || !info.isAlive || aimHelper == null) return;
        var part = other.GetComponent<CharacterPart>();
        // Speed only gates the hit: damage stays 15, and at multiplier 1 the push is
        // aimHelper.Value times 1125.
        part?.TakeDamage(PunchDamage, info, aimHelper.Value * (forceMultiplier * 15f) * 75f);
    }
}
