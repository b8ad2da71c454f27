/*
 * Tests how a request for an advert goes from a reward receiver or the result screen to one of two
 * simulated networks, and how the outcome comes back as coins, a free weapon or nothing. A test
 * starts a video, runs frames until Networks.Showing is null, then runs at least one more, because
 * the reward is paid a frame after the video ends. A first fill rate of 0 pushes requests to the
 * second network, and a stored TimeShowAd of 2 makes interstitials come due quickly. Other tests
 * send keys and clicks through Input to see that a press meant for an advert or a pop-up does not
 * also act on the screen beneath.
 */
using Lineforce.Data;
using Lineforce.Platform.Ads;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Screens;
using Lineforce.Services;

namespace Lineforce.Tests.Adverts;

public class FacadeTests
{
    /// <summary>Runs frames until the first network's video has ended, stopping in the frame its reward event went out.</summary>
    static void WatchToTheEnd(AdFixture f)
    {
        // Six seconds cover the five-second video. The wait also succeeds when nothing was
        // showing, so only a check made before the call proves that a video was up.
        Assert.True(f.RunUntil(() => f.Networks.Showing == null, 6f));
    }

    [Fact]
    public void A_first_network_reward_reaches_the_receiver_one_frame_after_the_event()
    {
        using var f = new AdFixture();
        var shop = new GameObject("Free coins").AddComponent<ConsumeAbleAds>();
        int before = PersistenData.Coin;
        shop.WatchRewardedVideo();
        Assert.Equal(AdNetworks.FirstName, f.Networks.Showing!.Network);
        WatchToTheEnd(f); // the frame the video ended: the earned-reward event was delivered, the pay waits
        Assert.True(WatchVideo.RewardPending);
        Assert.Equal(before, PersistenData.Coin);
        // One frame is all the delay allowed: in it the pending flag falls and the coins arrive.
        f.Frames(1);
        Assert.Equal(before + ConsumeAbleAds.Reward, PersistenData.Coin);
        Assert.False(WatchVideo.RewardPending);
    }

    [Fact]
    public void Without_a_first_network_video_a_new_one_is_requested_before_the_second_network_is_asked()
    {
        using var f = new AdFixture(firstFill: 0f);
        f.Seconds(3f);
        Assert.False(AdmobIntilization.instance!.HasRewardedAvaiable());
        // Changes the fill rate and keeps the load and video times. Loads that already came back
        // empty stay empty, so the first network has nothing to show until it is asked again.
        f.Networks.First = f.Networks.First with { FillRate = 1f }; // the next load will find one
        var receiver = new GameObject("Bonus").AddComponent<ConsumeAbleAds2>();
        receiver.WatchRewardedVideo();
        // The new load on the first network takes 0.5 s, too late for this request, so the second
        // network plays. By the end of its 5 s video the load is done, and the next request goes
        // to the first.
        Assert.Equal(AdNetworks.SecondName, f.Networks.Showing!.Network);
        WatchToTheEnd(f);
        f.Frames(1);
        Assert.True(AdmobIntilization.instance.HasRewardedAvaiable()); // loaded while the other network played
        receiver.WatchRewardedVideo();
        Assert.Equal(AdNetworks.FirstName, f.Networks.Showing!.Network);
    }

    [Fact]
    public void Of_two_receivers_asking_one_after_the_other_only_the_second_is_paid()
    {
        using var f = new AdFixture();
        var small = new GameObject("Small").AddComponent<ConsumeAbleAds>();
        var big = new GameObject("Big").AddComponent<ConsumeAbleAds2>();
        int before = PersistenData.Coin;
        small.WatchRewardedVideo();
        big.WatchRewardedVideo(); // the video is already up: it is shown once, and pays the last asker
        WatchToTheEnd(f);
        f.Frames(2);
        // An exact sum, so a reward for the first asker on top would fail as well as a missing
        // one.
        Assert.Equal(before + ConsumeAbleAds2.Reward, PersistenData.Coin);
    }

