/*
 * Tests the course of a versus match, from judging one round to the result, rematch and return to
 * the menu, and its separation from quick play. VersusScore is tested alone first; the remaining
 * tests drive a VersusDirector in the scene from VersusKit. Fight starts the match and runs out
 * the countdown, Kill deals one huge blow, and RunUntil steps the game until a phase is reached or
 * its time limit passes. A round goes from Fight to RoundEnd, then to Scoreboard and a new
 * Countdown, or to Result once someone has enough wins.
 */
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Versus;

namespace Lineforce.Tests.Versus;

public class RoundTests
{
    /// <summary>
    /// A winner of -1 has two meanings: the round is still going, or nobody is left. Only the over
    /// flag tells them apart, so a draw needs over to be true and the winner to be negative.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, false, false }, false, -1)]
    [InlineData(new[] { false, true, false, false }, true, 1)]
    [InlineData(new[] { false, false, false, true }, true, 3)]
    [InlineData(new[] { false, false, false, false }, true, -1)]
    [InlineData(new[] { true, true, true, true }, false, -1)]
    public void A_round_is_over_with_one_or_none_standing(bool[] alive, bool over, int winner)
    {
        var o = VersusScore.Judge(alive);
        Assert.Equal(over, o.over);
        Assert.Equal(winner, o.winner);
        Assert.Equal(over && winner < 0, o.IsDraw);
    }

    [Fact]
    public void The_first_to_the_rounds_to_win_takes_the_match_and_draws_score_nobody()
    {
        // Four slots, two wins needed. After wins for 2 and 1 with a draw between, nobody has two;
        // the fourth round gives slot 2 its second. The draw counts as a round played but adds no
        // win.
        var s = new VersusScore(4, 2);
        s.Record(new RoundOutcome(true, 2));
        s.Record(new RoundOutcome(true, -1));
        s.Record(new RoundOutcome(true, 1));
        Assert.Equal(-1, s.MatchWinner);
        s.Record(new RoundOutcome(true, 2));
        Assert.Equal(2, s.MatchWinner);
        Assert.Equal((4, 1), (s.roundsPlayed, s.draws));
        Assert.Equal([0, 1, 2, 0], s.wins);
    }

    [Fact]
    public void The_last_one_standing_takes_the_round_and_the_next_starts_on_a_fresh_arena()
    {
        using var f = VersusKit.Scene();
        var d = f.Fight(2, VersusKit.Human(ControlDevice.KeyboardLeft), VersusKit.Computer(), VersusKit.Computer());
        // The array is copied because the director's own fighters are replaced for the next round.
        var first = d.fighters.ToArray();
        VersusKit.Kill(d.fighters[1]!, d.fighters[0]);
        // Two of three still stand, so the round goes on. No frame runs between a kill and the
        // check after it, so the round must be judged within the damage call itself.
        Assert.Equal(VersusPhase.Fight, d.phase);
        VersusKit.Kill(d.fighters[2]!, d.fighters[0]);
        Assert.Equal(VersusPhase.RoundEnd, d.phase);
        Assert.Equal(0, d.lastOutcome.winner);
        // Slow motion for the last blow, then the scoreboard.
        Assert.True(Time.TimeScale < 1f);
        Assert.True(f.RunUntil(() => d.phase == VersusPhase.Scoreboard, 5f));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(d.hud!.scoreboard!.ActiveSelf);
        Assert.Contains("takes round 1", d.hud.scoreboardTitle!.Text);
        Assert.True(f.RunUntil(() => d.phase == VersusPhase.Countdown, 10f));
        // This includes slot 0, who won: survivors are not carried over, and the next line counts
        // three new living fighters.
        Assert.All(first, x => Assert.False(x.IsAlive()));
        Assert.Equal(3, d.fighters.Count(x => x != null && x.isAlive));
        Assert.Equal(1, d.score.wins[0]);
    }

