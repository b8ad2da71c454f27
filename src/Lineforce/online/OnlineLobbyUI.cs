using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Numerics;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Versus;

namespace Lineforce.Online;

/// <summary>
/// The versus lobby's way online: "Host online" opens a room on this machine and fills its free slots with the
/// players who join; "Join" takes a host's address and room code and shows that host's lobby until it starts the
/// match. Both use the same host, client and match as the headless online autoplay.
/// </summary>
public sealed class OnlineLobbyUI : Component
{
    public const int Order = 47;
    public const int MaxAddress = 64, MaxCode = 16;
    static readonly Color Card = new(14, 18, 30, 240), Hint = new(200, 210, 230), Field = new(30, 40, 64), FieldOn = new(56, 78, 122);

    /// <summary>The UDP port a host listens on: 47300, or the command line's --port.</summary>
    public static int Port = OnlineHost.DefaultPort;

    public VersusLobbyUI lobbyUI = null!;
    public VersusDirector director = null!;
    public OnlineHost? host;
    public OnlineClient? client;
    public OnlineVersus? online;
    /// <summary>Hosts on 127.0.0.1 only and looks for no hosts on the network (tests).</summary>
    public bool loopbackOnly;

    public GameObject? joinPanel;
    public Label? hostInfo, addressText, codeText, joinStatus;
    public Button? hostButton, joinButton, addressField, codeField, joinGo, joinBack;
    readonly List<Button> foundButtons = new();
    /// <summary>Hosts on the local network that answered, as addresses to fill in.</summary>
    readonly List<string> foundAt = new();

    public string address = "", code = "";
    /// <summary>Which field the keys type into: 0 the address, 1 the code.</summary>
    public int field;
    public string? roomCode;
    bool joining;
    ControlDevice joinDevice = ControlDevice.KeyboardLeft;
    Task<List<(IPEndPoint at, HostHereMsg host)>>? seeking;

    public bool Hosting => host != null;
    public bool JoinOpen => joinPanel != null && joinPanel.ActiveSelf;

    public static OnlineLobbyUI Build(VersusDirector director)
    {
        var lobbyUI = director.lobbyUI!;
        var go = new GameObject("Online lobby");
        var ui = go.AddComponent<OnlineLobbyUI>();
        (ui.director, ui.lobbyUI) = (director, lobbyUI);
        var lobbyPanel = lobbyUI.panel!;
        // In the top corners, away from the slots and the buttons the lobby's keys reach.
        ui.hostButton = Ui.Button(lobbyPanel, "Host online", new Vector2(150, 60), new Vector2(230, 56), new Color(40, 120, 90), "Host online", fontSize: 24).Keyed("online.host");
        ui.joinButton = Ui.Button(lobbyPanel, "Join", new Vector2(1130, 60), new Vector2(230, 56), new Color(40, 90, 140), "Join", fontSize: 24).Keyed("online.join");
        foreach (var b in (Button[])[ui.hostButton, ui.joinButton]) b.GetComponent<Image>()!.CornerRadius = 14;
        ui.hostButton.Clicked += _ => ui.HostOnline();
        ui.joinButton.Clicked += _ => ui.OpenJoin();
        ui.hostInfo = Ui.Label(lobbyPanel, "", new Vector2(640, 174), new Vector2(1200, 34), 24);
        ui.hostInfo.Color = new Color(120, 230, 170);
        ui.hostInfo.ShrinkToFit = true;

        var canvas = Ui.Canvas("Join panel", Order);
        var panel = canvas.GameObject;
        ui.joinPanel = panel;
        Ui.Image(panel, "Dim", new Vector2(640, 360), new Vector2(1280, 720), new Color(6, 8, 14, 200));
        Ui.Image(panel, "Card", new Vector2(640, 360), new Vector2(760, 520), Card).CornerRadius = 20;
        Ui.Label(panel, "", new Vector2(640, 140), new Vector2(700, 60), 44).Keyed("online.joinTitle").Color = Color.White;
        Ui.Label(panel, "", new Vector2(640, 200), new Vector2(600, 30), 20).Keyed("online.address").Color = Hint;
        ui.addressField = Ui.Button(panel, "Address", new Vector2(640, 240), new Vector2(600, 50), Field);
        ui.addressText = Ui.Label(ui.addressField.GameObject, "", Vector2.Zero, new Vector2(580, 44), 26);
        ui.addressField.Clicked += _ => ui.field = 0;
        Ui.Label(panel, "", new Vector2(640, 290), new Vector2(600, 30), 20).Keyed("online.code").Color = Hint;
        ui.codeField = Ui.Button(panel, "Room code", new Vector2(640, 330), new Vector2(600, 50), Field);
        ui.codeText = Ui.Label(ui.codeField.GameObject, "", Vector2.Zero, new Vector2(580, 44), 26);
        ui.codeField.Clicked += _ => ui.field = 1;
        ui.joinStatus = Ui.Label(panel, "", new Vector2(640, 385), new Vector2(700, 30), 20);
        ui.joinStatus.Color = new Color(255, 150, 120);
        ui.joinStatus.ShrinkToFit = true;
        for (int i = 0; i < 3; i++)
        {
            var found = Ui.Button(panel, "Found " + (i + 1), new Vector2(420 + i * 220, 440), new Vector2(210, 44), new Color(46, 66, 104), "", fontSize: 18);
            found.GetComponent<Image>()!.CornerRadius = 10;
            found.GameObject.SetActive(false);
            int k = i;
            found.Clicked += _ => { if (k < ui.foundAt.Count) (ui.address, ui.field) = (ui.foundAt[k], 1); };
            ui.foundButtons.Add(found);
        }
        ui.joinBack = Ui.Button(panel, "Back", new Vector2(520, 540), new Vector2(200, 60), new Color(46, 66, 104), "Back", fontSize: 26).Keyed("versus.back");
        ui.joinGo = Ui.Button(panel, "Join", new Vector2(760, 540), new Vector2(200, 60), new Color(236, 92, 38), "Join", fontSize: 26).Keyed("online.joinGo");
        foreach (var b in (Button[])[ui.addressField, ui.codeField, ui.joinBack, ui.joinGo]) b.GetComponent<Image>()!.CornerRadius = 12;
        ui.joinBack.Clicked += _ => ui.CloseJoin();
        ui.joinGo.Clicked += _ => ui.Join(ui.address, ui.code);
        Ui.Label(panel, "", new Vector2(640, 595), new Vector2(700, 26), 18).Keyed("online.joinKeys").Color = Hint;
        panel.SetActive(false);

        lobbyUI.Closed += ui.OnLobbyClosed;
        director.Left += ui.Stop;
        return ui;
    }

