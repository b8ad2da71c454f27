/*
 * Drives the menu's shop panel against a key-value store, pressing its buttons and keys and then
 * comparing labels, colours and stored values. Open resets input and toasts, builds a MatchFixture
 * whose store a test may fill first, waits for the menu and clicks through to the shop; the small
 * finders then pick out tabs, rows and the two faces of the upgrade button. Stored levels are
 * zero-based: -1 is not owned, 0 is owned and shown as "1". Input, Network, PersistenData and
 * Storage are reached statically, so tests undo what they force or subscribe to. The last test
 * runs a random walk and balances coins against the catalogue.
 */
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;
using Lineforce.Screens;
using Lineforce.Services;
using Lineforce.Tests.Match;
using static Lineforce.Tests.Daily.DailyKit;
using Lineforce.Tests.Menu;

namespace Lineforce.Tests.Shop;

/// <summary>The real shop of the main scene on a real store file, driven through its buttons and keys.</summary>
[Collection("toast")]
public class ShopTests
{
    /// <summary>The menu with the given store, and the shop opened through the menu's own Shop button.</summary>
    static MatchFixture Open(Action<KeyValueStore>? store = null)
    {
        // Keys, pointer and toasts are static state, so what an earlier test left behind would
        // otherwise reach this menu.
        Input.Reset();
        Toast.Clear();
        var f = new MatchFixture(prepareStore: store);
        // The menu's buttons need time to come in before a click can land on the Shop button.
        f.Seconds(2f);
        Click(f, f.Game.menuUI!.shopButton!);
        Assert.True(Shop(f).IsOpen);
        return f;
    }

    static ShopItemUI Shop(MatchFixture f) => f.Game.menuUI!.shopItem!;

    /// <summary>
    /// Anything other than Outfit and Weapon falls through to the power-up tab, so a new item type
    /// would silently click that one.
    /// </summary>
    static Button Tab(ShopItemUI s, ShopItemType t) =>
        (t switch { ShopItemType.Outfit => s.sprButtonOutfit, ShopItemType.Weapon => s.sprButtonWeapons, _ => s.sprButtonPowerUps })!.GetComponent<Button>()!;

    /// <summary>
    /// The index counts within the tab now shown: currentListing changes with the tab, so row 2 is
    /// a weapon on one tab and a power-up on another.
    /// </summary>
    static Button Row(ShopItemUI s, int i) => s.currentListing![i].GetComponent<Button>()!;
    static Button BuyButton(ShopItemUI s) => s.buttonCoin!.GetComponent<Button>()!;
    /// <summary>
    /// The upgrade button carries its two faces as children in a fixed order, coins at 0 and video
    /// at 1; reordering them in the scene breaks both finders.
    /// </summary>
    static Button CoinFace(ShopItemUI s) => s.btnUpgrade!.Transform.GetChild(0).GameObject.GetComponent<Button>()!;
    static GameObject VideoFace(ShopItemUI s) => s.btnUpgrade!.Transform.GetChild(1).GameObject;
    static Button EquipButton(ShopItemUI s) => s.btnUse!.GetComponent<Button>()!;

    /// <summary>
    /// Hands out the catalogue's own component, so a test that writes to it, as the upgrade price
    /// test does, changes what the shop reads too.
    /// </summary>
    static Weapon FirstWeapon(MatchFixture f) => Storage.instance!.weapons[0].Get<Weapon>()!;

    /// <summary>
    /// Writes the balance key straight to the store, and PersistenData.Coin reads it back from
    /// there. It needs an open store, which is why tests call it inside the prepare callback or
    /// after Open.
    /// </summary>
    static void Coins(int n) => Prefs.SetInt(StoreKeys.UserCoin, n);

    /// <summary>
    /// Switches the language while the panel stands open and gives it one frame to relabel, so
    /// texts that are set just once on opening would fail. The language is put back in the finally,
    /// because other tests compare English labels.
    /// </summary>
    [Fact]
    public void Item_names_and_descriptions_follow_the_language_on_the_open_shop_and_the_loadout()
    {
        using var f = Open();
        var s = Shop(f);
        try
        {
            PersistenData.Language = 3;
            f.Frames(1);
            Assert.Equal("Pistole", s.lbName!.Text);
            Assert.Equal("Pistole", s.currentListing![0].lbName!.Text);
            Click(f, Tab(s, ShopItemType.PowerUp));
            Assert.Equal(("Heilen", "Füllt deine Gesundheit sofort ganz auf."), (s.lbName.Text, s.lbDesc!.Text));
            PersistenData.Language = 0;
            f.Frames(1);
            Assert.Equal(("Heal", "Restores your health to full at once."), (s.lbName.Text, s.lbDesc.Text));
            // The row in the list has a label of its own beside the detail panel's, and both must
            // follow the switch.
            Assert.Equal("Heal", s.currentListing[0].lbName!.Text);

            // Back on the menu the strip names the worn outfit and the empty hands in the language shown.
            Tap(f, Key.Escape);
            f.Frames(2);
            PersistenData.Language = 1;
            f.Frames(1);
            var strip = f.Game.menuUI!.outmenu!.GetComponentInChildren<LoadoutStrip>()!;
            Assert.Equal(("Sencillo", "Sin arma"), (strip.outfitName!.Text, strip.weaponName!.Text));
        }
        finally { PersistenData.Language = 0; }
    }

