using System.Numerics;
using Lineforce.Data;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Versus;

/// <summary>
/// The versus lobby: a player joins by pressing attack or jump on their own keys or pad and leaves with Esc
/// (the keyboard half that joined last) or the pad's Back; a click on a slot adds or removes the computer.
/// Enter or a pad's Start begins the match once it has two fighters and a human.
/// </summary>
public sealed class VersusLobbyUI : Component
{
    public const int Order = 45;
    static readonly Color Card = new(14, 18, 30, 230), Hint = new(200, 210, 230), Gold = new(255, 205, 60);

    public VersusLobby lobby = null!;
    public VersusDirector director = null!;
    public ControlBindings bindings = null!;
    /// <summary>
    /// Set with menu by VersusScreens.Build after Build has returned. While it is null the controls
    /// button does nothing and Update skips the rebind check.
    /// </summary>
    public RebindUI? rebind;
    public GameObject? panel;
    public Screens.MenuUI? menu;
    public Label? roundsLabel, whyNot;
    public readonly Label[] slotState = new Label[VersusLobby.Slots], slotOutfit = new Label[VersusLobby.Slots];
    public Button? startButton, backButton, controlsButton;
    public readonly Button[] slotButtons = new Button[VersusLobby.Slots], outfitButtons = new Button[VersusLobby.Slots];

    /// <summary>Keyboard halves in the order they joined, so Esc takes out the latest.</summary>
    readonly List<ControlDevice> keyboardOrder = new();
    /// <summary>The frame the lobby opened: the press that opened it joins nobody.</summary>
    long openedAt = -1;

    /// <summary>The lobby shows another machine's (an online host's): nothing here changes it, Esc leaves.</summary>
    public bool following;
    /// <summary>A panel over the lobby takes the keys up to this frame.</summary>
    public long quietUntil = -1;
    /// <summary>Shown in place of the reason the match cannot start (an online lobby's state).</summary>
    public string? note;
    /// <summary>Starts the match instead of the director (an online host starts it for every peer); null for local play.</summary>
    public Func<bool>? starter;
    /// <summary>The lobby was closed (Back or Esc).</summary>
    public event Action? Closed;
    /// <summary>A slot's outfit changed here (in a followed lobby: this machine's own player's).</summary>
    public event Action<int>? OutfitChanged;
    /// <summary>In a followed lobby, this machine's player picked the device it plays on.</summary>
    public event Action<ControlDevice>? DeviceChosen;

    /// <summary>The slot this machine's player holds in a lobby it follows, or −1.</summary>
    public int OwnSlot => following ? Array.FindIndex(lobby.slots, s => s.IsHuman && !s.remote) : -1;

    public bool IsOpen => panel != null && panel.ActiveSelf;

    public static VersusLobbyUI Build(VersusDirector director, VersusLobby lobby, ControlBindings bindings, Color[] colours)
    {
        var canvas = Ui.Canvas("Versus lobby", Order);
        var go = canvas.GameObject;
        var ui = go.AddComponent<VersusLobbyUI>();
        (ui.director, ui.lobby, ui.bindings, ui.panel) = (director, lobby, bindings, go);
        Ui.Image(go, "Dim", new Vector2(640, 360), new Vector2(1280, 720), new Color(6, 8, 14, 215));
        Ui.Label(go, "", new Vector2(640, 70), new Vector2(600, 90), 72).Keyed("versus.title").Color = Color.White;
        var hint = Ui.Label(go, "", new Vector2(640, 136), new Vector2(1200, 34), 20);
        hint.Color = Hint;
        hint.ShrinkToFit = true;
        ui.joinHint = hint;
        for (int i = 0; i < VersusLobby.Slots; i++)
        {
            float x = 190 + i * 300;
            int slot = i;
            var card = Ui.Button(go, "Slot " + (i + 1), new Vector2(x, 330), new Vector2(270, 250), Card);
            card.GetComponent<Image>()!.CornerRadius = 18;
            card.Clicked += _ => ui.Toggle(slot);
            ui.slotButtons[i] = card;
            Ui.Image(card.GameObject, "Colour", new Vector2(0, -110), new Vector2(270, 14), colours[i]).CornerRadius = 7;
            Ui.Label(card.GameObject, "P" + (i + 1), new Vector2(0, -70), new Vector2(250, 50), 40).Color = colours[i];
            ui.slotState[i] = Ui.Label(card.GameObject, "", new Vector2(0, -4), new Vector2(260, 76), 20);
            ui.slotState[i].WordWrap = true;
            var outfit = Ui.Button(card.GameObject, "Outfit", new Vector2(0, 80), new Vector2(220, 48), new Color(46, 66, 104), null, fontSize: 20);
            outfit.GetComponent<Image>()!.CornerRadius = 12;
            ui.slotOutfit[i] = Ui.Label(outfit.GameObject, "", Vector2.Zero, new Vector2(210, 44), 20);
            ui.slotOutfit[i].ShrinkToFit = true;
            outfit.Clicked += _ => ui.NextOutfit(slot);
            ui.outfitButtons[i] = outfit;
        }
        var minus = Ui.Button(go, "Fewer rounds", new Vector2(470, 510), new Vector2(56, 56), new Color(46, 66, 104), "-", fontSize: 36);
        ui.roundsLabel = Ui.Label(go, "", new Vector2(640, 510), new Vector2(260, 56), 30);
        ui.roundsLabel.Color = Gold;
        ui.roundsLabel.ShrinkToFit = true;
        var plus = Ui.Button(go, "More rounds", new Vector2(810, 510), new Vector2(56, 56), new Color(46, 66, 104), "+", fontSize: 36);
        (ui.fewerRounds, ui.moreRounds) = (minus, plus);
        minus.Clicked += _ => lobby.ChangeRounds(-1);
        plus.Clicked += _ => lobby.ChangeRounds(1);
        ui.whyNot = Ui.Label(go, "", new Vector2(640, 566), new Vector2(1100, 34), 20);
        ui.whyNot.Color = new Color(255, 150, 120);
        ui.whyNot.ShrinkToFit = true;
        ui.backButton = Ui.Button(go, "Back", new Vector2(400, 640), new Vector2(200, 64), new Color(46, 66, 104), "Back", fontSize: 28).Keyed("versus.back");
        ui.controlsButton = Ui.Button(go, "Controls", new Vector2(640, 640), new Vector2(220, 64), new Color(46, 66, 104), "Controls", fontSize: 28).Keyed("options.controls");
        ui.startButton = Ui.Button(go, "Start", new Vector2(880, 640), new Vector2(220, 64), new Color(236, 92, 38), "FIGHT!", fontSize: 32).Keyed("versus.start");
        foreach (var b in (Button[])[ui.backButton, ui.controlsButton, ui.startButton, minus, plus]) b.GetComponent<Image>()!.CornerRadius = 14;
        ui.backButton.Clicked += _ => ui.Close();
        ui.controlsButton.Clicked += _ => ui.OpenControls();
        ui.startButton.Clicked += _ => ui.TryStart();
        ui.keysHint = Ui.Label(go, "", new Vector2(640, 695), new Vector2(1100, 28), 18).Keyed(ui.keysKey);
        ui.keysHint.Color = Hint;
        go.SetActive(false);
        return ui;
    }

