/*
 * Feeds extreme stored values through levels, rewards, weapon upgrades and the coin display, and
 * expects capped or finite results. Some tests call the calculations directly on a temporary
 * store; others play matches on a store prepared before the game starts. Those compare the
 * engine's error count before and after, so that trouble inside a frame is noticed even when no
 * assertion reads the value concerned.
 */
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Screens;
using Lineforce.Stage;
using Lineforce.Tests.Store;

namespace Lineforce.Tests.Match;

/// <summary>Stored numbers far beyond what play reaches (an edited or very old store) never wrap, overflow or throw.</summary>
public class BigNumbersTests
{
    /// <summary>
    /// The last two sit at the int limit, where adding 1 for the shown level reaches the edge or
    /// wraps.
    /// </summary>
    public static TheoryData<int> HugeLevels => new() { 2000, 8900, 100_000, int.MaxValue - 1, int.MaxValue };

    [Theory, MemberData(nameof(HugeLevels))]
    public void Any_stored_level_gives_a_finite_target_and_enemy_health_and_a_next_level(int stored)
    {
        using var temp = new TempStore();
        using var scene = new SceneFixture(seed: 1);
        var map = new GameObject("Arena").AddComponent<Map>();
        var s = new QuickplayMode([map]);
        Prefs.SetInt(QuickplayMode.LevelKey, stored);
        Assert.True(float.IsFinite(s.GetLevelTarget()) && s.GetLevelTarget() > 0);
        Assert.True(float.IsFinite(s.GetLevelEnemyHealth()) && s.GetLevelEnemyHealth() > 0);
        // Level is read back below the int limit even for a stored int.MaxValue, which leaves room
        // for the + 1.
        Assert.True(s.Level < int.MaxValue, "the shown level is the stored one + 1");
        // Being finite is not enough for the health: times 1.9 it must still fit a float (about
        // 3.4e38), or the ratio becomes infinite.
        float bar = s.GetLevelEnemyHealth() * 1.9f / s.GetLevelEnemyHealth();
        Assert.True(float.IsFinite(bar));
    }

    [Fact]
    public void A_negative_stored_level_reads_as_no_level_won()
    {
        using var temp = new TempStore();
        using var scene = new SceneFixture(seed: 1);
        var s = new QuickplayMode([new GameObject("Arena").AddComponent<Map>()]);
        Prefs.SetInt(QuickplayMode.LevelKey, -40);
        Assert.Equal(0, s.Level);
        // 100 is the target with no level won, so -40 behaves like 0 here too and not only in the
        // shown level.
        Assert.Equal(100f, s.GetLevelTarget());
    }

    /// <summary>
    /// The last case is a lost match: the kills, damage and headshots alone must reach the limit
    /// without wrapping.
    /// </summary>
    [Theory]
    [InlineData(2000, true, 3, 1e5f, 3)]
    [InlineData(8900, true, 3, 1e9f, 3)]
    [InlineData(int.MaxValue, true, 3, 1e30f, 3)]
    [InlineData(int.MaxValue, false, int.MaxValue, float.MaxValue, int.MaxValue)]
    public void Result_coins_stop_at_the_largest_whole_number_instead_of_wrapping(int level, bool win, int kills, float damage, int heads)
    {
        var c = ResultCoins.For(level, win, kills, damage, heads);
        // Capping the parts isn't enough, as two parts near the limit would wrap when added; the
        // total needs its own cap.
        Assert.All([c.Level, c.Kills, c.Damage, c.Headshots], part => Assert.InRange(part, 0, int.MaxValue));
        Assert.Equal(int.MaxValue, c.Total);
    }

    /// <summary>
    /// Levels run from -1 to 19. The cases take both ends, values just past them and the extremes
    /// of int.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 19)]
    [InlineData(20, 19)]
    [InlineData(19, 19)]
    [InlineData(3, 3)]
    [InlineData(-1, -1)]
    [InlineData(-9, -1)]
    [InlineData(int.MinValue, -1)]
    public void A_stored_weapon_level_reads_within_the_real_levels(int stored, int read)
    {
        using var temp = new TempStore();
        PersistenData.SetWeaponLevel(4, stored);
        Assert.Equal(read, PersistenData.GetWeaponLevel(4));
    }