    /// <summary>
    /// Starts with 100 coins, which must stay below the first weapon's price for the red label to
    /// show. The balance is then raised to exactly the price without touching the shop, so the
    /// colour has to be refreshed by the panel's own frame update.
    /// </summary>
    [Fact]
    public void A_price_the_balance_does_not_reach_is_red_and_buys_nothing_and_turns_back_when_it_does()
    {
        using var f = Open(s => Coins(100));
        var shop = Shop(f);
        var price = shop.lbCoin!;
        Click(f, Row(shop, 0));
        int cost = FirstWeapon(f).priceCoin;
        Assert.Equal(ShopItemUI.ShortOfCoins, price.Color);
        Click(f, BuyButton(shop));
        Assert.Equal(100, PersistenData.Coin);
        // Level -1 means the weapon is still not owned; a successful purchase stores 0.
        Assert.Equal(-1, PersistenData.GetWeaponLevel(FirstWeapon(f).id));
        Coins(cost); // a video's coins come in while the item is shown
        f.Frames(1);
        Assert.NotEqual(ShopItemUI.ShortOfCoins, price.Color);
        Click(f, BuyButton(shop));
        Assert.Equal(0, PersistenData.GetWeaponLevel(FirstWeapon(f).id));
    }

    /// <summary>
    /// Uses the last outfit because a row near the top would be visible even if the list did not
    /// scroll.
    /// </summary>
    [Fact]
    public void The_loadouts_outfit_chip_opens_the_shop_on_the_worn_outfit_scrolled_into_view()
    {
        Input.Reset();
        using var f = new MatchFixture();
        // The last outfit, owned and worn: far down the list.
        var last = Storage.instance!.outfits[^1];
        // Level 0 marks the outfit as owned; wearing it is a separate value.
        PersistenData.SetOutfitLevel(last.id, 0);
        PersistenData.UsingOutfit = last.id;
        // The outfit was written after the fixture was built, so the menu is loaded again before
        // its strip is used.
        f.Game.LoadMenu(false);
        f.Seconds(2f);
        var strip = f.Game.menuUI!.outmenu!.GetComponentInChildren<LoadoutStrip>()!;
        strip.OpenOutfit();
        f.Seconds(0.5f);
        var shop = Shop(f);
        Assert.Same(last, shop.showingOutfit);
        var row = shop.showingItemPrefab!;
        Assert.Same(last, row.outfitData);
        var (view, viewSize) = shop.scrollView!.Widget.ScreenRect;
        var (at, size) = row.GetComponent<Widget>()!.ScreenRect;
        // Both edges of the row must lie inside the list's view, with half a unit of slack for
        // rounding. Checking the top edge alone would pass a row cut off at the bottom.
        Assert.True(at.Y >= view.Y - 0.5f && at.Y + size.Y <= view.Y + viewSize.Y + 0.5f, $"row at {at.Y}..{at.Y + size.Y}, list shows {view.Y}..{view.Y + viewSize.Y}");
    }

