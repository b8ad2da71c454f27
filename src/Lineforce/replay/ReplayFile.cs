using Lineforce.Control;

namespace Lineforce.Replay;

/// <summary>A replay read whole: its header, every step's human inputs, its checkpoints and how it ended.</summary>
public sealed class ReplayFile
{
    readonly FighterInput[] inputs;

    internal ReplayFile(string path, ReplayHeader header, FighterInput[] inputs, int steps, IReadOnlyList<Checkpoint> checkpoints, IReadOnlyList<ReplayCommand> commands, ReplaySummary? summary)
    {
        Commands = commands;
        Path = path;
        Header = header;
        this.inputs = inputs;
        Steps = steps;
        Checkpoints = checkpoints;
        Summary = summary;
    }

    public string Path { get; }
    public ReplayHeader Header { get; }
    public int Steps { get; }
    public IReadOnlyList<Checkpoint> Checkpoints { get; }
    /// <summary>In step order.</summary>
    public IReadOnlyList<ReplayCommand> Commands { get; }
    /// <summary>Null when the match did not end cleanly (the game stopped mid-match): it plays up to where it ends.</summary>
    public ReplaySummary? Summary { get; }
    public bool Finished => Summary != null;

    /// <summary>The input of the <paramref name="human"/>-th human fighter at a step; none past the end.</summary>
    public FighterInput Input(int step, int human)
    {
        int n = Header.HumanCount;
        return (uint)step < (uint)Steps && (uint)human < (uint)n ? inputs[step * n + human] : FighterInput.None;
    }
}
