using System.Numerics;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// The backpack in the fight: a fold-out row with one button per owned weapon, each usable once per wave.
/// B (or the pad's Select) opens and closes it; while open, Q and E move the highlight and F takes the weapon.
/// </summary>
public sealed class BackpackUI : GameUI
{
    public TweenAlpha? backpackTweener;
    public Grid? backpackGrid;
    public GameObject? backPackGroup;
    public Label? lbGuide;
    public BackPackItemPrefab[] listItems = [];
    public Game? game;
    public bool show;
    /// <summary>Empty until the first match fills it (the panel first wakes after that, so nothing resets it there).</summary>
    public List<int> backPackWeapons = new();
    /// <summary>The row that folds in and out; it is inactive while folded, so its buttons take no clicks.</summary>
    public GameObject? foldOut;
    /// <summary>The button F takes, among the visible ones.</summary>
    public int highlight;

    /// <summary>Fills it for a new match or wave, folded: one left open when the last match ended would otherwise
    /// take the player's first B to close what they cannot see.</summary>
    public void InitBackPack(List<int> weapons)
    {
        if (game?.playerController is { } c)
        {
            c.BackpackPicked -= TakeWeapon;
            c.BackpackPicked += TakeWeapon;
        }
        backPackWeapons = weapons;
        SetBackPackButtons();
        show = false;
        backpackTweener?.ResetToBeginning();
        foldOut?.SetActive(false);
        lbGuide?.GameObject.SetActive(false);
    }

    public void SetBackPackButtons()
    {
        int active = 0;
        foreach (var item in listItems)
        {
            bool on = backPackWeapons.Contains(item.id);
            item.GameObject.SetActive(on);
            if (on) active++;
        }
        backpackGrid?.Reposition();
        backPackGroup?.SetActive(active > 0);
        highlight = Math.Clamp(highlight, 0, Math.Max(0, active - 1));
    }

    public void ClickBackPack()
    {
        if (show) HideBackPack();
        else ShowBackPack();
    }

    public void ShowBackPack()
    {
        show = true;
        foldOut?.SetActive(true);
        backpackTweener?.PlayForward();
        lbGuide?.GameObject.SetActive(true);
    }

    public void HideBackPack()
    {
        show = false;
        if (backpackTweener != null && foldOut != null) backpackTweener.Play(false, () => foldOut.SetActive(false));
        else foldOut?.SetActive(false);
        lbGuide?.GameObject.SetActive(false);
    }

    /// <summary>A backpack button: the player's controls take the weapon on the next physics step.</summary>
    public void EquipWeapon(int id)
    {
        if (game?.playerController is { IsActiveAndEnabled: true } c && c.info == game.players[0]) c.PickFromBackpack(id);
        // Nobody at the controls (the brain plays for the player): taken at once, and a replay is told when.
        else if (game != null) game.replay.Give(QuickPlayReplay.BackpackCode, id);
        else TakeWeapon(id);
    }

    /// <summary>Puts a weapon of the backpack into the player's hands: the step's input asked for it.</summary>
    public void TakeWeapon(int id)
    {
        var player = game?.players[0];
        if (game == null || player == null || player.freeze) return;
        if (!backPackWeapons.Remove(id)) return;
        SetBackPackButtons();
        game.SpawnWeapon(id, player, Vector3.Zero, true, PersistenData.GetWeaponLevel(id));
        // It folds in, as it was open (a weapon taken while folded leaves it folded).
        if (show) ClickBackPack();
    }

    List<BackPackItemPrefab> Visible => listItems.Where(i => i.IsAlive() && i.GameObject.ActiveSelf).ToList();

    protected internal override void Update()
    {
        if (game?.playerController is not { canControl: true } || backPackGroup is not { ActiveInHierarchy: true }) return;
        bool bagKey = game.ingameUI?.boundKeys is { } bound ? bound.keys.Pressed(QuickAction.Backpack) : Input.GetKeyDown(Key.B);
        if (bagKey || Input.GetPadButtonDown(PadButton.Select)) ClickBackPack();
        else if (show)
        {
            int step = Input.GetKeyDown(Key.E) || Input.GetPadButtonDown(PadButton.DPadDown) ? 1
                : Input.GetKeyDown(Key.Q) || Input.GetPadButtonDown(PadButton.DPadUp) ? -1 : 0;
            bool take = Input.GetKeyDown(Key.F) || Input.GetPadButtonDown(PadButton.East);
            if (step == 0 && !take) return;
            var visible = Visible;
            if (visible.Count == 0) return;
            if (take) visible[Math.Clamp(highlight, 0, visible.Count - 1)].ClickThisItem();
            else highlight = (highlight + step + visible.Count) % visible.Count;
        }
    }

    protected internal override void LateUpdate()
    {
        int n = 0;
        foreach (var item in listItems)
        {
            if (!item.IsAlive() || !item.GameObject.ActiveSelf) continue;
            item.highlightFrame?.SetActive(show && n == highlight);
            n++;
        }
    }
}

/// <summary>One backpack button: the picture of its weapon; pressing it puts that weapon into the player's hands.</summary>
public sealed class BackPackItemPrefab : Component
{
    public int id;
    public BackpackUI? backpack;
    public GameObject? highlightFrame;

    public void ClickThisItem() => backpack?.EquipWeapon(id);
}
