using System.Numerics;
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Services;
using Lineforce.Stickman;

namespace Lineforce.Screens;

/// <summary>
/// The shop: three tabs (outfits, weapons, power-ups) each listing the catalogue, and a detail area for the
/// row last touched with its statistics, price and the buttons that apply. Every purchase rule lives here;
/// the stored data is the only state that outlives the panel.
/// </summary>
public sealed partial class ShopItemUI : GameUI
{
    public const int MaxUpgradeLevel = 19;
    public const float TabWidth = 200f;
    public const string NotUnlocked = "Not Unlocked", Equip = "Equip", Equiping = "Equiping", MaxLevel = "Highest level";
    public static readonly Color EquipingColour = new(171, 255, 69, 255);
    public static readonly Color AmmoBonus = new(255, 234, 0, 255);
    /// <summary>The box a weapon's large picture fits in, and the size of the round pictures, at scale 1.</summary>
    public static readonly Vector2 WeaponPictureSize = new(300, 190), RoundPictureSize = new(220, 220);

    public Game? game;

    // The list.
    public Grid? grid;
    public ScrollView? scrollView;
    public Template? shopItemPrefab;
    public List<ShopItemPrefab>? currentListing;

    // The tabs.
    public Image? sprButtonOutfit, sprButtonWeapons, sprButtonPowerUps;
    public Image? sprShowing;

    // The detail area.
    public Label? lbName;
    public Image? _OwnWeapon;
    /// <summary>Drawn over the large picture: the outfit on the stickman's head.</summary>
    public Image? outfitLayer;
    public GameObject? gridBuy, buttonCoin;
    public Label? lbCoin;
    public GameObject? btnUpgrade, btnUse;
    public GameObject? groupNotUnlocked, groupUnlocked;
    public GameObject? groupWeapon, groupPowerUp, groupOutfit;
    public List<Tween> tweeners = new();

    public Image? weaponspricon;
    public Image? sprDamage, sprDamageUpgr, sprROF, sprROFUpg, sprRecoil, sprRecoilUpg;
    public Label? lbAmmoCount, lbUpgradePrice, lbLevel;
    /// <summary>Shown where the upgrade button was, once a weapon has reached the top.</summary>
    public Label? lbMaxLevel;

    public Label? lbAmount, lbDesc;

    public Image? sprHealth, sprSpeed;
    public Label? lbEquip;

    /// <summary>Pays the free coins; it sits on the free-coins button.</summary>
    public ConsumeAbleAds? freeCoins;
    /// <summary>Unlocks the milestone upgrades; it sits on the upgrade button's second face.</summary>
    public UpgradeVideoReceiver? upgradeVideo;

    // State.
    public ShopItemType showType = ShopItemType.Outfit;
    public Weapon? showingWeapon;
    public PowerUp? showingPowerUp;
    public OutfitData? showingOutfit;
    public ShopItemPrefab? showingItemPrefab;
    public int powertype;

    /// <summary>The colour the picture of a head is drawn in: the player's own.</summary>
    public Color headColour = Color.White;

    /// <summary>Every purchase, for the record: the name, the level shown to the player that a weapon reached (0 for
    /// outfits and power-ups) and the coins paid.</summary>
    public event Action<string, int, int>? Purchased;

    static Storage? Catalogue => Storage.instance;

    public void ShowShop()
    {
        base.Show();
        openedFrame = Time.FrameCount;
        Show(ShopItemType.Weapon);
        foreach (var t in tweeners)
        {
            t.ResetToBeginning();
            t.PlayForward();
        }
    }

    public void HideShop()
    {
        Hide();
        game?.LoadMenu(false);
    }

    public void ShowOutfit() => Show(ShopItemType.Outfit);
    public void ShowWeapons() => Show(ShopItemType.Weapon);
    public void ShowPowerUps() => Show(ShopItemType.PowerUp);

