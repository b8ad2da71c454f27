using Lineforce.Control;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Replay;

namespace Lineforce.Versus;

/// <summary>
/// Every versus match is recorded, rounds and all, and a recorded one plays back through the same director: the
/// seed, the slots, the arena cycle, each player's inputs, and the skipped scoreboards and pads handed to the
/// computer at the steps they came. An online match is recorded on every peer, as that machine played it, and
/// plays back under the same rules (see <see cref="RecordedRounds"/>).
/// </summary>
public sealed class VersusReplay(VersusDirector director)
{
    public const int SkipScoreboardCode = 1, HandToComputerCode = 2;
    /// <summary>What the network decided in an online match; played back by <see cref="RecordedRounds"/> in the part of
    /// the frame it came in live, not at the start of the step as the players' commands are.</summary>
    public const int SeatToComputerCode = 3, SeatToPlayerCode = 4, RoundCalledOffCode = 5;

    /// <summary>Held alike by every peer's replay of an online match: what the network decided, not a player here.</summary>
    public static bool Shared(ReplayCommand c) => c.Code is SeatToComputerCode or SeatToPlayerCode or RoundCalledOffCode;

    ReplayPlayer? Player => ReplayPlayer.Playing(director.Engine);
    ReplayRecorder Recorder => ReplayRecorder.Of(director.Engine);
    public bool Playing => Player != null;
    // The header of the match being recorded, or of the file playing: where each slot's inputs go.
    ReplayHeader? header;

    /// <summary>The slots and rounds of a recorded match, to start it with.</summary>
    public static (LobbySlot[] slots, int roundsToWin) MatchOf(ReplayHeader header)
    {
        var slots = new LobbySlot[VersusLobby.Slots];
        int human = 0;
        for (int i = 0; i < slots.Length; i++)
        {
            var f = header.Fighters.FirstOrDefault(x => x.Slot == i);
            // Played back from the file, so any always-present device does: a gamepad would be missed as gone.
            slots[i] = f == null || f.Absent ? LobbySlot.Off
                : new LobbySlot(f.Human ? SlotKind.Human : SlotKind.Computer, human++ % 2 == 0 ? ControlDevice.KeyboardLeft : ControlDevice.KeyboardRight, f.Outfit)
                    { remote = header.Online is { } online && !online.Seats.Contains(i) };
        }
        return (slots, Math.Max(1, header.RoundsToWin));
    }

    /// <summary>Plays a loaded file through this director from its start, an online match under its own rules.</summary>
    public void Start(ReplayFile file)
    {
        if (file.Header.Online != null) RecordedRounds.Follow(director, file);
        var (slots, rounds) = MatchOf(file.Header);
        director.StartMatch(slots, rounds, file.Header.FirstRound > 0 ? new MatchStanding(file.Header.FirstRound, file.Header.Wins) : null);
    }

    /// <summary>Before the match draws anything: its seed (the file's when playing) and where the arena cycle starts.</summary>
    public void BeforeStart()
    {
        Recorder.End(null);
        header = null;
        ModeCommands.Of(director.Engine).Serve(Run);
        int seed;
        if (Player?.File is { } file)
        {
            seed = file.Header.Seed;
            director.arenas?.Restore(file.Header.ArenaOrder);
        }
        // A network match's seed is the host's, set by the gate just before; a local one draws its own.
        else seed = director.gate != null ? director.Engine.Random.Seed : Rand.Range(int.MinValue, int.MaxValue);
        if (director.gate == null) director.Engine.Random.Reseed(seed);
        Platform.Physics.PhysicsWorld.Of(director.Engine).BeginFreshHistory();
        if (Player is { } player)
        {
            header = player.File!.Header;
            player.Attach(() => director.fighters, Score);
            return;
        }
        var online = director.gate?.Recorded;
        if (director.gate != null && online == null) return;
        var slots = director.slots;
        var made = new ReplayHeader
        {
            GameVersion = ReplayFormat.GameVersion,
            ContentHash = Platform.Content.ContentHash.Current,
            Seed = seed,
            Mode = ReplayHeader.Versus,
            Started = DeviceClock.Now.ToUniversalTime(),
            ArenaOrder = director.arenas?.Order ?? [],
            RoundsToWin = director.score.roundsToWin,
            Fighters = [.. slots.Select((s, i) => new ReplayFighter(i, s.IsFighter ? director.NameOf(i) : "", s.IsHuman, s.outfit, Absent: !s.IsFighter))],
            Store = Prefs.Current?.Snapshot() ?? new(),
            Online = online,
            FirstRound = director.score.roundsPlayed,
            Wins = director.score.roundsPlayed > 0 ? [.. director.score.wins] : [],
        };
        if (Recorder.Begin(made, () => director.fighters, Score) != null) header = made;
    }

    /// <summary>A round's fighters are made: each player's controls go to the file, or into it.</summary>
    public void RoundStarted()
    {
        // Online every fighter keeps its column for the match; locally the players of the round take theirs in order.
        bool bySlot = header?.Online != null;
        int human = 0;
        for (int i = 0; i < director.fighters.Length; i++)
        {
            if (director.fighters[i]?.GetComponent<VersusControl>() is not { } control) continue;
            int k = bySlot ? header!.Column(i) : director.slots[i].IsHuman ? human++ : -1;
            if (k < 0) continue;
            if (Player is { } player) control.inputSource = player.Source(k);
            else control.InputTaken += input => Recorder.Took(k, input);
        }
    }

    /// <summary>A word of the players' to the director, done at the start of the next physics step.</summary>
    public void Give(int code, int arg = 0) => ModeCommands.Of(director.Engine).Give(code, arg);

    /// <summary>An online seat changed hands before the coming step.</summary>
    public void SeatHanded(int slot, bool toPlayer) => Recorder.Command(toPlayer ? SeatToPlayerCode : SeatToComputerCode, slot);

    /// <summary>An online round was called off (its peers went out of step) before the coming step; the argument
    /// says whether that was on a frame that waited for its step (1), which ran nothing else of the game.</summary>
    public void RoundCalledOff() => Recorder.Command(RoundCalledOffCode, Time.Held ? 1 : 0);

    public void Ended(string result)
    {
        if (!Recorder.Recording) return;
        Recorder.End(new ReplaySummary(0, result, Score: string.Join("-", director.score.wins.Where((_, i) => director.slots[i].IsFighter))));
    }

    int[] Score() => [.. director.score.wins, director.score.roundsPlayed];

    void Run(ReplayCommand c)
    {
        switch (c.Code)
        {
            case SkipScoreboardCode: director.SkipScoreboardNow(); break;
            case HandToComputerCode: director.HandToComputer(c.Arg); break;
        }
    }
}
