/*
 * Fills one row of the shop list from a weapon, power-up or outfit and passes its clicks on to the
 * shop. The three SetItem overloads reduce their item to one private Set, which stores it and
 * paints the row. Awake routes the button to ClickItem, which has the ShopItemUI show the item and
 * records this row as the selected one. Showing a weapon or outfit makes the shop call
 * UpdateShowItem on its listed rows again, so the colours follow the stored data after a purchase
 * or a change of outfit.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>One row of the shop's list: an icon and a name, coloured by whether the item is owned or worn.</summary>
public sealed class ShopItemPrefab : Component
{
    /// <summary>
    /// Multiplies IconSize: 0.7 of 110 gives a weapon icon 77 units wide, which fits a row 88 high.
    /// </summary>
    public const float WeaponIconScale = 0.7f, PowerUpIconScale = 0.5f, OutfitIconScale = 0.65f;
    public static readonly Color NotOwned = new(0, 0, 0, 120), Worn = new(255, 234, 0, 255);
    /// <summary>The icon's size at scale 1.</summary>
    public static readonly Vector2 IconSize = new(110, 110);

    public ShopItemUI? shopItemUI;
    public Image? sprIcon;
    /// <summary>The head an outfit icon is drawn on; hidden for the other kinds.</summary>
    public Image? head;
    public Label? lbName;
    /// <summary>Shown on the row the detail area shows.</summary>
    public GameObject? selectedFrame;
    public ShopItemType showType;
    /// <summary>
    /// SetItem fills one of these three and sets the other two to null, in step with showType;
    /// ClickItem tests both before it uses one.
    /// </summary>
    public Weapon? weaponData;
    public PowerUp? powerUpData;
    public OutfitData? outfitData;

    protected internal override void Awake()
    {
        // Clones keep no subscriptions, so each row wires its own button.
        if (GetComponent<Button>() is { } button) button.Clicked += _ => ClickItem();
    }

    public void SetItem(ShopItemUI shop, Weapon w) => Set(shop, ShopItemType.Weapon, w.itemName, w.sprName, WeaponIconScale, w, null, null);

    public void SetItem(ShopItemUI shop, PowerUp p) => Set(shop, ShopItemType.PowerUp, p.itemName, p.sprName, PowerUpIconScale, null, p, null);

    public void SetItem(ShopItemUI shop, OutfitData o) => Set(shop, ShopItemType.Outfit, o.name, o.spriteName, OutfitIconScale, null, null, o);

    void Set(ShopItemUI shop, ShopItemType type, string name, string sprite, float scale, Weapon? w, PowerUp? p, OutfitData? o)
    {
        shopItemUI = shop;
        showType = type;
        (weaponData, powerUpData, outfitData) = (w, p, o);
        if (lbName != null) LocalizedText.ShowEnglish(lbName, name);
        if (sprIcon != null)
        {
            sprIcon.Sprite = sprite;
            sprIcon.Widget.Size = IconSize;
            sprIcon.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        if (head != null)
        {
            head.GameObject.SetActive(type == ShopItemType.Outfit);
            head.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
        // Reads showType and the item fields, so it has to come after they are set.
        UpdateShowItem();
        Transform.LocalScale = Vector3.One;
    }

    public void UpdateShowItem()
    {
        switch (showType)
        {
            case ShopItemType.Weapon when weaponData != null:
                // A stored level below zero means not owned; level 0 is already an owned weapon.
                SetIconColour(PersistenData.GetWeaponLevel(weaponData.id) >= 0 ? Color.White : NotOwned);
                break;
            case ShopItemType.Outfit when outfitData != null:
                if (lbName != null) lbName.Color = outfitData.id == PersistenData.UsingOutfit ? Worn : Color.White;
                SetIconColour(PersistenData.GetOutfitLevel(outfitData.id) >= 0 ? Color.White : NotOwned);
                break;
            // Power-ups land here and stay bright, since they are bought by number and have no
            // owned state.
            default:
                SetIconColour(Color.White);
                break;
        }
    }

    void SetIconColour(Color c)
    {
        if (sprIcon != null) sprIcon.Color = c;
        // The head takes the player's colour, darkened the same way when not owned.
        if (head != null) head.Color = c == Color.White ? shopItemUI?.headColour ?? Color.White : c;
    }

    public void ClickItem()
    {
        if (shopItemUI == null) return;
        switch (showType)
        {
            case ShopItemType.Weapon when weaponData != null: shopItemUI.ShowItemData(weaponData); break;
            case ShopItemType.PowerUp when powerUpData != null: shopItemUI.ShowItemData(powerUpData); break;
            case ShopItemType.Outfit when outfitData != null: shopItemUI.ShowItemData(outfitData); break;
        }
        // The shop's LateUpdate compares rows with this to light the frame, and MoveSelection
        // counts its next step from it.
        shopItemUI.showingItemPrefab = this;
    }

    public void m_ClickItem() => ClickItem();
}
