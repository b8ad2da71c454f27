using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>A shot that ricochets off the arena at constant speed until its contacts run out.</summary>
public sealed class BounceBullet : Bullet
{
    /// <summary>Contacts left before it vanishes.</summary>
    public int bounceCount = 5;

    protected internal override void FixedUpdate() => MeetAhead(1f);

    // The physics picks the direction of each bounce; only the speed is kept.
    protected internal override void LateUpdate()
    {
        if (removed || body is not { } rb || Time.Held) return;
        var v = rb.Velocity;
        float len = v.Length();
        if (len > 1e-6f) rb.Velocity = v / len * speed;
    }

    protected override void Hit(Collider other)
    {
        bounceCount--;
        if (bounceCount <= 0) { Remove(); return; }
        var rb = other.AttachedRigidbody;
        if (rb == null) return;
        if (rb.GetComponent<CharacterPart>() is { } part)
        {
            part.TakeDamage(damage, shooter, Transform.Forward * HitForce);
            Remove();
            return;
        }
        rb.GetComponent<BombCrate>()?.Blow(shooter);
    }
}
