using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Combat;

// Stand-in until the floating damage numbers arrive.
public sealed class ShowDamage : Component
{
    public void OnTakeDamage(float damage, bool isHeadshot, Vector3 worldPosition) { }
}
