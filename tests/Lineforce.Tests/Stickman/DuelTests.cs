/*
 * Lets two brains fight bare-handed for up to two simulated minutes, with handlers on both
 * stickmen's health events noting the time of the first punch and the first death while the loop
 * advances the clock.
 */
using Lineforce.Control;
using Lineforce.Stickman;
using Xunit.Abstractions;

namespace Lineforce.Tests.Stickman;

[Collection(PhysicsMeasurements.Name)]
public class DuelTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Two_bare_handed_brains_land_punches_soon_and_one_falls_in_two_minutes(int seed)
    {
        using var f = new StickmanFixture(count: 2, seed: seed, spacing: 4f);
        // −1 stands for not yet happened and lies outside both ranges checked below, so a fight
        // without a hit or a death fails.
        float firstHit = -1, death = -1, t = 0;
        foreach (var p in f.Players)
        {
            var brain = p.GetComponent<AIController>()!;
            brain.RegisterEnemies(f.Game.players);
            brain.ResetDelay();
            brain.Enabled = true;
            p.characterHealth!.OnStickmanTakeDamage += (attacker, _) => { if (attacker != null && firstHit < 0) firstHit = t; };
            p.characterHealth!.OnStickmanDie += (_, _) => { if (death < 0) death = t; };
        }
        // Takes the player's controller out of play, leaving f[0] to its brain.
        f.Controller.HideController(false);
        while (t < 120f && death < 0)
        {
            f.Frames(1);
            t += 1f / 60f;
        }
        output.WriteLine($"seed {seed}: first punch landed at {firstHit:0.0} s, first death at {death:0.0} s");
        Assert.InRange(firstHit, 0f, 10f);
        Assert.InRange(death, 0f, 120f);
    }
}
