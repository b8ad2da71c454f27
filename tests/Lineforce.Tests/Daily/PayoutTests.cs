/*
 * Starts the game on stores prepared to look like an interrupted collection and checks that
 * startup leaves the right balance, marks and an emptied note. The clock is fixed first, then
 * DueScene fills the store and builds the game, so recovery has already run when the assertions
 * begin. Uninterrupted collections are covered too, by hand and through DailyCollector.
 */
using Lineforce.Daily;
using Lineforce.Data;
using Lineforce.Platform.Store;
using Lineforce.Screens;
using static Lineforce.Tests.Daily.DailyKit;

namespace Lineforce.Tests.Daily;

/// <summary>
/// A collection is two commits (coins, collected mark); a crash between them is finished at the next start from
/// the payment note, never paid twice and never lost. The stores here are what a crash at each point leaves.
/// </summary>
public class PayoutTests
{
    /// <summary>
    /// Must stay the same day as the MissionDay text in DoneMission, so that the stored slot counts
    /// as today's mission.
    /// </summary>
    static readonly DateTime Day = new(2031, 5, 17, 10, 30, 0);

    /// <summary>
    /// Stores a finished kill mission in slot 0: 21 of 20 kills, worth 20 times 50 = 1000 coins.
    /// That is the step from 1000 to 2000 in the payment note below.
    /// </summary>
    static void DoneMission(KeyValueStore s, bool collected)
    {
        s.SetString("MissionDay", "17:5:2031");
        s.SetInt("DailyMissionType0", (int)MissionType.Kill);
        s.SetFloat("DailyMissionAmount0", 20f);
        s.SetFloat("DailyMissionProgress0", 21f);
        s.SetInt("DailyMissionCollect0", collected ? 1 : 0);
    }

    /// <summary>
    /// The note names slot 0 and the balances before and after, 1000 and 2000. Recovery can
    /// therefore bring the balance to 2000 whether or not the coins had arrived, where adding 1000
    /// again would give 3000 in the last case.
    /// </summary>
    [Theory]
    [InlineData(false, 1000, 2000)] // cut off right after the note
    [InlineData(true, 1000, 2000)]  // after the mark, before the coins
    [InlineData(true, 2000, 2000)]  // after the coins, before the note was cleared
    public void A_mission_collection_cut_off_anywhere_pays_exactly_once(bool marked, int coinsLeft, int expected)
    {
        using var clock = Clock(Day);
        using var f = DueScene(s =>
        {
            DoneMission(s, marked);
            s.SetInt("UserCoin", coinsLeft);
            s.SetString("DailyPayout", "mission:0:1000:2000");
        });
        Assert.Equal(expected, PersistenData.Coin);
        var m = f.Game.dailyMission!.todayMissions[0];
        Assert.True(m.Collected);
        // The recovered mission is marked, so collecting it by hand is refused.
        Assert.False(f.Game.dailyMission.CollectPrize(0));
        Assert.Equal("", Prefs.GetString("DailyPayout", "?"));
    }

    /// <summary>
    /// This note holds the reward progress 2, the day 2031:5:17 and the balances 500 and 700. In
    /// the first case the reward day was not saved yet, so it has to come from the note.
    /// </summary>
    [Theory]
    [InlineData(false, 500, 700)]
    [InlineData(true, 500, 700)]
    [InlineData(true, 700, 700)]
    public void A_reward_collection_cut_off_is_finished_with_the_day_it_was_made_on(bool saved, int coinsLeft, int expected)
    {
        // Collected on the 17th, started again on the 18th.
        using var clock = Clock(Day.AddDays(1));
        using var f = DueScene(s =>
        {
            if (saved) s.SetString("DailyRewardDay", "2031:5:17:2");
            s.SetInt("UserCoin", coinsLeft);
            s.SetString("DailyPayout", "reward:2:2031:5:17:500:700");
        });
        Assert.Equal(expected, PersistenData.Coin);
        // The saved day is the 17th from the note, not the 18th on the clock; otherwise the reward
        // of the 18th would count as taken.
        Assert.Equal((Day.Date, 2), (PersistenData.DailyRewardDay, PersistenData.DailyRewardProgress));
        var ui = f.Game.dailyReward!;
        ui.CheckToShowDailyReward();
        // Progress 2 was made the day before, so the next reward on offer is number 3.
        Assert.Equal(3, ui.rewardDay);
    }

    /// <summary>
    /// A slot that is no number, a date that doesn't exist (30 February) and a kind that isn't
    /// known.
    /// </summary>
    [Theory]
    [InlineData("mission:x:1:2")]
    [InlineData("reward:2:2031:2:30:500:700")]
    [InlineData("something else")]
    public void An_unreadable_payment_note_is_dropped_and_pays_nothing(string note)
    {
        using var clock = Clock(Day);
        using var f = DueScene(s =>
        {
            s.SetInt("UserCoin", 500);
            s.SetString("DailyPayout", note);
        });
        Assert.Equal(500, PersistenData.Coin);
        Assert.Equal("", Prefs.GetString("DailyPayout", "?"));
    }

    [Fact]
    public void A_finished_collection_leaves_no_note()
    {
        using var clock = Clock(Day);
        using var f = DueScene(s => DoneMission(s, false));
        // Read after startup, so that only the two collections below change the balance.
        int coins = PersistenData.Coin;
        Assert.True(f.Game.dailyMission!.CollectPrize(0));
        f.Game.dailyReward!.Show(0);
        f.Game.dailyReward.Collect();
        Assert.Equal(coins + 1000 + DailySettings.Current.rewards[0], PersistenData.Coin);
        Assert.Equal("", Prefs.GetString("DailyPayout", "?"));
    }
}

/// <summary>The computer player's visit to the daily screens at the menu.</summary>
public class DailyCollectorTests
{
    [Fact]
    public void It_takes_the_days_reward_and_every_finished_mission_once_and_leaves_the_menu_usable()
    {
        using var clock = Clock(new DateTime(2031, 5, 17, 9, 0, 0));
        using var f = DueScene();
        var g = f.Game;
        var c = g.dailyMission!;
        foreach (var m in c.todayMissions.Take(2)) m.CurrentProgress = m.Amount;
        int coins = PersistenData.Coin;
        // Added up before collecting, from today's first reward and the two missions just
        // finished.
        int expected = DailySettings.Current.rewards[0] + c.todayMissions[0].Reward + c.todayMissions[1].Reward;
        Assert.Equal(expected, DailyCollector.CollectAll(g));
        Assert.Equal(coins + expected, PersistenData.Coin);
        Assert.All(c.todayMissions.Take(2), m => Assert.True(m.Collected));
        // A second visit finds nothing left to take and returns 0.
        Assert.Equal(0, DailyCollector.CollectAll(g));
        Assert.False(g.dailyReward!.IsShown);
        Assert.False(g.menuUI!.achievements!.IsShown);
        Assert.True(g.menuUI.outmenu!.ActiveInHierarchy);
    }
}
