namespace Lineforce.Data;

public enum PowerUpType { Heal = 0, Immortal = 1, Freeze = 2 }

public enum ShopItemType { Outfit = 0, Weapon = 1, PowerUp = 2 }

/// <summary>One outfit of the catalogue; <see cref="id"/> equals its position in the list.</summary>
public sealed class OutfitData
{
    public required int id;
    public required string name;
    /// <summary>Health bonus in percent.</summary>
    public required int hpModifier;
    /// <summary>Running bonus in percent.</summary>
    public required int speedModifier;
    public required int price;
    public required string spriteName;
}

/// <summary>One consumable power-up; <see cref="Id"/> matches its <see cref="PowerUpType"/> value.</summary>
public sealed class PowerUp
{
    public required PowerUpType type;
    public required int Id;
    public required string itemName;
    public required int price;
    public required string desc;
    public required string sprName;

    public string PrefKey => "PowerUp" + type;

    /// <summary>Written by the shop after a purchase; the stock that counts is kept by the stored-data facade.</summary>
    public int Amount
    {
        get => Platform.Store.Prefs.GetInt(PrefKey, 0);
        set => Platform.Store.Prefs.SetInt(PrefKey, value);
    }
}
