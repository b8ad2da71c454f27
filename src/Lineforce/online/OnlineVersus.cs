using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Platform;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Stickman;
using Lineforce.Versus;

namespace Lineforce.Online;

/// <summary>What peers must share to play together: the game's version and its content files.</summary>
public static class OnlineIdentity
{
    public static string Version => Replay.ReplayFormat.GameVersion;

    public static ulong Content => ulong.TryParse(Platform.Content.ContentHash.Current, System.Globalization.NumberStyles.HexNumber, null, out ulong h) ? h : 0;
}

/// <summary>One round's outcome as this peer played it: the step it ended at, who won, the fight's hash then.</summary>
public readonly record struct RoundRecord(int round, long step, int winner, ulong hash);

/// <summary>
/// Plays a versus match across machines. Every frame is one physics step (the clock's one-step-per-frame mode);
/// a step is taken only once its inputs are settled: on the host as it settles them, on a client as they arrive
/// from the host, so every peer runs the same steps with the same inputs from the same seed. Each second the
/// fight's hash is compared; a difference is shown, logged with the step, and calls the round off.
/// </summary>
public sealed class OnlineVersus : Component, IVersusGate
{
    public VersusDirector director = null!;
    public OnlineHost? host;
    public OnlineClient? client;
    public ControlBindings? bindings;
    /// <summary>This machine's players: the seat and the device each plays on.</summary>
    public readonly Dictionary<int, ControlDevice> localSeats = new();
    /// <summary>Computer players that play this machine's seats through inputs (autoplay).</summary>
    public readonly Dictionary<int, InputBot> bots = new();
    /// <summary>The device of a client's own seat when its lobby named none (it joined a match already running).</summary>
    public ControlDevice ownDevice = ControlDevice.KeyboardLeft;
    /// <summary>A client this many settled steps behind plays them fast, undrawn, keeping one in hand against jitter.</summary>
    public const int CatchUpAbove = 2;

    public readonly List<RoundRecord> results = new();
    public readonly List<string> notices = new();
    /// <summary>Something to tell the players: a peer lost, the fight out of step, the host gone.</summary>
    public event Action<string>? Notice;
    /// <summary>The match is over for this peer (the host left, or it was put out).</summary>
    public event Action? Ended;
    public event Action<RoundRecord>? RoundDecided;
    /// <summary>A seat changed hands at the start of the step given, as on every peer: to its player (true) or the computer.</summary>
    public event Action<int, long, bool>? SeatHanded;
    /// <summary>The host settles no faster than 60 steps a second of real time (a headless host otherwise runs flat out).</summary>
    public bool realTime;
    /// <summary>Milliseconds from a press here to the step that carries it being played here.</summary>
    public readonly List<double> inputDelays = new();

    long stepsDone, lastHashed;
    readonly System.Diagnostics.Stopwatch roundClock = new();
    readonly Dictionary<long, long> pressedAt = new();
    int matchSeed, roundSeed, playingRound, nextSequence, ownSeat = -1;
    uint playingMatch;
    bool inRound, resultTaken, desyncedThisRound, nextJoinsLate, rejoining;
    RoundMsg? nextRound;
    readonly Dictionary<int, ResultMsg> hostResults = new();
    readonly FighterInput[] localPending = new FighterInput[Codec.Seats];

    /// <summary>Esc's card: leave the match or stay in it.</summary>
    public OnlineLeaveCard? leaveCard;

    public long StepsDone => stepsDone;
    public int Desyncs { get; private set; }

    protected internal override void Start()
    {
        Engine.HeldFrame += Waiting;
        director.gate = this;
        leaveCard = OnlineLeaveCard.Build(this);
        if (host != null) host.Desynced += (round, step, seat) => Desync(step);
        if (client != null)
        {
            // Late once, late until a round is taken up: the one after it may come before this peer took that one up.
            client.RoundStarted += m => (nextRound, nextSequence, nextJoinsLate) = (m, client.Sequence, nextJoinsLate || client.RoundJoinedLate);
            client.RoundResult += m => { hostResults[m.round] = m; Compare(m.round); };
            client.Desynced += m => Desync(m.frame);
            client.Changed += OnClientChanged;
        }
    }

    /// <summary>A frame that waits for its step: only the network and the decision whether the next can go.</summary>
    void Waiting()
    {
        Update();
        leaveCard?.Update();
        LateUpdate();
    }

    protected internal override void OnDestroy()
    {
        Engine.HeldFrame -= Waiting;
        if (leaveCard.IsAlive()) Destroy(leaveCard);
        LockstepRounds.Leave(Engine);
        if (client != null) Engine.Local<FramePacer>().Extra = 0;
        if (director.IsAlive() && director.gate == this) director.gate = null;
    }

