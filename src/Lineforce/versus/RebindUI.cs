/*
 * Builds the controls panel once, hidden, and runs it from Update in two modes: browsing the grid,
 * or waiting for the new key of one cell. Listen, from a click or Enter, marks the waiting cell;
 * Update then passes the next press to Offer, which asks ControlBindings or QuickPlayKeys to bind
 * it, and Answer or AnswerQuick shows the outcome. Refresh repaints captions and colours from the
 * bindings, the highlight and the waiting cell, so it has to follow a change to any of them. Frame
 * numbers taken on opening, listening and closing keep one key press from acting twice.
 */
using System.Numerics;
using Lineforce.Control;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Versus;

/// <summary>
/// The controls panel: every action of every device, each changed by choosing it (click, or arrows and Enter) and
/// pressing the new key or button. A key another action already has is refused and the owner named; "Defaults"
/// puts the page's keys back. Two pages: the versus devices, and the quick play's keys. Changes are kept in the store at once.
/// </summary>
public sealed class RebindUI : Component
{
    public const int Order = 50;
    static readonly Color Card = new(14, 18, 30, 245), Cell = new(46, 66, 104), Lit = new(90, 120, 170), Waiting = new(236, 92, 38), Hint = new(200, 210, 230);

    /// <summary>
    /// Set by Build straight after the component is added; Refresh, Offer and RestoreDefaults use
    /// it without a null check.
    /// </summary>
    public ControlBindings bindings = null!;
    public GameObject? panel;
    public Label? message;
    /// <summary>
    /// Indexed by device, then action, so the first index is the column on screen and the second
    /// the row; quickCells is the other way round, with the action (row) first.
    /// </summary>
    public readonly Button[,] cells = new Button[ControlDevices.All.Length, ControlDevices.Actions.Length];
    public Button? defaultsButton, backButton, versusTab, quickTab;
    public QuickPlayKeys? quickKeys;
    public GameObject? versusPage, quickPage;
    public readonly Button[,] quickCells = new Button[QuickPlayKeys.Actions.Length, QuickPlayKeys.Slots];
    /// <summary>The quick play cell the keyboard highlight is on, and the one waiting for its new key.</summary>
    public int quickFocusAction, quickFocusSlot;
    public (QuickAction action, int slot)? quickListening;
    /// <summary>The cell the keyboard highlight is on.</summary>
    public int focusDevice, focusAction;
    /// <summary>The cell waiting for its new key, or null.</summary>
    public (ControlDevice device, ControlAction action)? listening;
    /// <summary>
    /// The frames in which the last wait, opening and closing happened. Update ignores input until
    /// a frame later than the first two, and Busy compares the third.
    /// </summary>
    long listenFrom, openedFrame = -1, closedFrame = -1;

    public bool IsOpen => panel != null && panel.ActiveSelf;
    public bool QuickPage => quickPage is { ActiveSelf: true };
    /// <summary>Open, or closed this very frame: the Esc that closed it must not reach the screen beneath.</summary>
    public bool Busy => IsOpen || closedFrame == Time.FrameCount;