    /// <summary>
    /// Covers three ways into the panel: a fresh opening, a reopening with the weapon tab current,
    /// which keeps rows and selection, and a reopening from another tab, which falls back to the
    /// first weapon.
    /// </summary>
    [Fact]
    public void Opening_lands_on_the_first_weapon_and_keeps_the_weapon_list_when_it_was_current()
    {
        using var f = Open();
        var s = Shop(f);
        var first = FirstWeapon(f);
        Assert.Equal(ShopItemType.Weapon, s.showType);
        Assert.Same(first, s.showingWeapon);
        Assert.Equal(first.itemName, s.lbName!.Text);
        Assert.Equal(Storage.instance!.weapons.Count, s.currentListing!.Count);
        Assert.Equal(ShopIcons.Tab, s.sprButtonWeapons!.Sprite);
        Assert.Equal(ShopIcons.TabIdle, s.sprButtonOutfit!.Sprite);

        // The third weapon, close, open again: the same rows and the same weapon.
        Click(f, Row(s, 2));
        // A copy of the list, so the later comparisons hold the old row objects against the
        // current ones and notice rows that were built anew.
        var rows = s.currentListing.ToList();
        var third = s.showingWeapon;
        Tap(f, Key.Escape);
        Assert.False(s.IsOpen);
        Assert.True(f.Game.menuUI!.outmenu!.ActiveSelf);
        f.Seconds(1.5f); // the menu's buttons come back in
        Click(f, f.Game.menuUI.shopButton!);
        Assert.Equal(rows, s.currentListing);
        Assert.Same(third, s.showingWeapon);

        // Pressing the tab that is current rebuilds nothing.
        Click(f, Tab(s, ShopItemType.Weapon));
        Assert.Equal(rows, s.currentListing);

        // From another tab, opening lands on the first weapon again.
        Click(f, Tab(s, ShopItemType.PowerUp));
        Assert.Equal(ShopItemType.PowerUp, s.showType);
        Assert.Equal(ShopIcons.TabIdle, s.sprButtonWeapons.Sprite);
        // Closes with the button here, where the first closing used Escape, so both ways out are
        // covered.
        Click(f, s.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Close"));
        f.Seconds(1.5f);
        Click(f, f.Game.menuUI.shopButton!);
        Assert.Same(first, s.showingWeapon);
        Assert.Equal(ShopItemType.Weapon, s.showType);
    }

    [Fact]
    public void Closing_returns_to_the_menu_with_the_blur_off()
    {
        Input.Reset();
        using var f = new MatchFixture();
        // Headless there is no drawing: a render system of its own shows what the director switches.
        var render = new RenderSystem(new Lineforce.Tests.Render.RecordingBackend());
        // Has to be in place before the shop opens, since opening is what switches the blur on.
        f.Game.blur = render;
        f.Seconds(2f);
        Click(f, f.Game.menuUI!.shopButton!);
        Assert.True(render.Blur);
        Assert.False(f.Game.menuUI.outmenu!.ActiveSelf);
        Tap(f, Key.Escape);
        Assert.False(render.Blur);
        Assert.True(f.Game.menuUI.outmenu.ActiveSelf);
        Assert.False(Shop(f).IsOpen);
    }

    [Theory]
    // coins in hand relative to the price: exactly the price buys and leaves 0; one less does nothing
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_weapon_is_bought_with_exactly_its_price_and_not_with_one_coin_less(int offset, bool bought)
    {
        using var f = Open();
        var s = Shop(f);
        var w = FirstWeapon(f);
        // With the offset -1 the balance stays at price - 1 and the level at -1; with 0 the
        // purchase leaves 0 coins and level 0.
        Coins(w.priceCoin + offset);
        Assert.Equal(ShopItemUI.NotUnlocked, s.lbLevel!.Text);
        Assert.Equal(ShopItemPrefab.NotOwned, s.currentListing![0].sprIcon!.Color);
        Assert.True(s.groupNotUnlocked!.ActiveSelf);
        Assert.False(s.groupUnlocked!.ActiveSelf);
        Assert.Equal(w.priceCoin.ToString(), s.lbCoin!.Text);

        Click(f, BuyButton(s));

        Assert.Equal(bought ? 0 : w.priceCoin - 1, PersistenData.Coin);
        Assert.Equal(bought ? 0 : -1, PersistenData.GetWeaponLevel(w.id));
        if (!bought) return;
        // The label is the stored level plus one, so the freshly bought level 0 reads "1".
        Assert.Equal("1", s.lbLevel.Text);
        Assert.Equal(w.baseAmmo.ToString(), s.lbAmmoCount!.Text);
        Assert.Equal(Color.White, s.currentListing[0].sprIcon!.Color);
        Assert.True(s.groupUnlocked.ActiveSelf);
        Assert.True(CoinFace(s).GameObject.ActiveSelf);
        Assert.False(VideoFace(s).ActiveSelf);
        // Owned is not sold again: a second buy would have cost the price and thrown away the upgrades.
        Coins(w.priceCoin);
        PersistenData.SetWeaponLevel(w.id, 3);
        // Called directly rather than through the button, so it is the method's own ownership
        // check that must refuse, with enough coins in hand for a second purchase.
        s.BuyWithCoin();
        Assert.Equal((w.priceCoin, 3), (PersistenData.Coin, PersistenData.GetWeaponLevel(w.id)));
    }

    /// <summary>
    /// Listens to the coin change event and reads the store file at that very moment. If coins and
    /// level were written one after the other, the file would show the new balance beside the old
    /// level.
    /// </summary>
    [Fact]
    public void A_purchase_reaches_the_file_as_one_change_so_a_crash_cannot_take_the_coins_alone()
    {
        using var f = Open();
        var s = Shop(f);
        var w = FirstWeapon(f);
        // Five coins over the price, so the balance left in the file is 5 and cannot be mistaken
        // for an empty or missing value.
        Coins(w.priceCoin + 5);
        string path = Prefs.Current!.Path;
        // What a process killed right after the coins were taken would have left in the file.
        var seen = new List<(long? coins, long? level)>();
        // Reads the file and not Prefs, because the values in memory may already be ahead of what
        // is on disk.
        void AtCoinChange(int _) => seen.Add((InFile(path, StoreKeys.UserCoin), InFile(path, StoreKeys.Weapon(w.id))));
        PersistenData.OnCoinChange += AtCoinChange;
        try { Click(f, BuyButton(s)); }
        finally { PersistenData.OnCoinChange -= AtCoinChange; }

        // One event, and at that point the file still holds the old balance and no weapon entry:
        // neither half of the purchase has been written yet.
        Assert.Equal([((long?)(w.priceCoin + 5), (long?)null)], seen);
        Assert.Equal((5L, 0L), (InFile(path, StoreKeys.UserCoin)!.Value, InFile(path, StoreKeys.Weapon(w.id))!.Value));

        // An upgrade alike.
        seen.Clear();
        Coins(1_000_000);
        PersistenData.OnCoinChange += AtCoinChange;
        try { s.ProccessUpgradeWeapon(); }
        finally { PersistenData.OnCoinChange -= AtCoinChange; }
        // Again a single event with both old values in the file, the full balance and level 0; the
        // level 1 below arrives together with the payment.
        Assert.Equal([(1_000_000L, 0L)], seen);
        Assert.Equal(1L, InFile(path, StoreKeys.Weapon(w.id)));
    }

    /// <summary>
    /// Gives null when the key is not in the file, which is how a weapon that was not bought shows
    /// up.
    /// </summary>
    static long? InFile(string path, string key) => Lineforce.Tests.Store.StoreFile.Read(path, key);

    /// <summary>
    /// The stored levels sit at both ends of the range: 0 has no bonus text, 1 is the first with
    /// one, 18 can still be raised, and 19, shown as "20", is the top.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(18, true)]
    [InlineData(19, false)]
    public void The_ammunition_shows_its_bonus_and_the_upgrade_button_stops_at_the_top(int level, bool upgradable)
    {
        using var f = Open(_ => PersistenData.SetWeaponLevel(1, level));
        var s = Shop(f);
        Click(f, Row(s, 1));
        var w0 = s.showingWeapon!;
        string bonus = level >= 1 ? " [FFEA00FF]+" + w0.upgradeAmmo * level + "[-]" : "";
        Assert.Equal(w0.baseAmmo + bonus, s.lbAmmoCount!.Text);
        Assert.Equal(upgradable, s.btnUpgrade!.ActiveSelf);
        Assert.Equal(!upgradable, s.lbMaxLevel!.GameObject.ActiveInHierarchy); // the top says so in the button's place
        Assert.Equal((level + 1).ToString(), s.lbLevel!.Text);
        // The bars: the owned level's value past the base one.
        Assert.Equal(w0.damage / 100f, s.sprDamage!.FillAmount, 4);
        // Damage grows by 3% a level, compounding, on a bar where 100 is full: at level 18 the
        // base is multiplied by about 1.70. The clamp keeps strong weapons from passing the end of
        // the bar.
        Assert.Equal(Math.Clamp(w0.damage * MathF.Pow(1.03f, level) / 100f, 0f, 1f), s.sprDamageUpgr!.FillAmount, 4);
        // The cooldown shrinks by 3% a level, to about 0.58 of its base at level 18, and is
        // subtracted from 1 so that faster fire gives a longer bar.
        Assert.Equal(Math.Clamp(1f - w0.shootCooldown * MathF.Pow(0.97f, level), 0f, 1f), s.sprROFUpg!.FillAmount, 4);
        Coins(1_000_000_000);
        Tap(f, Key.Enter);
        // Coins are plentiful here, so Enter can be stopped just by the top level or by a
        // milestone, which asks for a video first.
        Assert.Equal(upgradable && !ShopItemUI.IsMilestone(level) ? level + 1 : level, PersistenData.GetWeaponLevel(w0.id));
    }

    /// <summary>
    /// The cost is price times 1.25 to the stored level, rounded to a whole coin: 100 at level 2
    /// gives 156.25, so 156, and at level 3 195.3, so 195. The last row hits a half: 10 at level 1
    /// gives 12.5 and must cost 12, not 13.
    /// </summary>
    [Theory]
    // price of the weapon, stored level, what the upgrade costs
    [InlineData(100, 0, 100)]
    [InlineData(100, 1, 125)]
    [InlineData(100, 2, 156)]
    [InlineData(100, 3, 195)]
    [InlineData(10, 1, 12)]
    public void An_upgrade_costs_the_price_raised_a_quarter_a_level_and_shows_the_next(int price, int level, int cost)
    {
        using var f = Open(_ => { PersistenData.SetWeaponLevel(0, level); Coins(1000); });
        var s = Shop(f);
        var w = FirstWeapon(f);
        // Overwrites the catalogue price after the shop has opened; the click on the row below
        // makes the panel show the item again with the new price.
        w.priceCoin = price;
        Click(f, Row(s, 0));
        Assert.Equal(cost + " Upgraded", s.lbUpgradePrice!.Text);

        Click(f, CoinFace(s));

        Assert.Equal(1000 - cost, PersistenData.Coin);
        Assert.Equal(level + 1, PersistenData.GetWeaponLevel(w.id));
        // The stored level is now level + 1, and the label adds one more.
        Assert.Equal((level + 2).ToString(), s.lbLevel!.Text);
        // Cuts off the digits of the base ammunition and compares the coloured bonus that follows.
        Assert.Equal(" [FFEA00FF]+" + w.upgradeAmmo * (level + 1) + "[-]", s.lbAmmoCount!.Text[w.baseAmmo.ToString().Length..]);
    }

    [Fact]
    public void An_upgrade_with_too_few_coins_does_nothing()
    {
        using var f = Open(_ => PersistenData.SetWeaponLevel(0, 2));
        var s = Shop(f);
        var w = FirstWeapon(f);
        // From stored level 2 the upgrade costs 1.5625 times the price. Taking 156% in whole
        // numbers less one coin stays below that: for a price of 100 it gives 155 against a cost
        // of 156.
        Coins(w.priceCoin * 156 / 100 - 1);
        int before = PersistenData.Coin;
        Click(f, CoinFace(s));
        // Repeats the attempt past the button, so the method itself must check the balance.
        s.ProccessUpgradeWeapon();
        Assert.Equal((before, 2), (PersistenData.Coin, PersistenData.GetWeaponLevel(w.id)));
        // Not owned: nothing to upgrade, whatever the balance.
        Click(f, Row(s, 1));
        Coins(1_000_000);
        // The second weapon has level -1, and the balance is now ample, so ownership is what has
        // to stop both calls.
        s.UpgradeWeapon();
        s.ProccessUpgradeWeapon();
        Assert.Equal((1_000_000, -1), (PersistenData.Coin, PersistenData.GetWeaponLevel(s.showingWeapon!.id)));
    }

    /// <summary>
    /// Stored level 4 is a milestone: coins do not raise it until a video has been watched. The
    /// video itself costs and pays nothing; it swaps the button's face back to coins, and the
    /// upgrade is then bought as usual.
    /// </summary>
    [Fact]
    public void The_milestone_upgrade_is_unlocked_by_a_watched_video_then_paid_in_coins()
    {
        using var f = Open(_ => { PersistenData.SetWeaponLevel(0, 3); Coins(1_000_000); });
        using var toasts = new ToastWatch();
        var s = Shop(f);
        var w = FirstWeapon(f);
        Click(f, CoinFace(s));
        Assert.Equal(4, PersistenData.GetWeaponLevel(w.id));
        // At stored level 4 the video face is up and the coin face is gone.
        Assert.True(VideoFace(s).ActiveSelf);
        Assert.False(CoinFace(s).GameObject.ActiveSelf);
        int coins = PersistenData.Coin;
        // Asks for the upgrade by method while the video face is up; the balance and level must
        // both stay.
        s.UpgradeWeapon();
        Assert.Equal((coins, 4), (PersistenData.Coin, PersistenData.GetWeaponLevel(w.id)));

        // Without a network the video cannot be asked for.
        Network.Force(false);
        try { Click(f, VideoFace(s).GetComponent<Button>()!); }
        finally { Network.Force(null); }
        Assert.Contains(RewardReceiver.NoNetwork, toasts.Shown);
        Assert.True(VideoFace(s).ActiveSelf);

        // Asked with a network; the advert service then pays the requester by name.
        Network.Force(true);
        try { Click(f, VideoFace(s).GetComponent<Button>()!); }
        finally { Network.Force(null); }
        Assert.Same(VideoFace(s), WatchVideo.callBackObject);
        // Plays the advert service's part by sending the message to the object that asked. The
        // method is found by its name as text, so renaming the handler would break the payout
        // without a compile error.
        WatchVideo.callBackObject!.SendMessage("VideoWatches");
        Assert.True(CoinFace(s).GameObject.ActiveSelf);
        Assert.Equal(coins, PersistenData.Coin);
        // Read before the upgrade, because the price depends on the level that Enter is about to
        // raise.
        int price = s.showingWeapon!.PriceUpgrade;
        Tap(f, Key.Enter);
        Assert.Equal((coins - price, 5), (PersistenData.Coin, PersistenData.GetWeaponLevel(w.id)));

        // The unlock was for that level only: the next milestone needs a video of its own.
        PersistenData.SetWeaponLevel(w.id, 9);
        // The level was written straight to the store, so moving to another row and back makes the
        // panel show the weapon afresh.
        Click(f, Row(s, 1));
        Click(f, Row(s, 0));
        Assert.True(VideoFace(s).ActiveSelf);
    }

    /// <summary>
    /// Outfit 0 is the plain one and the fallback: taking off the worn outfit stores 0, and there
    /// is no state without an outfit.
    /// </summary>
    [Fact]
    public void Outfits_bought_are_worn_and_equip_on_the_worn_one_goes_back_to_the_plain_one()
    {
        using var f = Open(_ => Coins(100_000));
        var s = Shop(f);
        Click(f, Tab(s, ShopItemType.Outfit));
        Assert.Equal(Storage.instance!.outfits[0], s.showingOutfit);
        Assert.False(s._OwnWeapon!.GameObject.ActiveSelf);
        Assert.Equal(ShopItemUI.Equiping, s.lbEquip!.Text);

        // Equip on the plain outfit while wearing it keeps it.
        Click(f, EquipButton(s));
        Assert.Equal(0, PersistenData.UsingOutfit);

        Click(f, Row(s, 2));
        var cap = Storage.instance.outfits[2];
        Assert.True(s._OwnWeapon.GameObject.ActiveSelf);
        Assert.Equal(cap.spriteName, s.outfitLayer!.Sprite);
        Assert.Equal(ShopItemPrefab.NotOwned, s.currentListing![2].sprIcon!.Color);
        Click(f, BuyButton(s));
        Assert.Equal(100_000 - cap.price, PersistenData.Coin);
        // Level 0 for owned and id 2 for worn: buying also puts the outfit on.
        Assert.Equal((0, 2), (PersistenData.GetOutfitLevel(2), PersistenData.UsingOutfit));
        Assert.Equal(ShopItemUI.Equiping, s.lbEquip.Text);
        Assert.Equal(ShopItemUI.EquipingColour, s.lbEquip.Color);
        Assert.Equal(ShopItemPrefab.Worn, s.currentListing[2].lbName!.Color);
        Assert.Equal(Color.White, s.currentListing[0].lbName!.Color);

        Click(f, EquipButton(s));
        Assert.Equal(0, PersistenData.UsingOutfit);
        Assert.Equal(ShopItemUI.Equip, s.lbEquip.Text);
        Tap(f, Key.E);
        Assert.Equal(2, PersistenData.UsingOutfit);
        // Putting an owned outfit back on is free, so the balance still lacks just the one price.
        Assert.Equal(100_000 - cap.price, PersistenData.Coin);
    }

    /// <summary>
    /// Row 0 is picked while the plain outfit is worn and row 1 for the other worn ids tried, so
    /// worn 3 or 6 does not select its own row. Opening from the loadout strip differs: it lands on
    /// the worn outfit.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(6, 1)]
    public void The_outfit_tab_selects_the_second_row_whenever_another_outfit_is_worn(int worn, int row)
    {
        using var f = Open(_ => PersistenData.UsingOutfit = worn);
        var s = Shop(f);
        // Tab goes from weapons to power-ups and from there to outfits, hence two presses.
        Tap(f, Key.Tab);
        Tap(f, Key.Tab);
        Assert.Equal(ShopItemType.Outfit, s.showType);
        Assert.Same(s.currentListing![row], s.showingItemPrefab);
        Assert.Same(Storage.instance!.outfits[row], s.showingOutfit);
    }

    /// <summary>
    /// Uses different stocks, 5 and 1, so a row that showed or raised another row's count would be
    /// noticed.
    /// </summary>
    [Fact]
    public void A_power_up_adds_exactly_one_and_each_row_shows_its_own_stock()
    {
        using var f = Open(_ => { Coins(10_000); PersistenData.HealPowerUps = 5; PersistenData.FreezePowerUps = 1; });
        var s = Shop(f);
        Click(f, Tab(s, ShopItemType.PowerUp));
        Assert.Equal("x5", s.lbAmount!.Text);
        Click(f, Row(s, 2));
        Assert.Equal("x1", s.lbAmount.Text);
        var freeze = Storage.instance!.powerUps[2];
        Assert.Equal(freeze.desc, s.lbDesc!.Text);
        Click(f, BuyButton(s));
        Assert.Equal((2, 2, 10_000 - freeze.price), (PersistenData.FreezePowerUps, freeze.Amount, PersistenData.Coin));
        Assert.Equal("x2", s.lbAmount.Text);
        // A power-up can be bought again and again, so the buying group stays up after a purchase,
        // unlike a weapon's.
        Assert.True(s.groupNotUnlocked!.ActiveSelf);
        Assert.Equal(5, PersistenData.HealPowerUps);
    }

    [Fact]
    public void The_keyboard_switches_tabs_moves_through_the_list_and_buys()
    {
        using var f = Open(_ => Coins(1_000_000));
        var s = Shop(f);
        Tap(f, Key.Down);
        Tap(f, Key.Down);
        Assert.Same(s.currentListing![2], s.showingItemPrefab);
        Tap(f, Key.Up);
        var w = s.showingWeapon!;
        Assert.Same(Storage.instance!.weapons[1].Get<Weapon>(), w);
        Tap(f, Key.Enter);
        Assert.Equal(0, PersistenData.GetWeaponLevel(w.id));
        Tap(f, Key.Enter);
        Assert.Equal(1, PersistenData.GetWeaponLevel(w.id));
        // Enter first buys and then upgrades. The upgrade from level 0 costs the plain price, as
        // 1.25 to the power 0 is 1, so the price is paid twice.
        Assert.Equal(1_000_000 - w.priceCoin - w.priceCoin, PersistenData.Coin);
        // Down past the end of a long list scrolls it to keep the row in view.
        for (int i = 0; i < 12; i++) Tap(f, Key.Down);
        Assert.Same(s.currentListing[^1], s.showingItemPrefab);
        // 1 is the bottom end of the list.
        Assert.Equal(1f, s.scrollView!.NormalizedPosition.Y, 3);
        Tap(f, Key.Tab);
        Assert.Equal(ShopItemType.PowerUp, s.showType);
        // Shift is held across the Tab press to walk the tabs backwards, and released at once so
        // that later keys are not affected.
        Input.SetKey(Key.LeftShift, true);
        Tap(f, Key.Tab);
        Input.SetKey(Key.LeftShift, false);
        Assert.Equal(ShopItemType.Weapon, s.showType);
    }

    [Fact]
    public void The_mouse_wheel_and_a_drag_scroll_the_list()
    {
        using var f = Open();
        var s = Shop(f);
        var (topLeft, size) = s.scrollView!.Widget.ScreenRect;
        // The widget's rectangle is in reference units while the pointer works in window units, so
        // the point is converted first.
        Input.SetPointer(Screen.ReferenceToWindow(topLeft + size / 2));
        f.Frames(1);
        Input.SetMouseWheel(-2);
        f.Frames(1);
        Assert.True(s.scrollView.Offset.Y > 0);
        float wheel = s.scrollView.Offset.Y;
        Input.SetMouseButton(0, true);
        f.Frames(1);
        for (int i = 0; i < 6; i++)
        {
            // Moves the pointer up by 20 reference units a frame, 120 in all. A frame between
            // steps lets the list see a movement with the button held instead of a single jump.
            Input.SetPointer(Screen.ReferenceToWindow(topLeft + size / 2 - new System.Numerics.Vector2(0, 20 * (i + 1))));
            f.Frames(1);
        }
        Input.SetMouseButton(0, false);
        f.Frames(1);
        Assert.True(s.scrollView.Offset.Y > wheel);
        // The drag scrolled; it bought or selected nothing.
        Assert.Same(s.currentListing![0], s.showingItemPrefab);
    }

    [Fact]
    public void The_free_coins_button_asks_its_receiver_and_a_watched_video_pays_250()
    {
        using var f = Open(_ => Coins(7));
        using var toasts = new ToastWatch();
        var s = Shop(f);
        var button = s.freeCoins!.GetComponent<Button>()!;
        Network.Force(false);
        try { Click(f, button); }
        finally { Network.Force(null); }
        Assert.Contains(RewardReceiver.NoNetwork, toasts.Shown);
        Network.Force(true);
        // The F key must lead to the same request as the button, with the button's object as the
        // one to be paid.
        try { Tap(f, Key.F); }
        finally { Network.Force(null); }
        Assert.Same(button.GameObject, WatchVideo.callBackObject);
        button.GameObject.SendMessage("VideoWatches");
        // 7 coins in hand plus the 250 for the video.
        Assert.Equal(257, PersistenData.Coin);
    }

    [Fact]
    public void The_loadout_strip_opens_the_shop_on_the_worn_outfit_the_start_weapon_and_each_power_up()
    {
        Input.Reset();
        // Each slot gets a value unlike a fresh store's: outfit 3, weapon 4 at stored level 1 and
        // seven of the second power-up. A slot that opened the shop on its default item would
        // fail.
        using var f = new MatchFixture(prepareStore: _ =>
        {
            PersistenData.SetOutfitLevel(3, 0);
            PersistenData.UsingOutfit = 3;
            PersistenData.SetWeaponLevel(4, 1);
            PersistenData.UseWeapon(4);
            PersistenData.ImmoPowerUps = 7;
        });
        f.Seconds(2f);
        var strip = f.Game.menuUI!.outmenu!.GetComponentInChildren<LoadoutStrip>()!;
        var s = Shop(f);
        Assert.Equal(Storage.instance!.outfits[3].name, strip.outfitName!.Text);
        Assert.Equal("x7", strip.powerUpCounts[1]!.Text);
        Button Slot(string name) => strip.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == name);

        Click(f, Slot("Outfit"));
        Assert.True(s.IsOpen);
        Assert.Same(Storage.instance.outfits[3], s.showingOutfit);
        Assert.Same(s.currentListing![3], s.showingItemPrefab);
        Tap(f, Key.Escape);
        f.Seconds(1.5f);

        Click(f, Slot("Start weapon"));
        Assert.Equal(4, s.showingWeapon!.id);
        // Stored level 1 shows as "2".
        Assert.Equal("2", s.lbLevel!.Text);
        Tap(f, Key.Escape);
        f.Seconds(1.5f);

        Click(f, Slot("Power-up 1"));
        Assert.Equal(ShopItemType.PowerUp, s.showType);
        Assert.Equal("x7", s.lbAmount!.Text);
        Assert.Same(s.currentListing[1], s.showingItemPrefab);
    }

