using Lineforce.Data;

namespace Lineforce.Tests.Match;

/// <summary>The match that waits on the weapon list before its countdown.</summary>
public class WeaponListTests
{
    static MatchFixture Owning() => new(prepareStore: _ => PersistenData.SetWeaponLevel(0, 0));

    [Fact]
    public void Nobody_fights_or_is_hurt_while_the_list_waits_and_the_fight_starts_after_it()
    {
        using var f = Owning();
        var g = f.Game;
        g.LoadGameplay(Lineforce.Match.GameplayMode.QUICK_PLAY, -1);
        Assert.True(g.ingameUI!.WaitingForStart);
        f.Seconds(30f);
        Assert.False(g.matchEnded);
        foreach (var p in g.players)
            Assert.Equal(p!.characterHealth!.maxHealth, p.characterHealth.currentHealth);

        g.ingameUI!.StartPlayGame();
        Assert.False(g.ingameUI!.WaitingForStart);
        // Once started, the computer fighters get going and someone is hurt.
        Assert.True(f.RunUntil(() => g.players.Any(p => p!.characterHealth!.currentHealth < p.characterHealth.maxHealth), 30f));
    }
}
