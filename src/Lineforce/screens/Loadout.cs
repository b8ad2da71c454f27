using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

// Fixed buttons and enablers that open one item in the shop's detail view (the menu's loadout strip uses them).

/// <summary>Shows outfit <c>Id</c> of the catalogue in the shop.</summary>
public sealed class OutFitButtons : Component
{
    public ShopItemUI? shopItemUI;

    public void PressingButton(int Id)
    {
        if (shopItemUI != null && Storage.instance?.outfits is { } list && Id >= 0 && Id < list.Count) shopItemUI.ShowItemData(list[Id]);
    }
}

/// <summary>Shows power-up <c>Id</c> of the catalogue in the shop, with its stock.</summary>
public sealed class PowerUpsCalling : Component
{
    public ShopItemUI? shopItemUI;

    public void PressingButton(int Id)
    {
        if (shopItemUI == null || Storage.instance?.powerUps is not { } list || Id < 0 || Id >= list.Count) return;
        shopItemUI.ShowItemData(list[Id]);
        shopItemUI.ShowNumberPowerUp();
    }
}

/// <summary>Whenever its object becomes active, the shop shows the first power-up.</summary>
public sealed class firstPowerUpEnabler : Component
{
    public ShopItemUI? ShopItemUI;

    protected internal override void OnEnable()
    {
        if (ShopItemUI != null && Storage.instance?.powerUps is { Count: > 0 } list) ShopItemUI.ShowItemData(list[0]);
    }
}

/// <summary>Whenever its object becomes active, the shop shows the first outfit.</summary>
public sealed class firstSkinEnabler : Component
{
    public ShopItemUI? ShopItemUI;

    protected internal override void OnEnable()
    {
        if (ShopItemUI != null && Storage.instance?.outfits is { Count: > 0 } list) ShopItemUI.ShowItemData(list[0]);
    }
}

/// <summary>Whenever its object becomes active, the shop shows its weapon.</summary>
public sealed class firstWeaponEnabler : Component
{
    public ShopItemUI? ShopItemUI;
    public Weapon? weapon;

    protected internal override void OnEnable()
    {
        if (ShopItemUI != null && weapon != null) ShopItemUI.ShowItemData(weapon);
    }
}