    [Fact]
    public void A_rich_player_at_a_huge_level_is_paid_up_to_the_limit_and_the_balance_never_goes_negative()
    {
        using var f = new MatchFixture(prepareStore: _ =>
        {
            PersistenData.Coin = 5000;
            Prefs.SetInt(QuickplayMode.LevelKey, 2000);
        });
        var g = f.Game;
        int errors = f.Engine.ErrorCount;
        // The first match pays from a balance of 5000, the second onto one already at the limit.
        for (int match = 0; match < 2; match++)
        {
            g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
            Assert.True(f.RunUntil(() => g.playerController!.canControl, 6f));
            var me = g.players[0]!;
            (me.kills, me.damage, me.headShots) = (3, 1e6f, 3);
            // Set by hand together with the player's figures, so that the match can end as a win
            // without a fight.
            g.isWinQuickPlay = true;
            g.EndGame();
            Assert.True(f.RunUntil(() => g.ingameUI!.postGame, 4f));
            Assert.Equal(int.MaxValue, g.ingameUI!.currentCoinEarned);
            Assert.Equal(int.MaxValue, PersistenData.Coin);
            // Gives the counting display time to arrive at the stored balance.
            f.Frames(20);
            Assert.Equal(int.MaxValue, g.shopcoin!.currentCoinShow);
            Assert.Equal(int.MaxValue.ToString(), g.shopcoin.lbCoin!.Text);
            // The extra reward arrives with the balance already full and must leave it there.
            g.ingameUI.RewardMoreCoins();
            Assert.Equal(int.MaxValue, PersistenData.Coin);
            g.BackToMenu();
            f.Frames(2);
        }
        Assert.Equal(errors, f.Engine.ErrorCount);
    }

    [Fact]
    public void Enemies_at_the_highest_level_have_finite_health_and_their_bars_draw()
    {
        using var f = new MatchFixture(prepareStore: _ => Prefs.SetInt(QuickplayMode.LevelKey, int.MaxValue));
        var g = f.Game;
        int errors = f.Engine.ErrorCount;
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 6f));
        f.Seconds(1f);
        for (int i = 1; i < 4; i++)
        {
            var h = g.players[i]!.characterHealth!;
            Assert.True(float.IsFinite(h.maxHealth) && float.IsFinite(h.currentHealth));
            // Even a heavy head hit on an enormous health must leave a finite rest, since the
            // bar's width is checked right after.
            h.TakeDamage(600f, g.players[0], isHeadShot: true);
            Assert.True(float.IsFinite(h.currentHealth));
            Assert.True(float.IsFinite(h.hpBar!.Transform.LocalScale.X));
        }
        f.Frames(5);
        Assert.Equal(errors, f.Engine.ErrorCount);
    }

    /// <summary>
    /// NextShown moves the shown number by the step and stops at the balance. With step 0 it goes
    /// straight there (-500 to 300). 2147483642 + 20 would wrap, so it gives the balance, as does a
    /// negative step from int.MinValue. The last case is a plain step: -100 + 143165576 =
    /// 143165476.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -500, -500)]          // a negative balance (an edited store) is shown, not thrown on
    [InlineData(-500, 0, 300, 300)]
    [InlineData(int.MaxValue - 5, 20, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, -143165576, int.MaxValue, int.MaxValue)]
    [InlineData(-100, 143165576, int.MaxValue, 143165476)]
    public void The_coin_count_never_throws_or_wraps(int shown, int step, int coin, int expected)
    {
        Assert.Equal(expected, ShopCoinUI.NextShown(shown, step, coin));
    }

    [Fact]
    public void The_coin_display_counts_from_a_negative_balance_read_as_zero_to_the_largest_one()
    {
        using var f = new MatchFixture(prepareStore: _ => PersistenData.Coin = -2_000_000_000);
        var coins = f.Game.shopcoin!;
        int errors = f.Engine.ErrorCount;
        Assert.Equal(0, coins.currentCoinShow); // a negative balance stored reads as 0
        PersistenData.Coin = int.MaxValue;
        // The step stays positive because counting starts at 0. From -2,000,000,000 the distance
        // to int.MaxValue would be 4147483647, which wraps to a negative int.
        Assert.True(coins.currentAdd > 0);
        f.Frames(20);
        Assert.Equal(int.MaxValue, coins.currentCoinShow);
        // The way back down: -7 also reads as 0, so the display falls from the largest number to
        // 0.
        PersistenData.Coin = -7;
        f.Frames(20);
        Assert.Equal(0, coins.currentCoinShow);
        Assert.Equal(errors, f.Engine.ErrorCount);
    }

    [Fact]
    public void A_weapon_at_the_stored_maximum_has_finite_values()
    {
        using var temp = new TempStore();
        using var scene = new SceneFixture(seed: 1);
        PersistenData.SetWeaponLevel(0, int.MaxValue);
        var w = new GameObject("Gun").AddComponent<Weapon>();
        (w.damage, w.shootCooldown, w.recoilForce, w.priceCoin, w.baseAmmo, w.upgradeAmmo) = (20f, 0.5f, 3f, 200, 30, 5);
        // The weapon gets the level as read back, not the raw int.MaxValue, which is why it ends
        // up at 19.
        w.SetLevel(PersistenData.GetWeaponLevel(0));
        Assert.Equal(19, w.Level);
        // The base of 30 plus 5 for each of the 19 levels, 125 in all.
        Assert.Equal(30 + 5 * 19, w.MaxAmmo);
        Assert.True(float.IsFinite(w.WeaponDamage) && w.WeaponShootCooldown > 0 && w.PriceUpgrade > 0);
    }
}
