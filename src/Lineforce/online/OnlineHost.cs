using System.Net;
using System.Security.Cryptography;
using Lineforce.Control;
using Lineforce.Platform;
using Lineforce.Platform.Net;

namespace Lineforce.Online;

/// <summary>
/// The hosting side of an online match. It takes in the players who know the room's code, keeps the seats, and
/// settles every physics step of a round: its own players' inputs and the latest each remote peer sent for it.
/// A remote input that comes late is not waited for; it counts in the next step still open, so the host never
/// stalls on the slowest link and every peer plays exactly the steps the host settled. Poll it once a frame.
/// </summary>
public sealed class OnlineHost : IDisposable
{
    public const int DefaultPort = 47_300;
    /// <summary>The host runs at most this many steps ahead of a peer's last acknowledged one, then waits for it
    /// (unless the peer is silent or catching up: then the others play on).</summary>
    public const int MaxLead = 30;
    public const int HashEvery = 60;
    /// <summary>A peer not heard from for this long is silent: nobody waits for it.</summary>
    public const int SilentAfterMs = 250;
    /// <summary>A peer back from silence has this long to catch up before the host paces itself to it again.</summary>
    public const int CatchUpMs = 3000;
    /// <summary>Steps sent on the bulk lane per flush, and at most this far past a peer's acknowledged step.</summary>
    public const int BulkPerFlush = 4 * Codec.MaxFrames, BulkWindow = 32 * Codec.MaxFrames;

    sealed class Remote(NetLink link, byte owner)
    {
        public readonly NetLink link = link;
        public readonly byte owner = owner;
        public readonly PeerGuard guard = new();
        public int seat = -1;
        public uint token;
        public uint lastOutfitSeq;
        public long acked = -1;
        /// <summary>Steps it has played of the round (it may hold many more while it catches up).</summary>
        public long shown;
        /// <summary>Inputs received and not yet settled, by the step they are for.</summary>
        public readonly SortedList<long, FighterInput> pending = new();
        public long highestInput = -1;
        public FighterInput held;
        public bool inRound;
        /// <summary>Told its seat; until then it hears nothing else.</summary>
        public bool welcomed;
        public long lastHeard = Environment.TickCount64;
        /// <summary>Since when it has been catching up after a silence (nobody waits for it meanwhile), or −1.</summary>
        public long behindSince = -1;
        /// <summary>One past the last step sent on the bulk lane this round.</summary>
        public long bulkTo;

        public bool Silent => Environment.TickCount64 - lastHeard > SilentAfterMs;
        /// <summary>Steps it may lag and still count as caught up: its round trip's worth and a few.</summary>
        public int CaughtUpWithin => (int)Math.Ceiling(link.RoundTripMs / (1000.0 / 60)) + 4;
    }

    readonly NetEndpoint net;
    readonly RoomKey key;
    readonly string version;
    readonly ulong content;
    readonly KnockCounter knocks = new();
    readonly HashSet<string> nonces = new();
    readonly Queue<string> nonceOrder = new();
    readonly Dictionary<NetLink, Remote> remotes = new();
    readonly uint[] seatTokens = new uint[Codec.Seats];
    readonly List<SettledFrame> settled = new();
    readonly Dictionary<long, ulong> ownHashes = new();
    uint lobbySeq;
    long lastSent;
    /// <summary>The running round as it began, for a peer that joins in its middle; null between rounds.</summary>
    RoundMsg? running;

    public readonly Seat[] seats = new Seat[Codec.Seats];
    public byte roundsToWin = 3;
    public bool InMatch { get; private set; }
    public uint MatchId { get; private set; }
    public byte Round { get; private set; }
    public long Settled => settled.Count;
    public int Port => net.Port;
    public NetEndpoint Endpoint => net;
    /// <summary>Remote peers in their seats.</summary>
    public int Remotes => remotes.Values.Count(r => r.welcomed);
    /// <summary>Peers dropped for what they sent (malformed, flooding, replayed).</summary>
    public int Dropped { get; private set; }

    /// <summary>A remote player's seat, handed to the computer from the step given.</summary>
    public event Action<int, long>? SeatLost;
    /// <summary>A lost seat's new player has caught up: the seat is a player's again from the step given.</summary>
    public event Action<int, long>? SeatBack;
    /// <summary>A step whose fight hash differs between the host and a peer: round, step, seat of that peer.</summary>
    public event Action<int, long, int>? Desynced;