    /// <summary>
    /// Leaves the panel inactive and its key captions empty; Open shows it and fills them through
    /// Refresh. Without quickKeys there is no second page and there are no tabs, and the fields for
    /// them stay null.
    /// </summary>
    public static RebindUI Build(ControlBindings bindings, QuickPlayKeys? quickKeys = null)
    {
        var canvas = Ui.Canvas("Controls", Order);
        var go = canvas.GameObject;
        var ui = go.AddComponent<RebindUI>();
        (ui.bindings, ui.panel, ui.quickKeys) = (bindings, go, quickKeys);
        Ui.Image(go, "Dim", new Vector2(640, 360), new Vector2(1280, 720), new Color(4, 6, 12, 240));
        Ui.Image(go, "Card", new Vector2(640, 360), new Vector2(1240, 660), Card).CornerRadius = 22;
        Ui.Label(go, "CONTROLS", new Vector2(640, 76), new Vector2(600, 60), 48).Color = Color.White;
        var root = go;
        // Until go is set back to the root, labels and cells are put on this page, so that
        // ShowPage can hide them together.
        go = ui.versusPage = Page(root, "Versus page");
        for (int d = 0; d < ControlDevices.All.Length; d++)
            Ui.Label(go, ControlDevices.All[d].Title(), new Vector2(CellX(d), 140), new Vector2(160, 40), 20).Color = Hint;
        for (int a = 0; a < ControlDevices.Actions.Length; a++)
        {
            Ui.Label(go, ControlDevices.Actions[a].Title(), new Vector2(150, CellY(a)), new Vector2(200, 44), 22, TextAlign.Right).Color = Hint;
            for (int d = 0; d < ControlDevices.All.Length; d++)
            {
                var (dev, act) = (ControlDevices.All[d], ControlDevices.Actions[a]);
                var b = Ui.Button(go, $"{dev} {act}", new Vector2(CellX(d), CellY(a)), new Vector2(150, 48), Cell, "", fontSize: 22);
                b.GetComponent<Image>()!.CornerRadius = 10;
                // The lambdas made in a for loop share its variable, so without these copies a
                // click would set the focus to the array lengths, past the last cell. The click
                // moves the highlight as well, so the arrows go on from the clicked cell.
                var (di, ai) = (d, a);
                b.Clicked += _ => { (ui.focusDevice, ui.focusAction) = (di, ai); ui.Listen(dev, act); };
                ui.cells[d, a] = b;
            }
        }
        if (quickKeys != null) BuildQuickPage(ui, root, quickKeys);
        // The message and the two buttons hang on the root, so they show with either page.
        go = root;
        ui.message = Ui.Label(go, "", new Vector2(640, 540), new Vector2(1100, 40), 22);
        ui.defaultsButton = Ui.Button(go, "Defaults", new Vector2(520, 620), new Vector2(200, 60), Cell, "Defaults", fontSize: 26);
        ui.backButton = Ui.Button(go, "Back", new Vector2(760, 620), new Vector2(200, 60), Cell, "Back", fontSize: 26);
        foreach (var b in (Button[])[ui.defaultsButton, ui.backButton]) b.GetComponent<Image>()!.CornerRadius = 14;
        ui.defaultsButton.Clicked += _ => ui.RestoreDefaults();
        ui.backButton.Clicked += _ => ui.Close();
        Ui.Label(go, "Arrows: choose · Enter: change · then press the new key or button · D: defaults · Tab: page · Esc: back", new Vector2(640, 672), new Vector2(1150, 28), 18).Color = Hint;
        go.SetActive(false);
        return ui;
    }

    static GameObject Page(GameObject parent, string name)
    {
        // Position and pivot are both zero, so the page covers the whole canvas and its children
        // use the same coordinates as things put on the root.
        var w = Ui.Panel(parent, name, Vector2.Zero, new Vector2(1280, 720));
        w.Pivot = Vector2.Zero;
        return w.GameObject;
    }

    /// <summary>
    /// A row for each quick play action and a column for each of its key slots. The tabs go on the
    /// root, not on this page, since they must stay visible while the versus page shows.
    /// </summary>
    static void BuildQuickPage(RebindUI ui, GameObject root, QuickPlayKeys keys)
    {
        var page = ui.quickPage = Page(root, "Quick play page");
        for (int s = 0; s < QuickPlayKeys.Slots; s++)
            Ui.Label(page, $"Key {s + 1}", new Vector2(QuickX(s), 140), new Vector2(160, 40), 20).Color = Hint;
        for (int a = 0; a < QuickPlayKeys.Actions.Length; a++)
        {
            var act = QuickPlayKeys.Actions[a];
            Ui.Label(page, QuickPlayKeys.Title(act), new Vector2(400, QuickY(a)), new Vector2(200, 36), 22, TextAlign.Right).Color = Hint;
            for (int s = 0; s < QuickPlayKeys.Slots; s++)
            {
                var b = Ui.Button(page, $"{act} {s + 1}", new Vector2(QuickX(s), QuickY(a)), new Vector2(150, 36), Cell, "", fontSize: 20);
                b.GetComponent<Image>()!.CornerRadius = 8;
                var (ai, si) = (a, s);
                b.Clicked += _ => { (ui.quickFocusAction, ui.quickFocusSlot) = (ai, si); ui.Listen(act, si); };
                ui.quickCells[a, s] = b;
            }
        }
        ui.versusTab = Tab(root, "Versus", new Vector2(1000, 76), () => ui.ShowPage(quick: false));
        ui.quickTab = Tab(root, "Quick play", new Vector2(1160, 76), () => ui.ShowPage(quick: true));
        page.SetActive(false);
    }

    static Button Tab(GameObject parent, string caption, Vector2 at, Action show)
    {
        var b = Ui.Button(parent, caption, at, new Vector2(150, 44), Cell, caption, fontSize: 22);
        b.GetComponent<Image>()!.CornerRadius = 10;
        b.Clicked += _ => show();
        return b;
    }

    /// <summary>
    /// Rows are 42 apart and cells 36 high, which leaves a gap of 6; row 2 sits at 186 + 84 = 270.
    /// </summary>
    static float QuickX(int s) => 610 + s * 170;
    static float QuickY(int a) => 186 + a * 42;

    /// <summary>Opens on the quick play's keys (from the options), or on the versus devices.</summary>
    public void Open(bool quick)
    {
        Open();
        ShowPage(quick);
    }

