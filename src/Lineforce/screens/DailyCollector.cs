using Lineforce.Data;
using Lineforce.Match;

namespace Lineforce.Screens;

/// <summary>What a player does with the daily screens on reaching the menu: take the day's reward, then open the
/// missions and collect every finished one. The computer player uses it; it returns the coins it was paid.</summary>
public static class DailyCollector
{
    public static int CollectAll(Game game)
    {
        int before = PersistenData.Coin;
        if (game.dailyReward is { } reward)
        {
            reward.CheckToShowDailyReward();
            if (reward.IsShown) reward.Collect();
        }
        if (game.dailyMission is { } missions && missions.RewardWaiting && game.menuUI is { achievements: { } panel } menu)
        {
            menu.ShowDailyMission();
            foreach (var row in panel.items)
                if (row.GameObject.ActiveSelf && row.CanCollect) row.CollectPrize();
            panel.HidePanel();
        }
        return PersistenData.Coin - before;
    }
}
