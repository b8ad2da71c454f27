using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

// Stand-in until the floating damage numbers arrive: remembers the last number it was asked to show.
public sealed class ShowDamage : Component
{
    public int shownCount;
    public float lastDamage;
    public bool lastHeadshot;
    public Vector3 lastPosition;

    public void OnTakeDamage(float damage, bool isHeadshot, Vector3 worldPosition)
    {
        shownCount++;
        lastDamage = damage;
        lastHeadshot = isHeadshot;
        lastPosition = worldPosition;
    }
}
