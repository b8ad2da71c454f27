/*
 * Checks which card the reward calendar offers on a given date, what collecting pays, and when the
 * menu opens the calendar by itself. Some tests call CheckToShowDailyReward or Show directly;
 * others let frames run until the menu does it. The last collected day and card are kept in the
 * store under DailyRewardDay, and DueScene deletes that entry so that a reward is due. Cards are
 * counted from zero, and the expected amounts come from the current settings.
 */
using Lineforce.Daily;
using Lineforce.Data;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Tests.Match;
using static Lineforce.Tests.Daily.DailyKit;

namespace Lineforce.Tests.Daily;

/// <summary>The reward calendar in the real main scene on a real store, with the device clock pinned.</summary>
public class DailyRewardTests
{
    static readonly DateTime Day = new(2031, 5, 17, 10, 30, 0);
    static int[] Rewards => DailySettings.Current.rewards;

    static string[] Cards(DailyRewardUI ui) => ui.rewardItems.Select(c => $"{c.lbDay!.Text}|{c.lbAmount!.Text}").ToArray();

    /// <summary>
    /// Builds the card texts for a given card of today. With today at 1 they are "Day 1|Rewarded",
    /// then "Today|+" and the second amount, then "Day 3|+" and the third.
    /// </summary>
    static string[] Expected(int today)
    {
        var cards = new string[Rewards.Length];
        for (int i = 0; i < cards.Length; i++)
            cards[i] = i < today ? $"Day {i + 1}|Rewarded" : i == today ? $"Today|+{Rewards[i]}" : $"Day {i + 1}|+{Rewards[i]}";
        return cards;
    }

    [Fact]
    public void The_first_check_ever_offers_the_first_card_as_today_and_the_rest_with_their_amounts()
    {
        using var clock = Clock(Day);
        using var f = DueScene();
        var ui = f.Game.dailyReward!;
        // Asks directly, so the test need not wait for the menu to open the calendar.
        ui.CheckToShowDailyReward();
        Assert.True(ui.IsShown);
        Assert.Equal(0, ui.rewardDay);
        Assert.Equal(Expected(0), Cards(ui));
        var today = ui.rewardItems[0];
        Assert.Equal((new Color(255, 234, 0, 255), new Color(255, 234, 0, 255), "khung_nho_chon"), (today.lbDay!.Color, today.lbAmount!.Color, today.spriteBG!.Sprite));
        Assert.Equal((Color.White, "khung-1"), (ui.rewardItems[1].lbDay!.Color, ui.rewardItems[1].spriteBG!.Sprite));
    }

    [Fact]
    public void Day_by_day_the_cycle_marks_past_cards_rewarded_then_starts_again_and_a_gap_goes_on_from_the_last_day()
    {
        using var clock = Clock(Day);
        using var f = DueScene();
        var ui = f.Game.dailyReward!;
        int coins = PersistenData.Coin, paid = 0;
        var day = Day;
        // Two checks more than there are cards, so the cycle is seen to wrap. With 7 cards, checks
        // 7 and 8 offer cards 0 and 1 again.
        for (int n = 0; n < Rewards.Length + 2; n++)
        {
            DeviceClock.SetFixed(day);
            ui.CheckToShowDailyReward();
            Assert.True(ui.IsShown, $"check {n}");
            int index = n % Rewards.Length;
            Assert.Equal(Expected(index), Cards(ui));
            // By the third card the first one lies in the past and must have its dimmed colours.
            if (index == 2)
            {
                var past = ui.rewardItems[0];
                Assert.Equal((new Color(165, 159, 115, 255), new Color(115, 110, 80, 255)), (past.lbDay!.Color, past.lbAmount!.Color));
            }
            ui.Collect();
            paid += Rewards[index];
            Assert.False(ui.IsShown);
            Assert.Equal(coins + paid, PersistenData.Coin);
            // The stored number is the card just collected, not the next one; the next check adds
            // one to it.
            Assert.Equal((day.Date, index), (PersistenData.DailyRewardDay, PersistenData.DailyRewardProgress));
            // A second check the same day offers nothing.
            ui.CheckToShowDailyReward();
            Assert.False(ui.IsShown);
            // After the fourth check five days pass at once. The next card is still 4, so missed
            // days neither skip cards nor restart the cycle.
            day = day.AddDays(n == 3 ? 5 : 1);
        }
    }