    /// <summary>
    /// Ends a wait on either page, so the next press cannot go to a cell that has just been hidden.
    /// </summary>
    public void ShowPage(bool quick)
    {
        // Without a quick play page the request falls back to the versus page, instead of hiding
        // the one page there is.
        quick &= quickPage != null;
        listening = null;
        quickListening = null;
        versusPage?.SetActive(!quick);
        quickPage?.SetActive(quick);
        Say("");
        Refresh();
    }

    /// <summary>
    /// The six devices run from x 380 to 380 + 5 · 160 = 1180. Cells are 150 wide, so the last ends
    /// at 1255, just inside the card's edge at 1260; a seventh column would not fit.
    /// </summary>
    static float CellX(int d) => 380 + d * 160;
    static float CellY(int a) => 200 + a * 64;

    /// <summary>
    /// Keeps the page that was last shown; Open(bool) calls this first and then picks one.
    /// </summary>
    public void Open()
    {
        panel?.SetActive(true);
        openedFrame = Time.FrameCount;
        listening = null;
        quickListening = null;
        Say("");
        Refresh();
    }

    /// <summary>
    /// A cell still waiting keeps its old key, as nothing is bound before Offer.
    /// </summary>
    public void Close()
    {
        listening = null;
        quickListening = null;
        panel?.SetActive(false);
        closedFrame = Time.FrameCount;
    }

    /// <summary>
    /// Only marks the cell; the binding happens when Update hands a key to Offer. Calling it again
    /// for another cell moves the wait there.
    /// </summary>
    public void Listen(QuickAction a, int slot)
    {
        quickListening = (a, slot);
        listenFrom = Time.FrameCount;
        Say($"Press the new key for Quick play: {QuickPlayKeys.Title(a)} (Esc: keep)");
        Refresh();
    }

    public void Listen(ControlDevice d, ControlAction a)
    {
        listening = (d, a);
        listenFrom = Time.FrameCount;
        Say(d.IsKeyboard() ? $"Press the new key for {d.Title()}: {a.Title()} (Esc: keep)" : $"Press the new button on {d.Title()} for {a.Title()} (Esc: keep)");
        Refresh();
    }

    /// <summary>
    /// Acts on the page that shows: the quick play's keys, or all the versus devices at once and
    /// not just the highlighted one. It ends a wait too, because the Defaults button can be clicked
    /// in the middle of one.
    /// </summary>
    public void RestoreDefaults()
    {
        if (QuickPage)
        {
            quickKeys!.RestoreDefaults();
            quickListening = null;
            Say("Quick play has its default keys again");
        }
        else
        {
            bindings.RestoreDefaults();
            listening = null;
            Say("Every device has its default keys again");
        }
        Refresh();
    }

    /// <summary>Tries the new key or button for the waiting cell; the reason is shown when refused.</summary>
    public string? Offer(Key key) =>
        quickListening is { } q ? AnswerQuick(quickKeys!.TryBind(q.action, q.slot, key))
        : listening is { } l ? Answer(bindings.TryBindKey(l.device, l.action, key)) : null;
    /// <summary>
    /// Buttons go to versus cells only, so a waiting quick play cell gets nothing from a gamepad.
    /// Null means either that the button was bound or that no versus cell was waiting.
    /// </summary>
    public string? Offer(PadButton button) => listening is { } l ? Answer(bindings.TryBindPad(l.device, l.action, button)) : null;

    /// <summary>
    /// Takes the result of a bind already done or refused, and needs listening to be set, which
    /// Offer has checked. Success ends the wait; a refusal keeps it, so the next press is tried for
    /// the same cell. Enter offered to a keyboard half, for example, is refused as kept for the
    /// menus and the cell goes on showing its dots.
    /// </summary>
    string? Answer(string? refused)
    {
        if (refused == null)
        {
            var l = listening!.Value;
            Say($"{l.device.Title()}: {l.action.Title()} is now {bindings.NameOf(l.device, l.action)}");
            listening = null;
        }
        else Say(refused + " · try another (Esc: keep)");
        Refresh();
        return refused;
    }

    string? AnswerQuick(string? refused)
    {
        if (refused == null)
        {
            var q = quickListening!.Value;
            Say($"Quick play: {QuickPlayKeys.Title(q.action)} is now {quickKeys!.NameOf(q.action, q.slot)}");
            quickListening = null;
        }
        else Say(refused + " · try another (Esc: keep)");
        Refresh();
        return refused;
    }

    void Say(string text)
    {
        if (message != null) message.Text = text;
    }

