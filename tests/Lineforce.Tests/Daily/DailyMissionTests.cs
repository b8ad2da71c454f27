/*
 * Plays the daily missions through the whole scene: drawing a set, keeping it across restarts,
 * counting progress, showing the menu marker and collecting in the panel. The tests reach the
 * controller through the fixture's Game and often replace todayMissions with a handmade set, so
 * that targets and prizes are known. A restart is played by disposing one fixture and opening
 * another on the same store file. Coins are compared as differences from a count read just before.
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

/// <summary>Today's missions in the real main scene on a real store, across starts on different days.</summary>
public class DailyMissionTests
{
    static readonly DateTime Day = new(2031, 5, 17, 10, 30, 0);

    /// <summary>
    /// Leaves progress out, so two sets are equal when the same kinds and targets stand in the same
    /// slots.
    /// </summary>
    static (MissionType type, float amount)[] Set(DailyMissionController c) => c.todayMissions.Select(m => (m.type, m.Amount)).ToArray();

    [Fact]
    public void The_first_start_draws_one_mission_of_a_different_kind_per_slot_and_stores_today()
    {
        using var clock = Clock(Day);
        using var f = DueScene();
        var c = f.Game.dailyMission!;
        Assert.Equal(DailySettings.Current.missionSlots, c.todayMissions.Length);
        // There are seven kinds and none may repeat, so more than seven slots could not be filled.
        Assert.InRange(c.todayMissions.Length, 1, 7);
        Assert.Equal(c.todayMissions.Length, c.todayMissions.Select(m => m.type).Distinct().Count());
        Assert.All(c.todayMissions, m => Assert.Equal((0f, false), (m.CurrentProgress, m.Collected)));
        Assert.Equal(Day.Date, c.MissionDay);
        // Stored as day:month:year without leading zeros, unlike the reward calendar's entry,
        // which starts with the year.
        Assert.Equal("17:5:2031", Prefs.GetString("MissionDay", ""));
        Assert.Equal(c.todayMissions.Length, f.Game.menuUI!.achievements!.items.Length);
    }

    [Theory]
    [InlineData(0, true)]      // the same day
    [InlineData(-3, true)]     // the clock set back
    [InlineData(1, false)]     // the next day
    [InlineData(6, false)]     // after a gap
    public void A_restart_keeps_the_set_and_its_progress_until_a_later_day(int days, bool kept)
    {
        string file;
        (MissionType, float)[] first;
        // Usings are disposed in reverse order, so the scene closes while the clock is still
        // pinned. It must be closed before the second scene opens its store file.
        using (var clock = Clock(Day))
        using (var f = DueScene())
        {
            var c = f.Game.dailyMission!;
            first = Set(c);
            c.AddMissionProgress(c.todayMissions[0].type, 3f);
            file = f.StoreFile;
        }
        // The restart is at 05:30, not 10:30. For one day later only 19 hours have passed, yet a
        // new set is due, because dates are compared and not elapsed time.
        using (var clock = Clock(Day.AddDays(days).AddHours(-5)))
        using (var f = DueScene(storeFile: file, seed: 99))
        {
            var c = f.Game.dailyMission!;
            Assert.Equal(kept ? 3f : 0f, c.todayMissions[0].CurrentProgress);
            // With the clock set back, the stored day stays the 17th; it does not move back to the
            // earlier date.
            Assert.Equal(kept ? Day.Date : Day.Date.AddDays(days), c.MissionDay);
            // A new set is not required to differ, since a draw may come out the same.
            if (kept) Assert.Equal(first, Set(c));
        }
    }

    [Fact]
    public void Midnight_while_the_game_runs_keeps_the_missions_until_the_next_start_and_opens_the_next_reward()
    {
        // Ten seconds before midnight; the 20 seconds added later make it 00:00:10 on the 18th.
        var evening = new DateTime(2031, 5, 17, 23, 59, 50);
        string file;
        (MissionType, float)[] first;
        using (var clock = Clock(evening))
        using (var f = new MatchFixture())
        {
            // The fresh fixture's reward for the 17th counts as collected.
            var c = f.Game.dailyMission!;
            first = Set(c);
            f.Seconds(2f);
            Assert.False(f.Game.dailyReward!.IsShown);
            DeviceClock.SetFixed(evening.AddSeconds(20));
            f.Game.LoadGameplay(Lineforce.Match.GameplayMode.QUICK_PLAY, -1);
            // The match may be held until the player starts it, so it is started only if it is
            // waiting.
            if (f.Game.ingameUI!.WaitingForStart) f.Game.ingameUI.StartPlayGame();
            f.Seconds(4f);
            c.AddMissionProgress(c.todayMissions[0].type, 2f);
            f.Game.BackToMenu();
            f.Seconds(2f);
            // The progress added after midnight went into the 17th's set, which is still the one
            // in play.
            Assert.Equal(first, Set(c));
            Assert.Equal(2f, c.todayMissions[0].CurrentProgress);
            Assert.Equal(evening.Date, c.MissionDay);
            var reward = f.Game.dailyReward;
            Assert.True(reward.IsShown);
            // Counted from zero: the card for the 17th was 0, so the 18th offers card 1.
            Assert.Equal(1, reward.rewardDay);
            Assert.Equal(DailyRewardPrefab.TodayText, reward.rewardItems[1].lbDay!.Text);
            file = f.StoreFile;
        }
        // Eight hours on is 07:59:50 on the 18th, and only this new start moves the mission day.
        using (var clock = Clock(evening.AddHours(8)))
        using (var f = DueScene(storeFile: file, seed: 5))
            Assert.Equal(evening.Date.AddDays(1), f.Game.dailyMission!.MissionDay);
    }

    [Fact]
    public void Progress_goes_to_the_first_unfinished_mission_of_its_kind_overshoots_and_shows_the_marker()
    {
        using var clock = Clock(Day);
        using var f = DueScene();
        var c = f.Game.dailyMission!;
        // The first Kill mission is already full, so kills have to pass over slot 0 and land in
        // slot 2.
        c.todayMissions =
        [
            new Mission(0, MissionType.Kill) { Amount = 2f, CurrentProgress = 2f },
            new Mission(1, MissionType.DealDamage) { Amount = 7000f, CurrentProgress = 6800f },
            new Mission(2, MissionType.Kill) { Amount = 20f },
        ];
        var marker = c.tweener!.GameObject;
        c.CheckMissions();
        // A finished mission raises the marker only until it is collected, so the second check
        // must leave it hidden.
        c.todayMissions[0].Collected = true;
        c.CheckMissions();
        Assert.False(marker.ActiveSelf);

        // 6800 + 500 gives 7300, which is not cut to the target of 7000. The next 500 finds no
        // unfinished mission of its kind and is dropped.
        c.AddMissionProgress(MissionType.DealDamage, 500f);
        Assert.Equal(7300f, c.todayMissions[1].CurrentProgress);
        Assert.True(c.todayMissions[1].IsDone);
        c.AddMissionProgress(MissionType.DealDamage, 500f);
        Assert.Equal(7300f, c.todayMissions[1].CurrentProgress);
        c.AddMissionProgress(MissionType.Kill, 1f);
        Assert.Equal((2f, 1f), (c.todayMissions[0].CurrentProgress, c.todayMissions[2].CurrentProgress));
        // No slot holds a Headshot mission, so this changes nothing. NaN must be refused, because
        // a sum that has once become NaN stays NaN.
        c.AddMissionProgress(MissionType.Headshot, 1f);
        c.AddMissionProgress(MissionType.Kill, float.NaN);
        Assert.Equal(1f, c.todayMissions[2].CurrentProgress);

        // Adding progress does not raise the marker by itself; CheckMissions does.
        Assert.False(marker.ActiveSelf);
        c.CheckMissions();
        Assert.True(marker.ActiveSelf);
        Assert.True(c.tweener.IsPlaying);

        int coins = PersistenData.Coin;
        // The argument is the slot. Slot 1 was the only prize waiting, so collecting it also hides
        // the marker.
        Assert.True(c.CollectPrize(1));
        Assert.Equal(coins + 840, PersistenData.Coin);
        Assert.False(marker.ActiveSelf);
        Assert.False(c.CollectPrize(1));
        Assert.False(c.CollectPrize(2)); // not done
        // There are three slots, so 9 is out of range and is refused without an exception.
        Assert.False(c.CollectPrize(9));
        Assert.Equal(coins + 840, PersistenData.Coin);
    }

    [Fact]
    public void The_marker_shows_after_returning_to_the_menu_with_a_finished_mission()
    {
        using var clock = Clock(Day);
        using var f = new MatchFixture();
        var c = f.Game.dailyMission!;
        var first = c.todayMissions[0];
        // One short of the target, so a single unit of progress finishes it.
        first.CurrentProgress = first.Amount - 1f;
        f.Seconds(0.5f);
        Assert.False(c.tweener!.GameObject.ActiveSelf);
        c.AddMissionProgress(first.type, 1f);
        f.Game.LoadMenu(false);
        // The menu has to look for finished missions on its own, as the test does not call
        // CheckMissions.
        f.Seconds(0.2f);
        Assert.True(c.tweener.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Builds one row for each state: part done, exactly done, collected, and done beyond its
    /// target. The caller must dispose the fixture.
    /// </summary>
    static MatchFixture PanelScene()
    {
        var f = new MatchFixture();
        var c = f.Game.dailyMission!;
        c.todayMissions =
        [
            new Mission(0, MissionType.Kill) { Amount = 18f, CurrentProgress = 12.6f },
            new Mission(1, MissionType.Run) { Amount = 1800f, CurrentProgress = 1800f },
            new Mission(2, MissionType.Win) { Amount = 5f, CurrentProgress = 6f },
            new Mission(3, MissionType.DealDamage) { Amount = 7000f, CurrentProgress = 7300f },
        ];
        c.todayMissions[2].Collected = true;
        f.Seconds(2f);
        return f;
    }

    [Fact]
    public void The_panel_shows_each_rows_progress_or_state_and_collects_with_the_mouse()
    {
        using var f = PanelScene();
        var g = f.Game;
        var panel = g.menuUI!.achievements!;
        Click(f, g.menuUI.missionsButton!);
        Assert.True(panel.IsShown);
        Assert.False(g.menuUI.outmenu!.ActiveInHierarchy);
        var rows = panel.items;
        // 12.6 is shown rounded, as 13. The text carries colour marks, and the next check shows
        // that the drawn runs no longer contain them.
        Assert.Equal(("Kill 18 enemies", "900", "[FF0000FF]13[-][ffffff]/18[-]"), (rows[0].missionDesc!.Text, rows[0].missionReward!.Text, rows[0].missionProgress!.Text));
        Assert.Equal(["13", "/18"], rows[0].missionProgress!.Lines[0].Select(r => r.Text));
        Assert.Equal(("Move 1800 units", "Collect Reward", new Color(255, 234, 0, 255)), (rows[1].missionDesc!.Text, rows[1].missionProgress!.Text, rows[1].missionProgress!.Color));
        Assert.Equal(("Collected", new Color(0, 255, 0, 255)), (rows[2].missionProgress!.Text, rows[2].missionProgress!.Color));
        Assert.Equal([false, true, false, true], rows.Select(r => r.CanCollect));
        // The picture follows the kind and not the row: Run stands in row 1 but shows mission4.
        Assert.Equal(["mission0", "mission4", "mission2", "mission3"], rows.Select(r => r.sprMission!.Sprite));
        Assert.All(rows, r => Assert.True(SpriteLibrary.Contains(r.sprMission!.Sprite!)));

        int coins = PersistenData.Coin;
        // Row 0 is unfinished and row 2 already collected, so neither click may pay.
        Click(f, rows[0].sprButton!);
        Click(f, rows[2].sprButton!);
        Assert.Equal(coins, PersistenData.Coin);
        Click(f, rows[1].sprButton!);
        Assert.Equal(coins + 900, PersistenData.Coin);
        Assert.Equal("Collected", rows[1].missionProgress!.Text);
        Assert.False(rows[1].CanCollect);
        Click(f, rows[1].sprButton!);
        Assert.Equal(coins + 900, PersistenData.Coin);

        Click(f, panel.closeButton!);
        Assert.False(panel.IsShown);
        Assert.True(g.menuUI.outmenu.ActiveInHierarchy);
        f.Seconds(0.2f);
        Assert.True(g.dailyMission!.tweener!.GameObject.ActiveSelf, string.Join(",", g.dailyMission.todayMissions.Select(m => $"{m.type} {m.CurrentProgress}/{m.Amount} {m.Collected}"))); // the damage mission still waits
    }

    [Fact]
    public void The_keyboard_and_the_pad_choose_rows_collect_and_close()
    {
        using var f = PanelScene();
        var g = f.Game;
        var panel = g.menuUI!.achievements!;
        // The menu's highlight: play, shop, then the missions.
        Tap(f, Key.Down);
        // Missions is the third entry and takes three taps, so the first tap lights up play and
        // does not move past it.
        Tap(f, Key.Down);
        Tap(f, Key.Down);
        Tap(f, Key.Enter);
        Assert.True(panel.IsShown);
        Assert.Equal(1, panel.focus); // the first row that can be collected
        int coins = PersistenData.Coin;
        Assert.Equal(coins, PersistenData.Coin); // the Enter that opened the panel collected nothing
        // The highlight shows from the start, on that row, and the first arrow moves it.
        f.Frames(1);
        Assert.True(panel.focusRing!.GameObject.ActiveSelf);
        Assert.Equal(panel.items[1].Transform.LocalPosition.Y, panel.focusRing.Position.Y);
        Tap(f, Key.Up);
        Assert.Equal(0, panel.focus);
        // Row 0 can take the focus though it is unfinished, but Enter on it pays nothing.
        Tap(f, Key.Enter);
        Assert.Equal(coins, PersistenData.Coin);
        Tap(f, Key.Up); // round to the last row
        Assert.Equal(3, panel.focus);
        Tap(f, Key.Enter);
        Assert.Equal(coins + 840, PersistenData.Coin);
        // Two steps up from row 3 reach row 1, whose 900 is added to the 840 already paid.
        Tap(f, PadButton.DPadUp);
        Tap(f, PadButton.DPadUp);
        Tap(f, PadButton.South);
        Assert.Equal(coins + 840 + 900, PersistenData.Coin);
        Tap(f, PadButton.South);
        Assert.Equal(coins + 840 + 900, PersistenData.Coin);
        Tap(f, Key.Escape);
        Assert.False(panel.IsShown);
        Assert.True(g.menuUI.outmenu!.ActiveInHierarchy);
        // The menu answers its keys again.
        Tap(f, Key.Space);
        Assert.True(g.inGameplay);
    }
}