    /// <summary>This machine leaves the match for the menu: a client says goodbye (its fighter goes to the computer
    /// on every peer, and its seat waits to be taken again), the host closes the room (every client is told).</summary>
    public void Leave()
    {
        var (c, h) = (client, host);
        // Let go first: the goodbye closes the link, which the match would take for the host leaving.
        (client, host, inRound) = (null, null, false);
        Log.Info(h != null ? "online: the host leaves the match" : "online: leaving the match");
        c?.Dispose();
        h?.Dispose();
        director.ToMenu();
    }

    void Tell(string text)
    {
        notices.Add(text);
        Log.Info($"online: {text}");
        Notice?.Invoke(text);
    }

    // ---- the host's match ----

    /// <summary>The host begins a match with the seats as they are now.</summary>
    public void BeginMatch()
    {
        if (host == null) return;
        host.BeginMatch();
        director.StartMatch(Slots(host.seats), host.roundsToWin);
    }

    LobbySlot[] Slots(Seat[] seats) => seats.Select((s, i) => s.kind switch
    {
        SeatKind.Player => new LobbySlot(SlotKind.Human, localSeats.GetValueOrDefault(i), s.outfit) { remote = !localSeats.ContainsKey(i) },
        SeatKind.Lost or SeatKind.Computer => new LobbySlot(SlotKind.Computer, default, s.outfit),
        _ => LobbySlot.Off with { outfit = s.outfit },
    }).ToArray();

    // ---- the gate the director asks ----

    void IVersusGate.MatchStarting()
    {
        // Drawn from the host's own source, so a seeded host plays the same matches again.
        matchSeed = host != null ? Rand.Range(int.MinValue, int.MaxValue) : nextRound?.matchSeed ?? 0;
        playingMatch = nextRound?.match ?? 0;
        LockstepRounds.MatchStarting(Engine, matchSeed);
        results.Clear();
        hostResults.Clear();
    }

    void IVersusGate.RoundStarting(int round)
    {
        roundSeed = host != null ? LockstepRounds.RoundSeed(matchSeed, round) : nextRound?.seed ?? 0;
        playingRound = nextSequence;
        nextJoinsLate = false;
        // The round is built with the fighters as the last one left them, everywhere (a player lost or back
        // between rounds changes hands at its first step); the host says so, for a peer that joins in its middle.
        if (host != null) host.BeginRound((byte)round, roundSeed, matchSeed, director.score.wins, s => director.slots[s].IsHuman);
        nextRound = null;
        // The round is built from here on the same way everywhere: the same seed, fresh bodies, no step taken yet.
        LockstepRounds.RoundStarting(Engine, roundSeed);
        (stepsDone, lastHashed, inRound, resultTaken, desyncedThisRound) = (0, 0, true, false, false);
        Array.Clear(localPending);
        pressedAt.Clear();
        roundClock.Restart();
    }

    bool IVersusGate.MayStartNextRound(int roundsPlayed, bool scoreboardDone) =>
        host != null ? scoreboardDone && host.AllCaughtUp : nextRound is { } m && m.round == roundsPlayed;

    bool IVersusGate.AsksBeforeLeaving => true;

    // Not before every peer holds the last round's steps: they may still be playing its end.
    bool IVersusGate.MayRematch => host is { AllCaughtUp: true };

    // A client's seat is the one the host gave it, whether its player has sat down yet or not.
    Replay.ReplayOnline IVersusGate.Recorded => host != null ? new(Replay.ReplayOnline.Host, [.. localSeats.Keys.Order()])
        : new(Replay.ReplayOnline.Client, client is { MySeat: >= 0 } ? [client.MySeat] : []);

    // ---- every frame ----

    protected internal override void FixedUpdate()
    {
        if (inRound) stepsDone++;
    }

    protected internal override void Update()
    {
        host?.Poll();
        client?.Poll();
        if (client != null && nextRound is { } m && StartsMatch(m))
        {
            // A round this peer cannot finish goes first, and the match is built a frame later, on a world as empty
            // of it as every other peer's.
            if (director.phase != VersusPhase.Idle && !(director.phase == VersusPhase.Result && m.round == 0))
            {
                inRound = false;
                director.DropRound();
                return;
            }
            if (client.MySeat >= 0) localSeats.TryAdd(client.MySeat, ownDevice);
            if (m.round > 0) Log.Info($"online: taking up the match at round {m.round + 1}");
            director.StartMatch(Slots(m.seats), m.roundsToWin, m.round > 0 ? new MatchStanding(m.round, m.wins.Select(w => (int)w).ToArray()) : null);
        }
    }

