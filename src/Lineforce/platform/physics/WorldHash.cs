namespace Lineforce.Platform.Physics;

/// <summary>
/// A fingerprint of the physics world: every body's position, orientation and velocity, in the order the
/// bodies were made. Two runs that agree on it agree on everything the bodies did; replays and network
/// peers compare it at checkpoints. Bodies without a shape touch nothing (the camera's, those kept for reuse)
/// and are left out: where they stand depends on what ran before, not on the fight.
/// </summary>
public static class WorldHash
{
    public static ulong Of(PhysicsWorld world)
    {
        var bodies = world.Native.RigidBodies;
        // The engine's own list changes order as islands sleep and wake; the bodies' ids do not.
        Span<ulong> ids = bodies.Count <= 1024 ? stackalloc ulong[bodies.Count] : new ulong[bodies.Count];
        Span<int> order = bodies.Count <= 1024 ? stackalloc int[bodies.Count] : new int[bodies.Count];
        int n = 0;
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].Shapes.Count > 0) { ids[n] = bodies[i].RigidBodyId; order[n++] = i; }
        ids = ids[..n];
        order = order[..n];
        ids.Sort(order);
        ulong h = 14695981039346656037;
        foreach (int i in order)
        {
            var d = bodies[i].Data;
            Mix(ref h, d.Position.X); Mix(ref h, d.Position.Y); Mix(ref h, d.Position.Z);
            Mix(ref h, d.Orientation.X); Mix(ref h, d.Orientation.Y); Mix(ref h, d.Orientation.Z); Mix(ref h, d.Orientation.W);
            Mix(ref h, d.Velocity.X); Mix(ref h, d.Velocity.Y); Mix(ref h, d.Velocity.Z);
            Mix(ref h, d.AngularVelocity.X); Mix(ref h, d.AngularVelocity.Y); Mix(ref h, d.AngularVelocity.Z);
        }
        return h;
    }

    /// <summary>FNV-1a over a float's bits; also for what a caller adds of its own (health, score).</summary>
    public static void Mix(ref ulong h, float x)
    {
        h ^= BitConverter.SingleToUInt32Bits(x);
        h *= 1099511628211;
    }
}
