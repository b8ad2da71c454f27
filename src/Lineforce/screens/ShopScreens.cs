/*
 * Builds the shop's object tree in code and hands its pieces to the ShopItemUI fields that drive
 * them later; showing, buying and upgrading happen there. Build makes the canvas and the component
 * first, then the tabs, list, detail card and loadout strip in turn, and returns the shop switched
 * off. The panel's buttons call the shop's public methods, which the keyboard handler also ends
 * in, so both ways share the same checks. Positions belong to a 1280 by 720 layout with y growing
 * downwards, and siblings made later are drawn over earlier ones.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Match;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Services;
using Lineforce.Stickman;

namespace Lineforce.Screens;

/// <summary>Builds the shop panel for the main scene: the tabs, the list with its row template and the detail area.</summary>
public static class ShopScreens
{
    /// <summary>Above the menu, under the coin balance, which stays in view while shopping.</summary>
    public const int CanvasOrder = 15;
    /// <summary>
    /// The list adds 20 by 8 to this for its cell, 480 by 96, and the selection frame grows 6 past
    /// it, so a larger row needs those sizes checked too.
    /// </summary>
    public static readonly Vector2 RowSize = new(460, 88);

    internal static readonly Color Card = new(16, 20, 32, 225), CardLight = new(36, 42, 62, 235), Gold = new(255, 204, 40),
        Hint = new(200, 208, 226, 200), Buy = new(58, 186, 92), Upgrade = new(236, 140, 38), Video = new(150, 80, 210),
        BarBack = new(0, 0, 0, 170), BarBase = new(255, 255, 255, 235), BarGain = new(120, 230, 90);

    public static ShopItemUI Build(Game game)
    {
        ShopIcons.Register();
        WeaponSprites.Register();
        StickmanSprites.Register();
        var canvas = Ui.Canvas("Shop", CanvasOrder);
        var root = canvas.GameObject;
        var shop = root.AddComponent<ShopItemUI>();
        // IsOpen reads whether this object is active, and Update ignores the keys while it is not.
        shop.Panel = root;
        shop.game = game;
        // Needs at least one player colour. It is set before BuildLoadout, which paints the
        // strip's head with it; the rows and the large picture read it later.
        shop.headColour = game.playerColors[0];
        if (game.menuUI != null) game.menuUI.shopItem = shop;

        Ui.Image(root, "Dim", new Vector2(640, 360), new Vector2(1280, 720), new Color(4, 6, 12, 215));
        var content = Ui.Panel(root, "Content", Vector2.Zero, new Vector2(1280, 720));
        // With the pivot in the top-left corner, children are placed from there: (640, 360) is the
        // middle of the screen. The cards further down keep their own centre as origin.
        content.Pivot = Vector2.Zero;
        var c = content.GameObject;
        var fade = c.AddComponent<TweenAlpha>();
        fade.Duration = 0.25f;
        // ShowShop rewinds and plays what is in this list, so a tween left out of it would not
        // replay at each opening.
        shop.tweeners.Add(fade);

        Text(c, "Shop", new Vector2(130, 46), new Vector2(220, 60), 48, Color.White);
        var close = RoundButton(c, "Close", new Vector2(955, 46), new Vector2(130, 52), new Color(70, 78, 98), "Close", 24);
        close.Clicked += _ => shop.HideShop();
        Text(close.GameObject, "Esc", new Vector2(0, 36), new Vector2(130, 20), 16, Hint);
        var free = RoundButton(c, "Free coins", new Vector2(770, 46), new Vector2(210, 52), Video, "", 24);
        Ui.Image(free.GameObject, "Video", new Vector2(-78, 0), new Vector2(34, 26), Color.White, ShopIcons.Video);
        Text(free.GameObject, "+250 free", new Vector2(18, 0), new Vector2(160, 40), 24, Color.White);
        Text(free.GameObject, "F", new Vector2(0, 36), new Vector2(130, 20), 16, Hint);
        // WatchVideoGet250Coins goes through this field, for the click as well as for the F key,
        // and does nothing while it is null.
        shop.freeCoins = free.GameObject.AddComponent<ConsumeAbleAds>();
        free.Clicked += _ => shop.WatchVideoGet250Coins();

        BuildTabs(shop, c);
        BuildList(shop, c);
        BuildDetail(shop, c);
        BuildLoadout(game, shop);
        // These keys repeat what ShopItemUI.Update tests; change the two together.
        Text(c, "Tab switch tab    ↑ ↓ choose    Enter buy / upgrade    E equip    mouse wheel or drag scrolls",
            new Vector2(640, 700), new Vector2(1200, 24), 18, Hint);
        // Switched off last, once the parts are in place. ShowShop opens it and picks the weapons
        // tab.
        root.SetActive(false);
        return shop;
    }

    /// <summary>
    /// The tabs start with the idle face, and Show gives the chosen one the other face. The order
    /// here must match both the field assignment after the loop and TabOrder, or the Tab key would
    /// not move to the neighbour seen on screen.
    /// </summary>
    static void BuildTabs(ShopItemUI shop, GameObject c)
    {
        (string caption, Action press)[] tabs = [("Outfits", shop.ShowOutfit), ("Weapons", shop.ShowWeapons), ("Power-ups", shop.ShowPowerUps)];
        var images = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // Declared inside the loop, so each click handler keeps its own press action.
            var (caption, press) = tabs[i];
            // Centres fall at 140, 352 and 564; with tabs 200 wide that leaves 12 between them.
            var img = Ui.Image(c, caption, new Vector2(140 + i * 212, 118), new Vector2(ShopItemUI.TabWidth, 54), Color.White, ShopIcons.TabIdle);
            Text(img.GameObject, caption, new Vector2(0, 2), new Vector2(ShopItemUI.TabWidth, 40), 26, Color.White);
            img.GameObject.AddComponent<Button>().Clicked += _ => press();
            images[i] = img;
        }
        (shop.sprButtonOutfit, shop.sprButtonWeapons, shop.sprButtonPowerUps) = (images[0], images[1], images[2]);
        Text(c, "Tab", new Vector2(700, 118), new Vector2(60, 24), 16, Hint);
    }

    static void BuildList(ShopItemUI shop, GameObject c)
    {
        var back = Rounded(c, "List back", new Vector2(280, 420), new Vector2(500, 540), Card, 18);
        // The backing is 500 by 540 about its centre, so starting at (-240, -260) with a size of
        // 480 by 520 leaves a margin of 10 all round. At 96 a row, five whole rows and part of a
        // sixth are in view.
        var scroll = Ui.ScrollList(back.GameObject, "List", new Vector2(-240, -260), new Vector2(480, 520), RowSize + new Vector2(20, 8));
        shop.scrollView = scroll;
        // New rows are made under this grid, and KeepInView takes the row height from its cell
        // size. Without a grid Show lists nothing.
        shop.grid = scroll.Content!.GameObject.GetComponent<Grid>();
        // NewRow makes its clones from this template, one for each catalogue entry, whenever the
        // tab changes.
        shop.shopItemPrefab = RowTemplate(c.Engine);
        // Slides in from 40 to the left. The end point has to equal the position given to the
        // backing above, or the list would come to rest somewhere else.
        var slide = back.GameObject.AddComponent<TweenPosition>();
        (slide.From, slide.To, slide.Duration, slide.Ease) = (new Vector2(240, 420), new Vector2(280, 420), 0.3f, Ease.EaseOut);
        shop.tweeners.Add(slide);
    }

    /// <summary>One row: a frame shown while it is selected, the face, the icon (on a head for outfits) and the name.</summary>
    static Template RowTemplate(Engine engine) => new("Shop row", go =>
    {
        Widget.Of(go).Size = RowSize;
        // The button must sit on the same object as ShopItemPrefab, whose Awake looks for it
        // there.
        go.AddComponent<Button>();
        var row = go.AddComponent<ShopItemPrefab>();
        // The frame is 466 by 94 and the face over it 454 by 82, so a gold edge of 6 shows on each
        // side.
        row.selectedFrame = Rounded(go, "Selected", Vector2.Zero, RowSize + new Vector2(6, 6), Gold, 14).GameObject;
        Rounded(go, "Face", Vector2.Zero, RowSize - new Vector2(6, 6), CardLight, 12);
        // Made before the icon and with the same place and size, so an outfit icon lies over the
        // head; Set scales both alike.
        row.head = Ui.Image(go, "Head", new Vector2(-170, 0), ShopItemPrefab.IconSize, Color.White, StickmanTemplate.HeadSprite);
        row.sprIcon = Ui.Image(go, "Icon", new Vector2(-170, 0), ShopItemPrefab.IconSize, Color.White);
        // Starts at x -110, clear of the widest icon, which is 77 wide about -170 and ends near
        // -131. Set supplies the name.
        row.lbName = Text(go, "", new Vector2(40, 0), new Vector2(300, 40), 28, Color.White, TextAlign.Left);
    }, engine);

    static void BuildDetail(ShopItemUI shop, GameObject c)
    {
        // The children are placed from the card's centre, so x runs from -350 to 350 and y from
        // -270 to 270.
        var card = Rounded(c, "Detail", new Vector2(890, 420), new Vector2(700, 540), Card, 18).GameObject;
        var slide = card.AddComponent<TweenPosition>();
        (slide.From, slide.To, slide.Duration, slide.Ease) = (new Vector2(930, 420), new Vector2(890, 420), 0.3f, Ease.EaseOut);
        shop.tweeners.Add(slide);

        shop.lbName = Text(card, "", new Vector2(0, -232), new Vector2(660, 52), 40, Color.White);
        // The size is a starting value; ShowPicture sets sprite, tint, size and scale for each
        // item.
        var picture = Ui.Image(card, "Picture", new Vector2(-175, -75), ShopItemUI.WeaponPictureSize, Color.White);
        shop._OwnWeapon = picture;
        // The outfit is drawn in the head's own box, over the head.
        shop.outfitLayer = Ui.Image(picture.GameObject, "Outfit", Vector2.Zero, ShopItemUI.RoundPictureSize, Color.White);

        // The three groups share the same area of the card, and ShowGroup leaves active the one
        // that fits the item shown.
        BuildWeaponGroup(shop, card);
        BuildPowerUpGroup(shop, card);
        BuildOutfitGroup(shop, card);
        BuildActions(shop, card);
    }

    static void BuildWeaponGroup(ShopItemUI shop, GameObject card)
    {
        // A panel without size at the card's centre: it is there to switch its children together,
        // and they keep the card's coordinates.
        var g = Ui.Panel(card, "Weapon", Vector2.Zero, Vector2.Zero).GameObject;
        shop.groupWeapon = g;
        shop.weaponspricon = Ui.Image(g, "Icon", new Vector2(290, -232), new Vector2(64, 64), Color.White);
        (shop.sprDamage, shop.sprDamageUpgr) = Bar(g, "Damage", -170);
        (shop.sprROF, shop.sprROFUpg) = Bar(g, "Rate of fire", -115);
        (shop.sprRecoil, shop.sprRecoilUpg) = Bar(g, "Recoil", -60);
        Text(g, "Ammo", new Vector2(90, -8), new Vector2(120, 30), 22, Hint, TextAlign.Left);
        // Holds the base ammunition, followed from level 1 on by the bonus in colour markup, such
        // as 30 and then +6 for an upgrade of 3 at level 2.
        shop.lbAmmoCount = Text(g, "", new Vector2(250, -8), new Vector2(200, 30), 24, Color.White, TextAlign.Left);
        Text(g, "Level", new Vector2(90, 30), new Vector2(120, 30), 22, Hint, TextAlign.Left);
        // Shows the stored level plus one, so a weapon just bought, at level 0, reads 1.
        shop.lbLevel = Text(g, "", new Vector2(250, 30), new Vector2(200, 30), 24, Gold, TextAlign.Left);
    }

    /// <summary>A statistic: its caption, and two bars over one track, the gain of the owned level showing past the base.</summary>
    static (Image Base, Image AtLevel) Bar(GameObject g, string caption, float y)
    {
        Text(g, caption, new Vector2(90, y - 14), new Vector2(200, 26), 20, Hint, TextAlign.Left);
        Rounded(g, caption + " track", new Vector2(175, y + 12), new Vector2(300, 14), BarBack, 6);
        // The gain bar is made first and the base bar covers it. With a damage of 40 and 55 at the
        // owned level, the fills are 0.40 and 0.55, and green shows between them. A level value
        // below the base stays hidden behind it.
        var gain = Rounded(g, caption + " level", new Vector2(175, y + 12), new Vector2(300, 14), BarGain, 6);
        var bar = Rounded(g, caption, new Vector2(175, y + 12), new Vector2(300, 14), BarBase, 6);
        // Base first, then the level's bar: the callers unpack them by position into the plain and
        // the Upgr or Upg fields.
        return (bar, gain);
    }

    static void BuildPowerUpGroup(ShopItemUI shop, GameObject card)
    {
        var g = Ui.Panel(card, "Power-up", Vector2.Zero, Vector2.Zero).GameObject;
        shop.groupPowerUp = g;
        Text(g, "You have", new Vector2(175, -150), new Vector2(300, 30), 24, Hint);
        // ShowNumberPowerUp writes the stock here, such as x3, for the ids 0, 1 and 2.
        shop.lbAmount = Text(g, "", new Vector2(175, -100), new Vector2(300, 70), 64, Gold);
        var desc = Text(g, "", new Vector2(0, 45), new Vector2(600, 80), 26, Color.White);
        // Lets a long description break into lines inside its box of 600 by 80.
        desc.WordWrap = true;
        shop.lbDesc = desc;
    }

    static void BuildOutfitGroup(ShopItemUI shop, GameObject card)
    {
        var g = Ui.Panel(card, "Outfit", Vector2.Zero, Vector2.Zero).GameObject;
        shop.groupOutfit = g;
        // The shop fills this with hpModifier / 250 + 0.25, so an outfit without a bonus shows a
        // quarter of the bar and one of 125 shows three quarters. Speed works the same way with 25
        // in place of 250.
        shop.sprHealth = Single(g, "Health", -150, new Color(222, 64, 76));
        shop.sprSpeed = Single(g, "Speed", -80, new Color(64, 170, 236));
    }

    /// <summary>
    /// One bar over its track, for a statistic that has no upgrade level; the returned image is the
    /// one to fill.
    /// </summary>
    static Image Single(GameObject g, string caption, float y, Color colour)
    {
        Text(g, caption, new Vector2(90, y - 16), new Vector2(200, 28), 22, Hint, TextAlign.Left);
        Rounded(g, caption + " track", new Vector2(175, y + 14), new Vector2(300, 18), BarBack, 8);
        return Rounded(g, caption, new Vector2(175, y + 14), new Vector2(300, 18), colour, 8);
    }

    static void BuildActions(ShopItemUI shop, GameObject card)
    {
        // Buying: the coin price on the buy button; a free item has none.
        var notOwned = Ui.Panel(card, "Not unlocked", new Vector2(0, 190), Vector2.Zero).GameObject;
        // Lies in the same place as the owned group below, and CheckShowItemUnlocked shows one or
        // the other. Power-ups stay on this group, because they can be bought again.
        shop.groupNotUnlocked = notOwned;
        var buy = Ui.Panel(notOwned, "Buy", Vector2.Zero, Vector2.Zero).GameObject;
        shop.gridBuy = buy;
        var coin = RoundButton(buy, "Buy with coins", Vector2.Zero, new Vector2(300, 76), Buy, "", 28);
        // ShowPrices hides this button for a price of zero, while the Buy panel around it stays
        // on.
        shop.buttonCoin = coin.GameObject;
        Text(coin.GameObject, "Buy", new Vector2(0, -14), new Vector2(140, 34), 30, Color.White);
        Ui.Image(coin.GameObject, "Coin", new Vector2(-56, 18), new Vector2(24, 24), Color.White, IngameIcons.Coin);
        shop.lbCoin = Text(coin.GameObject, "", new Vector2(28, 18), new Vector2(140, 30), 24, Gold, TextAlign.Left);
        Text(coin.GameObject, "Enter", new Vector2(96, -14), new Vector2(90, 20), 16, Hint);
        coin.Clicked += _ => shop.BuyWithCoin();

        // Owned: upgrade (weapons) or equip (outfits).
        var owned = Ui.Panel(card, "Unlocked", new Vector2(0, 190), Vector2.Zero).GameObject;
        shop.groupUnlocked = owned;
        var upgrade = Ui.Panel(owned, "Upgrade", Vector2.Zero, new Vector2(340, 76)).GameObject;
        shop.btnUpgrade = upgrade;
        // The coin face must be the first child of the panel and the video face the second:
        // ShowItemData and UpgradeFaceUp find them by index 0 and 1. Another child put in before
        // them would switch the wrong face.
        var coinFace = RoundButton(upgrade, "Coin upgrade", Vector2.Zero, new Vector2(340, 76), Upgrade, "", 28);
        Text(coinFace.GameObject, "Upgrade", new Vector2(0, -14), new Vector2(200, 34), 30, Color.White);
        Ui.Image(coinFace.GameObject, "Coin", new Vector2(-96, 18), new Vector2(24, 24), Color.White, IngameIcons.Coin);
        shop.lbUpgradePrice = Text(coinFace.GameObject, "", new Vector2(36, 18), new Vector2(240, 30), 22, Color.White, TextAlign.Left);
        Text(coinFace.GameObject, "Enter", new Vector2(130, -14), new Vector2(90, 20), 16, Hint);
        // UpgradeWeapon checks that this face is up, the weapon is owned and the coins suffice, so
        // the handler needs no test of its own.
        coinFace.Clicked += _ => shop.UpgradeWeapon();
        var videoFace = RoundButton(upgrade, "Video upgrade", Vector2.Zero, new Vector2(340, 76), Video, "", 24);
        Ui.Image(videoFace.GameObject, "Video", new Vector2(-136, 0), new Vector2(40, 30), Color.White, ShopIcons.Video);
        Text(videoFace.GameObject, "Watch a video", new Vector2(16, -14), new Vector2(260, 30), 26, Color.White);
        Text(videoFace.GameObject, "to unlock the next level", new Vector2(16, 16), new Vector2(260, 24), 18, Color.White);
        // WatchVideoForUpgrade asks this component for the video, and its UnlockedLevel decides
        // whether the milestone still needs one.
        shop.upgradeVideo = videoFace.GameObject.AddComponent<UpgradeVideoReceiver>();
        videoFace.Clicked += _ => shop.WatchVideoForUpgrade();
        // ShowItemData swaps the faces at stored levels 4, 9 and 14, which the player sees as 5,
        // 10 and 15, until the video for that level has been watched.
        videoFace.GameObject.SetActive(false);

        // A weapon at the top has no upgrade left; the place of the button says so.
        shop.lbMaxLevel = Text(owned, ShopItemUI.MaxLevel, Vector2.Zero, new Vector2(340, 40), 28, Gold);
        // Comes on at stored level 19, shown as 20, just when the upgrade panel goes off; outfits
        // hide both.
        shop.lbMaxLevel.GameObject.SetActive(false);

        var use = RoundButton(owned, "Equip", Vector2.Zero, new Vector2(300, 76), new Color(70, 96, 150), "", 28);
        // Shown for outfits and hidden for weapons, which share this owned group.
        shop.btnUse = use.GameObject;
        // The first text is replaced by CheckOutfit, which writes Equip or Equiping and picks the
        // colour.
        shop.lbEquip = Text(use.GameObject, ShopItemUI.Equip, new Vector2(0, -4), new Vector2(280, 40), 32, Color.White);
        Text(use.GameObject, "E", new Vector2(0, 26), new Vector2(90, 20), 16, Hint);
        // EquipOutfit works as a switch: pressed on the outfit being worn, it goes back to outfit
        // 0.
        use.Clicked += _ => shop.EquipOutfit();
    }

    /// <summary>The strip under the menu's fight, and the enablers it opens the shop with (inside the shop, so they
    /// become active with it).</summary>
    static void BuildLoadout(Game game, ShopItemUI shop)
    {
        var menu = game.menuUI;
        // Without a menu to hold the strip there are no markers either; the shop itself is
        // complete by now.
        if (menu?.outmenu == null) return;
        var markers = Ui.Panel(shop.GameObject, "Loadout focus", Vector2.Zero, Vector2.Zero).GameObject;
        T Marker<T>(string name) where T : Component, new()
        {
            var go = markers.CreateChild(name);
            // Switched off before the component is added, so the component joins an inactive
            // object and its fields can be set before anything activates it.
            go.SetActive(false);
            return go.AddComponent<T>();
        }
        // Clear of the banner, which takes the bottom 50 pixels of the middle of the menu.
        var strip = Ui.Panel(menu.outmenu, "Loadout", new Vector2(880, 618), new Vector2(680, 84)).GameObject;
        // The strip hangs under the menu, not the shop, so it can be seen while the shop is
        // closed.
        var s = strip.AddComponent<LoadoutStrip>();
        (s.menu, s.shop) = (menu, shop);
        // These two sit on the markers panel itself, while the three below each get an inactive
        // child of their own.
        s.outfitButtons = markers.AddComponent<OutFitButtons>();
        s.outfitButtons.shopItemUI = shop;
        s.powerUps = markers.AddComponent<PowerUpsCalling>();
        s.powerUps.shopItemUI = shop;
        s.firstSkin = Marker<firstSkinEnabler>("First outfit");
        s.firstSkin.ShopItemUI = shop;
        s.firstPowerUp = Marker<firstPowerUpEnabler>("First power-up");
        s.firstPowerUp.ShopItemUI = shop;
        s.weaponFocus = Marker<firstWeaponEnabler>("Start weapon");
        s.weaponFocus.ShopItemUI = shop;
        // The first weapon of the pool, or null when the pool is empty or its first entry has no
        // Weapon.
        s.weaponFocus.weapon = game.weaponPool.FirstOrDefault()?.Get<Weapon>();

        Rounded(strip, "Back", Vector2.Zero, new Vector2(680, 84), new Color(10, 14, 26, 185), 16);
        var outfit = RoundButton(strip, "Outfit", new Vector2(-235, 0), new Vector2(200, 70), CardLight, "", 20);
        Ui.Image(outfit.GameObject, "Head", new Vector2(-66, 0), new Vector2(56, 56), shop.headColour, StickmanTemplate.HeadSprite);
        // Same place and size as the head made just before, so the outfit lies on it.
        s.outfitIcon = Ui.Image(outfit.GameObject, "Icon", new Vector2(-66, 0), new Vector2(56, 56), Color.White);
        Text(outfit.GameObject, "Outfit", new Vector2(30, -14), new Vector2(120, 22), 16, Hint);
        s.outfitName = Text(outfit.GameObject, "", new Vector2(30, 10), new Vector2(130, 28), 22, Color.White);
        outfit.Clicked += _ => s.OpenOutfit();

        var weapon = RoundButton(strip, "Start weapon", new Vector2(-20, 0), new Vector2(210, 70), CardLight, "", 20);
        s.weaponIcon = Ui.Image(weapon.GameObject, "Icon", new Vector2(-60, 2), new Vector2(84, 42), Color.White);
        Text(weapon.GameObject, "Weapon", new Vector2(42, -14), new Vector2(120, 22), 16, Hint);
        s.weaponName = Text(weapon.GameObject, "", new Vector2(42, 10), new Vector2(126, 28), 18, Color.White);
        weapon.Clicked += _ => s.OpenWeapon();

        // The order follows the power-up ids: 0, 1 and 2 are the heal, immo and freeze stocks in
        // ShowNumberPowerUp, and the index is passed on as the id.
        string[] pictures = ["powerup_heal", "powerup_immortal", "powerup_freeze"];
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its passes, so the handler needs this copy;
            // using i, each button would ask for power-up 3.
            int id = i;
            var b = RoundButton(strip, "Power-up " + i, new Vector2(155 + i * 80, 0), new Vector2(72, 70), CardLight, "", 20);
            Ui.Image(b.GameObject, "Icon", new Vector2(0, -8), new Vector2(44, 44), Color.White, pictures[i]);
            s.powerUpCounts[i] = Text(b.GameObject, "", new Vector2(0, 24), new Vector2(70, 22), 18, Gold);
            b.Clicked += _ => s.OpenPowerUp(id);
        }
    }

    // ---- small helpers ----

    internal static Image Rounded(GameObject parent, string name, Vector2 at, Vector2 size, Color colour, float radius)
    {
        var img = Ui.Image(parent, name, at, size, colour);
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Labels made here are bound to the strings table even when they start empty. The shop later
    /// writes names through ShowEnglish, and numbers straight into Text.
    /// </summary>
    internal static Label Text(GameObject parent, string text, Vector2 at, Vector2 size, float fontSize, Color colour, TextAlign align = TextAlign.Centre)
    {
        var l = Ui.Label(parent, text, at, size, fontSize, align);
        l.Color = colour;
        // The shop's texts are written in English; the strings table has them in the other languages.
        return LocalizedText.BindEnglish(l);
    }

    internal static Button RoundButton(GameObject parent, string name, Vector2 at, Vector2 size, Color colour, string caption, float fontSize)
    {
        // An empty caption is passed as null, and the callers then add their own labels, often
        // several in different sizes.
        var b = Ui.Button(parent, name, at, size, colour, caption.Length > 0 ? caption : null, fontSize: fontSize);
        b.GetComponent<Image>()!.CornerRadius = 14;
        // Child 0 is the caption's label at this point, because the callers add their children
        // after the button is returned.
        if (caption.Length > 0) LocalizedText.BindEnglish(b.Transform.GetChild(0).GameObject.GetComponent<Label>()!);
        return b;
    }
}