    public OnlineHost(RoomKey key, string version, ulong content, int port = DefaultPort, bool loopbackOnly = false)
    {
        (this.key, this.version, this.content) = (key, version, content);
        for (int i = 0; i < seats.Length; i++) seats[i] = new Seat(SeatKind.Off, (byte)i, Seat.HostOwner);
        net = new NetEndpoint();
        net.Asked += OnAsked;
        net.Connected += OnConnected;
        net.Received += OnReceived;
        net.Closed += OnClosed;
        net.Stray += OnStray;
        if (!net.Start(port, loopbackOnly)) throw new IOException($"port {port} is taken");
        Log.Info($"online: hosting room {key.Tag} on port {net.Port}");
    }

    public void Poll() => net.Poll();

    public void Dispose()
    {
        if (!net.Running) return; // closed already
        net.CloseAll(Codec.Encode(new ByeMsg(ByeReason.HostLeft)));
        net.Poll();
        net.Dispose();
        Log.Info($"online: room {key.Tag} closed");
    }

    // ---- seats ----

    public void SetSeat(int seat, SeatKind kind, byte outfit)
    {
        if (seats[seat].owner != Seat.HostOwner && seats[seat].kind is SeatKind.Player) return; // a remote player's seat
        seats[seat] = new Seat(kind, outfit, Seat.HostOwner);
        SendLobby();
    }