    /// <summary>
    /// A client's match (and its rematches) starts when the host's first round arrives. A round met on joining late
    /// (or coming back) that this peer cannot reach by playing on is taken up where it stands: the match is built at
    /// that round with that score, and its steps play fast from the first.
    /// </summary>
    bool StartsMatch(RoundMsg m)
    {
        var phase = director.phase;
        if (phase == VersusPhase.Idle) return true;
        if (phase == VersusPhase.Result && m.round == 0) return true;
        if (!nextJoinsLate) return false;
        bool nextHere = phase == VersusPhase.Scoreboard && m.match == playingMatch && m.round == director.score.roundsPlayed;
        return !nextHere;
    }

    protected internal override void LateUpdate()
    {
        // Decided after the frame's routines: a round that ended or began this frame is known.
        if (inRound && !LockstepRounds.Fighting(director.phase)) inRound = false;
        if (inRound) TakeResult();
        if (inRound && stepsDone >= lastHashed + OnlineHost.HashEvery) SendHash();
        bool step = inRound && (host != null ? HostStep() : ClientStep());
        LockstepRounds.FrameEnds(Engine, director.phase, inRound, step, stepsDone, roundSeed);
        host?.Flush();
        client?.Flush();
        if (client != null) CatchUp();
    }

    /// <summary>Settled steps held here and not yet played.</summary>
    long Behind => client != null && inRound ? client.AvailableOf(playingRound) - stepsDone : 0;

    /// <summary>
    /// Steps held and not yet played (a rejoin, a silence, a long frame) run as extra undrawn frames of the next
    /// screen frame, so the others' moves are never seen later than they must. The last frame of a screen frame
    /// sets it; headless, the loop runs flat out anyway.
    /// </summary>
    void CatchUp()
    {
        long behind = Behind;
        Engine.Local<FramePacer>().Extra = behind > CatchUpAbove ? (int)Math.Min(behind - 1, FramePacer.MostExtraFrames) : 0;
    }

    bool HostStep()
    {
        ReadLocal();
        if (!host!.MaySettle) return false;
        if (realTime && stepsDone > roundClock.Elapsed.TotalSeconds * 60) return false;
        Apply(host.Settle(localPending));
        for (int s = 0; s < localPending.Length; s++) localPending[s] = Held(localPending[s]);
        return true;
    }

