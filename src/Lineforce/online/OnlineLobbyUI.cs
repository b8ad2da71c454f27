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
    /// <summary>How often the join panel asks the local network again for hosts.</summary>
    public const float SeekEvery = 3f;
    static readonly Color Card = new(14, 18, 30, 240), Hint = new(200, 210, 230), Field = new(30, 40, 64), FieldOn = new(56, 78, 122),
        Found = new(46, 66, 104), FoundOn = new(78, 108, 160);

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
    public readonly List<Button> foundButtons = new();
    /// <summary>Hosts on the local network that answered.</summary>
    readonly List<(IPEndPoint at, HostHereMsg host)> found = new();

    /// <summary>What was typed last, and the host last joined with the seat token it gave: kept by the engine for as long
    /// as the game runs, a fresh main scene and all (never stored, never logged), so a player who dropped out comes back
    /// with the Join key and Enter, into the seat it left.</summary>
    sealed class JoinMemory
    {
        public string address = "", code = "";
        public IPEndPoint? rejoinAt;
        public uint rejoinToken;
    }

    JoinMemory Memory => Engine.Local<JoinMemory>();
    public string address { get => Memory.address; set => Memory.address = value; }
    public string code { get => Memory.code; set => Memory.code = value; }
    /// <summary>Where the keys go: 0 the address, 1 the code, 2 on the hosts found.</summary>
    public int field;
    public string? roomCode;
    bool joining;
    ControlDevice joinDevice = ControlDevice.KeyboardLeft;
    Task<List<(IPEndPoint at, HostHereMsg host)>>? seeking;
    float nextSeek;
    long joinOpenedAt = -1;
    /// <summary>A host name being looked up, and the code to join with once it is found.</summary>
    Task<IPEndPoint?>? lookup;
    CancellationTokenSource? lookupCancel;
    string lookupName = "", lookupCode = "";
    IPEndPoint? joinedTo;
    /// <summary>The outfit this player picked in the host's lobby, shown until the host's lobby says it back.</summary>
    int? pickedOutfit;

    public bool Hosting => host != null;
    public bool JoinOpen => joinPanel != null && joinPanel.ActiveSelf;
    public bool LookingUp => lookup != null;

    public static OnlineLobbyUI Build(VersusDirector director)
    {
        var lobbyUI = director.lobbyUI!;
        var go = new GameObject("Online lobby");
        var ui = go.AddComponent<OnlineLobbyUI>();
        (ui.director, ui.lobbyUI) = (director, lobbyUI);
        var lobbyPanel = lobbyUI.panel!;
        // In the top corners, away from the slots and the buttons the lobby's keys reach.
        ui.hostButton = Ui.Button(lobbyPanel, "Host online", new Vector2(150, 60), new Vector2(250, 56), new Color(40, 120, 90), "Host online", fontSize: 24).Keyed("online.host");
        ui.joinButton = Ui.Button(lobbyPanel, "Join", new Vector2(1130, 60), new Vector2(250, 56), new Color(40, 90, 140), "Join", fontSize: 24).Keyed("online.join");
        foreach (var b in (Button[])[ui.hostButton, ui.joinButton])
        {
            b.GetComponent<Image>()!.CornerRadius = 14;
            b.GetComponentInChildren<Label>(includeInactive: true)!.ShrinkToFit = true;
        }
        ui.hostButton.Clicked += _ => ui.HostOnline();
        ui.joinButton.Clicked += _ => ui.OpenJoin();
        ui.hostInfo = Ui.Label(lobbyPanel, "", new Vector2(640, 174), new Vector2(1200, 34), 24);
        ui.hostInfo.Color = new Color(120, 230, 170);
        ui.hostInfo.ShrinkToFit = true;
        lobbyUI.OutfitChanged += ui.OnOutfitPicked;
        lobbyUI.DeviceChosen += ui.OnDeviceChosen;

        var canvas = Ui.Canvas("Join panel", Order);
        var panel = canvas.GameObject;
        ui.joinPanel = panel;
        Ui.Image(panel, "Dim", new Vector2(640, 360), new Vector2(1280, 720), new Color(6, 8, 14, 200));
        Ui.Image(panel, "Card", new Vector2(640, 360), new Vector2(760, 570), Card).CornerRadius = 20;
        Ui.Label(panel, "", new Vector2(640, 118), new Vector2(700, 56), 42).Keyed("online.joinTitle").Color = Color.White;
        Ui.Label(panel, "", new Vector2(640, 170), new Vector2(600, 28), 20).Keyed("online.address").Color = Hint;
        ui.addressField = Ui.Button(panel, "Address", new Vector2(640, 206), new Vector2(600, 48), Field);
        ui.addressText = Ui.Label(ui.addressField.GameObject, "", Vector2.Zero, new Vector2(580, 44), 26);
        ui.addressText.ShrinkToFit = true;
        ui.addressField.Clicked += _ => ui.field = 0;
        Ui.Label(panel, "", new Vector2(640, 250), new Vector2(600, 28), 20).Keyed("online.code").Color = Hint;
        ui.codeField = Ui.Button(panel, "Room code", new Vector2(640, 286), new Vector2(600, 48), Field);
        ui.codeText = Ui.Label(ui.codeField.GameObject, "", Vector2.Zero, new Vector2(580, 44), 26);
        ui.codeField.Clicked += _ => ui.field = 1;
        ui.joinStatus = Ui.Label(panel, "", new Vector2(640, 332), new Vector2(700, 30), 20);
        ui.joinStatus.Color = new Color(255, 150, 120);
        ui.joinStatus.ShrinkToFit = true;
        for (int i = 0; i < 3; i++)
        {
            var row = Ui.Button(panel, "Found " + (i + 1), new Vector2(640, 378 + i * 42), new Vector2(600, 36), Found, "", fontSize: 18);
            row.GetComponent<Image>()!.CornerRadius = 10;
            row.GetComponentInChildren<Label>(includeInactive: true)!.ShrinkToFit = true;
            row.GameObject.SetActive(false);
            int k = i;
            row.Clicked += _ => ui.Pick(k);
            ui.foundButtons.Add(row);
        }
        ui.joinBack = Ui.Button(panel, "Back", new Vector2(520, 550), new Vector2(200, 56), new Color(46, 66, 104), "Back", fontSize: 26).Keyed("versus.back");
        ui.joinGo = Ui.Button(panel, "Join", new Vector2(760, 550), new Vector2(200, 56), new Color(236, 92, 38), "Join", fontSize: 26).Keyed("online.joinGo");
        foreach (var b in (Button[])[ui.addressField, ui.codeField, ui.joinBack, ui.joinGo]) b.GetComponent<Image>()!.CornerRadius = 12;
        ui.joinBack.Clicked += _ => ui.CloseJoin();
        ui.joinGo.Clicked += _ => ui.Join(ui.address, ui.code);
        var keys = Ui.Label(panel, "", new Vector2(640, 608), new Vector2(700, 26), 18).Keyed("online.joinKeys");
        keys.Color = Hint;
        keys.ShrinkToFit = true;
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
        joinOpenedAt = Time.FrameCount;
        if (joinStatus != null) joinStatus.Text = "";
        field = address.Length == 0 ? 0 : 1;
        joinDevice = lobbyUI.lobby.slots.FirstOrDefault(s => s.IsHuman && !s.remote) is { IsHuman: true } first ? first.device : ControlDevice.KeyboardLeft;
        nextSeek = 0;
    }

    public void CloseJoin()
    {
        CancelLookup();
        if (client != null && joining) Stop();
        joining = false;
        joinPanel?.SetActive(false);
    }

    /// <summary>Joins the host at the address (an address or a host name, with or without its port) with the room code;
    /// false (and why shown) when they cannot be read. A name is looked up first, off the frame.</summary>
    public bool Join(string at, string room)
    {
        if (host != null || client != null || lookup != null) return false;
        var where = HostAddress.Parse(at, Port);
        if (where == null) { Status(Localization.Get("online.badAddress")); return false; }
        if (RoomKey.Normalize(room).Length == 0) { Status(Localization.Get("online.noCode")); return false; }
        if (where.literal != null) { Connect(new IPEndPoint(where.literal, where.port), room); return true; }
        lookupCancel = new CancellationTokenSource();
        (lookupName, lookupCode) = (where.host, room);
        lookup = where.Resolve(lookupCancel.Token);
        Status(Localization.Format("online.lookingUp", where.host));
        return true;
    }

    void Connect(IPEndPoint to, string room)
    {
        byte outfit = (byte)Math.Clamp(lobbyUI.lobby.slots.FirstOrDefault(s => s.IsHuman && !s.remote).outfit, 0, 255);
        // Back to the host this machine was last in: its token asks for the seat it left.
        uint token = to.Equals(Memory.rejoinAt) ? Memory.rejoinToken : 0;
        client = new OnlineClient(to, RoomKey.From(room), OnlineIdentity.Version, OnlineIdentity.Content, outfit, token);
        (joinedTo, pickedOutfit) = (to, null);
        Attach();
        (online!.client, online.ownDevice) = (client, joinDevice);
        joining = true;
        Status(Localization.Format("online.joining", to));
        Log.Info($"online: joining {to} from the lobby{(token != 0 ? ", asking for its seat back" : "")}");
    }

    void LookupUpdate()
    {
        if (lookup is not { IsCompleted: true } done) return;
        var to = done.IsCompletedSuccessfully ? done.Result : null;
        string name = lookupName, room = lookupCode;
        CancelLookup();
        if (to == null)
        {
            Status(Localization.Get("online.noName"));
            Log.Info($"online: {name} did not resolve within {HostAddress.LookupTime.TotalSeconds:0} s");
            return;
        }
        Connect(to, room);
    }

    void CancelLookup()
    {
        lookupCancel?.Cancel();
        lookupCancel?.Dispose();
        (lookupCancel, lookup, lookupName, lookupCode) = (null, null, "", "");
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
            if (i == client.MySeat && pickedOutfit == s.outfit) pickedOutfit = null;
            slots[i] = s.kind switch
            {
                SeatKind.Player or SeatKind.Lost when i == client.MySeat => new LobbySlot(SlotKind.Human, joinDevice, pickedOutfit ?? s.outfit),
                SeatKind.Player => new LobbySlot(SlotKind.Human, default, s.outfit) { remote = true },
                SeatKind.Computer or SeatKind.Lost => new LobbySlot(SlotKind.Computer, default, s.outfit),
                _ => LobbySlot.Off with { outfit = s.outfit },
            };
        }
        lobbyUI.lobby.roundsToWin = client.RoundsToWin;
        if (client.MySeat >= 0) online!.localSeats[client.MySeat] = joinDevice;
        // Back in a match under way: the computer keeps the fighter until this machine has caught up.
        bool back = client.MySeat >= 0 && client.MySeat < seats.Length && seats[client.MySeat].kind == SeatKind.Lost;
        lobbyUI.note = Localization.Get(back ? "online.rejoined" : "online.waiting");
    }

    void OnOutfitPicked(int slot)
    {
        if (client == null || slot != client.MySeat || !lobbyUI.following) return;
        pickedOutfit = lobbyUI.lobby.slots[slot].outfit;
        client.PickOutfit((byte)pickedOutfit.Value);
    }

    void OnDeviceChosen(ControlDevice d)
    {
        if (client == null || !lobbyUI.following) return;
        (joinDevice, online!.ownDevice) = (d, d);
        if (client.MySeat >= 0) online.localSeats[client.MySeat] = d;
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
        if (online != null)
        {
            // Let go first: saying goodbye closes the client's link, which the match would take for the host leaving.
            online.Notice -= Toast.Show;
            (online.client, online.host) = (null, null);
            if (director.gate == online) director.gate = null;
            Destroy(online);
            online = null;
        }
        client?.Dispose();
        host?.Dispose();
        (client, host, roomCode, joining) = (null, null, null, false);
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
        bool free = host == null && client == null;
        if (hostButton != null) hostButton.Interactable = free;
        if (joinButton != null) joinButton.Interactable = free;
        if (JoinOpen) JoinUpdate();
        else if (free && LobbyHearsKeys())
        {
            // The lobby's own keys for its corners, unless a player's fighter uses them.
            if (Input.GetKeyDown(Key.H) && FreeKey(Key.H)) HostOnline();
            else if (Input.GetKeyDown(Key.J) && FreeKey(Key.J)) OpenJoin();
        }
        if (host != null)
        {
            if (director.phase == VersusPhase.Idle) SyncHost();
            if (hostInfo != null) hostInfo.Text = Localization.Format("online.hosting", OwnAddress(), host.Port, roomCode ?? "", host.Remotes);
        }
        if (client != null) ClientUpdate();
        // The match began (the host's first round reached a client): the lobby gives way to the fight.
        if (director.phase != VersusPhase.Idle && lobbyUI.IsOpen) lobbyUI.panel!.SetActive(false);
    }

    bool LobbyHearsKeys() => lobbyUI.IsOpen && !lobbyUI.following && lobbyUI.rebind is not { IsOpen: true } && Time.FrameCount > lobbyUI.quietUntil;

    bool FreeKey(Key k) => lobbyUI.bindings.UserOf(ControlDevice.KeyboardLeft, (int)k) == null;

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
                (bool answered, var endedBy) = (!joining, client.EndedBy);
                Stop();
                if (answered) { Toast.Show(Localization.Get(endedBy == ByeReason.LinkLost ? "online.rejoinFailed" : "online.hostLeft")); lobbyUI.Close(); }
                else Status(Localization.Get("online.noAnswer"));
                return;
            case ClientState.Lobby or ClientState.InMatch:
                if (joining)
                {
                    // In: the panel gives way to the host's lobby (or to its match, when that began at once).
                    joining = false;
                    (Memory.rejoinAt, Memory.rejoinToken) = (joinedTo, client.Token);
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
        LookupUpdate();
        if (seeking is { IsCompleted: true })
        {
            ShowFound(seeking.IsCompletedSuccessfully ? seeking.Result : new());
            seeking = null;
        }
        // Discovery waits half a second for answers: off the frame, and again now and then for hosts that opened since.
        // A loopback-only lobby asks no network.
        if (!loopbackOnly && seeking == null && !joining && Time.RealNow >= nextSeek)
        {
            nextSeek = Time.RealNow + SeekEvery;
            seeking = Task.Run(() => OnlineClient.Discover(Port));
        }
        int rows = found.Count;
        field = Math.Clamp(field, 0, 1 + rows);
        if (addressField != null) addressField.GetComponent<Image>()!.Color = field == 0 ? FieldOn : Field;
        if (codeField != null) codeField.GetComponent<Image>()!.Color = field == 1 ? FieldOn : Field;
        for (int i = 0; i < foundButtons.Count; i++) foundButtons[i].GetComponent<Image>()!.Color = field == 2 + i ? FoundOn : Found;
        bool caret = (Time.FrameCount / 30) % 2 == 0;
        if (addressText != null) addressText.Text = address + (field == 0 && caret ? "|" : "");
        if (codeText != null) codeText.Text = code + (field == 1 && caret ? "|" : "");
        if (Input.GetKeyDown(Key.Escape) || AnyPadBack()) { CloseJoin(); return; }
        // The key that opened the panel types nothing into it.
        if (joining || lookup != null || Time.FrameCount <= joinOpenedAt) return;
        foreach (char c in Input.TypedText) Type(c);
        if (Input.GetKeyDown(Key.Backspace))
        {
            if (field == 0 && address.Length > 0) address = address[..^1];
            else if (field == 1 && code.Length > 0) code = code[..^1];
        }
        bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Tab)) field = (field + (back ? rows + 1 : 1)) % (rows + 2);
        if (Input.GetKeyDown(Key.Down)) field = Math.Min(field + 1, rows + 1);
        if (Input.GetKeyDown(Key.Up)) field = Math.Max(field - 1, 0);
        if (Input.GetKeyDown(Key.Enter))
        {
            if (field >= 2) Pick(field - 2);
            else Join(address, code);
        }
    }

    static bool AnyPadBack()
    {
        for (int p = 0; p < Input.MaxPads; p++) if (Input.GetPadButtonDown(p, PadButton.Select) || Input.GetPadButtonDown(p, PadButton.East)) return true;
        return false;
    }

    /// <summary>The hosts that answered, a row each: its address and who is in, or that its match is under way.</summary>
    public void ShowFound(List<(IPEndPoint at, HostHereMsg host)> answered)
    {
        found.Clear();
        found.AddRange(Distinct(answered).Take(foundButtons.Count));
        for (int i = 0; i < foundButtons.Count; i++)
        {
            var b = foundButtons[i];
            b.GameObject.SetActive(i < found.Count);
            if (i >= found.Count) continue;
            var (at, h) = found[i];
            if (b.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
                caption.Text = h.inMatch ? Localization.Format("online.foundInMatch", at) : Localization.Format("online.found", at, h.players);
        }
    }

    /// <summary>
    /// One row a host: a host answers on each of its ways in (the network's broadcast, IPv6, this machine's loopback),
    /// so its link-local IPv6 answers (which need an interface to be reached) go, and a loopback answer goes when the
    /// same answer came from the network too. Network addresses first, IPv4 before IPv6.
    /// </summary>
    public static List<(IPEndPoint at, HostHereMsg host)> Distinct(IEnumerable<(IPEndPoint at, HostHereMsg host)> answered)
    {
        var usable = answered.Where(a => a.at.AddressFamily != AddressFamily.InterNetworkV6 || (!a.at.Address.IsIPv6LinkLocal && a.at.Address.ScopeId == 0)).ToList();
        bool Same(HostHereMsg x, HostHereMsg y) => (x.version, x.players, x.seats, x.inMatch) == (y.version, y.players, y.seats, y.inMatch);
        return usable
            .Where(a => !IPAddress.IsLoopback(a.at.Address) || !usable.Any(b => !IPAddress.IsLoopback(b.at.Address) && b.at.Port == a.at.Port && Same(a.host, b.host)))
            .OrderBy(a => IPAddress.IsLoopback(a.at.Address)).ThenBy(a => a.at.AddressFamily != AddressFamily.InterNetwork)
            .ToList();
    }

    /// <summary>A host found: its address goes in; with a code typed already, this joins it (a match under way: a lost player's seat).</summary>
    public void Pick(int row)
    {
        if (row < 0 || row >= found.Count || joining || lookup != null) return;
        address = found[row].at.ToString();
        if (RoomKey.Normalize(code).Length == 0) field = 1;
        else Join(address, code);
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