    [Fact]
    public void A_skipped_video_on_the_result_screen_ends_nothing_a_second_time()
    {
        using var f = new AdFixture(firstFill: 0f);
        f.Seconds(3f);
        f.LoseToTheResult();
        int level = f.Game.gameSession.Level, coins = PersistenData.Coin;
        f.Game.ingameUI!.GetMoreCoinEndgame();
        f.Seconds(1f);
        f.Networks.CloseShowing(); // skipped: the facade declines the continue offer, which is no longer open
        // Four seconds is what other tests allow a match to end in, so a second ending would show
        // in the level or the coins.
        f.Seconds(4f);
        Assert.Equal((level, coins), (f.Game.gameSession.Level, PersistenData.Coin));
        Assert.True(f.Game.ingameUI.postGame);
        // Nothing was paid, so the multiplier stays on offer.
        Assert.True(f.Game.ingameUI.x2CoinButton!.ActiveSelf);
    }

    [Fact]
    public void The_multiplier_pays_its_coins_once_after_a_watched_video_and_hides()
    {
        using var f = new AdFixture();
        f.LoseToTheResult();
        f.Seconds(3f); // the interstitial interval has not passed: no advert over the result
        Assert.Null(f.Networks.Showing);
        var ui = f.Game.ingameUI!;
        int before = PersistenData.Coin;
        ui.GetMoreCoinEndgame();
        WatchToTheEnd(f);
        f.Frames(2);
        // The pay is the multiplier times the coins earned, on top of the balance read with the
        // result up: a multiplier of 3 and 50 coins earned would add 150.
        Assert.Equal(before + ui.currentMultiplier * ui.currentCoinEarned, PersistenData.Coin);
        Assert.False(ui.x2CoinButton!.ActiveSelf);
        ui.x2CoinButton.GetComponent<MultiplierVideo>()!.VideoWatches(); // a late second payment
        Assert.Equal(before + ui.currentMultiplier * ui.currentCoinEarned, PersistenData.Coin);
    }

