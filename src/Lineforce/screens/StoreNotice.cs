using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// What the player must know about their saved game, in a line under the menu's title: a save that could not be read and
/// was put aside (and where), a session that is not being saved (and why), or progress waiting for another program
/// to let go of the file. A change while playing is also told with a toast, since the menu may not be in view.
/// </summary>
public sealed class StoreNotice : Component
{
    public const string SavingPaused = "Progress cannot be saved right now";
    public const string SavingResumed = "Progress saved";
    public const string NotSaving = "Progress is not being saved";
    public const string SaveSetAside = "Your saved game could not be read; a new one was started";

    public GameObject? panel;
    public Label? text;
    /// <summary>The menu's own buttons: the notice shows only with them, not over a panel or a match.</summary>
    public GameObject? menuButtons;

    KeyValueStore? watched;
    int seenVersion;
    bool seenWaiting, seenPersistent;
    string? seenAside;

    /// <summary>Adds the notice to the main scene's menu.</summary>
    public static StoreNotice Build(MenuUI menu)
    {
        var canvas = Ui.Canvas("Store notice", MenuScreens.MenuOrder + 1);
        var notice = canvas.GameObject.AddComponent<StoreNotice>();
        notice.menuButtons = menu.outmenu;
        // Under the title, right of the menu's column and clear of the Versus button: the foot holds the banner.
        var back = Ui.Image(canvas.GameObject, "Notice", new Vector2(880, 248), new Vector2(780, 60), new Color(90, 30, 24, 225));
        back.CornerRadius = 10;
        notice.panel = back.GameObject;
        menu.storeNotice = back.Widget;
        var label = Ui.Label(back.GameObject, "", Vector2.Zero, new Vector2(760, 56), 16);
        label.WordWrap = true;
        label.Markup = false; // a path may hold brackets
        label.Color = new Color(255, 236, 214);
        notice.text = label;
        notice.panel.SetActive(false);
        return notice;
    }

    protected internal override void Update()
    {
        var store = Prefs.Current;
        if (store != watched || (store != null && store.StatusVersion != seenVersion)) Refresh(store);
        panel?.SetActive(text is { Text.Length: > 0 } && (menuButtons == null || menuButtons.ActiveInHierarchy));
    }

    void Refresh(KeyValueStore? store)
    {
        // A store is first taken as all well, so a problem it starts with is told like one that comes later.
        if (store != watched) (watched, seenWaiting, seenPersistent, seenAside) = (store, false, true, null);
        seenVersion = store?.StatusVersion ?? 0;
        if (text != null) text.Text = store == null ? "" : MessageFor(store);
        if (store == null) return;
        bool waiting = store.IsWaiting, persistent = store.IsPersistent;
        if (store.SetAsidePath != null && store.SetAsidePath != seenAside) Toast.Show(Localization.Get("store.setAside"));
        // Waiting covers a store in memory for want of room too: what it keeps is saved once there is room.
        if (waiting && !seenWaiting) Toast.Show(Localization.Get("store.savingPaused"));
        else if (persistent && !waiting && seenWaiting) Toast.Show(Localization.Get("store.savingResumed"));
        else if (!persistent && !waiting && (seenPersistent || seenWaiting)) Toast.Show(Localization.Get("store.notSaving"));
        (seenWaiting, seenPersistent, seenAside) = (waiting, persistent, store.SetAsidePath);
    }

    /// <summary>The notice for the store's state; empty when all is well.</summary>
    public static string MessageFor(KeyValueStore store)
    {
        var lines = new List<string>(2);
        if (store.SetAsidePath != null)
            lines.Add(Localization.Format("store.setAsideKept", store.SetAsidePath));
        string folder = Path.GetDirectoryName(store.Path) ?? store.Path;
        if (store.IsWaiting)
            lines.Add(store.Problem == StoreProblem.DiskFull
                ? Localization.Format("store.waitingForRoom", folder)
                : Localization.Format("store.waiting", store.Path));
        else if (store.Problem == StoreProblem.InUse)
            lines.Add(Localization.Format("store.inUse", folder));
        else if (!store.IsPersistent)
            lines.Add(store.Problem switch
            {
                StoreProblem.Locked => Localization.Format("store.locked", store.Path),
                StoreProblem.DiskFull => Localization.Format("store.diskFull", folder),
                StoreProblem.NoFolder => Localization.Format("store.noFolder", folder),
                StoreProblem.ReadOnly => Localization.Format("store.readOnly", store.Path),
                _ => Localization.Format("store.cannotWrite", store.Path),
            } + " " + Localization.Get("store.nothingKept"));
        return string.Join("\n", lines);
    }
}