    public void Show(ShopItemType type)
    {
        if (type == showType) return;
        currentListing ??= new List<ShopItemPrefab>();
        if (sprShowing != null) SetTabFace(sprShowing, ShopIcons.TabIdle);
        showType = type;
        sprShowing = TabOf(type);
        clearGrid();
        var storage = Catalogue;
        if (storage != null && shopItemPrefab != null && grid != null)
        {
            switch (type)
            {
                case ShopItemType.Outfit:
                    foreach (var o in storage.outfits) NewRow().SetItem(this, o);
                    break;
                case ShopItemType.Weapon:
                    foreach (var t in storage.weapons)
                        if (t.Get<Weapon>() is { } w) NewRow().SetItem(this, w);
                    break;
                case ShopItemType.PowerUp:
                    foreach (var p in storage.powerUps) NewRow().SetItem(this, p);
                    break;
            }
        }
        if (sprShowing != null) SetTabFace(sprShowing, ShopIcons.Tab);
        if (currentListing.Count > 0)
        {
            int first = type == ShopItemType.Outfit && PersistenData.UsingOutfit != 0 ? Math.Min(1, currentListing.Count - 1) : 0;
            currentListing[first].ClickItem();
        }
        Invoke(resetPosition, 0.02f);
    }

    ShopItemPrefab NewRow()
    {
        var go = shopItemPrefab!.Instantiate(Vector3.Zero, Quaternion.Identity, grid!.Transform);
        var row = go.GetComponent<ShopItemPrefab>()!;
        currentListing!.Add(row);
        return row;
    }

    Image? TabOf(ShopItemType type) => type switch
    {
        ShopItemType.Outfit => sprButtonOutfit,
        ShopItemType.Weapon => sprButtonWeapons,
        _ => sprButtonPowerUps,
    };

    static void SetTabFace(Image tab, string sprite)
    {
        tab.Widget.Size = tab.Widget.Size with { X = TabWidth };
        tab.Sprite = sprite;
    }