    [Fact]
    public void A_round_nobody_fights_turns_to_sudden_death_and_ends()
    {
        using var f = VersusKit.Scene();
        // Set before the match starts; the wait below allows 12 seconds, two more than this.
        f.Game.suddenDeathAfter = 10f;
        // Two players who never touch their keys: nothing else would ever end the round.
        var d = f.Fight(2, VersusKit.Human(ControlDevice.KeyboardLeft), VersusKit.Human(ControlDevice.KeyboardRight));
        Assert.True(f.RunUntil(() => d.suddenDeath.Active, 12f), "sudden death never came");
        var healths = d.fighters.Where(x => x != null).Select(x => x!.characterHealth!).ToArray();
        // Health is compared as a share of each fighter's own maximum, so the drain can be checked
        // as equal even where maximums differ.
        float[] shares = healths.Select(h => h.currentHealth / h.maxHealth).ToArray();
        f.Frames(60);
        float[] lost = healths.Select((h, i) => shares[i] - h.currentHealth / h.maxHealth).ToArray();
        Assert.All(lost, l => Assert.InRange(l, 0.01f, 0.03f)); // about a second's share, the same for each
        // Full health lasts 1 / drain seconds.
        Assert.True(f.RunUntil(() => d.phase != VersusPhase.Fight, 1f / d.suddenDeath.drain + 5f), "the round never ended");
        // Either a last survivor or a draw would do here; what matters is that the round is
        // counted once.
        Assert.Equal(1, d.score.roundsPlayed);
    }

    [Fact]
    public void A_double_knock_out_draws_the_round()
    {
        using var f = VersusKit.Scene();
        var d = f.Fight(2, VersusKit.Human(ControlDevice.KeyboardLeft), VersusKit.Human(ControlDevice.KeyboardRight));
        var (a, b) = (d.fighters[0]!, d.fighters[1]!);
        // Both fall in one blast: the health of both goes before the round is judged.
        a.isAlive = false;
        // The first fighter is only marked dead, which judges nothing, so this blow finds nobody
        // standing. Two Kill calls in a row would end the round at the first and give the second
        // fighter the win.
        VersusKit.Kill(b, a);
        Assert.True(d.lastOutcome.IsDraw);
        Assert.Equal([0, 0, 0, 0], d.score.wins);
        Assert.Equal(1, d.score.draws);
        Assert.True(f.RunUntil(() => d.phase == VersusPhase.Scoreboard, 5f));
        Assert.Contains("Draw", d.hud!.scoreboardTitle!.Text);
    }

    [Fact]
    public void First_to_N_ends_on_the_result_with_each_fighters_figures_then_rematch_or_menu()
    {
        using var f = VersusKit.Scene();
        var d = f.Fight(2, VersusKit.Human(ControlDevice.KeyboardLeft), VersusKit.Computer());
        for (int round = 0; round < 2; round++)
        {
            // Fight has already waited for the first round; the second comes only after the
            // scoreboard and another countdown.
            if (round > 0) Assert.True(f.RunUntil(() => d.phase == VersusPhase.Fight, 15f));
            // A lesser hit flagged as a headshot comes before the killing blow, which is not
            // flagged, so two rounds give two headshots and two kills.
            d.fighters[1]!.characterHealth!.TakeDamage(40f, d.fighters[0], true);
            f.Frames(10);
            VersusKit.Kill(d.fighters[1]!, d.fighters[0]);
        }
        Assert.True(f.RunUntil(() => d.phase == VersusPhase.Result, 5f));
        Assert.Equal(0, d.MatchWinner);
        Assert.Equal((2, 2, 2), (d.stats[0].roundsWon, d.stats[0].kills, d.stats[0].headshots));
        // Damage is credited as dealt, not cut to the health that was left: 40 + 100,000 in each
        // of two rounds.
        Assert.True(d.stats[0].damage >= 2 * 100_040f);
        Assert.Equal((0, 0), (d.stats[1].roundsWon, d.stats[1].kills));
        Assert.True(d.hud!.result!.ActiveSelf);
        Assert.Contains("wins the match", d.hud.resultTitle!.Text);
        Assert.Equal("2", d.hud.resultCells[1, 1].Text);

        Input.TapKey(Key.Enter);
        f.Frames(1);
        // A rematch goes straight to a countdown with wins and figures cleared.
        Assert.Equal(VersusPhase.Countdown, d.phase);
        Assert.Equal([0, 0, 0, 0], d.score.wins);
        Assert.Equal(0, d.stats[0].kills);

        d.Pause();
        Assert.Equal(0f, Time.TimeScale);
        Input.TapKey(Key.M);
        // Menu keys must work while the time scale is 0, and leaving has to set it back to 1.
        f.Frames(1);
        Assert.False(d.Active);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(f.Game.menuUI!.GameObject.ActiveSelf);
        Assert.All(d.fighters, x => Assert.Null(x));
    }