    /// <summary>
    /// Many random actions on the real panel. After each, the stored balance must equal the start less the prices of
    /// what changed in the store (a weapon or outfit bought, a level gained, a power-up more), worked out here from
    /// the catalogue rather than taken from the shop.
    /// </summary>
    [Fact]
    public void No_sequence_of_shop_actions_loses_or_makes_a_coin_or_goes_below_zero()
    {
        const int start = 60_000;
        using var f = Open(_ => Coins(start));
        var s = Shop(f);
        // A fixed seed repeats the same walk, so the step number in a failure message can be
        // reached again.
        var rng = new Random(5);
        var weapons = Storage.instance!.weapons.Select(t => t.Get<Weapon>()!).ToList();
        var outfits = Storage.instance.outfits;
        var powerUps = Storage.instance.powerUps;
        long paid = 0;
        // The order must match the catalogue's power-up list, because the loop below multiplies
        // each stock change by the price at the same index.
        int[] Stocks() => [PersistenData.HealPowerUps, PersistenData.ImmoPowerUps, PersistenData.FreezePowerUps];
        // The button actions first check that their target is showing, as a player could press
        // nothing else. The keys and the direct method calls go in without a check, so the shop's
        // own guards are exercised as well.
        Action[] actions =
        [
            () => Click(f, Tab(s, (ShopItemType)rng.Next(3))),
            () => { if (s.currentListing is { Count: > 0 } rows) Click(f, Row(s, rng.Next(Math.Min(rows.Count, 5)))); },
            () => { if (s.buttonCoin!.ActiveInHierarchy) Click(f, BuyButton(s)); },
            () => { if (s.btnUpgrade!.ActiveInHierarchy && CoinFace(s).GameObject.ActiveSelf) Click(f, CoinFace(s)); },
            () => { if (s.btnUse!.ActiveInHierarchy) Click(f, EquipButton(s)); },
            () => Tap(f, Key.Enter),
            () => Tap(f, Key.E),
            () => Tap(f, rng.Next(2) == 0 ? Key.Down : Key.Up),
            () => Tap(f, Key.Tab),
            () => { s.BuyWithCoin(); s.UpgradeWeapon(); s.ProccessUpgradeWeapon(); },
            () => { if (VideoFace(s).ActiveInHierarchy) VideoFace(s).SendMessage("VideoWatches"); },
        ];
        for (int step = 0; step < 400; step++)
        {
            // Levels and stocks are taken before the action; what it cost is worked out from the
            // difference afterwards.
            var levels = weapons.Select(w => PersistenData.GetWeaponLevel(w.id)).ToArray();
            var owned = outfits.Select(o => PersistenData.GetOutfitLevel(o.id)).ToArray();
            var stocks = Stocks();
            actions[rng.Next(actions.Length)]();
            for (int i = 0; i < weapons.Count; i++)
            {
                int before = levels[i], after = PersistenData.GetWeaponLevel(weapons[i].id);
                // The sum below prices one step, so a level that falls or jumps by two must fail
                // here instead of being miscounted.
                Assert.True(after == before || after == before + 1, $"step {step}: {weapons[i].itemName} went from {before} to {after}");
                // From -1 the weapon was bought at its plain price; from an owned level it was an
                // upgrade at price times 1.25 to that level, with halves going to the even number.
                // A price of 100 adds 100 from level 0 and 125 from level 1.
                if (after == before + 1)
                    paid += before < 0 ? weapons[i].priceCoin : (int)Math.Round(weapons[i].priceCoin * Math.Pow(1.25, before), MidpointRounding.ToEven);
            }
            // Reads the new level by list position while the earlier snapshot used the id, so
            // outfit ids have to equal their positions in the catalogue.
            for (int i = 0; i < outfits.Count; i++)
                if (owned[i] < 0 && PersistenData.GetOutfitLevel(i) >= 0) paid += outfits[i].price;
            var now = Stocks();
            for (int i = 0; i < 3; i++)
            {
                // One action may add a single unit to a stock and may not take one away.
                Assert.InRange(now[i] - stocks[i], 0, 1);
                paid += (now[i] - stocks[i]) * powerUps[i].price;
            }
            Assert.True(PersistenData.Coin >= 0, $"step {step}: balance {PersistenData.Coin}");
            Assert.Equal(start - paid, PersistenData.Coin);
        }
        // Guards the test itself: a walk that bought next to nothing would pass every check above,
        // so more than 30,000 of the 60,000 coins must have been spent.
        Assert.True(paid > start / 2, $"the walk only spent {paid}");
    }
}
