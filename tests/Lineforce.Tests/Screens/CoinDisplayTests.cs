/*
 * Checks the coin display, which moves toward the stored balance by a fixed step per frame instead
 * of jumping there. Tests change the balance through PersistenData or AddCoin, step frames and
 * read currentCoinShow, the number on screen. The step is a fifteenth of the distance, cut to a
 * whole number when the balance changes. The last theory calls the pure step function NextShown
 * with no fixture at all.
 */
using Lineforce.Data;
using Lineforce.Screens;
using Lineforce.Tests.Match;

namespace Lineforce.Tests.Menu;

public class CoinDisplayTests
{
    const int Start = 1000;

    /// <summary>
    /// Every fixture starts from the same stored balance, so the expected numbers can be written
    /// relative to Start.
    /// </summary>
    static MatchFixture Scene() => new(prepareStore: _ => PersistenData.Coin = Start);

    /// <summary>The shown balance after each frame, until it settles.</summary>
    static List<int> Count(MatchFixture f, ShopCoinUI coins, int frames)
    {
        var shown = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            f.Frames(1);
            shown.Add(coins.currentCoinShow);
        }
        return shown;
    }

    [Fact]
    public void The_first_frame_shows_the_stored_balance_without_counting()
    {
        using var f = Scene();
        var coins = f.Game.shopcoin!;
        Assert.Equal(Start, coins.currentCoinShow);
        Assert.Equal("1000", coins.lbCoin!.Text);
    }

    /// <summary>
    /// The step is change / 15 in whole numbers: 300 gives 20 and takes 15 frames, 40 gives 2 and
    /// takes 20, and -20 gives -1 and takes 20. A change of 10 gives 0, which could never arrive by
    /// steps, so the display jumps in one frame.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 1)]      // under fifteen coins: at once
    [InlineData(-5, 0, 1)]
    [InlineData(300, 20, 15)]   // a fifteenth per frame
    [InlineData(-20, -1, 20)]
    [InlineData(40, 2, 20)]     // the step truncates, so it takes longer and still stops on the balance
    public void A_change_counts_toward_the_new_balance_and_stops_exactly_on_it(int change, int step, int frames)
    {
        using var f = Scene();
        var coins = f.Game.shopcoin!;
        PersistenData.Coin = Start + change;
        // Read before any frame has run, so the step must be worked out when the balance is set.
        Assert.Equal(step, coins.currentAdd);
        // The three extra frames show that the count stays on the balance once it is there.
        var shown = Count(f, coins, frames + 3);
        // Covers the frames before the last; the last lands on the balance itself. With one frame
        // the loop does nothing.
        for (int i = 0; i < frames - 1; i++) Assert.Equal(Start + step * (i + 1), shown[i]);
        Assert.All(shown.Skip(frames - 1), s => Assert.Equal(Start + change, s));
        Assert.Equal((Start + change).ToString(), coins.lbCoin!.Text);
    }

    [Fact]
    public void A_second_change_while_counting_takes_a_fifteenth_of_what_is_left_and_ends_on_the_final_balance()
    {
        using var f = Scene();
        var coins = f.Game.shopcoin!;
        PersistenData.Coin = Start + 300;
        var first = Count(f, coins, 5);
        // Five frames of 20 bring the display to 1100, which leaves 500 to the new balance of
        // 1600.
        Assert.Equal(Start + 100, first[^1]);
        PersistenData.Coin = Start + 600;
        // The step comes from what is left on screen, 500 / 15 = 33, and not from the 300 just
        // added. Sixteen frames then suffice, within the 20 allowed.
        Assert.Equal(500 / 15, coins.currentAdd);
        var rest = Count(f, coins, 20);
        // Pairs each value with the next one to show that the count never runs backwards.
        Assert.All(rest.Zip(rest.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.Equal(Start + 600, rest[^1]);
    }

    [Fact]
    public void Adding_nothing_raises_the_change_and_leaves_the_count_alone()
    {
        using var f = Scene();
        var coins = f.Game.shopcoin!;
        int raised = 0;
        void Heard(int c) => raised++;
        PersistenData.OnCoinChange += Heard;
        // The event is static and outlives the fixture, so the handler is removed even when an
        // assertion fails.
        try
        {
            coins.AddCoin(0);
            f.Frames(2);
            Assert.Equal(1, raised);
            Assert.Equal(Start, coins.currentCoinShow);
            coins.AddCoin(120);
            // 120 / 15 is exactly 8 per frame, so fifteen frames arrive with nothing left over.
            f.Frames(15);
            Assert.Equal(Start + 120, PersistenData.Coin);
            Assert.Equal(Start + 120, coins.currentCoinShow);
        }
        finally { PersistenData.OnCoinChange -= Heard; }
    }

    [Fact]
    public void Result_coins_roll_in_on_the_top_right_display_and_a_match_hides_it()
    {
        using var f = Scene();
        var g = f.Game;
        var top = g.shopcoin!.coinTopRight!;
        Assert.True(top.ActiveInHierarchy);
        g.LoadGameplay(Lineforce.Match.GameplayMode.QUICK_PLAY, -1);
        f.Frames(1);
        Assert.False(top.ActiveInHierarchy);
        // The win is set by hand before EndGame, so that the result has coins to pay out without a
        // match being played.
        g.isWinQuickPlay = true;
        g.EndGame();
        Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
        f.Frames(1);
        Assert.True(top.ActiveInHierarchy);
        int earned = g.ingameUI!.currentCoinEarned;
        Assert.True(earned > 0);
        f.Frames(20);
        Assert.Equal(Start + earned, g.shopcoin.currentCoinShow);
    }

    /// <summary>
    /// Shown plus step, held at the balance: 100 + 20 gives 120 on the way to 200, but stops at 110
    /// when that is the balance.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 20, 120)]
    [InlineData(100, 110, 20, 110)]
    [InlineData(100, 80, -20, 80)]
    [InlineData(100, 130, -1, 130)] // a step pointing away (a change nobody announced) lands at once
    [InlineData(100, 70, 3, 70)]
    public void One_frame_of_the_count_never_passes_the_balance(int shown, int coin, int step, int expected)
    {
        Assert.Equal(expected, ShopCoinUI.NextShown(shown, step, coin));
    }
}
