using System.Net;
using System.Security.Cryptography;
using Lineforce.Control;
using Lineforce.Platform;
using Lineforce.Platform.Net;

namespace Lineforce.Online;

public enum ClientState
{
    Connecting, Lobby, InMatch, Refused, Ended,
    /// <summary>The link went silent: trying to come back into the same seat with the token, for a while.</summary>
    Rejoining,
}

/// <summary>
/// The joining side of an online match: it sends its own players' inputs for the steps to come and plays the steps
/// the host settled, in order, as they arrive. Joined mid-match, the host's first round message is the round as it
/// stands, and its steps follow from the first. A link that goes silent comes back by itself with the seat's
/// token while it can. Poll it once a frame.
/// </summary>
public sealed class OnlineClient : IDisposable
{
    /// <summary>How long a client whose link timed out keeps trying to come back, and how often.</summary>
    public const int RejoinForMs = 15_000, RejoinEveryMs = 500;
    /// <summary>Steps held past a gap (a datagram lost), waiting for it: a few seconds' worth.</summary>
    public const int MostAhead = 4096;

    readonly NetEndpoint net;
    readonly IPEndPoint hostAt;
    readonly RoomKey key;
    readonly HelloMsg hello;
    NetLink? link;
    /// <summary>The settled steps of the round the host plays now, and of the one before while it is still shown here.</summary>
    readonly Dictionary<int, List<SettledFrame>> byRound = new();
    List<SettledFrame> frames = new();
    readonly Dictionary<long, SettledFrame> ahead = new();
    readonly SortedList<long, FighterInput> mine = new();
    uint outfitSeq;
    long lastSent;
    long rejoinUntil, nextTry, shown;
    ClientState beforeRejoin;
    bool welcomedSinceRound;

    public ClientState State { get; private set; } = ClientState.Connecting;
    public Seat[] Seats { get; private set; } = new Seat[Codec.Seats];
    public int MySeat { get; private set; } = -1;
    public byte Owner { get; private set; }
    /// <summary>Given by the host on joining; kept for this session only, to come back into the same seat.</summary>
    public uint Token { get; private set; }
    public byte RoundsToWin { get; private set; } = 3;
    public RoundMsg? CurrentRound { get; private set; }
    public RefusedMsg? Refusal { get; private set; }
    public ByeReason? EndedBy { get; private set; }
    /// <summary>The last round message was the first after a welcome: the round as the host plays it now, which a
    /// peer that joined (or came back) late takes up where it stands.</summary>
    public bool RoundJoinedLate { get; private set; }
    public int RoundTripMs => link?.RoundTripMs ?? 0;
    public NetEndpoint Endpoint => net;
    /// <summary>Settled steps held of the host's latest round, in order from its first.</summary>
    public long Available => frames.Count;

    /// <summary>Rounds begun so far, rematches and all: the number each round's steps are kept under here.</summary>
    public int Sequence { get; private set; }

    /// <summary>Settled steps held of a round by its <see cref="Sequence"/>: the latest, or the one before it.</summary>
    public long AvailableOf(int sequence) => byRound.TryGetValue(sequence, out var f) ? f.Count : 0;

    public event Action? Changed;
    public event Action<RoundMsg>? RoundStarted;
    public event Action<ResultMsg>? RoundResult;
    public event Action<DesyncMsg>? Desynced;

    /// <summary>Joins the host's room, before its match or during it (into a seat whose player was lost); a token
    /// from an earlier <see cref="Token"/> asks for that same seat back.</summary>
    public OnlineClient(IPEndPoint host, RoomKey key, string version, ulong content, byte outfit, uint rejoinToken = 0)
    {
        (hostAt, this.key) = (host, key);
        net = new NetEndpoint();
        net.Connected += _ => { };
        net.Received += OnReceived;
        net.Closed += OnClosed;
        net.Start(0);
        hello = new HelloMsg(version, content, [], outfit, rejoinToken);
        link = Knock(rejoinToken);
        if (link == null) End(ByeReason.HostLeft);
    }

    NetLink? Knock(uint token) =>
        net.Connect(hostAt, Codec.EncodeHello(hello with { nonce = RandomNumberGenerator.GetBytes(Codec.NonceBytes), rejoinToken = token }, key));

    public void Poll()
    {
        net.Poll();
        if (State != ClientState.Rejoining || link is { Open: true } || Environment.TickCount64 < nextTry) return;
        if (Environment.TickCount64 > rejoinUntil)
        {
            Log.Warn("online: could not get back to the host");
            End(ByeReason.LinkLost);
            return;
        }
        nextTry = Environment.TickCount64 + RejoinEveryMs;
        link = Knock(Token);
    }