    [Fact]
    public void The_free_try_starts_the_match_with_the_offered_weapon_after_a_watched_video()
    {
        using var f = new AdFixture(store: s => s.SetInt("Weapon0", 0));
        f.Game.LoadGameplay(Lineforce.Match.GameplayMode.QUICK_PLAY, -1);
        var ui = f.Game.ingameUI!;
        Assert.True(ui.WaitingForStart);
        int offered = ui.showingFreeWeapon!.id;
        ui.TryFreeWeaponAndStart();
        WatchToTheEnd(f);
        // The reward comes a frame after the video, and it is the reward that starts the match, so
        // WaitingForStart is false only after these frames.
        f.Frames(2);
        Assert.False(ui.WaitingForStart);
        Assert.True(f.RunUntil(() => f.Game.playerController!.canControl, 4f));
        var held = f.Game.players[0]!.GetComponent<Lineforce.Combat.CharacterFighting>()!.weapon;
        Assert.Equal(offered, held!.id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_result_shows_its_interstitial_unless_it_is_a_replays(bool replay)
    {
        // Two seconds in place of the default 60 let an interstitial come due within the test. The
        // value goes in through the fixture's store callback, while the scene is being set up.
        using var f = new AdFixture(store: s => s.SetFloat("TimeShowAd", 2f));
        f.Seconds(2f);
        f.LoseToTheResult();
        Assert.NotNull(f.Networks.Showing);
        // An interstitial refuses to close at first, so the test sits out its wait before asking.
        f.Seconds(2.1f);
        f.Networks.CloseShowing();
        f.Seconds(2.5f); // past the interval again
        // Loading a replay is enough to make the result count as a replay's, so the file needs a
        // header but no recorded content.
        if (replay)
            Lineforce.Replay.ReplayPlayer.Of(f.Match.Engine).Load(new Lineforce.Replay.ReplayFile("watched.lfr",
                new Lineforce.Replay.ReplayHeader { GameVersion = "0", ContentHash = "x", Seed = 1, Mode = Lineforce.Replay.ReplayHeader.QuickPlay }, [], 0, [], [], null));
        // The result comes up again, as a replay's result would.
        var caller = f.Game.ingameUI!.panelPostGame!.GetComponentInChildren<AdCaller>()!.GameObject;
        // Switching the caller off and on makes it ask for an interstitial again without a second
        // match. The interval has passed, so in the replay case only the replay holds the advert
        // back.
        caller.SetActive(false);
        caller.SetActive(true);
        f.Frames(2);
        Assert.Equal(!replay, f.Networks.Showing != null);
    }

    [Fact]
    public void A_result_s_interstitial_from_the_second_network_is_its_interstitial_not_a_video_that_pays_nothing()
    {
        using var f = new AdFixture(firstFill: 0f, store: s => s.SetFloat("TimeShowAd", 2f));
        f.Seconds(2f);
        f.LoseToTheResult();
        // The kind matters as much as the network: a rewarded video here would fill the screen
        // too, but would promise a reward that a result does not pay.
        Assert.Equal(FullWindowKind.Interstitial, f.Networks.Showing?.Kind);
        Assert.Equal(AdNetworks.SecondName, f.Networks.Showing!.Network);
    }

    [Fact]
    public void The_next_match_after_a_result_left_for_the_menu_starts_without_an_advert()
    {
        using var f = new AdFixture(store: s => s.SetFloat("TimeShowAd", 2f));
        f.Seconds(2f);
        f.LoseToTheResult();
        f.Seconds(2.1f);
        f.Networks.CloseShowing();
        f.Game.ingameUI!.ToMenu();
        f.Seconds(2.5f); // past the interval again
        f.Game.LoadGameplay(Lineforce.Match.GameplayMode.QUICK_PLAY, -1);
        f.Frames(2);
        // The interval is over and the network has a fill, so what keeps the advert away is that
        // no new result has come up.
        Assert.Null(f.Networks.Showing);
    }

    [Fact]
    public void An_interstitial_on_a_result_waits_for_the_interval_and_closes_only_after_its_wait()
    {
        using var f = new AdFixture(store: s => s.SetFloat("TimeShowAd", 2f));
        f.Seconds(2f);
        f.LoseToTheResult();
        var ad = f.Networks.Showing;
        Assert.Equal(FullWindowKind.Interstitial, ad!.Kind);
        // The advert holds the input, which keeps keys and clicks from the result under it.
        Assert.True(Input.Taken);
        f.Networks.CloseShowing();
        Assert.Same(ad, f.Networks.Showing); // not yet
        f.Seconds(2.1f);
        f.Networks.CloseShowing();
        Assert.Null(f.Networks.Showing);
    }

    /// <summary>
    /// Both placements belong to the second network, but a rewarded video may be closed at once,
    /// while an interstitial has to run out its wait first.
    /// </summary>
    [Theory]
    [InlineData(Advertisement.DefaultPlacement, FullWindowKind.Interstitial, false)]
    [InlineData(Lineforce.Services.WatchVideo.RewardedPlacement, FullWindowKind.Video, true)]
    public void The_second_networks_interstitial_is_no_video_card(string placement, FullWindowKind kind, bool closableAtOnce)
    {
        using var f = new AdFixture(firstFill: 0f);
        Assert.True(f.RunUntil(() => Advertisement.IsReady(placement), 3f));
        Advertisement.Show(placement);
        var ad = f.Networks.Showing!;
        Assert.Equal(kind, ad.Kind);
        Assert.Equal(closableAtOnce, ad.CanClose);
        f.Networks.CloseShowing();
        Assert.Equal(closableAtOnce, f.Networks.Showing == null);
    }

    // Presses on a closable interstitial over the result: key ('k', Enter) or click ('m', on Continue), frames
    // waited before it and frames held. The result's "Play again" sits right under Continue and also takes Enter.
    public static TheoryData<string, (char how, int gap, int hold)[], bool> PressesOnTheAdvert => new()
    {
        { "one short press", [('k', 0, 1)], false },
        { "one press held half a second", [('k', 0, 30)], false },
        { "a double press", [('k', 0, 2), ('k', 3, 2)], false },
        { "a second press a quarter second later", [('k', 0, 2), ('k', 12, 2)], false },
        { "a double click", [('m', 0, 2), ('m', 4, 2)], false },
        { "a click, then Enter", [('m', 0, 2), ('k', 6, 2)], false },
        { "a second press once the result has settled", [('k', 0, 2), ('k', 30, 2)], true },
        { "a second click once the result has settled", [('m', 0, 2), ('m', 30, 2)], true },
    };

    /// <summary>
    /// The cases bracket the result's settling time: a second press 12 frames after the first
    /// release must do nothing, while one 30 frames after must replay. Holding a single press for
    /// 30 frames still counts as one press, so its length alone never replays.
    /// </summary>
    [Theory]
    [MemberData(nameof(PressesOnTheAdvert))]
    public void A_press_that_closes_an_interstitial_does_not_also_replay_from_the_result_under_it(string name, (char how, int gap, int hold)[] presses, bool replays)
    {
        using var f = new AdFixture(store: s => s.SetFloat("TimeShowAd", 2f));
        f.Seconds(2f);
        f.DieAndGetOffer();
        f.Game.watchToContinue!.NoThanks();
        var ui = f.Game.ingameUI!;
        Assert.True(f.RunUntil(() => ui.postGame, 4f));
        var ad = f.Networks.Showing;
        Assert.Equal(FullWindowKind.Interstitial, ad!.Kind);
        // The presses start only once the card can be closed. An earlier one would be ignored, and
        // the test would prove nothing about the result below.
        Assert.True(f.RunUntil(() => ad.CanClose, 10f));
        // Continue's centre, a few pixels over "Play again".
        Input.SetPointer(Lineforce.Platform.Render.Screen.ReferenceToWindow(AdNetworks.ContinueAt + AdNetworks.ContinueSize / 2));
        // Each entry waits its gap, presses, holds and releases, so a gap counts from the release
        // before it: ('k', 0, 2) then ('k', 12, 2) leaves 12 idle frames between the two presses.
        foreach (var (how, gap, hold) in presses)
        {
            f.Frames(gap);
            Press(how, true);
            f.Frames(hold);
            Press(how, false);
        }
        f.Frames(3);
        Assert.Null(f.Networks.Showing);
        // Exactly one of the two must hold: the result is still up, or the press has started a new
        // match.
        Assert.True(ui.postGame != replays, name);
        Assert.True(f.Game.inGameplay == replays, name); // a replay is a match in play again

        static void Press(char how, bool down)
        {
            if (how == 'k') Input.SetKey(Key.Enter, down);
            else Input.SetMouseButton(0, down);
        }
    }

    [Fact]
    public void A_lock_stays_until_its_video_and_is_gone_for_good_after()
    {
        using var f = new AdFixture();
        var button = Lineforce.Platform.UI.Ui.Button(new GameObject("Canvas"), "Golden outfit", System.Numerics.Vector2.Zero, new(100, 40), Lineforce.Platform.Render.Color.White);
        var lockObject = button.GameObject.CreateChild("GoldenOutfitLock");
        var handle = lockObject.AddComponent<WatchAdsPopHandle>();
        f.Frames(1);
        Assert.False(button.Interactable);
        handle.OnCompleteVideoWatches();
        f.Frames(1);
        Assert.True(button.Interactable);
        Assert.False(lockObject.IsAlive());
        // A second lock on the same button removes itself within a frame, though the first one is
        // destroyed. The unlock is therefore remembered outside the lock object.
        var again = button.GameObject.CreateChild("GoldenOutfitLock").AddComponent<WatchAdsPopHandle>();
        f.Frames(1);
        Assert.True(button.Interactable);
        Assert.False(again.IsAlive());
    }

    /// <summary>
    /// Holds the key for one frame and runs another with it released, so the next Tap counts as a
    /// new press and not as the same one held on.
    /// </summary>
    static void Tap(AdFixture f, Key key)
    {
        Input.SetKey(key, true);
        f.Frames(1);
        Input.SetKey(key, false);
        f.Frames(1);
    }

    [Fact]
    public void The_menu_bonus_opens_its_pop_up_with_V_and_Enter_watches_for_2000_coins()
    {
        using var f = new AdFixture();
        var pop = WatchAdsPopUpControll.instance!;
        Tap(f, Key.V);
        Assert.True(pop.WatchAdsPop!.ActiveSelf);
        Assert.False(f.Game.menuUI!.outmenu!.ActiveSelf);
        // Read before Enter, so the difference at the end is this video's pay alone.
        int before = PersistenData.Coin;
        Tap(f, Key.Enter);
        Assert.False(pop.WatchAdsPop.ActiveSelf);
        Assert.True(f.Game.menuUI.outmenu.ActiveSelf);
        Assert.NotNull(f.Networks.Showing);
        Assert.False(f.Game.inGameplay); // the Enter that watched started no match
        WatchToTheEnd(f);
        f.Frames(2);
        Assert.Equal(before + ConsumeAbleAds2.Reward, PersistenData.Coin);
    }
}
