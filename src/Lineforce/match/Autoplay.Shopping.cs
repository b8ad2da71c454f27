using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Screens;
using Lineforce.Stickman;

namespace Lineforce.Match;

// The computer spends its coins as a player would: after each result it buys or upgrades the cheapest thing it
// can afford through the shop's own operations, starts with its best weapon, and takes weapons from the backpack.
public sealed partial class Autoplay
{
    public sealed partial record MatchRecord
    {
        /// <summary>What was bought or upgraded after this match, by name and the level it reached.</summary>
        public List<string> purchases { get; init; } = new();
        public int coinsSpent { get; init; }
    }

    /// <summary>Power-ups are bought while the stock of that kind is below this.</summary>
    public const int PowerUpStockWanted = 2;

    MatchRecord ShopAfterResult(MatchRecord record)
    {
        var shop = game?.menuUI?.shopItem;
        var storage = Storage.instance;
        if (shop == null || storage == null) return record;
        var bought = new List<string>();
        int spent = 0;
        void Heard(string name, int level, int price)
        {
            bought.Add(level > 0 ? $"{name} level {level}" : name);
            spent += price;
        }
        shop.Purchased += Heard;
        try { BuyCheapest(shop, storage); }
        finally { shop.Purchased -= Heard; }
        var best = storage.weapons.Select(t => t.Get<Weapon>()).Where(w => w != null && PersistenData.GetWeaponLevel(w.id) >= 0)
            .OrderByDescending(w => w!.priceCoin).FirstOrDefault();
        if (best != null) PersistenData.UseWeapon(best.id);
        return record with { purchases = bought, coinsSpent = spent };
    }

    static void BuyCheapest(ShopItemUI shop, Storage storage)
    {
        int coins = PersistenData.Coin;
        var offers = new List<(int price, string what, Action buy)>();
        foreach (var t in storage.weapons)
        {
            if (t.Get<Weapon>() is not { } w) continue;
            int level = PersistenData.GetWeaponLevel(w.id);
            if (level < 0) offers.Add((w.priceCoin, w.itemName, () => { shop.ShowItemData(w); shop.BuyWithCoin(); }));
            else if (level < ShopItemUI.MaxUpgradeLevel && !ShopItemUI.NeedsUpgradeVideo(w.id, level))
            {
                w.SetLevel(level);
                offers.Add((w.PriceUpgrade, $"{w.itemName} upgrade", () => { shop.ShowItemData(w); shop.UpgradeWeapon(); }));
            }
        }
        foreach (var o in storage.outfits)
            if (PersistenData.GetOutfitLevel(o.id) < 0) offers.Add((o.price, o.name, () => { shop.ShowItemData(o); shop.BuyWithCoin(); }));
        int[] stock = [PersistenData.HealPowerUps, PersistenData.ImmoPowerUps, PersistenData.FreezePowerUps];
        foreach (var p in storage.powerUps)
            if (p.Id is >= 0 and < 3 && stock[p.Id] < PowerUpStockWanted) offers.Add((p.price, p.itemName, () => { shop.ShowItemData(p); shop.BuyWithCoin(); }));
        var pick = offers.Where(o => o.price > 0 && o.price <= coins).OrderBy(o => o.price).FirstOrDefault();
        if (pick.buy == null) return;
        // Said before it is paid: a run killed in between then finds at least the balance the log promised.
        Platform.Log.Info($"autoplay: buying {pick.what} for {pick.price}, coins now {coins - pick.price}");
        pick.buy();
    }

    /// <summary>Bare-handed in a fight with weapons in the backpack: take the first.</summary>
    void UseBackpack(CharacterInformation? me)
    {
        var pack = game?.backpackUI;
        if (pack == null || me == null || !me.isAlive || me.freeze || game!.callingEndGame || game.playerController is not { canControl: true }) return;
        if (pack.backPackWeapons.Count == 0 || me.GetComponent<CharacterFighting>()?.weapon != null) return;
        pack.EquipWeapon(pack.backPackWeapons[0]);
    }
}