    [Fact]
    public void No_coins_and_no_quick_play_level_come_from_versus()
    {
        using var f = VersusKit.Scene();
        // Coins are static and outlive the scene, so the test compares with the value at the start
        // instead of expecting a fixed number.
        int coins = Lineforce.Data.PersistenData.Coin;
        int level = f.Game.gameSession.Level;
        var d = f.Fight(1, VersusKit.Human(ControlDevice.KeyboardLeft), VersusKit.Computer());
        VersusKit.Kill(d.fighters[1]!, d.fighters[0]);
        Assert.True(f.RunUntil(() => d.phase == VersusPhase.Result, 5f));
        d.ToMenu();
        // A second of menu time lets any late payout or level change show up before the
        // comparison.
        f.Seconds(1f);
        Assert.Equal(coins, Lineforce.Data.PersistenData.Coin);
        Assert.Equal(level, f.Game.gameSession.Level);
        Assert.False(f.Game.watchToContinue!.shown);
    }
}

/// <summary>
/// Both modes live in one scene, so these tests look for input, pausing or components leaking from
/// one into the other, and for the weapon drop timing they share.
/// </summary>
public class VersusApartFromQuickPlayTests
{
    [Fact]
    public void In_a_versus_fight_the_quick_plays_keys_and_pause_stay_out_and_the_menu_plays_quick_play_after()
    {
        using var f = VersusKit.Scene();
        var d = f.Fight(3, VersusKit.Human(ControlDevice.KeyboardLeft), VersusKit.Human(ControlDevice.KeyboardRight));
        f.Seconds(0.5f);
        var p1 = d.fighters[0]!;
        float z = p1.mainRig!.Position.Z;
        // J and Space are the quick play's attack and jump, used by neither half here.
        Input.SetKey(Key.J, true);
        Input.TapKey(Key.Space);
        f.Seconds(0.5f);
        Input.Reset();
        Assert.True(MathF.Abs(p1.mainRig.Position.Z - z) < 0.5f);
        // Maximum less current health is the damage taken, so zero means that J struck nobody.
        Assert.Equal(0, d.fighters[1]!.characterHealth!.maxHealth - d.fighters[1]!.characterHealth!.currentHealth);
        Input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.True(d.paused);
        // Escape must open the versus pause alone; the quick play's own pause has to stay closed.
        Assert.False(f.Game.ingameUI!.Paused);
        Input.TapKey(Key.M);
        f.Frames(1);
        Assert.False(d.Active);
        f.Seconds(2f);
        f.Game.menuUI!.PlayGame();
        f.Frames(2);
        Assert.True(f.Game.inGameplay);
        Assert.Equal(4, f.Game.players.Count(p => p != null && p.isAlive));
        // Quick play fills its four places with players that carry no versus control left over
        // from the match.
        Assert.All(f.Game.players, p => Assert.Null(p!.GetComponent<Lineforce.Versus.VersusControl>()));
    }

    [Fact]
    public void Weapons_drop_when_the_fight_begins_and_again_every_drop_interval_of_the_quick_play()
    {
        using var f = VersusKit.Scene();
        var d = f.Fight(1, VersusKit.Human(ControlDevice.KeyboardLeft), VersusKit.Human(ControlDevice.KeyboardRight));
        // Fighters who cannot be hurt keep the round going past the second drop.
        foreach (var p in d.fighters) if (p != null) p.characterHealth!.CanTakeDamage = false;
        f.Frames(2);
        // A copy is kept, since comparing the director's list with itself would prove nothing.
        var first = d.fight.lastDrops.ToList();
        Assert.NotEmpty(first);
        float every = f.Game.reDropTime;
        // This stops about a second short of the next drop, where the list must be unchanged; the
        // two seconds after it pass the interval by about one.
        f.Seconds(every - 1f);
        Assert.Equal(first, d.fight.lastDrops);
        f.Seconds(2f);
        Assert.Equal(VersusPhase.Fight, d.phase);
        Assert.NotEmpty(d.fight.lastDrops);
        // The new drop replaces the list instead of adding to it, so the first weapon is no longer
        // there.
        Assert.DoesNotContain(first[0], d.fight.lastDrops);
    }
}
