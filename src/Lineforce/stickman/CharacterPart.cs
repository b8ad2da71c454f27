/*
 * Passes what happens to one body part on to the components of the whole stickman, which Start
 * finds in its parents. TakeDamage sends damage to the health, then pushes the part and shows the
 * effect. OnContactBegin handles touches: a kill zone costs a fixed large amount of health, and a
 * weapon without an owner goes to CharacterFighting.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>One body part: the single entry point for damage, kill zones and weapon pick-up by touch.</summary>
public sealed class CharacterPart : Component, IContactBegin
{
    public const string KillOnTouchTag = "KillOnTouch";
    public const float KillZoneDamage = 1000f;

    public CharacterFighting? fighting;
    public Rigidbody? rig;
    public CharacterHealth? health;
    public bool isHead;

    CharacterParticles? particles;

    protected internal override void Start()
    {
        fighting = GetComponentInParent<CharacterFighting>();
        health = GetComponentInParent<CharacterHealth>();
        particles = GetComponentInParent<CharacterParticles>();
        rig = GetComponent<Rigidbody>();
        if (rig != null) rig.MaxAngularVelocity = 30f;
    }

    public void TakeDamage(float damage, CharacterInformation? info, Vector3 force)
    {
        health?.TakeDamage(damage, info, isHead);
        // A force of length 1 or less does damage only, without push or particles; the effect
        // needs a clear direction.
        if (force.Length() > 1f)
        {
            rig?.AddForce(force, ForceMode.Impulse);
            particles?.PlayTakeDamageEffect(Transform.Position, force);
        }
    }

    public void OnContactBegin(Contact contact)
    {
        // A dead body goes on touching things as it falls; without this it would take kill-zone
        // damage again and could pick up weapons.
        if (health?.info == null || !health.info.isAlive) return;
        var other = contact.Other;
        if (other.CompareTag(KillOnTouchTag))
        {
            health.TakeDamage(KillZoneDamage, null, false);
            // The zone's object name picks the effect's pitch; any other name still kills but
            // shows nothing.
            float? angle = other.Name switch { "Left" => 180f, "Right" => 0f, "Top" => 90f, "Bottom" => -90f, _ => null };
            if (angle is float a && contact.PointCount > 0)
                particles?.PlayFalloutEffect(contact.GetPoint(0).Point, new Vector3(a, 0f, 0f));
            return;
        }
        var weapon = contact.OtherRigidbody?.GetComponent<Weapon>();
        if (weapon != null && !weapon.owner.IsAlive() && fighting != null && !fighting.hasWeapon)
            fighting.PickupWeapon(weapon, false);
    }
}
