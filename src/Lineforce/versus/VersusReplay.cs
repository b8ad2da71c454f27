using Lineforce.Control;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Replay;

namespace Lineforce.Versus;

/// <summary>
/// Every versus match is recorded, rounds and all, and a recorded one plays back through the same director: the
/// seed, the slots, the arena cycle, each player's inputs, and the skipped scoreboards and pads handed to the
/// computer at the steps they came.
/// </summary>
public sealed class VersusReplay(VersusDirector director)
{
    public const int SkipScoreboardCode = 1, HandToComputerCode = 2;

    ReplayPlayer? Player => ReplayPlayer.Playing(director.Engine);
    ReplayRecorder Recorder => ReplayRecorder.Of(director.Engine);
    public bool Playing => Player != null;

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
                : new LobbySlot(f.Human ? SlotKind.Human : SlotKind.Computer, human++ % 2 == 0 ? ControlDevice.KeyboardLeft : ControlDevice.KeyboardRight, f.Outfit);
        }
        return (slots, Math.Max(1, header.RoundsToWin));
    }

    /// <summary>Before the match draws anything: its seed (the file's when playing) and where the arena cycle starts.</summary>
    public void BeforeStart()
    {
        Recorder.End(null);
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
            player.Attach(() => director.fighters, Score);
            return;
        }
        // A network match reseeds every round from its host: a file of the match's seed alone would not play it back.
        if (director.gate != null) return;
        var slots = director.slots;
        var header = new ReplayHeader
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
        };
        Recorder.Begin(header, () => director.fighters, Score);
    }

    /// <summary>A round's fighters are made: each player's controls go to the file, or into it.</summary>
    public void RoundStarted()
    {
        int human = 0;
        for (int i = 0; i < director.fighters.Length; i++)
        {
            if (!director.slots[i].IsHuman || director.fighters[i]?.GetComponent<VersusControl>() is not { } control) continue;
            int k = human++;
            if (Player is { } player) control.inputSource = player.Source(k);
            else control.InputTaken += input => Recorder.Took(k, input);
        }
    }

    /// <summary>A word of the players' to the director, done at the start of the next physics step.</summary>
    public void Give(int code, int arg = 0) => ModeCommands.Of(director.Engine).Give(code, arg);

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
