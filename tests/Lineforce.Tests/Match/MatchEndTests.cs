/*
 * Checks that a match's end is final: damage, falls, a late video, a second EndGame or a leftover
 * offer must not change the result, the coins or the next match. Start reuses DirectorTests.Start
 * and waits out the countdown, and FallOut stages a death below the arena. The tests bring a match
 * to its end, note coins, points or level, provoke something late, then run long enough for a
 * wrong reaction to show before comparing. Several also go on into a following match or wave to
 * see that nothing carries over.
 */
using System.Numerics;
using Lineforce.Daily;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Screens;
using Lineforce.Stickman;

namespace Lineforce.Tests.Match;

/// <summary>A match ends once: whatever happens behind its result changes nothing that was paid.</summary>
public class MatchEndTests
{
    /// <summary>A match started and past its countdown.</summary>
    static void Start(MatchFixture f)
    {
        DirectorTests.Start(f);
        // The countdown lasts just under 2.8 seconds, so the fighters are free to act when this
        // returns.
        f.Seconds(3f);
    }

    /// <summary>
    /// The body is moved below the arena first and the kill zone's damage dealt straight after, so
    /// the death counts as a fall without waiting for physics to carry the body down. There is no
    /// attacker to credit.
    /// </summary>
    static void FallOut(CharacterInformation who)
    {
        foreach (var rb in who.rigidbodies) rb.Position += new Vector3(0, -30, 0);
        who.characterHealth!.TakeDamage(CharacterPart.KillZoneDamage, null, false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Once_a_match_has_ended_nothing_hurts_anyone(bool won)
    {
        using var f = new MatchFixture();
        Start(f);
        var g = f.Game;
        var me = g.players[0]!;
        if (won)
        {
            // A win has to be marked before EndGame is called; without the mark the same call ends
            // the match as a loss, which is the other row.
            g.isWinQuickPlay = true;
            g.EndGame();
        }
        else g.EndGame();
        f.Frames(1);
        // A turret's beam, a stray shot and the drain of a long wave, between the end and the result.
        float mine = me.characterHealth!.currentHealth, theirs = g.players[1]!.characterHealth!.currentHealth;
        // Three different routes to harm: through a body part, through the drain, and straight to
        // the health with an attacker named. Health must stay exactly equal, not just above zero.
        me.mainRig!.GetComponent<CharacterPart>()!.TakeDamage(40f, null, Vector3.UnitY);
        me.characterHealth.Drain(20f);
        g.players[1]!.characterHealth!.TakeDamage(40f, me, true);
        Assert.Equal(mine, me.characterHealth.currentHealth);
        Assert.Equal(theirs, g.players[1]!.characterHealth!.currentHealth);
        Assert.True(me.isAlive);
    }

    /// <summary>
    /// What happens behind the result: a death below the arena, a death inside it, which would
    /// normally bring a continue offer, or a second call to EndGame.
    /// </summary>
    public enum After { FallOut, KilledInTheArena, TheEndAgain }

    [Theory]
    [InlineData(After.FallOut)]
    [InlineData(After.KilledInTheArena)]
    [InlineData(After.TheEndAgain)]
    public void A_won_match_pays_once_whatever_happens_behind_its_result(After after)
    {
        using var f = new MatchFixture();
        Daily.DailyKit.AllKinds(f.Game.dailyMission!);
        Start(f);
        var g = f.Game;
        var me = g.players[0]!;
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, me, false);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
        int coins = PersistenData.Coin;
        Assert.True(coins > 0);
        Assert.Equal(1, g.gameSession.Level);

        switch (after)
        {
            case After.FallOut: FallOut(me); break;
            case After.KilledInTheArena: me.characterHealth!.TakeDamage(1000f, null, false); break;
            case After.TheEndAgain: g.EndGame(); break;
        }
        // Longer than a whole offer and the way to a result after it, so a second ending would
        // have had time to pay before the coins are compared.
        f.Seconds(WatchVideoContinue.OfferSeconds + 5f);

        Assert.Equal(coins, PersistenData.Coin);
        Assert.Equal(1, g.gameSession.Level);
        Assert.Equal(1f, Daily.DailyKit.Progress(g.dailyMission!, MissionType.Win));
        Assert.False(g.watchToContinue!.shown);
        Assert.Equal((0, true), (g.ingameUI!.playedLevel, g.ingameUI.won));
        Assert.Equal("Level 1 completed", g.ingameUI.lbMissionLevel!.Text);
    }

    [Fact]
    public void A_lost_match_whose_player_falls_again_behind_the_result_is_not_ended_twice()
    {
        using var f = new MatchFixture();
        Start(f);
        var g = f.Game;
        var me = g.players[0]!;
        me.characterHealth!.TakeDamage(1000f, g.players[1], false);
        f.Seconds(0.6f);
        Assert.True(g.watchToContinue!.shown);
        // The offer runs out and the player declines in the same moment.
        g.EndGame();
        // The second call comes in the same frame, before the first has reached the result screen.
        g.EndGame();
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, WatchVideoContinue.OfferSeconds + 4f));
        int coins = PersistenData.Coin;
        FallOut(me);
        f.Seconds(WatchVideoContinue.OfferSeconds + 5f);
        Assert.Equal(coins, PersistenData.Coin);
        Assert.Equal(0, g.gameSession.Level);
    }

    [Fact]
    public void A_video_that_finishes_after_a_lost_match_revives_nobody_and_later_kills_score_nothing()
    {
        using var f = new MatchFixture();
        Start(f);
        var g = f.Game;
        var me = g.players[0]!;
        me.characterHealth!.TakeDamage(1000f, g.players[1], false);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, WatchVideoContinue.OfferSeconds + 4f));
        int coins = PersistenData.Coin;
        float points = g.gameSession.CurrentLevelPoint;

        // Calls the video's completion directly, with the result already showing. The three kills
        // after it would be worth 300 points in a running match.
        g.MyOnAdsComplete();
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, me, false);
        f.Seconds(5f);

        Assert.False(me.isAlive);
        Assert.Equal(points, g.gameSession.CurrentLevelPoint);
        Assert.Equal(coins, PersistenData.Coin);
        Assert.Equal((0, false), (g.gameSession.Level, g.ingameUI!.won));
    }

    [Fact]
    public void The_next_match_after_an_ended_one_plays_and_ends_normally()
    {
        using var f = new MatchFixture();
        Start(f);
        var g = f.Game;
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, g.players[0], false);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
        int coins = PersistenData.Coin;
        g.Replay();
        if (g.ingameUI!.WaitingForStart) g.ingameUI.StartPlayGame();
        f.Seconds(3f);
        // Replay has to clear the result flag, or the wait for postGame below would succeed at
        // once on the old result.
        Assert.False(g.ingameUI.postGame);
        FallOut(g.players[0]!);
        Assert.True(f.RunUntil(() => g.ingameUI.postGame, 4f));
        Assert.False(g.ingameUI.won);
        // A lost match pays coins too, but the level stays where the earlier win put it.
        Assert.True(PersistenData.Coin > coins);
        Assert.Equal(1, g.gameSession.Level);
    }

    /// <summary>The fighters of the match just left go at the end of the frame in which "Play again" was pressed;
    /// until then a hazard of the old arena (a turret's beam) can still finish one off.</summary>
    [Theory]
    [InlineData(true, 0)]  // the winner left standing on the result
    [InlineData(false, 1)] // an enemy still fighting behind a lost result
    public void A_fighter_of_the_last_match_who_dies_as_the_next_one_starts_scores_nothing_in_it(bool won, int leaving)
    {
        using var f = new MatchFixture();
        Start(f);
        var g = f.Game;
        var me = g.players[0]!;
        if (won) for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, me, false);
        else FallOut(me);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, WatchVideoContinue.OfferSeconds + 4f));
        // Taken before Replay, because afterwards g.players holds the fighters of the new match.
        var old = g.players[leaving]!;
        Assert.True(old.isAlive);

        g.Replay();
        if (g.ingameUI!.WaitingForStart) g.ingameUI.StartPlayGame();
        // No frame is run between Replay and this damage. One frame later the old fighter would be
        // gone and the case would no longer be tested.
        old.characterHealth!.TakeDamage(1000f, null, false);
        f.Seconds(3f);

        Assert.Equal(0f, g.gameSession.currentLevelPoint);
        Assert.Equal(0f, g.ingameUI.sprLevelProgress!.FillAmount);
        Assert.False(g.matchEnded);
        Assert.False(g.watchToContinue!.shown);
        Assert.All(g.players, p => Assert.True(p!.isAlive));
    }

    [Fact]
    public void A_match_that_ends_during_a_wave_change_goes_to_its_result_in_normal_time_and_no_new_wave()
    {
        using var f = new MatchFixture(prepareStore: s => s.SetInt("QuickPlayLevel", 10));
        Start(f);
        var g = f.Game;
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, null, false); // 150 < 162.89
        // Half speed shows that the wave change is under way, so EndGame below really interrupts
        // it.
        Assert.Equal(0.5f, g.Engine.Clock.TimeScale);
        var arena = g.playingMap;
        f.Frames(10);
        g.EndGame(); // as a fall-out found just as the wave was cleared would
        // The clock is back to normal as soon as EndGame returns, with no frame in between.
        Assert.Equal((1f, Game.NormalStep), (g.Engine.Clock.TimeScale, g.Engine.Clock.FixedDeltaTime));
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
        f.Seconds(5f);
        // The same arena, and a label that is not "3", the first text of a countdown, show that
        // the pending wave was dropped. Level 10 is kept because 150 points did not win.
        Assert.Same(arena, g.playingMap);
        Assert.NotEqual("3", g.ingameUI!.lbTime!.Text);
        Assert.Equal(10, g.gameSession.Level);
    }

    [Fact]
    public void A_player_who_falls_out_while_the_wave_changes_starts_the_next_wave_without_an_offer()
    {
        using var f = new MatchFixture(prepareStore: s => s.SetInt("QuickPlayLevel", 10));
        Start(f);
        var g = f.Game;
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, null, false);
        f.Frames(15); // a quarter of a real second into the slow motion
        FallOut(g.players[0]!);
        // Control is first lost and then regained; checking only for control could pass in the old
        // wave. The fallen player must be alive again by then.
        Assert.True(f.RunUntil(() => !g.playerController!.canControl, 3f)); // the new arena's countdown
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 8f));
        Assert.False(g.watchToContinue!.shown);
        Assert.False(g.ingameUI!.postGame);
        Assert.All(g.players, p => Assert.True(p!.isAlive));
    }

    [Fact]
    public void A_continue_offer_due_from_an_abandoned_match_never_reaches_the_next_one()
    {
        using var f = new MatchFixture();
        Start(f);
        var g = f.Game;
        g.players[0]!.characterHealth!.TakeDamage(1000f, g.players[1], false);
        g.LoadMenu(false); // straight to the menu, inside the half second before the offer
        // Includes three seconds of play, well past the half second after which the old match's
        // offer was due.
        Start(f);
        Assert.False(g.watchToContinue!.shown);
        Assert.False(g.matchEnded);
        Assert.All(g.players, p => Assert.False(p!.freeze));
    }
}