    /// <summary>
    /// Each mode returns before the next is looked at: a waiting quick play cell, a waiting versus
    /// cell, then browsing. So while a cell waits for a key, an arrow, Tab or D is offered as that
    /// key and does not move the highlight, turn the page or restore defaults.
    /// </summary>
    protected internal override void Update()
    {
        if (!IsOpen) return;
        if (quickListening != null)
        {
            // The Enter that started the wait still reads as pressed in this frame and would
            // otherwise be offered as the new key at once.
            if (Time.FrameCount <= listenFrom) return;
            if (Input.GetKeyDown(Key.Escape)) { quickListening = null; Say(""); Refresh(); return; }
            if (Input.FirstKeyDown() is var key and not Key.None) Offer(key);
            return;
        }
        if (listening is { } l)
        {
            if (Time.FrameCount <= listenFrom) return;
            // Checked before the press is offered, so Escape cancels and the old binding stays. It
            // is the keyboard's Escape for a gamepad cell as well.
            if (Input.GetKeyDown(Key.Escape)) { listening = null; Say(""); Refresh(); return; }
            // Only the waiting device is read: a keyboard half takes the next key, a gamepad cell
            // the next button of that one pad.
            if (l.device.IsKeyboard())
            {
                if (Input.FirstKeyDown() is var key and not Key.None) Offer(key);
            }
            else if (Input.FirstPadButtonDown(l.device.PadIndex()) is { } b) Offer(b);
            return;
        }
        // The press that opened the panel must not act inside it too, for example an Enter that
        // would start a wait straight away.
        if (Time.FrameCount <= openedFrame) return;
        if (Input.GetKeyDown(Key.Escape)) { Close(); return; }
        if (Input.GetKeyDown(Key.Tab) && quickPage != null) { ShowPage(!QuickPage); return; }
        if (QuickPage) { QuickKeys(); return; }
        // The move comes first, so an arrow and Enter in the same frame act on the newly
        // highlighted cell.
        if (Move(ref focusDevice, ControlDevices.All.Length, ref focusAction, ControlDevices.Actions.Length)) Refresh();
        if (Input.GetKeyDown(Key.Enter)) Listen(ControlDevices.All[focusDevice], ControlDevices.Actions[focusAction]);
        else if (Input.GetKeyDown(Key.D)) RestoreDefaults();
    }

    /// <summary>The arrows move the highlight round the grid; true when it moved.</summary>
    static bool Move(ref int column, int columns, ref int row, int rows)
    {
        int dx = (Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0);
        int dy = (Input.GetKeyDown(Key.Down) ? 1 : 0) - (Input.GetKeyDown(Key.Up) ? 1 : 0);
        if (dx == 0 && dy == 0) return false;
        // Adding the length first keeps the remainder from going negative: left from column 0 of 6
        // gives (0 − 1 + 6) % 6 = 5.
        column = (column + dx + columns) % columns;
        row = (row + dy + rows) % rows;
        return true;
    }

    void QuickKeys()
    {
        if (Move(ref quickFocusSlot, QuickPlayKeys.Slots, ref quickFocusAction, QuickPlayKeys.Actions.Length)) Refresh();
        if (Input.GetKeyDown(Key.Enter)) Listen(QuickPlayKeys.Actions[quickFocusAction], quickFocusSlot);
        else if (Input.GetKeyDown(Key.D)) RestoreDefaults();
    }

    /// <summary>
    /// Paints both pages, the hidden one included. It reads state only, so it can be called at any
    /// time once Build has filled the cells.
    /// </summary>
    public void Refresh()
    {
        if (quickKeys != null)
        {
            for (int a = 0; a < QuickPlayKeys.Actions.Length; a++)
                for (int s = 0; s < QuickPlayKeys.Slots; s++)
                {
                    var act = QuickPlayKeys.Actions[a];
                    var b = quickCells[a, s];
                    // With no cell waiting, quickListening is null and equals no pair, so each
                    // caption shows its key.
                    bool waiting = quickListening == (act, s);
                    if (b.GetComponentInChildren<Label>() is { } caption) caption.Text = waiting ? "…" : quickKeys.NameOf(act, s);
                    if (b.GetComponent<Image>() is { } img) img.Color = waiting ? Waiting : (a == quickFocusAction && s == quickFocusSlot) ? Lit : Cell;
                }
            if (versusTab?.GetComponent<Image>() is { } v) v.Color = QuickPage ? Cell : Lit;
            if (quickTab?.GetComponent<Image>() is { } q) q.Color = QuickPage ? Lit : Cell;
        }
        for (int d = 0; d < ControlDevices.All.Length; d++)
            for (int a = 0; a < ControlDevices.Actions.Length; a++)
            {
                var (dev, act) = (ControlDevices.All[d], ControlDevices.Actions[a]);
                var b = cells[d, a];
                bool waiting = listening == (dev, act);
                if (b.GetComponentInChildren<Label>() is { } caption) caption.Text = waiting ? "…" : bindings.NameOf(dev, act);
                // Waiting wins over the highlight, since a cell chosen by click or Enter is both.
                if (b.GetComponent<Image>() is { } img) img.Color = waiting ? Waiting : (d == focusDevice && a == focusAction) ? Lit : Cell;
            }
    }
}
