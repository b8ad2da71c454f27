using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>A surface that hurts a stickman when it lands on it, and a little every step it stays.</summary>
public sealed class TouchMeAndTakeDamage : Component, IContactBegin, IContactStay
{
    public float damage = 10f;

    static CharacterPart? PartOf(in Contact contact) =>
        contact.Other.GetComponent<CharacterPart>() ?? contact.OtherRigidbody?.GetComponent<CharacterPart>();

    public void OnContactBegin(Contact contact) => PartOf(contact)?.TakeDamage(damage, null, Vector3.Zero);

    public void OnContactStay(Contact contact) => PartOf(contact)?.TakeDamage(damage * 2f * Time.DeltaTime, null, Vector3.Zero);
}
