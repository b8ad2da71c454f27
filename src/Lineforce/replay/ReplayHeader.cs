namespace Lineforce.Replay;

/// <summary>One fighter of a recorded match as it started.</summary>
/// <param name="Human">Driven by a player, so its inputs are in the file; the computer's follow from the seed.</param>
/// <param name="Absent">An empty slot (versus).</param>
public sealed record ReplayFighter(int Slot, string Name, bool Human, int Outfit = -1, int Weapon = -1, bool Absent = false);

/// <summary>Everything a match read before its first step: with the inputs, enough to play it again.</summary>
public sealed record ReplayHeader
{
    public required string GameVersion { get; init; }
    public required string ContentHash { get; init; }
    public required int Seed { get; init; }
    public required string Mode { get; init; }
    /// <summary>When the match began, UTC.</summary>
    public DateTime Started { get; init; }
    /// <summary>The arenas in the order the match will use them.</summary>
    public int[] ArenaOrder { get; init; } = [];
    public ReplayFighter[] Fighters { get; init; } = [];
    /// <summary>Rounds a versus fighter must win; 0 in the quick play.</summary>
    public int RoundsToWin { get; init; }
    /// <summary>Stored values the match read at its start (level, power-ups, loadout), by store key.</summary>
    public Dictionary<string, string> Store { get; init; } = new();
    /// <summary>The round (from 0) the match was taken up at, and each slot's wins then: an online peer that joined
    /// a match already running records it from there.</summary>
    public int FirstRound { get; init; }
    public int[] Wins { get; init; } = [];
    /// <summary>Set when the match was played online: which machine's view of it this is.</summary>
    public ReplayOnline? Online { get; init; }

    public const string QuickPlay = "quick", Versus = "versus";

    /// <summary>How many fighters have their inputs in the file, in slot order.</summary>
    public int HumanCount => Fighters.Count(HasInputs);

    /// <summary>Where a slot's inputs are among each step's, or −1 when they are not in the file.</summary>
    public int Column(int slot)
    {
        int k = 0;
        foreach (var f in Fighters.OrderBy(f => f.Slot))
        {
            if (!HasInputs(f)) continue;
            if (f.Slot == slot) return k;
            k++;
        }
        return -1;
    }

    // The players' fighters; online every fighter's, since a seat changes hands mid-match when its player is
    // lost or back (and the computer's steps stay empty, which costs next to nothing).
    bool HasInputs(ReplayFighter f) => Online != null ? !f.Absent : f.Human;
}

/// <summary>One machine's view of an online match: the host's or a client's, and the seats played on it.</summary>
public sealed record ReplayOnline(string View, int[] Seats)
{
    public const string Host = "host", Client = "client";
}

/// <summary>At a step: the world's fingerprint, the fighters' health and the score, to compare on playback.</summary>
public sealed record Checkpoint(int Step, ulong World, float[] Health, int[] Score)
{
    public bool Matches(Checkpoint other) =>
        Step == other.Step && World == other.World && Health.AsSpan().SequenceEqual(other.Health) && Score.AsSpan().SequenceEqual(other.Score);

    /// <summary>What differs, for a message; empty when nothing does.</summary>
    public string Difference(Checkpoint played)
    {
        if (World != played.World) return "the bodies are elsewhere";
        if (!Health.AsSpan().SequenceEqual(played.Health)) return $"health {string.Join("/", played.Health)} instead of {string.Join("/", Health)}";
        if (!Score.AsSpan().SequenceEqual(played.Score)) return $"score {string.Join("/", played.Score)} instead of {string.Join("/", Score)}";
        return "";
    }
}

/// <summary>How a recorded match ended, for the list of replays.</summary>
public sealed record ReplaySummary(int Steps, string Result = "", int Level = 0, string Score = "");

/// <summary>
/// Something the mode did at a player's word rather than a fighter's input (the start button, a revive, a pad
/// handed to the computer), done just before step <paramref name="Step"/>; its code and argument are the mode's.
/// </summary>
public readonly record struct ReplayCommand(int Step, int Code, int Arg);
