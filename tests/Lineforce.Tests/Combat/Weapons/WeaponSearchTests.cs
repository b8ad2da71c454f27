/*
 * Surrounds an AI stickman at z = -6 with weapons that are each closer than the one it should
 * choose, but unusable for a different reason, and checks both its choice and the list of active
 * weapons it can draw on.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Weapons;

public class WeaponSearchTests
{
    [Fact]
    public void A_brain_goes_for_the_nearest_free_weapon_and_never_one_held_hidden_fallen_or_gone()
    {
        using var f = new CombatFixture([0f, -6f]);
        var brain = f[1].GetComponent<AIController>()!;
        var held = f.Place(0, new Vector3(0, 1, -5.5f), Vector3.UnitZ, holder: 0);
        Weapon Lying(float z, float y = 0.3f)
        {
            Weapon w = null!;
            f.Engine.Build(() => w = f.Weapons[0].Instantiate(new Vector3(0, y, z), WeaponTemplates.SpawnRotation).GetComponent<Weapon>()!);
            return w;
        }
        // Distances along z from the brain: this one 10, hidden 1, gone 2, fallen 0 and held 0.5.
        // Any filter that failed would therefore change the answer.
        var far = Lying(4f);
        var hidden = Lying(-7f);
        var gone = Lying(-8f);
        var fallen = Lying(-6f, y: AIController.FallenWeaponHeight - 1f);
        hidden.GameObject.SetActive(false);
        Component.Destroy(gone.GameObject);
        f.Frames(1);

        Assert.Same(far, brain.GetTargetWeapon());
        Assert.DoesNotContain(hidden, Weapon.Active(f.Engine));
        Assert.DoesNotContain(gone, Weapon.Active(f.Engine));
        Assert.Contains(held, Weapon.Active(f.Engine));
        Assert.Contains(fallen, Weapon.Active(f.Engine));

        hidden.GameObject.SetActive(true);
        Assert.Same(hidden, brain.GetTargetWeapon());
    }
}
