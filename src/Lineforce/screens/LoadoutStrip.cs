/*
 * Shows the saved loadout as icons, names and counts, and turns a press on one of them into a shop
 * page. Refresh copies the saved choices onto the widgets at start and whenever the component is
 * enabled. The public Open methods share one path: Open brings up the shop on a tab, an enabler or
 * button component puts the item in the detail view, and SelectRowShown then moves the list
 * highlight to it, so that step has to stay last.
 */
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// The loadout under the menu's demo fight: the worn outfit, the start weapon and the power-up stocks. Each
/// opens the shop on its tab with that item in the detail view.
/// </summary>
public sealed class LoadoutStrip : Component
{
    public MenuUI? menu;
    public ShopItemUI? shop;
    public Image? outfitIcon, weaponIcon;
    public Label? outfitName, weaponName;
    public Label?[] powerUpCounts = new Label?[3];
    public OutFitButtons? outfitButtons;
    public PowerUpsCalling? powerUps;
    public firstSkinEnabler? firstSkin;
    public firstPowerUpEnabler? firstPowerUp;
    public firstWeaponEnabler? weaponFocus;

    protected internal override void Start() => Refresh();

    protected internal override void OnEnable() => Refresh();

    public void Refresh()
    {
        var storage = Storage.instance;
        int worn = PersistenData.UsingOutfit;
        // Looked up by id; a saved id missing from the catalogue falls back to the first outfit.
        // With no storage or an empty list, the widgets keep their old name and picture.
        var outfit = storage?.outfits.FirstOrDefault(o => o.id == worn) ?? storage?.outfits.FirstOrDefault();
        if (outfit != null)
        {
            if (outfitName != null) LocalizedText.ShowEnglish(outfitName, outfit.name);
            if (outfitIcon != null) outfitIcon.Sprite = outfit.spriteName;
        }
        var weapon = StartWeapon();
        if (weaponName != null) LocalizedText.ShowEnglish(weaponName, weapon?.itemName ?? "No Weapon");
        if (weaponIcon != null)
        {
            weaponIcon.Sprite = weapon?.NewWeaponImage ?? IngameIcons.Fist;
            weaponIcon.Color = weapon != null ? SelectWeaponPrefab.TintOf(weapon) : Color.White;
            weaponIcon.Widget.Size = weapon != null ? ShopItemUI.PictureSize(weapon, new System.Numerics.Vector2(84, 44)) : new System.Numerics.Vector2(36, 44);
        }
        // Index order ties counts to labels: 0 heal, 1 immo, 2 freeze. powerUpCounts may be
        // shorter than three but not longer, or stock would be read past its end.
        int[] stock = [PersistenData.HealPowerUps, PersistenData.ImmoPowerUps, PersistenData.FreezePowerUps];
        for (int i = 0; i < powerUpCounts.Length; i++)
            if (powerUpCounts[i] is { } l) l.Text = "x" + stock[i];
    }

    /// <summary>
    /// Null stands for bare hands: a negative saved id, or one that matches no weapon. Refresh then
    /// shows the fist.
    /// </summary>
    static Weapon? StartWeapon()
    {
        int id = PersistenData.UsingWeapon;
        if (id < 0) return null;
        return Storage.instance?.weapons.Select(t => t.Get<Weapon>()).FirstOrDefault(w => w?.id == id);
    }

    bool Open(ShopItemType tab)
    {
        if (menu == null || shop == null) return false;
        menu.OpenShop();
        shop.Show(tab);
        return true;
    }

    /// <summary>The worn outfit (the plain one is the first entry).</summary>
    public void OpenOutfit()
    {
        if (!Open(ShopItemType.Outfit)) return;
        int worn = PersistenData.UsingOutfit;
        if (worn == 0) Reactivate(firstSkin);
        else outfitButtons?.PressingButton(worn);
        SelectRowShown();
    }

    /// <summary>The start weapon, or the first weapon when the player starts bare-handed.</summary>
    public void OpenWeapon()
    {
        if (!Open(ShopItemType.Weapon)) return;
        var start = StartWeapon();
        if (weaponFocus != null && start != null)
        {
            // Set before the reactivation, because firstWeaponEnabler reads this field in
            // OnEnable.
            weaponFocus.weapon = start;
            Reactivate(weaponFocus);
        }
        SelectRowShown();
    }

    public void OpenPowerUp(int id)
    {
        if (!Open(ShopItemType.PowerUp)) return;
        if (id == 0) Reactivate(firstPowerUp);
        else powerUps?.PressingButton(id);
        SelectRowShown();
    }

    /// <summary>
    /// Switching off first matters: SetActive(true) on an object that is already active raises no
    /// OnEnable, and the enablers do their work there.
    /// </summary>
    static void Reactivate(Component? c)
    {
        if (c == null) return;
        c.GameObject.SetActive(false);
        c.GameObject.SetActive(true);
    }

    /// <summary>The list's highlight follows the item the detail view now shows.</summary>
    void SelectRowShown()
    {
        if (shop?.currentListing is not { } rows) return;
        foreach (var row in rows)
            if ((row.outfitData != null && row.outfitData == shop.showingOutfit && shop.showType == ShopItemType.Outfit)
                || (row.weaponData != null && row.weaponData == shop.showingWeapon && shop.showType == ShopItemType.Weapon)
                || (row.powerUpData != null && row.powerUpData == shop.showingPowerUp && shop.showType == ShopItemType.PowerUp))
                shop.showingItemPrefab = row;
    }
}