    Label? joinHint, keysHint;
    Button? fewerRounds, moreRounds;
    /// <summary>The key of the keys line shown: the lobby's own, or a followed lobby's.</summary>
    string keysKey = "versus.lobbyKeys";

    public void Open()
    {
        panel?.SetActive(true);
        // A screen of its own: the menu's title and the coin balance would show through the dimming, under the lobby's buttons.
        menu?.outmenu?.SetActive(false);
        menu?.Panel?.SetActive(false);
        director.game?.shopcoin?.ShowCoinTopRight(false);
        openedAt = Time.FrameCount;
        Platform.Log.Info("versus: lobby open");
        Refresh();
    }

    public void Close()
    {
        if (IsOpen) Platform.Log.Info("versus: lobby closed");
        bool was = IsOpen;
        panel?.SetActive(false);
        rebind?.Close();
        menu?.outmenu?.SetActive(true);
        if (!was) return;
        menu?.Panel?.SetActive(true);
        director.game?.shopcoin?.ShowCoinTopRight(true);
        Closed?.Invoke();
    }

    public void Toggle(int slot)
    {
        if (following || lobby.slots[slot].remote) return;
        var was = lobby.slots[slot];
        lobby.Toggle(slot);
        if (was.IsHuman) keyboardOrder.Remove(was.device);
        Refresh();
    }

    /// <summary>The slot's next outfit; in a followed lobby only for this machine's own player.</summary>
    public void NextOutfit(int slot)
    {
        if (lobby.slots[slot].remote || (following && slot != OwnSlot)) return;
        lobby.NextOutfit(slot, Storage.instance?.outfits.Count ?? 0);
        OutfitChanged?.Invoke(slot);
        Refresh();
    }

    public void OpenControls() => rebind?.Open(quick: false);

    /// <summary>Starts the match when the lobby allows it; false (and the reason shown) when not.</summary>
    public bool TryStart()
    {
        if (following || !lobby.CanStart) { Refresh(); return false; }
        if (starter != null)
        {
            if (!starter()) { Refresh(); return false; }
            panel?.SetActive(false);
            return true;
        }
        panel?.SetActive(false);
        director.StartMatch(lobby.slots, lobby.roundsToWin);
        return true;
    }

