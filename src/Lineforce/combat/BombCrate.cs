using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

/// <summary>An exploding box: any hit, blast or its own countdown sets it off, once.</summary>
public sealed class BombCrate : Component
{
    public Explosion? explode;
    public float damage;
    /// <summary>Counts down by itself and blows with no one credited.</summary>
    public bool auto;
    public float explodeAfter = 3f;

    bool blown;

    protected internal override void Awake()
    {
        damage = 75f;
        explode = GetComponentInChildren<Explosion>(includeInactive: true);
        if (explode != null)
        {
            explode.radius = 6f;
            explode.damage = 75f;
        }
    }

    protected internal override void Update()
    {
        if (!auto || blown) return;
        explodeAfter -= Time.DeltaTime;
        if (explodeAfter <= 0f) Blow(null);
    }

    public void Blow(CharacterInformation? shooter)
    {
        if (blown) return;
        blown = true;
        // Off first, so neither this blast nor the ones it sets off find this crate again.
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
        var e = explode;
        explode = null;
        if (e.IsAlive())
        {
            e!.SetDamager(shooter, damage);
            e.Transform.SetParent(null);
            e.Explode();
            Destroy(e.GameObject, 4f);
        }
        GameObject.SetActive(false);
        Destroy(GameObject);
    }
}
