using System.Numerics;
using Lineforce.Platform.Maths;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Stickman;

/// <summary>Pins its object to the arena plane x = 0 after all frame updates.</summary>
public sealed class CharacterStayInDimension : Component
{
    public enum Type { position = 0, rotation = 1, positionAndRotation = 2 }

    public Type type = Type.positionAndRotation;

    Rigidbody? body;

    protected internal override void Awake() => body = GetComponent<Rigidbody>();

    protected internal override void LateUpdate()
    {
        // Pinning again and again rounds the rotation a little each time: only after a step.
        if (Time.Held) return;
        if (type is Type.position or Type.positionAndRotation)
        {
            var p = Transform.Position;
            if (p.X != 0f) SetPosition(new Vector3(0f, p.Y, p.Z));
        }
        if (type is Type.rotation or Type.positionAndRotation)
        {
            // A root object has no parent to look along; its own forward serves.
            Vector3 forward = (Transform.Parent ?? Transform).Forward;
            forward.X = 0f;
            SetRotation(MathX.LookRotation(forward, Vector3.UnitY));
        }
    }

    // Through the body when there is one, so the pinning keeps its contacts.
    void SetPosition(Vector3 p)
    {
        if (body.IsAlive()) body.Position = p;
        else Transform.Position = p;
    }

    void SetRotation(Quaternion q)
    {
        if (body.IsAlive()) body.Rotation = q;
        else Transform.Rotation = q;
    }
}
