/*
 * Checks that coins reach the stored balance through Wallet, with one change event per payment and
 * none for a refused purchase, and that a finished match reports and pays the same result its
 * screen shows. The wallet tests record the events of PersistenData in a list; the match test
 * plays a real match to its end.
 */
using Lineforce.Data;
using Lineforce.Tests.Match;
using Lineforce.Tests.Store;

namespace Lineforce.Tests.Data;

public sealed class WalletTests : IDisposable
{
    readonly TempStore temp = new();
    readonly List<int> changes = new();

    /// <summary>
    /// The event is static and outlives the test object, so Dispose has to take this handler off
    /// again.
    /// </summary>
    public WalletTests() => PersistenData.OnCoinChange += changes.Add;

    public void Dispose()
    {
        PersistenData.OnCoinChange -= changes.Add;
        temp.Dispose();
    }

    [Theory]
    // level, win, kills, damage, headshots
    [InlineData(0, true, 3, 120.4f, 1)]
    [InlineData(4, false, 0, 0f, 0)]
    [InlineData(40, true, 9, 2600f, 7)]
    public void A_match_result_is_paid_into_the_store_without_any_panel(int level, bool win, int kills, float damage, int headShots)
    {
        PersistenData.Coin = 500;
        // Setting the balance raises the event as well; clearing leaves only what the payment
        // causes.
        changes.Clear();
        var result = MatchResult.Of(level, win, kills, damage, headShots);
        Assert.Equal(ResultCoins.For(level, win, kills, damage, headShots), result.Coins);

        int paid = Wallet.Pay(result);

        Assert.Equal(result.Coins.Total, paid);
        Assert.Equal(500 + paid, PersistenData.Coin);
        Assert.Equal([500 + paid], changes);
    }

    [Fact]
    public void Payments_stop_at_the_largest_balance_and_a_price_beyond_the_balance_takes_nothing()
    {
        PersistenData.Coin = int.MaxValue - 10;
        // Given a plain number, Pay returns the new balance, here capped where 2147483637 + 1000
        // would wrap. Given a match result, it returns the amount paid.
        Assert.Equal(int.MaxValue, Wallet.Pay(1000));
        PersistenData.Coin = 99;
        changes.Clear();
        Assert.False(Wallet.Spend(100));
        Assert.Equal(99, PersistenData.Coin);
        // A refused purchase must not announce a change either.
        Assert.Empty(changes);
        Assert.True(Wallet.Spend(99));
        Assert.Equal(0, PersistenData.Coin);
        Assert.Equal([0], changes);
    }
}

public class MatchEndedTests
{
    [Fact]
    public void The_director_reports_the_ended_match_with_the_result_the_screen_shows_and_paid()
    {
        using var f = new MatchFixture();
        DirectorTests.Start(f);
        f.Seconds(3f);
        var g = f.Game;
        var me = g.players[0]!;
        var results = new List<MatchResult>();
        g.OnMatchEnded += results.Add;
        int before = PersistenData.Coin;
        // Naming the player as the attacker credits all three kills to him, and with no opponent
        // left the match is won.
        for (int i = 1; i < 4; i++) g.players[i]!.characterHealth!.TakeDamage(1000f, me, false);
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));

        // Single also proves that the event fired only once for the match.
        var r = Assert.Single(results);
        Assert.Equal((0, true, 3, me.damage, me.headShots), (r.Level, r.Win, r.Kills, r.Damage, r.Headshots));
        Assert.Equal(g.ingameUI!.lastResult, r);
        Assert.Equal(before + r.Coins.Total, PersistenData.Coin);
        Assert.Equal("+" + r.Coins.Total, g.ingameUI.lbTotalCoin!.Text);
    }
}
