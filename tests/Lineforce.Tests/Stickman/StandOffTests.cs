using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Tests.Weapons;

namespace Lineforce.Tests.Stickman;

/// <summary>Two computer fighters must always end up fighting: nothing lets them stand each other off.</summary>
public class StandOffTests
{
    static AIController Brain(CombatFixture f, int i)
    {
        var brain = f[i].GetComponent<AIController>()!;
        brain.RegisterEnemies(f.Game.players);
        brain.ResetDelay();
        brain.Enabled = true;
        return brain;
    }

    static float Apart(CombatFixture f) => MathF.Abs(f[0].mainRig!.Position.Z - f[1].mainRig!.Position.Z);

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Only_a_weapon_with_ammunition_left_can_be_taken(int ammo, bool taken)
    {
        // A spent weapon lingers a second before it goes; taken then, it left its holder with an empty gun for good.
        using var f = new CombatFixture();
        f.Settle();
        var brain = Brain(f, 1);
        var w = f.Place(0, new Vector3(0, 0.3f, -3f), Vector3.UnitZ, holder: null);
        w.currentAmmo = ammo;
        Assert.Equal(taken, brain.GetTargetWeapon() == w);
        var fighting = f[0].GetComponent<CharacterFighting>()!;
        fighting.PickupWeapon(w, false);
        Assert.Equal(taken, fighting.weapon == w);
        if (taken) fighting.DropWeapon();
        fighting.PickupWeapon(w, true);
        Assert.Equal(taken, fighting.weapon == w);
    }

    [Fact]
    public void A_weapon_out_of_reach_is_given_up_and_the_brain_goes_for_its_victim()
    {
        using var f = new CombatFixture([0f, -8f]);
        f.Settle();
        var high = f.Place(0, new Vector3(0, 9f, 2f), Vector3.UnitZ, holder: null); // hung far above a jump
        var brain = Brain(f, 0);
        f.Seconds(AIController.StartDelay + brain.weaponChaseLimit - 1f);
        Assert.Same(high, brain.targetWeapon);
        float apart = Apart(f);
        Assert.True(apart > 8f, $"still under the weapon, {apart:0.0} apart");
        f.Seconds(6f);
        Assert.Null(brain.targetWeapon);
        Assert.True(Apart(f) < 2.5f, $"walked up to the victim: {Apart(f):0.0} apart");
    }

    [Fact]
    public void An_armed_brain_whose_victim_loses_no_health_walks_up_to_it()
    {
        using var f = new CombatFixture([0f, -6f]);
        f.Settle();
        var w = f.Place(2, f.Chest(0, -0.5f), -Vector3.UnitZ, holder: 0);
        w.currentAmmo = 100_000;
        f[1].characterHealth!.CanTakeDamage = false; // its shots never tell
        var brain = Brain(f, 0);
        f.Seconds(AIController.StartDelay + brain.pressAfter - 1f);
        Assert.False(brain.pressing);
        Assert.InRange(Apart(f), 4.5f, 9.5f); // kept to its gun's band (6 give or take a half)
        f.Seconds(5f);
        Assert.True(brain.pressing);
        Assert.True(Apart(f) < 2.5f, $"pressed in to {Apart(f):0.0}");
    }
}