    public int FreeSeat()
    {
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < seats.Length; i++)
                if (seats[i].kind == (pass == 0 ? SeatKind.Off : SeatKind.Computer)) return i;
        return -1;
    }

    void SendLobby()
    {
        var bytes = Codec.Encode(new LobbyMsg(++lobbySeq, roundsToWin, InMatch, seats));
        foreach (var r in remotes.Values) if (r.welcomed) r.link.Send(bytes, Delivery.Reliable);
    }

    // ---- the handshake ----

    void OnAsked(NetAsk ask)
    {
        var from = ask.From.Address;
        if (knocks.Barred(from)) { ask.Refuse(Refuse(Refusal.Busy)); return; }
        if (knocks.AnsweredBefore(ask.Words) is { } before) { ask.Refuse(Refuse(before)); return; }
        var check = Codec.DecodeHello(ask.Words, key, out var hello);
        Refusal? why = check switch
        {
            Codec.HelloCheck.Malformed => Refusal.Malformed,
            Codec.HelloCheck.Protocol => Refusal.Version,
            Codec.HelloCheck.BadProof => Refusal.Code,
            _ => hello!.version != version ? Refusal.Version
                : hello.content != content ? Refusal.Content
                : !FreshNonce(hello.nonce) ? Refusal.Again
                : SeatFor(hello) < 0 ? Refusal.Full
                : null,
        };
        if (why is { } w)
        {
            knocks.Refused(from, ask.Words, w, failure: w is Refusal.Code or Refusal.Malformed or Refusal.Again);
            Log.Info($"online: refused a player from {ask.From} ({w})");
            ask.Refuse(Refuse(w));
            return;
        }
        knocks.Admitted(from);
        var link = ask.Accept();
        byte owner = NextOwner();
        var remote = new Remote(link, owner) { seat = SeatFor(hello!) };
        int seat = remote.seat;
        bool rejoin = hello!.rejoinToken != 0 && seatTokens[seat] == hello.rejoinToken;
        remote.token = rejoin ? hello.rejoinToken : (uint)RandomNumberGenerator.GetInt32(1, int.MaxValue);
        seatTokens[seat] = remote.token;
        remotes[link] = remote;
        // Mid-match the computer keeps the fighter (in the outfit it has) until the new player has caught up.
        seats[seat] = InMatch ? seats[seat] with { owner = owner } : new Seat(SeatKind.Player, hello.outfit, owner);
        Log.Info($"online: player {owner} {(rejoin ? "rejoined" : "joined")} into seat {seat + 1}{(InMatch ? " mid-match" : "")}");
    }

    byte[] Refuse(Refusal why) => Codec.Encode(new RefusedMsg(why, version, content));

    bool FreshNonce(byte[] nonce)
    {
        string n = Convert.ToHexString(nonce);
        if (!nonces.Add(n)) return false;
        nonceOrder.Enqueue(n);
        if (nonceOrder.Count > 1024) nonces.Remove(nonceOrder.Dequeue());
        return true;
    }

    /// <summary>The seat whose token the hello brings back, else (mid-match) any lost seat nobody has taken again.</summary>
    int SeatFor(HelloMsg hello)
    {
        bool Open(int i) => seats[i].kind == SeatKind.Lost && !remotes.Values.Any(r => r.seat == i);
        if (hello.rejoinToken != 0)
            for (int i = 0; i < seats.Length; i++)
                if (seatTokens[i] == hello.rejoinToken && Open(i)) return i;
        if (!InMatch) return FreeSeat();
        for (int i = 0; i < seats.Length; i++)
            if (Open(i)) return i;
        return -1;
    }

    byte NextOwner()
    {
        for (byte o = 1; o < Codec.Seats; o++)
            if (!remotes.Values.Any(r => r.owner == o)) return o;
        return Codec.Seats - 1;
    }

    void OnConnected(NetLink link)
    {
        if (!remotes.TryGetValue(link, out var r)) { link.Close(); return; }
        link.Send(Codec.Encode(new WelcomeMsg((byte)r.seat, r.owner, r.token)), Delivery.Reliable);
        r.welcomed = true;
        // Joined mid-round: the round as it began, then all of its steps; the seat comes back once it has caught up.
        if (InMatch && running != null && seats[r.seat].kind == SeatKind.Lost)
        {
            r.inRound = true;
            link.Send(Codec.Encode(running), Delivery.Reliable);
        }
        SendLobby();
    }

    void OnClosed(NetLink link, LinkClosed why, ReadOnlyMemory<byte> _)
    {
        if (!remotes.Remove(link, out var r) || r.seat < 0) return;
        Log.Info($"online: player {r.owner} in seat {r.seat + 1} gone ({why})");
        if (InMatch)
        {
            // Its fighter plays on as the computer from the next settled step; the seat waits for it to rejoin.
            bool wasPlaying = seats[r.seat].kind == SeatKind.Player;
            seats[r.seat] = seats[r.seat] with { kind = SeatKind.Lost };
            if (wasPlaying) SeatLost?.Invoke(r.seat, settled.Count);
        }
        else
        {
            seats[r.seat] = new Seat(SeatKind.Off, seats[r.seat].outfit, Seat.HostOwner);
            seatTokens[r.seat] = 0;
        }
        SendLobby();
    }

    void Drop(Remote r, string why)
    {
        if (!remotes.ContainsKey(r.link)) return;
        Dropped++;
        // Gone at once: what else it sent in this poll is not read.
        OnClosed(r.link, LinkClosed.ClosedHere, default);
        Log.Warn($"online: dropped player {r.owner} from {r.link.Address}: {why}");
        r.link.Close(Codec.Encode(new ByeMsg(ByeReason.Kicked)));
    }

    // ---- messages ----

    void OnReceived(NetLink link, ReadOnlyMemory<byte> data, Delivery how)
    {
        if (!remotes.TryGetValue(link, out var r)) return;
        if (!r.guard.Allow(data.Length)) { Drop(r, "flooding"); return; }
        if (r.Silent && r.inRound) r.behindSince = Environment.TickCount64; // back: catching up on what it missed
        r.lastHeard = Environment.TickCount64;
        switch (Codec.Decode(data.Span))
        {
            case InputsMsg m when how == Delivery.Unreliable: TakeInputs(r, m); break;
            case HashMsg m: CompareHash(r, m); break;
            case OutfitMsg m when !InMatch:
                if (m.seq <= r.lastOutfitSeq) { Drop(r, "a replayed message"); return; }
                r.lastOutfitSeq = m.seq;
                seats[r.seat] = seats[r.seat] with { outfit = m.outfit };
                SendLobby();
                break;
            case ByeMsg: r.link.Close(); break;
            case null: Drop(r, $"a malformed message of {data.Length} bytes"); break;
            case OutfitMsg or InputsMsg: break; // out of turn: harmless, ignored
            default: Drop(r, "a message only the host sends"); break;
        }
    }

    void TakeInputs(Remote r, InputsMsg m)
    {
        if (!InMatch || m.round != Round || !r.inRound) return;
        // Acknowledged steps only ever grow and never pass what was settled; a peer claiming otherwise is replaying or lying.
        if (m.acked != uint.MaxValue && m.acked >= settled.Count + (long)Codec.MaxFrames) { Drop(r, "an acknowledgement of steps never sent"); return; }
        if (m.acked != uint.MaxValue) r.acked = Math.Max(r.acked, m.acked);
        r.shown = Math.Max(r.shown, Math.Min(m.shown, r.acked + 1));
        long first = m.first;
        if (first > settled.Count + 10L * 60) { Drop(r, "inputs for steps far ahead"); return; }
        for (int i = 0; i < m.inputs.Length; i++)
        {
            long step = first + i;
            if (step <= r.highestInput) continue; // sent again for safety; the first copy counts
            r.highestInput = step;
            r.pending[step] = m.inputs[i];
        }
        while (r.pending.Count > 10 * 60) r.pending.RemoveAt(0);
    }

    void CompareHash(Remote r, HashMsg m)
    {
        if (!InMatch || m.round != Round) return;
        if (ownHashes.TryGetValue(m.frame, out ulong mine) && mine != m.hash)
        {
            Log.Error($"online: desync in round {Round + 1} at step {m.frame}: seat {r.seat + 1} has {m.hash:x16}, the host {mine:x16}");
            Broadcast(new DesyncMsg(Round, m.frame), Delivery.Reliable);
            Desynced?.Invoke(Round, m.frame, r.seat);
        }
    }

    void Broadcast(object message, Delivery how)
    {
        var bytes = Codec.Encode(message);
        foreach (var r in remotes.Values) if (r.welcomed) r.link.Send(bytes, how);
    }

    // ---- discovery ----

    void OnStray(IPEndPoint from, ReadOnlyMemory<byte> data, bool broadcast)
    {
        // The answer is smaller than the (padded) question, so the port cannot be used to amplify a flood.
        if (Codec.DecodeStray(data.Span) is not SeekMsg seek) return;
        int players = seats.Count(s => s.kind is SeatKind.Player or SeatKind.Lost);
        net.SendStray(from, Codec.Encode(new HostHereMsg(seek.nonce, version, (byte)players, (byte)seats.Count(s => s.kind == SeatKind.Off), InMatch)));
    }

    // ---- the match ----

    public void BeginMatch()
    {
        InMatch = true;
        MatchId = (uint)RandomNumberGenerator.GetInt32(int.MaxValue);
        Round = 0;
        SendLobby();
    }

    /// <summary>Starts a round: every peer builds it from the seed and the seats, and plays the steps settled here.</summary>
    /// <param name="builtAsPlayer">Whether a seat's fighter is built as a player's (its player may have been lost or
    /// come back since, which the first step's inputs then say); by default, as the seats are now.</param>
    public RoundMsg BeginRound(byte round, int seed, int matchSeed = 0, IReadOnlyList<int>? wins = null, Func<int, bool>? builtAsPlayer = null)
    {
        Round = round;
        settled.Clear();
        ownHashes.Clear();
        // A player who came back during the last round takes its fighter again.
        for (int i = 0; i < seats.Length; i++)
            if (seats[i].kind == SeatKind.Lost && remotes.Values.Any(r => r.seat == i))
            {
                seats[i] = seats[i] with { kind = SeatKind.Player };
                SeatBack?.Invoke(i, 0);
            }
        foreach (var r in remotes.Values)
        {
            r.acked = -1; r.shown = 0; r.highestInput = -1; r.pending.Clear(); r.held = default; r.bulkTo = 0; r.behindSince = -1;
            r.inRound = r.welcomed && seats[r.seat].kind == SeatKind.Player;
        }
        var won = new byte[Codec.Seats];
        for (int i = 0; i < won.Length && wins != null && i < wins.Count; i++) won[i] = (byte)wins[i];
        var built = seats.Select((s, i) => builtAsPlayer == null || s.kind is SeatKind.Off or SeatKind.Computer ? s
            : s with { kind = builtAsPlayer(i) ? SeatKind.Player : SeatKind.Lost }).ToArray();
        var msg = new RoundMsg(MatchId, round, seed, roundsToWin, built, matchSeed, won);
        running = msg;
        Broadcast(msg, Delivery.Reliable);
        SendLobby();
        return msg;
    }

    /// <summary>
    /// False while a peer that is heard from lags so far that settling more would only pile up its late inputs. A
    /// silent peer, one catching up after a silence (for a while), and one catching up to take a lost seat back
    /// are not waited for: the others play on.
    /// </summary>
    public bool MaySettle => remotes.Values.All(r => !WaitsFor(r) || settled.Count - r.acked <= MaxLead);

    bool WaitsFor(Remote r)
    {
        if (!r.inRound || seats[r.seat].kind != SeatKind.Player || r.Silent) return false;
        if (r.behindSince < 0) return true;
        // Caught up, or given long enough: from now on a lag is a slow peer, and the host keeps to its pace.
        if (settled.Count - r.acked <= r.CaughtUpWithin || Environment.TickCount64 - r.behindSince > CatchUpMs) r.behindSince = -1;
        return r.behindSince < 0;
    }

    /// <summary>Every peer of the round holds all of its steps: the next round may begin without stranding one mid-round.</summary>
    public bool AllCaughtUp => remotes.Values.All(r => !r.inRound || r.acked >= settled.Count - 1);

    /// <summary>Settles the next step from the host's own players' inputs (by seat) and what the peers sent.</summary>
    public SettledFrame Settle(ReadOnlySpan<FighterInput> local)
    {
        long step = settled.Count;
        foreach (var r in remotes.Values)
            if (r.inRound && seats[r.seat].kind == SeatKind.Lost) Reclaim(r, step);
        Span<FighterInput> inputs = stackalloc FighterInput[Codec.Seats];
        byte players = 0;
        for (int s = 0; s < Codec.Seats; s++)
        {
            if (seats[s].kind != SeatKind.Player) continue;
            players |= (byte)(1 << s);
            inputs[s] = seats[s].owner == Seat.HostOwner ? local[s] : RemoteInput(s, step);
        }
        var frame = SettledFrame.Of(players, inputs);
        settled.Add(frame);
        return frame;
    }

    /// <summary>A lost seat's new player: what it sent while the computer played counts for nothing; once it has
    /// played the steps up to about now, its seat is its own again from this step, on every peer alike.</summary>
    void Reclaim(Remote r, long step)
    {
        while (r.pending.Count > 0 && r.pending.Keys[0] <= step) r.pending.RemoveAt(0);
        if (r.acked < 0 || step - r.shown > r.CaughtUpWithin || r.Silent) return;
        seats[r.seat] = seats[r.seat] with { kind = SeatKind.Player };
        r.held = default;
        r.behindSince = -1;
        Log.Info($"online: player {r.owner} has caught up; seat {r.seat + 1} is a player's again from step {step}");
        SeatBack?.Invoke(r.seat, step);
        SendLobby();
    }

    FighterInput RemoteInput(int seat, long step)
    {
        var r = remotes.Values.FirstOrDefault(x => x.seat == seat);
        if (r == null) return default;
        // Everything that arrived for this step or before: the latest sets the run and the held attack, and
        // every press among them counts once, so a press that came late is late, never lost.
        var presses = FighterButtons.None;
        byte pick = 0;
        bool any = false;
        while (r.pending.Count > 0 && r.pending.Keys[0] <= step)
        {
            var i = r.pending.Values[0];
            r.pending.RemoveAt(0);
            presses |= i.Buttons & ~FighterButtons.Attack;
            if (i.BackpackPick != 0) pick = i.BackpackPick;
            r.held = i;
            any = true;
        }
        var held = r.held.Buttons & FighterButtons.Attack;
        return new FighterInput(r.held.Run, held | (any ? presses : FighterButtons.None), pick);
    }

    /// <summary>Sends each peer the settled steps it has not acknowledged (a few of them again, against loss).</summary>
    public void Flush()
    {
        if (Environment.TickCount64 - lastSent < Codec.SendEveryMs) return;
        lastSent = Environment.TickCount64;
        foreach (var r in remotes.Values)
        {
            if (!r.inRound) continue;
            long from = Math.Max(r.acked + 1, 0);
            int n = (int)Math.Min(settled.Count - from, Codec.MaxFrames);
            if (n <= 0) continue;
            SendFrames(r, from, n, Delivery.Unreliable);
            // Far behind (a rejoin, a silence): the rest goes on the bulk lane, each step once, in order, and
            // never too far past what it has acknowledged.
            long bulk = Math.Max(r.bulkTo, from + n);
            for (long end = Math.Min(settled.Count, Math.Min(bulk + BulkPerFlush, from + BulkWindow)); bulk < end; bulk += n)
            {
                n = (int)Math.Min(end - bulk, Codec.MaxFrames);
                SendFrames(r, bulk, n, Delivery.Bulk);
            }
            r.bulkTo = bulk;
        }
    }

    void SendFrames(Remote r, long from, int n, Delivery how) =>
        r.link.Send(Codec.Encode(new FramesMsg(Round, (uint)from, settled.GetRange((int)from, n).ToArray())), how);

    public void OwnHash(long step, ulong hash)
    {
        ownHashes[step] = hash;
        if (ownHashes.Count > 120) ownHashes.Remove(ownHashes.Keys.Min());
    }

    public void RoundOver(long step, int winner, ulong hash)
    {
        // Who joins from here waits for the next round.
        running = null;
        Broadcast(new ResultMsg(Round, (uint)step, (sbyte)winner, hash), Delivery.Reliable);
    }

    public void EndMatch()
    {
        InMatch = false;
        running = null;
        for (int i = 0; i < seats.Length; i++)
        {
            if (seats[i].kind != SeatKind.Lost) continue;
            // A seat taken again and not yet handed back is that player's in the lobby; one nobody took is free.
            if (remotes.Values.Any(r => r.seat == i)) seats[i] = seats[i] with { kind = SeatKind.Player };
            else { seats[i] = new Seat(SeatKind.Off, seats[i].outfit, Seat.HostOwner); seatTokens[i] = 0; }
        }
        SendLobby();
    }
}
