using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>A lobbed shell: falls and bounces as an ordinary body and blows up on a stickman or after its bounces.</summary>
public sealed class Grenade : Bullet
{
    /// <summary>Decreased at every contact; scenery sets it off once this reaches 0.</summary>
    public int bounceCount = 2;
    public Explosion? explode;

    protected internal override void Awake()
    {
        explode ??= GetComponentInChildren<Explosion>(includeInactive: true);
    }

    // No steering: it falls as an ordinary body; only what a step would skip is met ahead.
    protected internal override void FixedUpdate() => MeetAhead(GetComponent<SphereCollider>()?.Bounciness ?? 0f);

    protected override void Hit(Collider other)
    {
        if (other.GameObject.CompareTag(CharacterPart.KillOnTouchTag)) { Remove(); return; }
        bounceCount--;
        var rb = other.AttachedRigidbody;
        if (rb != null)
        {
            if (rb.GetComponent<CharacterPart>() != null) Boom();
            else rb.GetComponent<BombCrate>()?.Blow(shooter);
            return;
        }
        if (bounceCount <= 0) Boom();
    }

    public void Boom()
    {
        if (removed) return;
        var e = explode;
        explode = null;
        if (e.IsAlive())
        {
            e!.damage = damage;
            e.damager = shooter;
            e.Transform.SetParent(null);
            e.Explode();
            Destroy(e.GameObject, 4f);
        }
        Remove();
    }
}
