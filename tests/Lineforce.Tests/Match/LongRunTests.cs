using Lineforce.Match;
using Lineforce.Platform.Scene;
using Lineforce.Screens;

namespace Lineforce.Tests.Match;

/// <summary>What keeps thousands of matches in a row sound: every wave ends, and a match leaves nothing behind.</summary>
public class LongRunTests
{
    static void StartIdle(MatchFixture f)
    {
        var g = f.Game;
        g.AllowComputer = false; // nobody fights: a wave that cannot end by itself
        g.suddenDeathAfter = 12f;
        g.suddenDeathDrain = 0.1f;
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        if (g.ingameUI!.WaitingForStart) g.ingameUI.StartPlayGame();
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 4f));
    }

    [Fact]
    public void A_wave_nobody_wins_turns_to_sudden_death_and_the_least_hurt_fighter_outlasts_it()
    {
        using var f = new MatchFixture();
        StartIdle(f);
        var g = f.Game;
        var enemies = g.players.Skip(1).Select(p => p!.characterHealth!).ToArray();
        foreach (var e in enemies) e.currentHealth = e.maxHealth * 0.5f; // the player fought better
        f.Seconds(11f);
        Assert.False(g.inSuddenDeath);
        Assert.Equal(g.players[0]!.characterHealth!.maxHealth, g.players[0]!.characterHealth!.currentHealth);
        Assert.True(f.RunUntil(() => g.inSuddenDeath, 2f));
        Assert.Equal(g.suddenDeathText, g.ingameUI!.lbTime!.Text);
        // Half their health at a tenth a second: five seconds.
        Assert.True(f.RunUntil(() => g.callingEndGame, 6f));
        Assert.True(g.players[0]!.isAlive);
        Assert.True(g.isWinQuickPlay);
        Assert.True(f.RunUntil(() => g.ingameUI.postGame, 4f));
    }

    [Theory]
    [InlineData(1, "¡Muerte súbita!")]
    [InlineData(2, "Mort subite !")]
    public void Sudden_death_is_called_in_the_players_language(int language, string shout)
    {
        using var f = new MatchFixture();
        Lineforce.Data.PersistenData.Language = language;
        try
        {
            StartIdle(f);
            var g = f.Game;
            Assert.True(f.RunUntil(() => g.inSuddenDeath, 14f));
            Assert.Equal(shout, g.ingameUI!.lbTime!.Text);
        }
        finally { Lineforce.Data.PersistenData.Language = 0; }
    }

    [Fact]
    public void Sudden_death_waits_while_the_fighters_are_frozen()
    {
        using var f = new MatchFixture();
        StartIdle(f);
        var g = f.Game;
        f.Seconds(13f);
        Assert.True(g.inSuddenDeath);
        foreach (var p in g.players) p!.Freeze(true); // as while the continue offer is up
        var before = g.players.Select(p => p!.characterHealth!.currentHealth).ToArray();
        f.Seconds(2f);
        Assert.Equal(before, g.players.Select(p => p!.characterHealth!.currentHealth));
    }

    [Fact]
    public void Nothing_of_a_cleared_match_acts_again_before_it_goes()
    {
        // A brain's last shot, fired in the frame the match was cleared, flew on over the menu.
        using var f = new MatchFixture();
        StartIdle(f);
        var g = f.Game;
        var lastActs = g.players.Select(p => p!.GameObject.AddComponent<Updates>()).ToArray();
        f.Frames(1);
        Assert.All(lastActs, r => Assert.Equal(1, r.count));
        g.LoadMenu(false);
        f.Frames(1);
        Assert.All(lastActs, r => Assert.Equal(1, r.count));
        Assert.All(g.players, p => Assert.False(p.IsAlive()));
    }

    sealed class Updates : Component
    {
        public int count;
        protected internal override void Update() => count++;
    }
}