    public void clearGrid()
    {
        if (grid != null)
        {
            var t = grid.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i).GameObject;
                // Out of the layout at once: the new rows are laid out in this same frame.
                child.SetActive(false);
                Destroy(child);
            }
        }
        currentListing?.Clear();
    }

    /// <summary>The list from its start, scrolled just far enough to show the row in the detail view (an outfit
    /// opened from the menu's loadout may be far down).</summary>
    public void resetPosition()
    {
        grid?.Reposition();
        if (scrollView == null || !scrollView.IsActiveAndEnabled) return;
        scrollView.ScrollToStart();
        if (showingItemPrefab != null && currentListing?.IndexOf(showingItemPrefab) is int i and >= 0) KeepInView(i);
    }

    // ---- the detail area ----

    public void ShowItemData(Weapon w)
    {
        showType = ShopItemType.Weapon;
        ShowPicture(w.NewWeaponImage, PictureSize(w, WeaponPictureSize), 1f, SelectWeaponPrefab.TintOf(w));
        ShowGroup(groupWeapon);
        int level = PersistenData.GetWeaponLevel(w.id);
        w.SetLevel(level);
        showingWeapon = w;
        SetName(lbName, w.itemName);
        if (weaponspricon != null) (weaponspricon.Sprite, weaponspricon.Color) = (w.sprName, Color.White);

        Fill(sprDamage, w.damage / 100f);
        Fill(sprDamageUpgr, w.WeaponDamage / 100f);
        Fill(sprROF, 1f - w.shootCooldown);
        Fill(sprROFUpg, 1f - w.WeaponShootCooldown);
        Fill(sprRecoil, w.recoilForce / 500f);
        Fill(sprRecoilUpg, w.WeaponRecoilForce / 500f);

        // The base ammunition stays in front of the bonus, so the label always says how much there is.
        string ammo = w.baseAmmo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (level >= 1) ammo += AmmoBonusMarkup(w.upgradeAmmo * level);
        SetText(lbAmmoCount, ammo);
        SetText(lbUpgradePrice, Localization.Format("shop.upgraded", w.PriceUpgrade));
        shownUpgrade = w.PriceUpgrade;
        ShowPrices(w.priceCoin);

        btnUse?.SetActive(false);
        btnUpgrade?.SetActive(level < MaxUpgradeLevel);
        lbMaxLevel?.GameObject.SetActive(level >= MaxUpgradeLevel);
        bool video = NeedsUpgradeVideo(w.id, level);
        if (btnUpgrade != null && btnUpgrade.Transform.ChildCount >= 2)
        {
            btnUpgrade.Transform.GetChild(1).GameObject.SetActive(video);
            btnUpgrade.Transform.GetChild(0).GameObject.SetActive(!video);
        }
        SetText(lbLevel, level < 0 ? Localization.FromEnglish(NotUnlocked) : (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        CheckShowItemUnlocked(level >= 0);
    }

    /// <summary>The weapon's picture as large as fits in the box, in the proportions it has in the fight.</summary>
    public static Vector2 PictureSize(Weapon w, Vector2 box)
    {
        var size = w.GetComponentInChildren<SpriteRenderer>(includeInactive: true)?.Size ?? Vector2.One;
        if (size.X <= 0 || size.Y <= 0) return box;
        return size * MathF.Min(box.X / size.X, box.Y / size.Y);
    }

    public static string AmmoBonusMarkup(int bonus) => " [FFEA00FF]+" + bonus + "[-]";

    /// <summary>Levels 4, 9 and 14 are milestones: their upgrade is unlocked by a watched video, then paid as usual.</summary>
    public static bool IsMilestone(int level) => level is 4 or 9 or 14;

    public static bool NeedsUpgradeVideo(int weaponId, int level) =>
        IsMilestone(level) && UpgradeVideoReceiver.UnlockedLevel(weaponId) != level;

    public void ShowItemData(PowerUp p)
    {
        showType = ShopItemType.PowerUp;
        ShowGroup(groupPowerUp);
        showingPowerUp = p;
        SetName(lbName, p.itemName);
        var pictures = Catalogue?._powerUps;
        ShowPicture(pictures != null && p.Id >= 0 && p.Id < pictures.Length ? pictures[p.Id] : p.sprName, RoundPictureSize, 0.6f, Color.White);
        powertype = p.Id;
        SetName(lbDesc, p.desc);
        ShowNumberPowerUp();
        ShowPrices(p.price);
    }

    public void ShowItemData(OutfitData o)
    {
        showType = ShopItemType.Outfit;
        ShowGroup(groupOutfit);
        showingOutfit = o;
        SetName(lbName, o.name);
        if (o.id == 0) _OwnWeapon?.GameObject.SetActive(false);
        else
        {
            ShowPicture(StickmanTemplate.HeadSprite, RoundPictureSize, 1f, headColour);
            var pictures = Catalogue?._OutFits;
            if (outfitLayer != null)
            {
                outfitLayer.GameObject.SetActive(true);
                outfitLayer.Sprite = pictures != null && o.id < pictures.Length ? pictures[o.id] : o.spriteName;
            }
        }
        Fill(sprHealth, o.hpModifier / 250f + 0.25f);
        Fill(sprSpeed, o.speedModifier / 25f + 0.25f);
        ShowPrices(o.price);
        btnUse?.SetActive(true);
        btnUpgrade?.SetActive(false);
        lbMaxLevel?.GameObject.SetActive(false);
        CheckShowItemUnlocked(PersistenData.GetOutfitLevel(o.id) >= 0);
        CheckOutfit();
    }

    void ShowPicture(string sprite, Vector2 size, float scale, Color tint)
    {
        outfitLayer?.GameObject.SetActive(false);
        if (_OwnWeapon == null) return;
        _OwnWeapon.GameObject.SetActive(true);
        (_OwnWeapon.Sprite, _OwnWeapon.Color) = (sprite, tint);
        _OwnWeapon.Widget.Size = size;
        _OwnWeapon.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    void ShowGroup(GameObject? shown)
    {
        groupWeapon?.SetActive(shown == groupWeapon);
        groupPowerUp?.SetActive(shown == groupPowerUp);
        groupOutfit?.SetActive(shown == groupOutfit);
    }

    static void Fill(Image? bar, float amount)
    {
        if (bar != null) bar.FillAmount = amount;
    }

    static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }

    /// <summary>A catalogue text: written in English, shown in the player's language.</summary>
    static void SetName(Label? label, string english)
    {
        if (label != null) LocalizedText.ShowEnglish(label, english);
    }

    public void ShowNumberPowerUp()
    {
        groupNotUnlocked?.SetActive(true);
        groupUnlocked?.SetActive(false);
        int? stock = powertype switch
        {
            0 => PersistenData.HealPowerUps,
            1 => PersistenData.ImmoPowerUps,
            2 => PersistenData.FreezePowerUps,
            _ => null,
        };
        if (stock is int n) SetText(lbAmount, "x" + n);
    }

    public void ShowPrices(int coin)
    {
        buttonCoin?.SetActive(coin > 0);
        SetText(lbCoin, coin.ToString(System.Globalization.CultureInfo.InvariantCulture));
        shownPrice = coin;
        gridBuy?.SetActive(true);
        ShowAffordable();
    }

    /// <summary>A price the balance does not reach is drawn in red (pressing it still does nothing).</summary>
    public static readonly Color ShortOfCoins = new(150, 16, 24);
    int shownPrice, shownUpgrade;
    Color? priceColour, upgradeColour;

    /// <summary>Colours the prices shown by what the balance reaches now; run again whenever the balance changes.</summary>
    public void ShowAffordable()
    {
        int coins = PersistenData.Coin;
        Tint(lbCoin, ref priceColour, coins >= shownPrice);
        Tint(lbUpgradePrice, ref upgradeColour, coins >= shownUpgrade);
    }

    static void Tint(Label? label, ref Color? rest, bool affordable)
    {
        if (label == null) return;
        rest ??= label.Color;
        label.Color = affordable ? rest.Value : ShortOfCoins;
    }

    public void CheckShowItemUnlocked(bool unlocked)
    {
        if (currentListing != null)
            foreach (var row in currentListing) if (row.IsAlive()) row.UpdateShowItem();
        groupNotUnlocked?.SetActive(!unlocked);
        groupUnlocked?.SetActive(unlocked);
    }

    public void CheckOutfit()
    {
        if (showingOutfit == null || lbEquip == null) return;
        bool worn = showingOutfit.id == PersistenData.UsingOutfit;
        lbEquip.Text = Localization.FromEnglish(worn ? Equiping : Equip);
        lbEquip.Color = worn ? EquipingColour : Color.White;
    }

    // ---- the actions ----

    /// <summary>The coin price of the item shown, or null when nothing of the current kind is shown.</summary>
    int? ShownPrice => showType switch
    {
        ShopItemType.Outfit => showingOutfit?.price,
        ShopItemType.Weapon => showingWeapon?.priceCoin,
        ShopItemType.PowerUp => showingPowerUp?.price,
        _ => null,
    };

    public void BuyWithCoin()
    {
        if (ShownPrice is not int price || !CanBuyShown) return;
        // The payment and what it buys are saved together: a crash between them neither takes the coins nor gives the item.
        PersistenData.Transaction(() =>
        {
            if (Wallet.Spend(price)) UnlockProcess();
        });
    }

    /// <summary>Only what is on offer can be bought: a free item has no buy button, and an owned weapon or outfit
    /// is not sold again (the buy group is hidden once it is owned).</summary>
    bool CanBuyShown => ShownPrice > 0 && showType switch
    {
        ShopItemType.Weapon => PersistenData.GetWeaponLevel(showingWeapon!.id) < 0,
        ShopItemType.Outfit => PersistenData.GetOutfitLevel(showingOutfit!.id) < 0,
        _ => true,
    };

    public void UnlockProcess()
    {
        switch (showType)
        {
            case ShopItemType.Weapon when showingWeapon != null:
                PersistenData.SetWeaponLevel(showingWeapon.id, 0);
                CheckShowItemUnlocked(true);
                ShowItemData(showingWeapon);
                Purchased?.Invoke(showingWeapon.itemName, 1, showingWeapon.priceCoin);
                break;
            case ShopItemType.Outfit when showingOutfit != null:
                PersistenData.SetOutfitLevel(showingOutfit.id, 0);
                CheckShowItemUnlocked(true);
                ShowItemData(showingOutfit);
                Purchased?.Invoke(showingOutfit.name, 0, showingOutfit.price);
                EquipOutfit();
                break;
            case ShopItemType.PowerUp when showingPowerUp != null:
                int count = powertype switch
                {
                    0 => ++PersistenData.HealPowerUps,
                    1 => ++PersistenData.ImmoPowerUps,
                    2 => ++PersistenData.FreezePowerUps,
                    _ => -1,
                };
                if (count >= 0) showingPowerUp.Amount = count;
                ShowNumberPowerUp();
                Purchased?.Invoke(showingPowerUp.itemName, 0, showingPowerUp.price);
                break;
        }
    }

    /// <summary>The upgrade button's face that is up: the coin face, the video face, or none (not owned, or at the top).</summary>
    public bool CoinUpgradeUp => UpgradeFaceUp(0);
    public bool VideoUpgradeUp => UpgradeFaceUp(1);

    bool UpgradeFaceUp(int face) =>
        showType == ShopItemType.Weapon && showingWeapon != null && btnUpgrade is { ActiveSelf: true } b
        && b.Transform.ChildCount > face && b.Transform.GetChild(face).GameObject.ActiveSelf
        && PersistenData.GetWeaponLevel(showingWeapon.id) is >= 0 and < MaxUpgradeLevel;

    public void UpgradeWeapon()
    {
        if (!CoinUpgradeUp || PersistenData.Coin < showingWeapon!.PriceUpgrade) return;
        ProccessUpgradeWeapon();
    }

    public void ProccessUpgradeWeapon()
    {
        var w = showingWeapon;
        if (w == null) return;
        int level = PersistenData.GetWeaponLevel(w.id);
        w.SetLevel(level);
        int price = w.PriceUpgrade;
        // Never below zero: the milestone path also comes through here.
        if (level < 0 || level >= MaxUpgradeLevel) return;
        bool paid = false;
        PersistenData.Transaction(() =>
        {
            if (!Wallet.Spend(price)) return;
            PersistenData.SetWeaponLevel(w.id, level + 1);
            paid = true;
        });
        if (!paid) return;
        ShowItemData(w);
        Purchased?.Invoke(w.itemName, level + 2, price);
    }

    /// <summary>The upgrade button's video face: a watched video unlocks the milestone upgrade of the weapon shown.</summary>
    public void WatchVideoForUpgrade()
    {
        if (!VideoUpgradeUp || upgradeVideo == null) return;
        upgradeVideo.Ask(this, showingWeapon!.id, PersistenData.GetWeaponLevel(showingWeapon.id));
    }

    public void EquipOutfit()
    {
        if (showingOutfit == null) return;
        if (showingOutfit.id == PersistenData.UsingOutfit && showingOutfit.id != 0) PersistenData.UsingOutfit = 0;
        else PersistenData.UsingOutfit = showingOutfit.id;
        CheckOutfit();
        CheckShowItemUnlocked(true);
    }

    public void WatchVideoGet250Coins()
    {
        Log.Debug("WatchAds");
        freeCoins?.WatchRewardedVideo();
    }
}