    public void Dispose()
    {
        if (!net.Running) return; // closed already
        if (link is { Open: true }) link.Close(Codec.Encode(new ByeMsg(ByeReason.Quit)));
        net.Poll();
        net.Dispose();
    }

    /// <summary>Goes silent without a goodbye (a crash or a pulled cable, for tests and the bench).</summary>
    internal void Vanish() => net.Vanish();

    /// <summary>Hears and sends nothing for a while, as a link that drops out would (tests and the autoplay).</summary>
    internal void Silence(int ms) => net.Silence(ms);

    void End(ByeReason why)
    {
        if (State is ClientState.Ended or ClientState.Refused) return;
        State = ClientState.Ended;
        EndedBy = why;
        Changed?.Invoke();
    }

    void OnClosed(NetLink closed, LinkClosed why, ReadOnlyMemory<byte> words)
    {
        // Closed here (leaving, or put off by what the host sent): whoever closed it has said why.
        if (closed != link || why == LinkClosed.ClosedHere) return;
        var said = Codec.Decode(words.Span);
        if (State == ClientState.Rejoining)
        {
            // Not back yet (the host may not have seen the old link go): try again until the time is up.
            Log.Info($"online: not back in yet ({(said is RefusedMsg no ? no.why : why)})");
            link = null;
            return;
        }
        if (why is LinkClosed.TimedOut or LinkClosed.Unreachable && State is ClientState.Lobby or ClientState.InMatch && Token != 0)
        {
            Log.Info($"online: the link to the host went silent ({why}); rejoining");
            (beforeRejoin, State, link) = (State, ClientState.Rejoining, null);
            rejoinUntil = Environment.TickCount64 + RejoinForMs;
            nextTry = 0;
            Changed?.Invoke();
            return;
        }
        if (said is RefusedMsg r)
        {
            Refusal = r;
            State = ClientState.Refused;
            Log.Info($"online: the host refused us ({r.why})");
            Changed?.Invoke();
            return;
        }
        Log.Info($"online: the host is gone ({why})");
        End(said is ByeMsg b ? b.why : ByeReason.HostLeft);
    }

    void OnReceived(NetLink from, ReadOnlyMemory<byte> data, Delivery how)
    {
        switch (Codec.Decode(data.Span))
        {
            case WelcomeMsg m:
                (MySeat, Owner, Token) = (m.seat, m.owner, m.token);
                if (State == ClientState.Connecting) State = ClientState.Lobby;
                if (State == ClientState.Rejoining)
                {
                    State = beforeRejoin;
                    Log.Info($"online: back in, in seat {MySeat + 1}");
                }
                welcomedSinceRound = true;
                Changed?.Invoke();
                break;
            case LobbyMsg m:
                (Seats, RoundsToWin) = (m.seats, m.roundsToWin);
                if (State == ClientState.InMatch && !m.inMatch) State = ClientState.Lobby;
                Changed?.Invoke();
                break;
            case RoundMsg m:
                RoundJoinedLate = welcomedSinceRound;
                welcomedSinceRound = false;
                // Back into the round being played here: its steps held so far stay, and the rest follow.
                if (RoundJoinedLate && CurrentRound is { } now && (now.match, now.round, now.seed) == (m.match, m.round, m.seed) && State == ClientState.InMatch) break;
                CurrentRound = m;
                Seats = m.seats;
                // The round before may still be playing out here: its steps stay until the next one comes.
                Sequence++;
                byRound.Remove(Sequence - 2);
                byRound[Sequence] = frames = new List<SettledFrame>();
                ahead.Clear();
                mine.Clear();
                shown = 0;
                State = ClientState.InMatch;
                RoundStarted?.Invoke(m);
                break;
            case FramesMsg m: TakeFrames(m); break;
            case ResultMsg m when m.round == CurrentRound?.round: RoundResult?.Invoke(m); break;
            case DesyncMsg m: Desynced?.Invoke(m); break;
            case null: Log.Warn($"online: a malformed message of {data.Length} bytes from the host; leaving"); from.Close(); End(ByeReason.HostLeft); break;
            default: break;
        }
    }

    void TakeFrames(FramesMsg m)
    {
        if (CurrentRound == null || m.round != CurrentRound.round) return;
        // Steps come again and again until acknowledged; those past a gap wait for it, the rest are known already.
        for (int i = 0; i < m.frames.Length; i++)
        {
            long at = m.first + i;
            if (at == frames.Count)
            {
                frames.Add(m.frames[i]);
                while (ahead.Remove(frames.Count, out var next)) frames.Add(next);
            }
            else if (at > frames.Count && at - frames.Count < MostAhead) ahead.TryAdd(at, m.frames[i]);
        }
        while (mine.Count > 0 && mine.Keys[0] < frames.Count) mine.RemoveAt(0);
    }

