/*
 * Pins the coins paid for a result: ResultCoins.For works out four rounded parts, and the total
 * adds a flat 1000 to them.
 */
using Lineforce.Data;
using Lineforce.Screens;

namespace Lineforce.Tests.Match;

public class ResultCoinsTests
{
    /// <summary>
    /// In the first row 125 + 312 + 130 + 21 makes 588, and the flat 1000 brings it to 1588.
    /// </summary>
    [Theory]
    [InlineData(4, true, 3, 250.4f, 1, 125, 312, 130, 21, 1588)]
    [InlineData(0, false, 0, 0f, 0, 0, 0, 0, 0, 1000)]
    [InlineData(0, false, 3, 200f, 2, 0, 150, 50, 20, 1220)]   // a loss halves everything but the flat 1000
    [InlineData(0, true, 1, 5f, 0, 25, 100, 2, 0, 1127)]       // 2.5 rounds to the even 2
    public void Coins_follow_level_kills_damage_and_headshots(int level, bool win, int kills, float damage, int heads,
        int levelCoins, int killCoins, int damageCoins, int headCoins, int total)
    {
        var c = ResultCoins.For(level, win, kills, damage, heads);
        Assert.Equal((levelCoins, killCoins, damageCoins, headCoins, total), (c.Level, c.Kills, c.Damage, c.Headshots, c.Total));
    }
}