    protected internal override void Update()
    {
        if (!IsOpen || (rebind != null && rebind.IsOpen) || Time.FrameCount <= openedAt + 1 || Time.FrameCount <= quietUntil) return;
        if (following)
        {
            FollowingKeys();
            Refresh();
            int own = OwnSlot;
            if (Input.GetKeyDown(Key.Escape) || (own >= 0 && !lobby.slots[own].device.IsKeyboard() && DeviceReader.BackPressed(lobby.slots[own].device))) Close();
            return;
        }
        foreach (var d in ControlDevices.All)
        {
            if (!DeviceReader.Connected(d)) continue;
            if (DeviceReader.Pressed(bindings, d, ControlAction.Attack) || DeviceReader.Pressed(bindings, d, ControlAction.Jump))
            {
                if (lobby.Join(d) >= 0 && d.IsKeyboard()) keyboardOrder.Add(d);
            }
            else if (lobby.SlotOf(d) is var at and >= 0 && DeviceReader.Pressed(bindings, d, ControlAction.Drop)) NextOutfit(at);
            // Back leaves the slot; on a pad with no slot it leaves the lobby, but only while nobody has joined.
            if (!d.IsKeyboard() && DeviceReader.BackPressed(d) && !lobby.Leave(d) && lobby.Humans == 0) { Close(); return; }
        }
        // A gamepad pulled out in the lobby takes its player with it.
        foreach (var s in lobby.slots)
            if (s.IsHuman && !s.remote && !DeviceReader.Connected(s.device)) lobby.Leave(s.device);
        if (Input.GetKeyDown(Key.Escape))
        {
            if (keyboardOrder.Count > 0)
            {
                lobby.Leave(keyboardOrder[^1]);
                keyboardOrder.RemoveAt(keyboardOrder.Count - 1);
            }
            else { Close(); return; }
        }
        // 1 to 4 add or take out the computer in that slot, unless a player uses the key.
        for (int i = 0; i < VersusLobby.Slots; i++)
            if (Input.GetKeyDown(Key.Digit1 + i) && bindings.UserOf(ControlDevice.KeyboardLeft, (int)(Key.Digit1 + i)) == null && !lobby.slots[i].IsHuman) Toggle(i);
        if (Input.GetKeyDown(Key.Minus)) lobby.ChangeRounds(-1);
        if (Input.GetKeyDown(Key.Equal)) lobby.ChangeRounds(1);
        if (Input.GetKeyDown(Key.Tab)) { OpenControls(); return; }
        bool start = Input.GetKeyDown(Key.Enter);
        for (int p = 0; p < Input.MaxPads; p++) start |= Input.GetPadButtonDown(p, PadButton.Start);
        Refresh();
        if (start) TryStart();
    }

    /// <summary>In another machine's lobby the one player here picks the device to play on (attack or jump on it, as
    /// joining a slot locally) and its outfit (its drop key or button, or a click).</summary>
    void FollowingKeys()
    {
        int own = OwnSlot;
        if (own < 0) return;
        foreach (var d in ControlDevices.All)
        {
            if (!DeviceReader.Connected(d)) continue;
            if (DeviceReader.Pressed(bindings, d, ControlAction.Attack) || DeviceReader.Pressed(bindings, d, ControlAction.Jump))
            {
                if (lobby.slots[own].device == d) continue;
                lobby.slots[own] = lobby.slots[own] with { device = d };
                DeviceChosen?.Invoke(d);
            }
            else if (lobby.slots[own].device == d && DeviceReader.Pressed(bindings, d, ControlAction.Drop)) NextOutfit(own);
        }
    }

    public void Refresh()
    {
        var outfits = Storage.instance?.outfits;
        for (int i = 0; i < VersusLobby.Slots; i++)
        {
            var s = lobby.slots[i];
            slotState[i].Text = s.kind switch
            {
                SlotKind.Human when s.remote => Localization.Get("online.remote"),
                SlotKind.Human => s.device.Title(),
                SlotKind.Computer => Localization.Get("versus.computer"),
                _ when following => Localization.Get("online.free"),
                _ => Localization.Format("versus.off", i + 1),
            };
            slotState[i].Color = s.kind == SlotKind.Off ? Hint : Color.White;
            outfitButtons[i].GameObject.SetActive(s.IsFighter);
            outfitButtons[i].Interactable = !s.remote && (!following || i == OwnSlot);
            string name = outfits is { Count: > 0 } ? outfits[Math.Clamp(s.outfit, 0, outfits.Count - 1)].name : "";
            slotOutfit[i].Text = Localization.Format("versus.outfit", Localization.FromEnglish(name));
        }
        if (roundsLabel != null) roundsLabel.Text = Localization.Format("versus.firstTo", lobby.roundsToWin);
        if (whyNot != null) whyNot.Text = note ?? (lobby.WhyNot is { } why ? Localization.FromEnglish(why) : "");
        if (startButton != null) startButton.Interactable = lobby.CanStart && !following;
        if (joinHint != null)
            joinHint.Text = Localization.Format(following ? "online.yourKeys" : "versus.join", Keys(ControlDevice.KeyboardLeft), Keys(ControlDevice.KeyboardRight), Keys(ControlDevice.Pad1));
        // Another machine's lobby: the rounds are the host's, and its keys are this player's own.
        foreach (var b in (Button?[])[fewerRounds, moreRounds]) if (b != null) b.Interactable = !following;
        string keys = following ? "online.followKeys" : "versus.lobbyKeys";
        if (keysHint != null && keys != keysKey) keysHint.Keyed(keysKey = keys);
    }

    string Keys(ControlDevice d) => Localization.Format("versus.either", bindings.NameOf(d, ControlAction.Attack), bindings.NameOf(d, ControlAction.Jump));
}