    bool ClientStep()
    {
        ReadLocal();
        int seat = client!.MySeat;
        // The last steps of a round shown here after the host began the next: only its own steps, no inputs to send.
        bool current = client.Sequence == playingRound;
        if (seat >= 0 && current)
        {
            var input = localPending[seat];
            long at = client.Local(stepsDone, input);
            if ((input.Buttons & ~FighterButtons.Attack) != 0 && !pressedAt.ContainsKey(at) && pressedAt.Count < 4096)
                pressedAt[at] = System.Diagnostics.Stopwatch.GetTimestamp();
            localPending[seat] = Held(input);
        }
        if (client.AvailableOf(playingRound) <= stepsDone) return false;
        if (pressedAt.Remove(stepsDone, out long t0) && inputDelays.Count < 100_000)
            inputDelays.Add(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        Apply(client.FrameOf(playingRound, stepsDone));
        return true;
    }

    static FighterInput Held(FighterInput i) => i with { Buttons = i.Buttons & FighterButtons.Attack, BackpackPick = 0 };

    /// <summary>This frame's input of each local seat; presses made on frames that took no step add up until one does.</summary>
    void ReadLocal()
    {
        foreach (var seat in localSeats.Keys)
            if (!bots.ContainsKey(seat) && director.fighters[seat]?.GetComponent<VersusControl>() is { } control)
                Merge(seat, control.TakeOwnInput());
        foreach (var (seat, bot) in bots) Merge(seat, bot.Next(director.fighters[seat], director.fighters));
    }

    void Merge(int seat, FighterInput now)
    {
        var before = localPending[seat];
        localPending[seat] = now with { Buttons = now.Buttons | (before.Buttons & ~FighterButtons.Attack) };
    }

    /// <summary>The coming step's inputs go to the fighters. The seats players drive change at the steps the host
    /// names, on every peer alike: a seat no player drives any more goes to the computer, one driven again goes
    /// back to its player.</summary>
    void Apply(SettledFrame frame)
    {
        for (int s = 0; s < Codec.Seats; s++)
        {
            var f = director.fighters[s];
            if (!f.IsAlive() || f.GetComponent<VersusControl>() is not { } control) continue;
            bool human = director.slots[s].IsHuman;
            if (frame.Drives(s))
            {
                if (!human)
                {
                    director.SeatToPlayer(s, localSeats.GetValueOrDefault(s), remote: !localSeats.ContainsKey(s));
                    SeatHanded?.Invoke(s, stepsDone, true);
                    Announce(Localization.Format("online.back", s + 1));
                }
                if (control.inputSource is not SettledInput settledInput) control.inputSource = settledInput = new SettledInput();
                settledInput.next = frame[s];
            }
            else if (human)
            {
                director.SeatToComputer(s);
                SeatHanded?.Invoke(s, stepsDone, false);
                Announce(Localization.Format("online.lost", s + 1));
            }
        }
    }

    /// <summary>What happened in the steps being caught up on is long past: only what happens now is told.</summary>
    void Announce(string text)
    {
        if (Behind <= OnlineHost.HashEvery) Tell(text);
    }

    /// <summary>The input the host settled for a fighter's coming step.</summary>
    sealed class SettledInput : IFighterInputSource
    {
        public FighterInput next;
        public FighterInput Next() => next;
    }

    ulong FightHash()
    {
        ulong h = PhysicsWorld.Of(Engine).StateHash();
        foreach (var f in director.fighters)
        {
            float health = f.IsAlive() && f.characterHealth != null ? f.characterHealth.currentHealth : -1;
            h = (h ^ BitConverter.SingleToUInt32Bits(health)) * 1099511628211UL;
        }
        return h;
    }

    void SendHash()
    {
        lastHashed = stepsDone;
        // Catching up, a client would send a second's hashes every few frames: the first once it has caught up
        // shows any difference as well.
        if (Behind > OnlineHost.HashEvery) return;
        ulong h = FightHash();
        host?.OwnHash(stepsDone, h);
        client?.SendHash(stepsDone, h);
    }

    void TakeResult()
    {
        if (resultTaken || director.phase != VersusPhase.RoundEnd) return;
        resultTaken = true;
        int round = director.score.roundsPlayed - 1;
        var record = new RoundRecord(round, stepsDone, director.lastOutcome.winner, FightHash());
        results.Add(record);
        Log.Info($"online: round {round + 1} over at step {record.step}, winner {record.winner}, hash {record.hash:x16}");
        host?.RoundOver(record.step, record.winner, record.hash);
        RoundDecided?.Invoke(record);
        Compare(round);
    }

    /// <summary>A client's round must end as the host's did: at the same step, with the same winner and hash.</summary>
    void Compare(int round)
    {
        if (!hostResults.TryGetValue(round, out var theirs)) return;
        var mine = results.FirstOrDefault(r => r.round == round);
        if (results.All(r => r.round != round)) return;
        if (mine.step == theirs.frame && mine.winner == theirs.winner && mine.hash == theirs.hash) return;
        Log.Error($"online: round {round + 1} ended differently here (step {mine.step}, winner {mine.winner}, hash {mine.hash:x16}) than on the host (step {theirs.frame}, winner {theirs.winner}, hash {theirs.hash:x16})");
        Desyncs++;
        Tell(Localization.Format("online.desync", theirs.frame));
    }

    void Desync(long step)
    {
        if (desyncedThisRound) return;
        desyncedThisRound = true;
        Desyncs++;
        Log.Error($"online: the fight went out of step at step {step} of round {director.score.roundsPlayed + 1}; the round is called off");
        Tell(Localization.Format("online.desync", step));
        director.CallRoundOff();
    }

    void OnClientChanged()
    {
        if (client == null) return;
        if (client.MySeat != ownSeat)
        {
            // Back in another seat than before: this machine's player plays that one now.
            if (ownSeat >= 0 && localSeats.Remove(ownSeat, out var device)) localSeats[client.MySeat] = device;
            if (ownSeat >= 0 && bots.Remove(ownSeat, out var bot)) bots[client.MySeat] = bot;
            ownSeat = client.MySeat;
        }
        if (client.State == ClientState.Rejoining && !rejoining) Tell(Localization.Get("online.rejoining"));
        rejoining = client.State == ClientState.Rejoining;
        if (client.State != ClientState.Ended) return;
        Tell(Localization.Get(client.EndedBy switch
        {
            ByeReason.Kicked => "online.kicked",
            ByeReason.LinkLost => "online.rejoinFailed",
            _ => "online.hostLeft",
        }));
        inRound = false;
        director.ToMenu();
        Ended?.Invoke();
    }
}
