/*
 * Builds floors, boxes and balls for the physics tests and logs the contacts an object receives.
 * The builders take no engine, so the tests call them after making their SceneFixture. A returned
 * Rigidbody can be adjusted before the first step, and its GameObject can take a ContactLog.
 */
using System.Numerics;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Physics;

/// <summary>Small builders for physics scenes on a hand-stepped engine.</summary>
static class PhysicsKit
{
    /// <summary>A static floor whose top face is y = 0.</summary>
    public static GameObject Floor(int layer = 0, string name = "Floor")
    {
        var go = new GameObject(name) { Layer = layer, Tag = "Ground" };
        // The box is 1 high and centred at -0.5, so it spans y from -1 to 0.
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(40, 1, 40);
        return go;
    }

    public static Rigidbody Box(Vector3 position, float mass = 1, int layer = 0, string name = "Box", float size = 1)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Ball(Vector3 position, float mass = 1, float radius = 0.5f, string name = "Ball")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// The tolerance bounds the straight-line distance, not each axis. A NaN coordinate in either
    /// vector makes the comparison false, so the check fails.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
    }
}

/// <summary>Records the contacts its object receives.</summary>
sealed class ContactLog : Component, IContactBegin, IContactStay
{
    /// <summary>
    /// The list only grows, so a test reads its count first to tell later contacts from earlier
    /// ones.
    /// </summary>
    public readonly List<Contact> Begins = new();
    public readonly List<Contact> Stays = new();

    public void OnContactBegin(Contact contact) => Begins.Add(contact);
    public void OnContactStay(Contact contact) => Stays.Add(contact);
}
