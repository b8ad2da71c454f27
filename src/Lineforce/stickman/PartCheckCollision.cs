/*
 * Turns contacts with ground-tagged objects into a grounded flag on this part or a wall touch on
 * info, and lets the flag lapse once floor contacts stop.
 */
using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>On a part that touches the floor: classifies each contact with "Ground" as floor or wall.</summary>
public sealed class PartCheckCollision : Component, IContactBegin, IContactStay
{
    public const string GroundTag = "Ground";
    public const float FloorAngle = 75f, CeilingAngle = 95f;

    public bool isGrounded;
    public Vector3 collisionPosition;
    public bool JustSwitched;
    public CharacterInformation? info;

    public void OnContactBegin(Contact contact) => Classify(contact);
    public void OnContactStay(Contact contact) => Classify(contact);

    void Classify(Contact contact)
    {
        if (!contact.Other.CompareTag(GroundTag) || contact.PointCount == 0) return;
        var point = contact.GetPoint(0);
        // Degrees between the normal and straight up: 0 is level floor and 90 an upright wall, so
        // 80 counts as wall and 100 is ignored.
        float a = MathX.Angle(Vector3.UnitY, point.Normal);
        if (a > CeilingAngle) return;
        if (a <= FloorAngle)
        {
            isGrounded = true;
            JustSwitched = true;
            collisionPosition = point.Point;
        }
        else if (info != null && contact.Other.GetComponent<NoWallJump>() == null)
        {
            info.sinceWall = 0f;
            info.wallNormal = point.Normal;
        }
    }

    protected internal override void FixedUpdate()
    {
        // The first FixedUpdate after a floor contact only clears JustSwitched; the next one
        // clears isGrounded unless another floor contact came between.
        if (JustSwitched) JustSwitched = false;
        else isGrounded = false;
    }
}
