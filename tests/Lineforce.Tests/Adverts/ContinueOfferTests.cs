/*
 * Tests the continue offer that comes up when the player dies in a match: its countdown, the
 * stopped fight beneath it, and how a watched, skipped, closed or missing video ends it. Each test
 * builds a fresh AdFixture, whose fill rates decide which network has a video, and nearly all
 * start from DieAndGetOffer. The offer closes on a revival or on a decline, and a decline leads
 * through callingEndGame to the result screen. The count and the videos go on while the fight's
 * TimeScale is 0, so they do not depend on that clock.
 */
using Lineforce.Platform.Ads;
using Lineforce.Platform.Device;
using Lineforce.Screens;
using Lineforce.Services;

namespace Lineforce.Tests.Adverts;

public class ContinueOfferTests
{
    static void Watch(WatchVideoContinue offer) => offer.WatchAdsToRevive();

    [Fact]
    public void Doing_nothing_shows_the_decline_button_at_five_seconds_and_declines_at_ten()
    {
        using var f = new AdFixture();
        f.DieAndGetOffer();
        var offer = f.Game.watchToContinue!;
        Assert.Equal(360f, offer.sprBar!.Widget.Size.X);
        f.Frames(1);
        Assert.Equal("9", offer.lbTimeCount!.Text); // the first frame already shows 9
        Assert.False(offer.nothanksbutton!.ActiveSelf);
        // With the frame before, this stops just short of five seconds and the next wait crosses
        // them, so the two checks bracket the moment the button appears.
        f.Seconds(4.9f);
        Assert.False(offer.nothanksbutton.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(offer.nothanksbutton.ActiveSelf);
        // About 5.1 of the 10 seconds are gone, so a bar shrinking evenly from 360 stands near 360
        // × 4.9 / 10 = 176.
        Assert.InRange(offer.sprBar.Widget.Size.X, 170f, 182f);
        Assert.True(f.RunUntil(() => !offer.shown, 5.1f));
        f.Frames(1); // the decline ends the match at the next physics step
        Assert.True(f.Game.callingEndGame);
        Assert.True(f.RunUntil(() => f.Game.ingameUI!.postGame, 4f));
        Assert.False(f.Game.ingameUI!.won);
    }

    public enum Answer { Revive, Decline, Skip }

    [Theory]
    [InlineData(Answer.Revive)]
    [InlineData(Answer.Decline)]
    [InlineData(Answer.Skip)]
    public void An_answer_to_the_offer_while_the_fight_stands_still_is_done_at_once(Answer answer)
    {
        using var f = new AdFixture();
        f.DieAndGetOffer();
        var g = f.Game;
        f.Frames(2);
        Assert.Equal(0f, f.Match.Engine.Clock.TimeScale);
        // As a reward, a decline or a skip arrives from the advert service, with the fight's clock stopped.
        switch (answer)
        {
            case Answer.Revive: g.MyOnAdsComplete(); break;
            case Answer.Decline: g.watchToContinue!.onWatchFailEvent?.Invoke(); break;
            case Answer.Skip: g.myadsonSkip(); break;
        }
        // For a revival or a skip these three frames are the whole allowance: an answer waiting on
        // the stopped fight clock would still be pending at the checks below.
        f.Frames(3);
        switch (answer)
        {
            case Answer.Revive:
                Assert.True(g.players[0]!.isAlive);
                Assert.False(g.watchToContinue!.shown);
                Assert.Equal(1f, f.Match.Engine.Clock.TimeScale);
                break;
            case Answer.Decline:
                // A decline has to end the match before the result shows, so it gets up to 4
                // seconds.
                Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
                break;
            case Answer.Skip:
                Assert.False(g.watchToContinue!.shown);
                Assert.Equal(1f, f.Match.Engine.Clock.TimeScale);
                break;
        }
    }

    [Fact]
    public void Watching_at_seven_seconds_freezes_the_count_pauses_the_game_and_a_watched_video_revives_at_normal_speed()
    {
        using var f = new AdFixture();
        f.DieAndGetOffer();
        var offer = f.Game.watchToContinue!;
        f.Seconds(3f);
        Assert.Equal("7", offer.lbTimeCount!.Text);
        // Pressed with 7 on the count; the two seconds that follow must not move it, since the
        // count stops while a video is up.
        Watch(offer);
        Assert.Equal(0f, f.Match.Engine.Clock.TimeScale);
        Assert.NotNull(f.Networks.Showing);
        f.Seconds(2f);
        Assert.Equal("7", offer.lbTimeCount.Text);
        Assert.False(offer.nothanksbutton!.ActiveSelf);
        Assert.Equal(0f, f.Match.Engine.Clock.TimeScale);
        // Two of the video's five seconds have run, so about three are left.
        Assert.True(f.RunUntil(() => !offer.shown, 4f)); // the video runs 5 s in real time
        var me = f.Game.players[0]!;
        Assert.True(me.isAlive);
        Assert.Equal(me.characterHealth!.maxHealth, me.characterHealth.currentHealth);
        Assert.Equal(1f, f.Match.Engine.Clock.TimeScale);
        Assert.True(f.Game.playerController!.canControl);
        Assert.All(f.Game.players, p => Assert.False(p!.freeze));
        Assert.False(f.Game.callingEndGame);
    }

    [Fact]
    public void The_fight_stands_still_under_the_offer_and_runs_again_once_it_is_declined()
    {
        using var f = new AdFixture();
        f.DieAndGetOffer();
        var g = f.Game;
        var clock = f.Match.Engine.Clock;
        double fightTime = clock.Time;
        var movers = g.playingMap!.GetComponentsInChildren<Lineforce.Match.Spinner>().Select(c => c.Transform)
            .Concat(g.playingMap.GetComponentsInChildren<Lineforce.Match.MovingPlatform>().Select(c => c.Transform)).ToList();
        // ToList reads the poses now. Left lazy, the query would read them at the comparison,
        // which would then pass whatever had moved.
        var poses = movers.Select(t => (t.Position, t.Rotation)).ToList();
        var health = g.players.Select(p => p!.characterHealth!.currentHealth).ToList();
        // A shot on the way, or a blast, lands on nobody while the player decides.
        g.players[2]!.characterHealth!.TakeDamage(30f, g.players[1], false);
        // Six seconds stay inside the ten-second count, so the offer is still up at the checks.
        f.Seconds(6f);
        Assert.True(g.watchToContinue!.shown);
        Assert.Equal(0f, clock.TimeScale);
        Assert.Equal(fightTime, clock.Time, 3);
        Assert.Equal(poses, movers.Select(t => (t.Position, t.Rotation)).ToList());
        // Skips the dead player. The readings were taken before the hit of 30 on players[2], so
        // equal values show that the hit did nothing.
        Assert.Equal(health.Skip(1), g.players.Skip(1).Select(p => p!.characterHealth!.currentHealth));
        g.watchToContinue.NoThanks();
        Assert.Equal(1f, clock.TimeScale);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
    }

    [Theory]
    [InlineData(1f, 1f)] // the first network's video
    [InlineData(0f, 1f)] // none there: the second network's
    public void A_video_watched_to_the_end_revives_from_either_network_and_the_fight_runs_again(float firstFill, float secondFill)
    {
        using var f = new AdFixture(firstFill, secondFill);
        f.DieAndGetOffer();
        var offer = f.Game.watchToContinue!;
        f.Seconds(1f);
        Watch(offer);
        // About 9 seconds of the count were left at the press, so an offer gone within 8 was
        // closed by the video and not by the count running out.
        Assert.True(f.RunUntil(() => !offer.shown, 8f), "the offer stayed up after the video");
        var me = f.Game.players[0]!;
        Assert.True(me.isAlive);
        Assert.Equal(1f, f.Match.Engine.Clock.TimeScale);
        Assert.False(f.Game.callingEndGame);
    }

    [Fact]
    public void A_first_network_video_closed_early_pays_nothing_and_the_count_goes_on_so_the_offer_ends()
    {
        using var f = new AdFixture(secondFill: 0f);
        f.DieAndGetOffer();
        var offer = f.Game.watchToContinue!;
        f.Seconds(1f);
        Watch(offer); // before the decline button is there: the player must not be stuck
        f.Seconds(1f);
        f.Networks.CloseShowing();
        f.Frames(2);
        Assert.Equal(0f, f.Match.Engine.Clock.TimeScale); // the fight stays still under the card
        Assert.True(offer.counting);
        // One second went before the press and the video's time did not count, so about 9 are left
        // to run.
        Assert.True(f.RunUntil(() => !offer.shown, 9.5f));
        Assert.False(f.Game.players[0]!.isAlive);
        Assert.True(f.RunUntil(() => f.Game.ingameUI!.postGame, 4f));
    }

    /// <summary>
    /// A first network video closed early leaves the offer counting, but a skip on the second
    /// network is itself the decline, so the offer is gone within a few frames.
    /// </summary>
    [Fact]
    public void A_skipped_second_network_video_declines_and_the_level_ends()
    {
        using var f = new AdFixture(firstFill: 0f);
        f.Seconds(3f); // the second network's placements are ready
        f.DieAndGetOffer();
        var offer = f.Game.watchToContinue!;
        Watch(offer);
        Assert.Equal(AdNetworks.SecondName, f.Networks.Showing!.Network);
        f.Seconds(1f);
        Input.SetKey(Key.Escape, true); // the player closes it
        f.Frames(1);
        Input.SetKey(Key.Escape, false);
        f.Frames(2);
        Assert.False(offer.shown);
        Assert.True(f.Game.callingEndGame);
        Assert.Equal(1f, f.Match.Engine.Clock.TimeScale);
        Assert.False(f.Game.ingameUI!.Paused); // the Esc that closed the video paused nothing
        Assert.True(f.RunUntil(() => f.Game.ingameUI!.postGame, 4f));
        Assert.False(f.Game.players[0]!.isAlive);
    }

    [Fact]
    public void Without_a_network_watching_declines_and_the_game_runs_on()
    {
        using var f = new AdFixture();
        f.DieAndGetOffer();
        // The connection drops only after the offer is up and the videos have had time to load, so
        // it is the state at the moment of watching that decides.
        Network.Force(false);
        Watch(f.Game.watchToContinue!);
        Assert.Equal(RewardReceiver.NoNetwork, Toast.Current);
        Assert.False(f.Game.watchToContinue!.shown);
        Assert.Equal(1f, f.Match.Engine.Clock.TimeScale);
        f.Frames(1); // the decline ends the match at the next physics step
        Assert.True(f.Game.callingEndGame);
    }

    [Fact]
    public void With_no_video_anywhere_the_toast_says_so_and_the_count_goes_on_to_the_end()
    {
        using var f = new AdFixture(firstFill: 0f, secondFill: 0f);
        f.DieAndGetOffer();
        var offer = f.Game.watchToContinue!;
        f.Seconds(2f);
        Watch(offer);
        Assert.Equal(WatchVideo.NoVideo, Toast.Current);
        Assert.Equal(1f, f.Match.Engine.Clock.TimeScale);
        // Two seconds are gone and the failed request does not start the count afresh, so about 8
        // are left.
        Assert.True(f.RunUntil(() => !offer.shown, 8.5f));
        f.Frames(1); // the decline ends the match at the next physics step
        Assert.True(f.Game.callingEndGame);
    }

    [Fact]
    public void A_death_on_the_result_screen_offers_nothing_and_pays_nothing_again()
    {
        using var f = new AdFixture();
        f.StartMatch();
        var g = f.Game;
        // Felling players 1 to 3 wins the match with the player alive, so the result comes up
        // without an offer.
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, g.players[0], false);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
        // Read once the result is up, so a later payment shows as a difference.
        int coins = Lineforce.Data.PersistenData.Coin, level = g.gameSession.Level;
        g.players[0]!.characterHealth!.TakeDamage(1000f, null, false); // killed after the win, the result up
        // Longer than the ten-second count and the 4 seconds a match may take to end, so a second
        // ending set off by the late death would have run its course and changed the coins or the
        // level.
        f.Seconds(14f);
        Assert.False(g.watchToContinue!.shown);
        Assert.Equal((coins, level), (Lineforce.Data.PersistenData.Coin, g.gameSession.Level));
    }
}
