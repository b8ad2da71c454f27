/*
 * Runs quick-play matches through a MatchFixture and checks what the fight screen, the result
 * card, the start-weapon list and the notices show, along with the coins and settings behind them.
 * InPlay brings a match to the point where the player has control, and Tap sends a key as a press
 * and a release over two frames. Tests that look at the start list or the menu build the fixture
 * themselves, since they need the state before the fight. Settings, input, network, links and
 * notices are reached through static members, so tests that force the language, the network or the
 * link opener put it back in a finally block.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Tests.Match;

// Not Lineforce.Tests.Screens: that name would hide the game's Lineforce.Screens from the other tests.
namespace Lineforce.Tests.Ingame;

public class IngameScreenTests
{
    static IngameUI Ui(MatchFixture f) => f.Game.ingameUI!;

    /// <summary>
    /// Looks the id up from a place in the weapon pool, so the tests need not repeat ids from the
    /// game's data.
    /// </summary>
    static int WeaponId(MatchFixture f, int index) => f.Game.weaponPool[index].Get<Weapon>()!.id;

    /// <summary>
    /// Suits a store without weapons: owning one makes the match wait at the start list, control
    /// would not come within the four seconds, and the assert would fail. The store action used
    /// with it here sets power-ups alone.
    /// </summary>
    static MatchFixture InPlay(Action<KeyValueStore>? store = null)
    {
        Input.Reset();
        var f = new MatchFixture(prepareStore: store);
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        Assert.True(f.RunUntil(() => f.Game.playerController!.canControl, 4f));
        return f;
    }

    /// <summary>
    /// The frame after the release matters: without it a second tap of the same key would look like
    /// one long hold.
    /// </summary>
    static void Tap(MatchFixture f, Key key)
    {
        Input.SetKey(key, true);
        f.Frames(1);
        Input.SetKey(key, false);
        f.Frames(1);
    }

    /// <summary>
    /// Losing drops the level coins and halves the other earnings, rounding down, while the bonus
    /// of 1000 stays. For the same fight a win pays 125 + 312 + 130 + 21 + 1000 = 1588 and a loss
    /// pays 0 + 156 + 65 + 10 + 1000 = 1231, where 21 / 2 gives 10. The damage of 250.4 is shown as
    /// 250, and level index 4 as level 5.
    /// </summary>
    [Theory]
    // level index, win, kills, damage, headshots, then the lines and coins shown
    [InlineData(4, true, 3, 250.4f, 1, "Level 5 completed", "125", "Last hit 3 enemies", "312", "Deal 250 damage", "130", "Perform 1 headshots", "21", 1588)]
    [InlineData(0, false, 0, 0f, 0, "Level 1 completed", "0", "Last hit 0 enemies", "0", "Deal 0 damage", "0", "Perform 0 headshots", "0", 1000)]
    [InlineData(4, false, 3, 250.4f, 1, "Level 5 completed", "0", "Last hit 3 enemies", "156", "Deal 250 damage", "65", "Perform 1 headshots", "10", 1231)]
    public void The_result_shows_each_statistic_with_its_coins_and_pays_the_total(int level, bool win, int kills, float damage, int headShots,
        string levelLine, string levelCoins, string killLine, string killCoins, string damageLine, string damageCoins,
        string headshotLine, string headshotCoins, int total)
    {
        using var f = InPlay();
        var ui = Ui(f);
        var me = f.Game.players[0]!;
        (me.kills, me.damage, me.headShots) = (kills, damage, headShots);
        // Taken before the card is shown because ShowPostGame itself pays the total; the later
        // check is on the difference, whatever the store held at the start.
        int before = PersistenData.Coin;

        ui.ShowPostGame(level, win);

        Assert.True(ui.postGame);
        Assert.False(ui.inPlay);
        Assert.Equal([levelLine, levelCoins, killLine, killCoins, damageLine, damageCoins, headshotLine, headshotCoins, "1000", "+" + total],
            new[] { ui.lbMissionLevel, ui.lbLevelCoin, ui.lbMissionKill, ui.lbKillCoin, ui.lbMissionDamage, ui.lbDamageCoin,
                ui.lbMissionHeadshot, ui.lbHeadShotCoin, ui.lbBonusCoin, ui.lbTotalCoin }.Select(l => l!.Text));
        Assert.Equal(total, ShownRowsSum(ui)); // the rows on the card add up to the total under them
        Assert.Equal(total, ui.currentCoinEarned);
        Assert.Equal(before + total, PersistenData.Coin);
        Assert.Equal(win ? Color.White : Color.White.Fade(0.5f), ui.lbMissionLevel!.Color);
        Assert.Equal((win ? "You Win" : "You Lose", win ? "You Win!" : "You Lose!"), (ui.lbWinOrLose!.Text, ui.MylbWinOrLose!.Text));
        Assert.Equal(win ? IngameUI.WinTitle : IngameUI.LoseTitle, ui.lbWinOrLose.Color);
        Assert.Equal((win, !win), (ui.stars!.ActiveSelf, ui.starsFade!.ActiveSelf));
        // The multiplier may be any value from 4 to 10, both ends included, so the texts below are
        // built from the value the card holds and not from a fixed number.
        Assert.InRange(ui.currentMultiplier, 4, 10);
        Assert.Equal("+" + total * ui.currentMultiplier, ui.lbCoinVideo!.Text);
        Assert.Equal($"Get x{ui.currentMultiplier} coins", ui.lbGetMulti!.Text);
    }

    [Fact]
    public void The_fighters_cards_name_them_in_the_language_in_use_while_the_fighters_keep_their_own_names()
    {
        using var f = InPlay();
        var ui = Ui(f);
        // A local function and not a stored array, so that each use reads the labels afresh after
        // the language has changed.
        string[] Shown() => ui.lbName.Select(l => l!.Text).ToArray();
        f.Frames(2);
        Assert.Equal(["You", "Enemy 2", "Enemy 3", "Enemy 4"], Shown());
        PersistenData.Language = 3; // Deutsch
        try
        {
            f.Frames(2);
            Assert.Equal(["Du", "Gegner 2", "Gegner 3", "Gegner 4"], Shown());
            Assert.Equal(["You", "Enemy 2", "Enemy 3", "Enemy 4"], f.Game.players.Select(p => p!.Name));
        }
        finally { PersistenData.Language = 0; }
        // Depends on the finally block above having set the language back to 0: a frame later the
        // card must read "You" again, so the change works in both directions.
        f.Frames(1);
        Assert.Equal("You", Shown()[0]);
    }

    [Fact]
    public void Nothing_on_the_fight_screen_covers_an_arenas_turret_or_the_places_weapons_drop_in()
    {
        using var f = InPlay();
        var camera = Camera.Main!;
        // The big centre text is left out: it shouts a moment ("Fight!") and fades.
        var shout = Ui(f).lbTime!.Transform.Parent!;
        // Keeps the graphics that are active and have a width, and takes their rectangles once.
        // The camera and the screen stay as they are in this match while the places of the other
        // arenas are projected through them.
        var shown = Ui(f).panelInplay!.GetComponentsInChildren<Graphic>()
            .Where(g => g.IsActiveAndEnabled && g.Widget.Size.X > 0 && g.Transform.Parent != shout)
            .Select(g => (g.GameObject.Name, rect: g.Widget.ScreenRect)).ToList();
        Assert.NotEmpty(shown);
        // Counts the turrets that were really compared. Without the check at the end, content with
        // no turrets would let the loop pass without testing that case.
        int turrets = 0;
        foreach (var arena in GameScenes.GameContent.Load().Arenas)
        {
            // The turret's disc is about 50 px across; a dropped weapon about 60 × 30.
            var places = arena.hazards.Where(h => h.kind == "turret").Select(h => (h.centre, half: new Vector2(28, 28), what: "turret"))
                .Concat(arena.weaponDrops.Select(d => (centre: d, half: new Vector2(30, 16), what: "drop")));
            foreach (var (centre, half, what) in places)
            {
                // The content gives a place as height and then z, so both go into the last two
                // parts of the vector with x at 0. The point goes from world to window to
                // reference units, the units the widget rectangles are compared in.
                var at = Screen.WindowToReference(camera.WorldToScreen(new Vector3(0, centre[0], centre[1])));
                turrets += what == "turret" ? 1 : 0;
                foreach (var (name, (topLeft, size)) in shown)
                {
                    // Two boxes overlap when they do so on both axes. The comparisons are strict,
                    // so touching edges pass: a turret at x 100 with a half width of 28 reaches
                    // 128, and a graphic that starts at exactly 128 does not count as covering it.
                    bool overlaps = at.X + half.X > topLeft.X && at.X - half.X < topLeft.X + size.X
                        && at.Y + half.Y > topLeft.Y && at.Y - half.Y < topLeft.Y + size.Y;
                    Assert.False(overlaps, $"{name} {topLeft} {size} covers the {what} of {arena.name} at {at}");
                }
            }
        }
        Assert.True(turrets >= 2);
    }

    [Fact]
    public void Notices_rise_off_the_foot_where_it_holds_the_fights_buttons_or_the_menus_banner_and_stay_there_elsewhere()
    {
        using var f = new MatchFixture();
        var g = f.Game;
        var ui = g.ingameUI!;
        var seen = new List<(string, bool)>();
        // Runs a frame before reading Toast.Raised, so the value belongs to the screen just
        // opened. The pairs collect in order and are compared together at the end, which shows the
        // whole sequence when one is wrong.
        void Look(string where) { f.Frames(1); seen.Add((where, Toast.Raised)); }

        // A long notice (a screenshot's path) lies clear of every button and line of the screen under it.
        var canvas = new Lineforce.Tests.UI.ShippedFontMeasure().Canvas;
        // Compares the rectangle of one long message with the widgets under the given screen.
        // Places are worked out without showing the notice, so the test's own sequence is not
        // disturbed.
        void Clear(string where, Lineforce.Platform.Scene.GameObject screen)
        {
            var (at, size) = RenderSystem.ToastRect(canvas, "Screenshot saved to /home/player/Pictures/lineforce-2027-01-05-00-12-41.png");
            foreach (var w in screen.GetComponentsInChildren<Widget>())
            {
                // Passes over hidden widgets and those that are neither a button nor a label with
                // text, since covering plain decoration hides nothing the player reads or presses.
                if (!w.GameObject.ActiveInHierarchy || (w.GetComponent<Button>() == null && w.GetComponent<Label>() is not { PlainText.Length: > 0 })) continue;
                var (b, bs) = w.ScreenRect;
                bool overlap = b.X < at.X + size.X && at.X < b.X + bs.X && b.Y < at.Y + size.Y && at.Y < b.Y + bs.Y;
                // Widgets inside a ScrollView are exempt; the shop's list may lie under the
                // notice, while its fixed buttons and lines may not.
                Assert.False(overlap && w.GetComponentInParent<ScrollView>() == null, $"{where}: the notice covers {w.GameObject.Name} at {b}");
            }
        }
        Look("menu");
        Clear("menu", g.menuUI!.outmenu!);
        Clear("menu", f.Engine.Find("Coins")!);
        g.menuUI!.OpenShop();
        Look("shop");
        Clear("shop", g.menuUI.shopItem!.GameObject);
        g.menuUI.shopItem!.HideShop();
        g.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        if (ui.WaitingForStart) ui.StartPlayGame();
        Assert.True(f.RunUntil(() => g.playerController!.canControl, 4f));
        Look("fight");
        // A raised notice lies clear of every control of the fight.
        float top = RenderSystem.ToastRaisedTop, bottom = top + 60;
        foreach (var b in ui.panelInplay!.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled))
        {
            var (at, size) = b.Widget.ScreenRect;
            Assert.True(at.Y > bottom || at.Y + size.Y < top, $"{b.GameObject.Name} at {at}");
        }
        ui.PauseFight();
        Look("paused");
        ui.ResumeFromPause();
        // Damage of 1000 brings the player down, which leads to the offer to continue; refusing
        // that offer is what brings up the result looked at last.
        g.players[0]!.characterHealth!.TakeDamage(1000f, g.players[1], false);
        Assert.True(f.RunUntil(() => g.watchToContinue!.shown, 1f));
        Look("continue offer");
        g.watchToContinue!.NoThanks();
        Assert.True(f.RunUntil(() => ui.postGame, 4f));
        Look("result");
        Assert.Equal([("menu", true), ("shop", true), ("fight", true), ("paused", false), ("continue offer", false), ("result", false)], seen);
    }

    /// <summary>The coins of every row shown on the result card, added up as a player would.</summary>
    static int ShownRowsSum(IngameUI ui) =>
        new[] { ui.lbLevelCoin, ui.lbKillCoin, ui.lbDamageCoin, ui.lbHeadShotCoin, ui.lbBonusCoin, ui.lbVideoCoin }
            .Where(l => l!.GameObject.ActiveInHierarchy).Sum(l => int.Parse(l!.Text));

    [Theory]
    [InlineData(0, true, 0, 0f, 0)]
    [InlineData(4, false, 3, 250.4f, 1)]
    public void After_the_multiplier_pays_the_card_shows_the_video_row_and_a_total_of_all_that_was_paid(int level, bool win, int kills, float damage, int headShots)
    {
        using var f = InPlay();
        var ui = Ui(f);
        var me = f.Game.players[0]!;
        (me.kills, me.damage, me.headShots) = (kills, damage, headShots);
        int before = PersistenData.Coin;
        ui.ShowPostGame(level, win);
        // The sum of the rows counts active labels alone, so the video row has to be hidden until
        // it is paid or it would upset the total.
        Assert.False(ui.videoRow!.ActiveSelf);

        // Calls the reward step directly, so that the payment is tested without a video or a
        // network.
        ui.x2CoinButton!.GetComponent<MultiplierVideo>()!.VideoWatches();

        int paid = PersistenData.Coin - before;
        // The video pays on top of the coins already given, hence the 1 +. With 1231 earned and a
        // multiplier of 4 the player receives 1231 + 4924 = 6155 in all, and the card's total must
        // say the same.
        Assert.Equal(ui.currentCoinEarned * (1 + ui.currentMultiplier), paid);
        Assert.True(ui.videoRow.ActiveSelf);
        Assert.Equal($"Video reward x{ui.currentMultiplier}", ui.lbMissionVideo!.Text);
        Assert.Equal((ui.currentCoinEarned * ui.currentMultiplier).ToString(), ui.lbVideoCoin!.Text);
        Assert.Equal("+" + paid, ui.lbTotalCoin!.Text);
        Assert.Equal(paid, ShownRowsSum(ui));
        Assert.False(ui.x2CoinButton.ActiveSelf);

        // The next result starts again from its own coins.
        ui.ShowPostGame(level, win);
        // The first result left the row visible and the total raised, so showing a second one on
        // the same card proves that both are set anew.
        Assert.False(ui.videoRow.ActiveSelf);
        Assert.Equal("+" + ui.currentCoinEarned, ui.lbTotalCoin.Text);
        Assert.Equal(ui.currentCoinEarned, ShownRowsSum(ui));
    }

    [Fact]
    public void The_multiplier_is_offered_but_pays_nothing_without_a_network_and_rating_hides_the_dialog_for_good()
    {
        using var f = InPlay();
        Network.Force(false);
        Toast.Clear();
        // The command named here does nothing and reports success, so the link counts as opened
        // and the rating is stored. The test after this one names a path that does not exist to
        // get the opposite outcome.
        Links.OpenerOverride = "true"; // no browser from a test
        try
        {
        var ui = Ui(f);
        ui.ShowPostGame(0, true);
        // Read after ShowPostGame, which has already paid the ordinary coins, so an unchanged
        // balance means that the multiplier gave nothing.
        int paid = PersistenData.Coin;
        Assert.True(ui.x2CoinButton!.ActiveSelf);
        Assert.True(ui.RateDialog!.ActiveSelf);

        ui.GetMoreCoinEndgame();
        Assert.Equal(paid, PersistenData.Coin);
        Assert.Equal(Lineforce.Services.RewardReceiver.NoNetwork, Toast.Current);

        ui.RateNow();
        Assert.Equal(1, IngameUI.PlayerRate);
        // A second result is needed to show that the stored rating is what keeps the dialog away,
        // and not just the press that closed it.
        ui.ShowPostGame(0, true);
        Assert.False(ui.RateDialog.ActiveSelf);
        }
        finally
        {
            Network.Force(null);
            Links.OpenerOverride = null;
        }
    }

    [Fact]
    public void A_rating_page_that_cannot_open_is_not_counted_as_rated()
    {
        using var f = InPlay();
        Toast.Clear();
        Links.OpenerOverride = "/nonexistent/opener";
        try
        {
            var ui = Ui(f);
            ui.ShowPostGame(0, true);
            ui.RateNow();
            // A failed opener must leave the stored rating at 0 and the dialog open, so the player
            // can try again; the notice tells them why nothing happened.
            Assert.Equal(0, IngameUI.PlayerRate);
            Assert.True(ui.RateDialog!.ActiveSelf);
            Assert.Equal(Localization.Get("menu.linkFailed"), Toast.Current);
        }
        finally
        {
            Links.OpenerOverride = null;
        }
    }

    [Fact]
    public void Enter_on_the_result_replays_once_and_the_new_list_waits_for_its_own_press()
    {
        using var f = InPlay();
        var ui = Ui(f);
        // The weapon is given once the first match is running, because InPlay could not get past
        // the list otherwise. Replay then finds a weapon owned and stops at the list. Level 0
        // already counts as owned.
        PersistenData.SetWeaponLevel(WeaponId(f, 0), 0);
        ui.ShowPostGame(0, false);
        f.Frames(2);
        Tap(f, Key.Enter);
        Assert.False(ui.postGame);
        Assert.True(ui.WaitingForStart);
        // A full second without input shows that the Enter which asked for the replay is not also
        // taken as the choice of a weapon, which would start the match unseen.
        f.Seconds(1f);
        Assert.True(ui.WaitingForStart);
        Assert.False(f.Game.playerController!.canControl);

        Tap(f, Key.Escape); // the list's way back
        Assert.False(f.Game.inGameplay);
        Assert.False(ui.WaitingForStart);
        Assert.True(f.Game.menuUI!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Esc_on_the_result_goes_to_the_menu()
    {
        using var f = InPlay();
        var ui = Ui(f);
        ui.ShowPostGame(0, true);
        f.Frames(2);
        Tap(f, Key.Escape);
        Assert.False(f.Game.inGameplay);
        Assert.False(ui.GameObject.ActiveSelf);
        Assert.False(ui.postGame);
    }

    [Fact]
    public void With_no_weapon_owned_the_match_starts_at_once()
    {
        Input.Reset();
        using var f = new MatchFixture();
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        var ui = Ui(f);
        Assert.True(ui.inPlay);
        Assert.False(ui.WaitingForStart);
        // The listing may be null or empty when no list was built, and both are accepted.
        Assert.Empty(ui.currentListing ?? []);
        Assert.True(f.RunUntil(() => f.Game.playerController!.canControl, 4f));
    }

    [Fact]
    public void Owned_weapons_are_listed_after_bare_hands_and_the_highlighted_one_is_the_start_weapon()
    {
        Input.Reset();
        using var f = new MatchFixture();
        var pool = f.Game.weaponPool;
        int a = WeaponId(f, 1), b = WeaponId(f, 3);
        // The later weapon of the pool is stored first, so the expected order of bare hands, a, b
        // shows that the list does not follow the order in which weapons were stored.
        PersistenData.SetWeaponLevel(b, 4);
        PersistenData.SetWeaponLevel(a, 0);
        f.Game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
        var ui = Ui(f);
        f.Frames(2);

        Assert.True(ui.WaitingForStart);
        var list = ui.currentListing!;
        Assert.Equal([-1, a, b], list.Select(i => i.connectWeaponID));
        Assert.Equal([SelectWeaponPrefab.NoWeapon, pool[1].Get<Weapon>()!.itemName, pool[3].Get<Weapon>()!.itemName], list.Select(i => i.lbName!.Text));
        Assert.False(list[0].lbLevel!.Transform.Parent!.GameObject.ActiveSelf);
        // Levels are stored from 0 and shown from 1: the stored 0 and 4 read as 1 and 5.
        Assert.Equal(["Level 1", "Level 5"], list.Skip(1).Select(i => i.lbLevel!.Text));
        Assert.Equal(3, ui.grid!.Transform.ChildCount);
        // Compares with the setting instead of a fixed value, so it holds whichever entry the
        // match preselects.
        Assert.Equal(PersistenData.UsingWeapon == -1, list[0].highlight!.GameObject.ActiveSelf);

        // A click picks an entry; the keys walk the list from there.
        list[1].ClickItem();
        Assert.Equal(a, PersistenData.UsingWeapon);
        Assert.Equal([false, true, false], list.Select(i => i.highlight!.GameObject.ActiveSelf));
        Tap(f, Key.Down);
        Assert.Equal(b, PersistenData.UsingWeapon);
        // A second Down at the last entry stays there: the keys stop at the end and do not wrap
        // round to bare hands. The two Ups and two Downs that follow walk the full list and finish
        // on b, the weapon the match then starts with.
        Tap(f, Key.Down);
        Assert.Equal(b, PersistenData.UsingWeapon);
        Tap(f, Key.Up);
        Tap(f, Key.Up);
        Assert.Equal(-1, PersistenData.UsingWeapon);
        Tap(f, Key.Down);
        Tap(f, Key.Down);

        Tap(f, Key.Space);
        Assert.True(ui.inPlay);
        // The variable refers to the list taken before the start, so this checks that starting
        // empties that same list.
        Assert.Empty(list);
        Assert.True(f.RunUntil(() => f.Game.playerController!.canControl, 4f));
        var fighting = f.Game.players[0]!.GetComponent<CharacterFighting>()!;
        Assert.True(fighting.hasWeapon);
        f.Frames(1);
        Assert.Equal(b, PersistenData.UsingWeapon);
    }

    [Fact]
    public void A_power_up_button_spends_one_and_the_counters_show_what_is_left_with_an_empty_one_hidden()
    {
        using var f = InPlay(s => { s.SetInt("HealPowerUps", 1); s.SetInt("ImmoPowerUps", 2); s.SetInt("FreezePowerUps", 3); });
        var ui = Ui(f);
        Assert.Equal(["x1", "x2", "x3"], ui.lbPowerUpCount.Select(l => l!.Text));
        var buttons = ui.lbPowerUpCount.Select(l => l!.Transform.Parent!.GameObject).ToArray();
        // Measured while three buttons are shown, as the spacing the grid must keep once the first
        // has gone.
        float gap = buttons[2].Transform.LocalPosition.X - buttons[1].Transform.LocalPosition.X;

        Tap(f, Key.Digit1);
        Tap(f, Key.Digit3);
        Assert.Equal((0, 2, 2), (PersistenData.HealPowerUps, PersistenData.ImmoPowerUps, PersistenData.FreezePowerUps));
        Assert.False(buttons[0].ActiveSelf);
        Assert.Equal(["x2", "x2"], ui.lbPowerUpCount.Skip(1).Select(l => l!.Text));
        // The grid closes the gap: the two left are centred where the three were.
        f.Frames(1);
        // Two buttons centred on 0 have opposite positions. With a gap of 100, for instance, they
        // stand at -50 and 50.
        Assert.Equal(-buttons[1].Transform.LocalPosition.X, buttons[2].Transform.LocalPosition.X, 0.01f);
        Assert.Equal(gap, buttons[2].Transform.LocalPosition.X - buttons[1].Transform.LocalPosition.X, 0.01f);

        Tap(f, Key.Digit1); // none left: nothing spent, nothing shown again
        Assert.Equal(0, PersistenData.HealPowerUps);
        Assert.False(buttons[0].ActiveSelf);

        // Bought back before the next match: the button returns with it.
        PersistenData.HealPowerUps = 2;
        // The purchase is written straight to the store, and the button is checked right after
        // Replay with no frame between, so starting the match must itself bring the counters up to
        // date.
        f.Game.Replay();
        Assert.True(buttons[0].ActiveSelf);
        Assert.Equal("x2", ui.lbPowerUpCount[0]!.Text);
    }

    [Fact]
    public void The_hold_buttons_feed_the_controller_while_held_by_key_or_pointer()
    {
        using var f = InPlay();
        var c = f.Game.playerController!;
        // Stands in for a finger, pressed and released by the test; it must be among the pointer
        // sources before the frame that is to see the touch.
        var pointers = new ManualPointers();
        UiSystem.For(f.Engine).PointerSources.Add(pointers);

        Input.SetKey(Key.D, true);
        f.Frames(1);
        Assert.Equal(1f, c.valueOfMovement);
        Input.SetKey(Key.Left, true); // the newer direction wins
        f.Frames(1);
        Assert.Equal(-1f, c.valueOfMovement);
        Input.SetKey(Key.Left, false); // letting go of either stops
        f.Frames(1);
        // D is still down here, yet movement is 0 and not 1: releasing one direction does not fall
        // back to the other that is held.
        Assert.Equal(0f, c.valueOfMovement);
        Input.SetKey(Key.D, false);
        f.Frames(1);

        Input.SetPadButton(PadButton.DPadLeft, true); // a gamepad drives the same pads
        f.Frames(1);
        Assert.Equal(-1f, c.valueOfMovement);
        Input.SetPadButton(PadButton.DPadLeft, false);
        f.Frames(1);
        Assert.Equal(0f, c.valueOfMovement);

        // The keys have hidden the touch buttons; a touch where the attack pad stands still presses it.
        var attack = Ui(f).panelInplay!.Transform.Find("Attack")!.GameObject.GetComponent<Widget>()!;
        Assert.Equal(0f, attack.Alpha);
        var (topLeft, size) = attack.ScreenRect;
        // Aims at the middle of the pad, turned from reference into window units, because pointers
        // report places in the window.
        pointers.Press(1, Screen.ReferenceToWindow(topLeft + size / 2));
        f.Frames(1);
        Assert.True(c.holdAttack);
        f.Frames(5);
        // The touch has also brought the faded buttons back to full alpha, and the attack must
        // stay held while they appear.
        Assert.Equal(1f, attack.Alpha);
        Assert.True(c.holdAttack);
        pointers.Release(1);
        f.Frames(1);
        Assert.False(c.holdAttack);

        Input.SetKey(Key.J, true);
        f.Frames(1);
        Assert.True(c.holdAttack);
        Input.SetKey(Key.J, false);
        f.Frames(1);
        Assert.False(c.holdAttack);
    }
}