    [Fact]
    public void A_clock_set_back_offers_nothing_until_the_stored_day_has_passed()
    {
        using var clock = Clock(Day);
        // The entry reads year:month:day:card, so card 2 was collected on 20 May 2031.
        using var f = DueScene(s => s.SetString("DailyRewardDay", "2031:5:20:2"));
        var ui = f.Game.dailyReward!;
        // The last of these is the final second of the stored day, which still counts as that day.
        foreach (var back in new[] { Day, Day.AddDays(2), new DateTime(2031, 5, 20, 23, 59, 59) })
        {
            DeviceClock.SetFixed(back);
            ui.CheckToShowDailyReward();
            Assert.False(ui.IsShown, back.ToString("s"));
        }
        // One second into the next date is enough, and the card offered is 2 + 1 = 3.
        DeviceClock.SetFixed(new DateTime(2031, 5, 21, 0, 0, 1));
        ui.CheckToShowDailyReward();
        Assert.True(ui.IsShown);
        Assert.Equal(3, ui.rewardDay);
    }

    [Fact]
    public void Collecting_double_pays_twice_once_and_a_late_second_press_pays_nothing()
    {
        using var clock = Clock(Day);
        using var f = DueScene(s => s.SetInt("UserCoin", 50));
        var ui = f.Game.dailyReward!;
        // Opens the given card without looking at the date.
        ui.Show(0);
        Assert.Equal(100, Rewards[0]);
        ui.CollectX2();
        // 50 coins to begin with, plus twice the first reward of 100, makes 250.
        Assert.Equal(250, PersistenData.Coin);
        ui.Collect();
        ui.CollectX2();
        Assert.Equal(250, PersistenData.Coin);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_or_the_pads_right_button_closes_the_calendar_unpaid_and_it_comes_back_at_the_next_start(bool pad)
    {
        using var clock = Clock(Day);
        string file;
        using (var f = DueScene())
        {
            file = f.StoreFile;
            var g = f.Game;
            var ui = g.dailyReward!;
            Assert.True(f.RunUntil(() => ui.IsShown, 3f));
            int coins = PersistenData.Coin;
            f.Seconds(1f);
            if (pad) Tap(f, PadButton.East); else Tap(f, Key.Escape);
            Assert.False(ui.IsShown);
            // Closing pays nothing and leaves the reward due, which is why the next start offers
            // it again.
            Assert.Equal(coins, PersistenData.Coin);
            Assert.True(g.menuUI!.outmenu!.ActiveInHierarchy);
            // Not over every later menu of the run.
            g.LoadMenu(false);
            // Within one run the calendar opens by itself only once, so three seconds in the menu
            // must not bring it back.
            Assert.False(f.RunUntil(() => ui.IsShown, 3f));
        }
        // The same store file on the same pinned day, so only the restart can bring the calendar
        // back.
        using (var again = DueScene(storeFile: file))
            Assert.True(again.RunUntil(() => again.Game.dailyReward!.IsShown, 3f));
    }

    [Fact]
    public void The_double_button_asks_for_a_video_and_the_watched_video_pays_double_through_its_receiver()
    {
        using var clock = Clock(Day);
        using var f = DueScene();
        var ui = f.Game.dailyReward!;
        ui.Show(0);
        var receiver = ui.collectX2Button!.GetComponent<DailyRewardReceiver>()!;
        Assert.IsAssignableFrom<Lineforce.Services.RewardReceiver>(receiver);
        int coins = PersistenData.Coin;
        f.Seconds(2f); // the buttons have slid in
        // This field is static and may hold an object from an earlier request. Cleared first, it
        // can match only through this click.
        Lineforce.Services.WatchVideo.callBackObject = null;
        Click(f, ui.collectX2Button);
        // The request names the double button as the one to pay; the video itself is the advert service's.
        Assert.Same(ui.collectX2Button.GameObject, Lineforce.Services.WatchVideo.callBackObject);
        Assert.True(ui.IsShown);
        // Asking for the video must not pay; the payment comes with the message below.
        Assert.Equal(coins, PersistenData.Coin);
        // Plays the end of a watched video: the message is sent by name to the button's object,
        // where the receiver turns it into the double payment.
        ui.collectX2Button.GameObject.SendMessage("VideoWatches");
        Assert.Equal(coins + 2 * Rewards[0], PersistenData.Coin);
        Assert.False(ui.IsShown);
    }

    [Fact]
    public void The_menu_opens_the_calendar_once_after_the_title_and_enter_collects()
    {
        using var clock = Clock(Day);
        using var f = DueScene();
        var g = f.Game;
        var ui = g.dailyReward!;
        // The calendar is still closed after half a second in the menu and must be open after one
        // and a half.
        f.Seconds(0.5f);
        Assert.False(ui.IsShown); // the menu comes in first
        f.Seconds(1f);
        Assert.True(ui.IsShown);
        Assert.False(g.menuUI!.outmenu!.ActiveInHierarchy);
        // The cards slide up in real time, so a paused clock does not hold them.
        g.PauseGame();
        f.Seconds(1.6f);
        var card = ui.rewardItems[^1];
        // The last card must have reached the end point of its own slide although the game is
        // paused.
        Assert.Equal(ui.DayTweener[^1].To, new System.Numerics.Vector2(card.Transform.LocalPosition.X, card.Transform.LocalPosition.Y));
        g.ResumeGame();
        int coins = PersistenData.Coin;
        Tap(f, Key.Enter);
        Assert.Equal(coins + Rewards[0], PersistenData.Coin);
        Assert.False(ui.IsShown);
        Assert.True(g.menuUI.outmenu.ActiveInHierarchy);
        // Later menus the same day do not bring it back.
        g.LoadMenu(false);
        f.Seconds(2f);
        Assert.False(ui.IsShown);
    }

    [Fact]
    public void The_calendar_waits_while_a_match_or_another_panel_is_up_and_comes_at_the_next_menu()
    {
        using var clock = Clock(Day);
        using var f = DueScene();
        var g = f.Game;
        var ui = g.dailyReward!;
        // The missions panel is opened before the calendar's turn comes, so the calendar must hold
        // back for as long as the panel is up.
        g.menuUI!.ShowDailyMission();
        f.Seconds(2f);
        Assert.False(ui.IsShown);
        g.menuUI.achievements!.HidePanel();
        // The match starts straight after the panel closes, which leaves the calendar no time to
        // open in between.
        g.LoadGameplay(Lineforce.Match.GameplayMode.QUICK_PLAY, -1);
        f.Seconds(2f);
        Assert.False(ui.IsShown);
        g.BackToMenu();
        // Waiting did not use up the one opening of this run, so the calendar comes now.
        f.Seconds(2f);
        Assert.True(ui.IsShown);
    }

    [Fact]
    public void The_pad_collects_and_its_left_face_button_asks_for_the_double()
    {
        using var clock = Clock(Day);
        using var f = DueScene();
        var ui = f.Game.dailyReward!;
        f.Seconds(1.5f);
        Assert.True(ui.IsShown);
        var button = ui.collectX2Button!.GameObject;
        // The request needs a network, so one is forced for the test. The setting is static, and
        // the finally block lifts it again.
        Network.Force(true);
        try
        {
            foreach (Action ask in new Action[] { () => Tap(f, PadButton.West), () => Tap(f, Key.X) })
            {
                // Cleared before each round, so that the X key cannot pass on what the pad button
                // left behind.
                Lineforce.Services.WatchVideo.callBackObject = null;
                ask();
                Assert.Same(button, Lineforce.Services.WatchVideo.callBackObject);
                // A video that came up holds the keys until it is closed; closing early pays nothing.
                Lineforce.Platform.Ads.AdNetworks.Of(f.Engine).CloseShowing();
            }
        }
        finally { Network.Force(null); }
        int coins = PersistenData.Coin;
        // The calendar is still open and unpaid after both closed videos, so this press pays the
        // single amount.
        Tap(f, PadButton.South);
        Assert.Equal(coins + Rewards[0], PersistenData.Coin);
    }
}
