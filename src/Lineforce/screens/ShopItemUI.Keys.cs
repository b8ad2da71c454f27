using System.Numerics;
using Lineforce.Data;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Screens;

// The shop from the keyboard and a gamepad: Tab or the shoulders switch tabs, up and down move through the
// list, Enter buys or upgrades, E equips, F asks for the free coins, Esc closes.
public sealed partial class ShopItemUI
{
    static readonly ShopItemType[] TabOrder = [ShopItemType.Outfit, ShopItemType.Weapon, ShopItemType.PowerUp];

    long openedFrame = -1;

    public bool IsOpen => (Panel ?? GameObject).ActiveInHierarchy;

    protected internal override void Update()
    {
        // The key that opened the shop must not also buy something in it.
        if (!IsOpen || Time.FrameCount == openedFrame) return;
        bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if ((Input.GetKeyDown(Key.Tab) && !back) || Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.RightShoulder)) NextTab(1);
        else if ((Input.GetKeyDown(Key.Tab) && back) || Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.LeftShoulder)) NextTab(-1);
        else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetPadButtonDown(PadButton.DPadDown)) MoveSelection(1);
        else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetPadButtonDown(PadButton.DPadUp)) MoveSelection(-1);
        else if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.South)) PrimaryAction();
        else if (Input.GetKeyDown(Key.E) || Input.GetPadButtonDown(PadButton.West)) EquipShown();
        else if (Input.GetKeyDown(Key.F) || Input.GetPadButtonDown(PadButton.North)) WatchVideoGet250Coins();
        else if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East)) HideShop();
    }

    /// <summary>The tab beside the one whose list is shown, round the ends.</summary>
    public void NextTab(int step)
    {
        int at = Array.IndexOf(TabOrder, ListedKind);
        Show(TabOrder[((at + step) % TabOrder.Length + TabOrder.Length) % TabOrder.Length]);
    }

    /// <summary>The kind of the rows in the list (the detail area can show another, through the loadout buttons).</summary>
    public ShopItemType ListedKind => currentListing is { Count: > 0 } rows ? rows[0].showType : showType;

    public void MoveSelection(int step)
    {
        if (currentListing is not { Count: > 0 } rows) return;
        int at = showingItemPrefab != null ? rows.IndexOf(showingItemPrefab) : -1;
        int next = at < 0 ? 0 : Math.Clamp(at + step, 0, rows.Count - 1);
        rows[next].ClickItem();
        KeepInView(next);
    }

    /// <summary>Scrolls just enough to show the row.</summary>
    void KeepInView(int index)
    {
        if (scrollView == null || grid == null) return;
        float cell = grid.CellSize.Y, view = scrollView.Widget.Size.Y;
        float top = index * cell, offset = scrollView.Offset.Y;
        if (top < offset) offset = top;
        else if (top + cell > offset + view) offset = top + cell - view;
        scrollView.Offset = new Vector2(0, offset);
    }

    /// <summary>Enter: buy what is not owned (or another power-up), upgrade an owned weapon, wear an owned outfit.</summary>
    public void PrimaryAction()
    {
        switch (showType)
        {
            case ShopItemType.PowerUp: BuyWithCoin(); break;
            case ShopItemType.Weapon when showingWeapon != null:
                if (PersistenData.GetWeaponLevel(showingWeapon.id) < 0) BuyWithCoin();
                else if (VideoUpgradeUp) WatchVideoForUpgrade();
                else UpgradeWeapon();
                break;
            case ShopItemType.Outfit when showingOutfit != null:
                if (PersistenData.GetOutfitLevel(showingOutfit.id) < 0) BuyWithCoin();
                else if (showingOutfit.id != PersistenData.UsingOutfit) EquipOutfit();
                break;
        }
    }

    /// <summary>E: the equip button, which is only there for an outfit the player owns.</summary>
    public void EquipShown()
    {
        if (showType == ShopItemType.Outfit && showingOutfit != null && PersistenData.GetOutfitLevel(showingOutfit.id) >= 0) EquipOutfit();
    }

    protected internal override void LateUpdate()
    {
        // The balance can change while an item is shown (a video's free coins).
        if (IsOpen) ShowAffordable();
        if (currentListing == null) return;
        foreach (var row in currentListing)
            if (row.IsAlive() && row.selectedFrame != null) row.selectedFrame.SetActive(row == showingItemPrefab);
    }
}
