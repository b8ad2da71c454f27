/*
 * Builds the backpack's widgets once and hands them to a BackpackUI component, which then runs
 * them. Build hangs a root under the fight's panel, then a bag button and a fold-out row holding a
 * hidden button for each weapon of the pool. Clicks go from a button through its
 * BackPackItemPrefab to BackpackUI.EquipWeapon. Nothing here decides which weapons are owned:
 * BackpackUI.InitBackPack must run afterwards to show the matching buttons.
 */
using System.Numerics;
using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>Builds the backpack on the fight's panel: the bag button in the strip along the foot, left of the power-ups,
/// and the row it folds out under the fighters' cards, over the arena's sky rather than its floor.</summary>
public static class BackpackScreens
{
    public static readonly Vector2 BagAt = new(404, 648), FoldAt = new(24, 136), ItemSize = new(96, 72);

    public static BackpackUI Build(Game game)
    {
        var panel = game.ingameUI?.panelInplay;
        var root = panel != null ? Ui.Panel(panel, "Backpack", Vector2.Zero, Vector2.Zero).GameObject : new Platform.Scene.GameObject("Backpack");
        var ui = root.AddComponent<BackpackUI>();
        ui.game = game;
        game.backpackUI = ui;
        // Without a fight panel the component keeps its null widgets and empty listItems.
        // BackpackUI checks for both, so its weapon list still works with nothing drawn.
        if (panel == null) return ui;

        // BackpackUI sits on the root, not on this group, so hiding the group when no weapon is
        // left does not switch off the component's own object.
        var group = Ui.Panel(root, "Group", Vector2.Zero, Vector2.Zero).GameObject;
        ui.backPackGroup = group;
        var bag = ShopScreens.RoundButton(group, "Bag", BagAt, new Vector2(84, 84), new Color(18, 22, 34, 190), "", 20);
        Ui.Image(bag.GameObject, "Icon", new Vector2(0, -6), new Vector2(52, 44), Color.White, ShopIcons.Bag);
        var key = ShopScreens.Text(bag.GameObject, "B", new Vector2(0, 30), new Vector2(60, 20), 18, ShopScreens.Hint);
        // No button is passed, so only the caption follows a rebinding; the key press itself is
        // read in BackpackUI.Update.
        game.ingameUI?.boundKeys?.Bind(null, QuickAction.Backpack, key, most: 1);
        bag.Clicked += _ => ui.ClickBackPack();

        var fold = Ui.Panel(group, "Fold-out", FoldAt, Vector2.Zero).GameObject;
        ui.foldOut = fold;
        ui.backpackTweener = fold.AddComponent<TweenAlpha>();
        ui.backpackTweener.Duration = 0.2f;
        // Folded in at the start.
        ui.backpackTweener.ResetToBeginning();
        fold.SetActive(false);
        // The offset is -72 / 2 - 4 = -40, half of the grid's 80-unit cell height.
        var row = Ui.Panel(fold, "Buttons", new Vector2(0, -ItemSize.Y / 2 - 4), Vector2.Zero);
        row.Pivot = Vector2.Zero;
        var grid = row.GameObject.AddComponent<Grid>();
        grid.CellSize = ItemSize + new Vector2(8, 8);
        grid.Arrangement = GridArrangement.Rows;
        ui.backpackGrid = grid;
        var items = new List<BackPackItemPrefab>();
        foreach (var t in game.weaponPool)
        {
            if (t.Get<Weapon>() is not { } w) continue;
            var button = ShopScreens.RoundButton(row.GameObject, w.itemName, Vector2.Zero, ItemSize, new Color(36, 42, 62, 235), "", 18);
            var item = button.GameObject.AddComponent<BackPackItemPrefab>();
            (item.id, item.backpack) = (w.id, ui);
            // The keyboard's choice is underlined.
            item.highlightFrame = ShopScreens.Rounded(button.GameObject, "Highlight", new Vector2(0, ItemSize.Y / 2 + 5), new Vector2(ItemSize.X - 10, 5), ShopScreens.Gold, 2).GameObject;
            item.highlightFrame.SetActive(false);
            Ui.Image(button.GameObject, "Picture", new Vector2(0, -6), ShopItemUI.PictureSize(w, new Vector2(84, 44)), SelectWeaponPrefab.TintOf(w), w.NewWeaponImage);
            LocalizedText.ShowEnglish(ShopScreens.Text(button.GameObject, "", new Vector2(0, 26), new Vector2(92, 18), 14, Color.White), w.itemName).ShrinkToFit = true;
            // The item is declared inside the loop, so each handler keeps its own weapon.
            button.Clicked += _ => item.ClickThisItem();
            items.Add(item);
        }
        // This order is also the highlight's: BackpackUI counts the active entries from the front.
        ui.listItems = items.ToArray();
        var guide = ShopScreens.Text(fold, "", new Vector2(0, ItemSize.Y / 2 + 22), new Vector2(620, 22), 18, ShopScreens.Hint, TextAlign.Left);
        LocalizedText.Bind(guide, "shop.backpackGuide");
        guide.Widget.Pivot = new Vector2(0, 0.5f);
        ui.lbGuide = guide;
        guide.GameObject.SetActive(false);
        return ui;
    }
}