    public SettledFrame Frame(long step) => frames[(int)step];

    public SettledFrame FrameOf(int sequence, long step) => byRound[sequence][(int)step];

    /// <summary>
    /// This peer's player's input for a step to come (the step it is meant for comes back): a round trip and a little ahead of the step shown now, so that
    /// it reaches the host before the host settles that step.
    /// </summary>
    public long Local(long shownStep, FighterInput input)
    {
        shown = shownStep;
        long at = Math.Max(shownStep + LeadSteps, frames.Count);
        // A frame that took no step: its presses join the input already waiting, not a new later one.
        if (mine.Count > 0 && mine.Keys[^1] >= at)
        {
            at = mine.Keys[^1];
            var before = mine[at];
            input = input with { Buttons = input.Buttons | (before.Buttons & ~FighterButtons.Attack), BackpackPick = input.BackpackPick != 0 ? input.BackpackPick : before.BackpackPick };
        }
        mine[at] = input;
        return at;
    }

    /// <summary>Steps ahead an input is sent for: the round trip in steps and two more for the host's frame and jitter.</summary>
    public int LeadSteps => Math.Clamp((int)Math.Ceiling(RoundTripMs / (1000.0 / 60)) + 2, 2, 20);

    /// <summary>Sends the inputs not yet settled and the last step held, once a frame.</summary>
    public void Flush()
    {
        if (link is not { Open: true } || CurrentRound == null || State != ClientState.InMatch) return;
        // However fast the frames go (a headless peer), no more often than a fast screen would send.
        if (Environment.TickCount64 - lastSent < Codec.SendEveryMs) return;
        lastSent = Environment.TickCount64;
        var pending = mine.Take(Codec.MaxFrames).ToList();
        long first = pending.Count > 0 ? pending[0].Key : frames.Count;
        // Gaps (frames of no new input) repeat the one before, so the run goes on while the key is held.
        var inputs = new List<FighterInput>();
        var last = default(FighterInput);
        for (long s = first; inputs.Count < Codec.MaxFrames && pending.Count > 0 && s <= pending[^1].Key; s++)
        {
            if (mine.TryGetValue(s, out var i)) last = i;
            else last = last with { Buttons = last.Buttons & FighterButtons.Attack, BackpackPick = 0 };
            inputs.Add(last);
        }
        uint acked = frames.Count == 0 ? uint.MaxValue : (uint)(frames.Count - 1);
        link.Send(Codec.Encode(new InputsMsg(CurrentRound.round, acked, (uint)first, (uint)Math.Min(shown, frames.Count), inputs.ToArray())), Delivery.Unreliable);
    }

    public void SendHash(long step, ulong hash)
    {
        if (CurrentRound != null) link?.Send(Codec.Encode(new HashMsg(CurrentRound.round, (uint)step, hash)), Delivery.Reliable);
    }

    public void PickOutfit(byte outfit) => link?.Send(Codec.Encode(new OutfitMsg(++outfitSeq, outfit)), Delivery.Reliable);

    /// <summary>Hosts on the local network that answer within the time given (bounded: one question, a short wait).</summary>
    public static List<(IPEndPoint at, HostHereMsg host)> Discover(int port, int waitMs = 500, bool localNetwork = true)
    {
        var found = new List<(IPEndPoint, HostHereMsg)>();
        using var probe = new NetEndpoint();
        if (!probe.Start(0)) return found;
        uint nonce = (uint)RandomNumberGenerator.GetInt32(int.MaxValue);
        probe.Stray += (from, data, _) =>
        {
            if (Codec.DecodeStray(data.Span) is HostHereMsg h && h.nonce == nonce && found.Count < 16 && !found.Any(f => f.Item1.Equals(from)))
                found.Add((from, h));
        };
        var seek = Codec.Encode(new SeekMsg(nonce));
        // Tests ask this machine only: nothing of theirs may reach the local network.
        if (localNetwork) probe.Broadcast(port, seek);
        probe.SendStray(new IPEndPoint(IPAddress.Loopback, port), seek);
        long until = Environment.TickCount64 + waitMs;
        while (Environment.TickCount64 < until)
        {
            probe.Poll();
            Thread.Sleep(10);
        }
        return found;
    }
}