    // ---- hosting ----

    /// <summary>Opens a room on this machine; false (and why shown) when the port is taken.</summary>
    public bool HostOnline(int? port = null)
    {
        if (host != null || client != null) return host != null;
        roomCode = RoomKey.NewCode();
        try { host = new OnlineHost(RoomKey.From(roomCode), OnlineIdentity.Version, OnlineIdentity.Content, port ?? Port, loopbackOnly); }
        catch (IOException)
        {
            roomCode = null;
            Toast.Show(Localization.Format("online.portTaken", port ?? Port));
            return false;
        }
        host.roundsToWin = (byte)lobbyUI.lobby.roundsToWin;
        Attach();
        online!.host = host;
        lobbyUI.starter = StartHosted;
        SyncHost();
        Log.Info($"online: hosting from the lobby on port {host.Port}");
        return true;
    }

    /// <summary>This machine's address others type in: the first of its network's, else the loopback.</summary>
    public static string OwnAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a.Address)) return a.Address.ToString();
            }
        }
        catch (NetworkInformationException) { }
        return IPAddress.Loopback.ToString();
    }

    bool StartHosted()
    {
        if (host == null || online == null) return false;
        SyncHost();
        online.localSeats.Clear();
        for (int i = 0; i < VersusLobby.Slots; i++)
            if (lobbyUI.lobby.slots[i] is { IsHuman: true, remote: false } s) online.localSeats[i] = s.device;
        host.roundsToWin = (byte)lobbyUI.lobby.roundsToWin;
        online.BeginMatch();
        return true;
    }

    /// <summary>The lobby's own slots go to the host's seats; the seats remote players took come back as remote slots.</summary>
    void SyncHost()
    {
        if (host == null) return;
        var slots = lobbyUI.lobby.slots;
        for (int i = 0; i < VersusLobby.Slots; i++)
        {
            var seat = host.seats[i];
            if (seat.owner != Seat.HostOwner && seat.kind is SeatKind.Player or SeatKind.Lost)
            {
                slots[i] = new LobbySlot(SlotKind.Human, default, seat.outfit) { remote = true };
                continue;
            }
            if (slots[i].remote) slots[i] = LobbySlot.Off with { outfit = slots[i].outfit };
            var kind = slots[i].kind switch { SlotKind.Human => SeatKind.Player, SlotKind.Computer => SeatKind.Computer, _ => SeatKind.Off };
            if (seat.kind != kind || seat.outfit != slots[i].outfit) host.SetSeat(i, kind, (byte)slots[i].outfit);
        }
        if (host.roundsToWin != lobbyUI.lobby.roundsToWin && !host.InMatch) host.roundsToWin = (byte)lobbyUI.lobby.roundsToWin;
    }

    // ---- joining ----

    public void OpenJoin()
    {
        if (host != null || client != null) return;
        joinPanel?.SetActive(true);
        if (joinStatus != null) joinStatus.Text = "";
        field = address.Length == 0 ? 0 : 1;
        joinDevice = lobbyUI.lobby.slots.FirstOrDefault(s => s.IsHuman && !s.remote) is { IsHuman: true } first ? first.device : ControlDevice.KeyboardLeft;
        // Discovery waits half a second for answers: off the frame. A loopback-only lobby asks no network.
        if (!loopbackOnly) seeking ??= Task.Run(() => OnlineClient.Discover(Port));
    }

    public void CloseJoin()
    {
        if (client != null && joining) Stop();
        joining = false;
        joinPanel?.SetActive(false);
    }

    /// <summary>Joins the host at the address (host:port, or a host alone for the usual port) with the room code; false (and why shown) when they cannot be read.</summary>
    public bool Join(string at, string room)
    {
        if (host != null || client != null) return false;
        string text = at.Trim();
        if (!IPEndPoint.TryParse(text, out var to) || to.Port == 0)
        {
            if (IPAddress.TryParse(text, out var alone)) to = new IPEndPoint(alone, Port);
            else { Status(Localization.Get("online.badAddress")); return false; }
        }
        if (RoomKey.Normalize(room).Length == 0) { Status(Localization.Get("online.noCode")); return false; }
        byte outfit = (byte)Math.Clamp(lobbyUI.lobby.slots.FirstOrDefault(s => s.IsHuman && !s.remote).outfit, 0, 255);
        client = new OnlineClient(to, RoomKey.From(room), OnlineIdentity.Version, OnlineIdentity.Content, outfit);
        Attach();
        online!.client = client;
        joining = true;
        Status(Localization.Format("online.joining", to));
        Log.Info($"online: joining {to} from the lobby");
        return true;
    }

    void Status(string text)
    {
        if (joinStatus != null) joinStatus.Text = text;
    }

    /// <summary>Why the host did not let us in, in the player's words.</summary>
    public static string Why(RefusedMsg r) => r.why switch
    {
        Refusal.Version => Localization.Format("online.refused.version", Safe(r.hostVersion), OnlineIdentity.Version),
        Refusal.Content => Localization.Format("online.refused.content", r.hostContent.ToString("x16"), OnlineIdentity.Content.ToString("x16")),
        Refusal.Code => Localization.Get("online.refused.code"),
        Refusal.Full => Localization.Get("online.refused.full"),
        _ => Localization.Get("online.refused.busy"),
    };

    /// <summary>A peer's text, shown: letters, digits and dots only, and short.</summary>
    static string Safe(string s) => new(s.Where(c => char.IsAsciiLetterOrDigit(c) || c == '.' || c == '-').Take(24).ToArray());

    void FollowHost()
    {
        var slots = lobbyUI.lobby.slots;
        var seats = client!.Seats;
        for (int i = 0; i < VersusLobby.Slots && i < seats.Length; i++)
        {
            var s = seats[i];
            slots[i] = s.kind switch
            {
                SeatKind.Player when i == client.MySeat => new LobbySlot(SlotKind.Human, joinDevice, s.outfit),
                SeatKind.Player => new LobbySlot(SlotKind.Human, default, s.outfit) { remote = true },
                SeatKind.Computer or SeatKind.Lost => new LobbySlot(SlotKind.Computer, default, s.outfit),
                _ => LobbySlot.Off with { outfit = s.outfit },
            };
        }
        lobbyUI.lobby.roundsToWin = client.RoundsToWin;
        if (client.MySeat >= 0) online!.localSeats[client.MySeat] = joinDevice;
    }

    // ---- both ----

    void Attach()
    {
        online = GameObject.AddComponent<OnlineVersus>();
        online.director = director;
        online.bindings = director.bindings;
        online.Notice += Toast.Show;
    }

    /// <summary>Leaves the room: the host closes it (its clients are told), a client says goodbye; the lobby is local again.</summary>
    public void Stop()
    {
        if (host == null && client == null) return;
        client?.Dispose();
        host?.Dispose();
        (client, host, roomCode, joining) = (null, null, null, false);
        if (online != null)
        {
            online.Notice -= Toast.Show;
            if (director.gate == online) director.gate = null;
            Destroy(online);
            online = null;
        }
        var slots = lobbyUI.lobby.slots;
        for (int i = 0; i < slots.Length; i++) if (slots[i].remote || lobbyUI.following) slots[i] = LobbySlot.Off with { outfit = slots[i].outfit };
        (lobbyUI.following, lobbyUI.note, lobbyUI.starter) = (false, null, null);
        if (hostInfo != null) hostInfo.Text = "";
        lobbyUI.Refresh();
        Log.Info("online: left the room");
    }

    void OnLobbyClosed()
    {
        // Closed by the match starting is not leaving.
        if (director.phase == VersusPhase.Idle) Stop();
    }

    protected internal override void Update()
    {
        if (hostButton != null) hostButton.Interactable = host == null && client == null;
        if (joinButton != null) joinButton.Interactable = host == null && client == null;
        if (JoinOpen) JoinUpdate();
        if (host != null)
        {
            if (director.phase == VersusPhase.Idle) SyncHost();
            if (hostInfo != null) hostInfo.Text = Localization.Format("online.hosting", OwnAddress(), host.Port, roomCode ?? "", host.Remotes);
        }
        if (client != null) ClientUpdate();
        // The match began (the host's first round reached a client): the lobby gives way to the fight.
        if (director.phase != VersusPhase.Idle && lobbyUI.IsOpen) lobbyUI.panel!.SetActive(false);
    }

    void ClientUpdate()
    {
        switch (client!.State)
        {
            case ClientState.Refused:
                string why = client.Refusal is { } r ? Why(r) : Localization.Get("online.refused.busy");
                Stop();
                if (!JoinOpen) OpenJoin();
                Status(why);
                return;
            case ClientState.Ended when director.phase == VersusPhase.Idle:
                // Still in the lobby (a match ends by the OnlineVersus' own way back to the menu).
                bool answered = !joining;
                Stop();
                if (answered) { Toast.Show(Localization.Get(client.EndedBy == ByeReason.LinkLost ? "online.rejoinFailed" : "online.hostLeft")); lobbyUI.Close(); }
                else Status(Localization.Get("online.noAnswer"));
                return;
            case ClientState.Lobby or ClientState.InMatch:
                if (joining)
                {
                    // In: the panel gives way to the host's lobby (or to its match, when that began at once).
                    joining = false;
                    joinPanel?.SetActive(false);
                    lobbyUI.following = true;
                    lobbyUI.note = Localization.Get("online.waiting");
                    if (!lobbyUI.IsOpen && director.phase == VersusPhase.Idle) lobbyUI.Open();
                }
                if (director.phase != VersusPhase.Idle) break;
                FollowHost();
                if (hostInfo != null) hostInfo.Text = Localization.Format("online.joined", client.MySeat + 1);
                break;
        }
    }

    void JoinUpdate()
    {
        // The lobby under the panel hears none of these keys.
        lobbyUI.quietUntil = Time.FrameCount + 1;
        if (seeking is { IsCompleted: true })
        {
            var found = seeking.IsCompletedSuccessfully ? seeking.Result : new();
            foundAt.Clear();
            foundAt.AddRange(found.Take(foundButtons.Count).Select(f => f.at.ToString()));
            for (int i = 0; i < foundButtons.Count; i++)
            {
                var b = foundButtons[i];
                b.GameObject.SetActive(i < found.Count);
                if (i >= found.Count) continue;
                if (b.GetComponentInChildren<Label>() is { } caption) caption.Text = Localization.Format("online.found", foundAt[i], found[i].host.players);
            }
            seeking = null;
        }
        if (addressField != null) addressField.GetComponent<Image>()!.Color = field == 0 ? FieldOn : Field;
        if (codeField != null) codeField.GetComponent<Image>()!.Color = field == 1 ? FieldOn : Field;
        bool caret = (Time.FrameCount / 30) % 2 == 0;
        if (addressText != null) addressText.Text = address + (field == 0 && caret ? "|" : "");
        if (codeText != null) codeText.Text = code + (field == 1 && caret ? "|" : "");
        if (joining) return;
        foreach (char c in Input.TypedText) Type(c);
        if (Input.GetKeyDown(Key.Backspace))
        {
            if (field == 0 && address.Length > 0) address = address[..^1];
            else if (field == 1 && code.Length > 0) code = code[..^1];
        }
        if (Input.GetKeyDown(Key.Tab)) field = 1 - field;
        if (Input.GetKeyDown(Key.Escape)) { CloseJoin(); return; }
        if (Input.GetKeyDown(Key.Enter)) Join(address, code);
    }

    /// <summary>Only what an address or a code is made of goes in, and only so much of it.</summary>
    public void Type(char c)
    {
        if (field == 0 && address.Length < MaxAddress && (char.IsAsciiLetterOrDigit(c) || c is '.' or ':' or '-' or '[' or ']')) address += c;
        else if (field == 1 && code.Length < MaxCode && (char.IsAsciiLetterOrDigit(c) || c is '-' or ' ')) code += c;
    }

    protected internal override void OnDestroy()
    {
        client?.Dispose();
        host?.Dispose();
    }
}
