using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Versus;

/// <summary>
/// The controls panel: every action of every device, each changed by choosing it (click, or arrows and Enter) and
/// pressing the new key or button. A key another action already has is refused and the owner named; "Defaults"
/// puts every device back. Changes are kept in the store at once.
/// </summary>
public sealed class RebindUI : Component
{
    public const int Order = 50;
    static readonly Color Card = new(14, 18, 30, 245), Cell = new(46, 66, 104), Lit = new(90, 120, 170), Waiting = new(236, 92, 38), Hint = new(200, 210, 230);

    public ControlBindings bindings = null!;
    public GameObject? panel;
    public Label? message;
    public readonly Button[,] cells = new Button[ControlDevices.All.Length, ControlDevices.Actions.Length];
    public Button? defaultsButton, backButton;
    /// <summary>The cell the keyboard highlight is on.</summary>
    public int focusDevice, focusAction;
    /// <summary>The cell waiting for its new key, or null.</summary>
    public (ControlDevice device, ControlAction action)? listening;
    long listenFrom;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public static RebindUI Build(ControlBindings bindings)
    {
        var canvas = Ui.Canvas("Controls", Order);
        var go = canvas.GameObject;
        var ui = go.AddComponent<RebindUI>();
        (ui.bindings, ui.panel) = (bindings, go);
        Ui.Image(go, "Dim", new Vector2(640, 360), new Vector2(1280, 720), new Color(4, 6, 12, 240));
        Ui.Image(go, "Card", new Vector2(640, 360), new Vector2(1240, 660), Card).CornerRadius = 22;
        Ui.Label(go, "CONTROLS", new Vector2(640, 76), new Vector2(600, 60), 48).Color = Color.White;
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
                var (di, ai) = (d, a);
                b.Clicked += _ => { (ui.focusDevice, ui.focusAction) = (di, ai); ui.Listen(dev, act); };
                ui.cells[d, a] = b;
            }
        }
        ui.message = Ui.Label(go, "", new Vector2(640, 540), new Vector2(1100, 40), 22);
        ui.defaultsButton = Ui.Button(go, "Defaults", new Vector2(520, 620), new Vector2(200, 60), Cell, "Defaults", fontSize: 26);
        ui.backButton = Ui.Button(go, "Back", new Vector2(760, 620), new Vector2(200, 60), Cell, "Back", fontSize: 26);
        foreach (var b in (Button[])[ui.defaultsButton, ui.backButton]) b.GetComponent<Image>()!.CornerRadius = 14;
        ui.defaultsButton.Clicked += _ => ui.RestoreDefaults();
        ui.backButton.Clicked += _ => ui.Close();
        Ui.Label(go, "Arrows: choose · Enter: change · then press the new key or button · D: defaults · Esc: back", new Vector2(640, 672), new Vector2(1150, 28), 18).Color = Hint;
        go.SetActive(false);
        return ui;
    }

    static float CellX(int d) => 380 + d * 160;
    static float CellY(int a) => 200 + a * 64;

    public void Open()
    {
        panel?.SetActive(true);
        listening = null;
        Say("");
        Refresh();
    }

    public void Close()
    {
        listening = null;
        panel?.SetActive(false);
    }

    public void Listen(ControlDevice d, ControlAction a)
    {
        listening = (d, a);
        listenFrom = Time.FrameCount;
        Say(d.IsKeyboard() ? $"Press the new key for {d.Title()}: {a.Title()} (Esc: keep)" : $"Press the new button on {d.Title()} for {a.Title()} (Esc: keep)");
        Refresh();
    }

    public void RestoreDefaults()
    {
        bindings.RestoreDefaults();
        listening = null;
        Say("Every device has its default keys again");
        Refresh();
    }

    /// <summary>Tries the new key or button for the waiting cell; the reason is shown when refused.</summary>
    public string? Offer(Key key) => listening is { } l ? Answer(bindings.TryBindKey(l.device, l.action, key)) : null;
    public string? Offer(PadButton button) => listening is { } l ? Answer(bindings.TryBindPad(l.device, l.action, button)) : null;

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

    void Say(string text)
    {
        if (message != null) message.Text = text;
    }

    protected internal override void Update()
    {
        if (!IsOpen) return;
        if (listening is { } l)
        {
            if (Time.FrameCount <= listenFrom) return;
            if (Input.GetKeyDown(Key.Escape)) { listening = null; Say(""); Refresh(); return; }
            if (l.device.IsKeyboard())
            {
                if (Input.FirstKeyDown() is var key and not Key.None) Offer(key);
            }
            else if (Input.FirstPadButtonDown(l.device.PadIndex()) is { } b) Offer(b);
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) { Close(); return; }
        int dx = (Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0);
        int dy = (Input.GetKeyDown(Key.Down) ? 1 : 0) - (Input.GetKeyDown(Key.Up) ? 1 : 0);
        if (dx != 0 || dy != 0)
        {
            focusDevice = (focusDevice + dx + ControlDevices.All.Length) % ControlDevices.All.Length;
            focusAction = (focusAction + dy + ControlDevices.Actions.Length) % ControlDevices.Actions.Length;
            Refresh();
        }
        if (Input.GetKeyDown(Key.Enter)) Listen(ControlDevices.All[focusDevice], ControlDevices.Actions[focusAction]);
        else if (Input.GetKeyDown(Key.D)) RestoreDefaults();
    }

    public void Refresh()
    {
        for (int d = 0; d < ControlDevices.All.Length; d++)
            for (int a = 0; a < ControlDevices.Actions.Length; a++)
            {
                var (dev, act) = (ControlDevices.All[d], ControlDevices.Actions[a]);
                var b = cells[d, a];
                bool waiting = listening == (dev, act);
                if (b.GetComponentInChildren<Label>() is { } caption) caption.Text = waiting ? "…" : bindings.NameOf(dev, act);
                if (b.GetComponent<Image>() is { } img) img.Color = waiting ? Waiting : (d == focusDevice && a == focusAction) ? Lit : Cell;
            }
    }
}
