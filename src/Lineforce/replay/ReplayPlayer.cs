using Lineforce.Control;
using Lineforce.Platform;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Replay;

/// <summary>
/// Plays a replay file through the same match: the mode asks it for the seed and the header and hands its human
/// fighters its <see cref="Source"/>s; each step it gives them the recorded inputs, runs the mode's commands where
/// they were given, and at every checkpoint compares the world with the file. The first difference stops it.
/// </summary>
public sealed class ReplayPlayer : IEngineSystem
{
    readonly Engine engine;
    Func<IReadOnlyList<CharacterInformation?>>? fighters;
    Func<int[]>? score;
    int nextCheckpoint, nextCommand;

    ReplayPlayer(Engine engine) => this.engine = engine;

    public static ReplayPlayer Of(Engine engine) => engine.GetSystem<ReplayPlayer>() ?? engine.AddSystem(new ReplayPlayer(engine));
    public static ReplayPlayer? Playing(Engine engine) => engine.GetSystem<ReplayPlayer>() is { File: not null } p ? p : null;

    public ReplayFile? File { get; private set; }
    /// <summary>Steps played since the match began.</summary>
    public int Step { get; private set; }
    public int CheckpointsMatched { get; private set; }
    /// <summary>Set at the first checkpoint that differs: the step and what differs.</summary>
    public (int Step, string What)? Divergence { get; private set; }
    /// <summary>Every step of the file has been played.</summary>
    public bool Done => File != null && Step >= File.Steps;

    /// <summary>Takes a file to play; the mode begins its match and calls <see cref="Attach"/>.</summary>
    public void Load(ReplayFile file)
    {
        File = file;
        Step = nextCheckpoint = nextCommand = CheckpointsMatched = 0;
        Divergence = null;
    }

    /// <summary>The match has begun from the file's header: from its next step on, play and check it.</summary>
    public void Attach(Func<IReadOnlyList<CharacterInformation?>> fighters, Func<int[]> score)
    {
        this.fighters = fighters;
        this.score = score;
        Step = nextCheckpoint = nextCommand = 0;
    }

    public void Stop()
    {
        File = null;
        fighters = null;
        score = null;
    }

    /// <summary>The inputs of the <paramref name="human"/>-th human fighter, one per step.</summary>
    public IFighterInputSource Source(int human) => new Recorded(this, human);

    sealed class Recorded(ReplayPlayer player, int human) : IFighterInputSource
    {
        public FighterInput Next() => player.File?.Input(player.Step, human) ?? FighterInput.None;
    }

    /// <summary>The file's commands for the step about to run, each once.</summary>
    public IEnumerable<ReplayCommand> DueCommands()
    {
        if (File == null || fighters == null || Divergence != null) yield break;
        var commands = File.Commands;
        while (nextCommand < commands.Count && commands[nextCommand].Step <= Step) yield return commands[nextCommand++];
    }

    void IEngineSystem.PhysicsStep(float dt)
    {
        if (File == null || fighters == null || Divergence != null || Done) return;
        Step++;
        var checkpoints = File.Checkpoints;
        while (nextCheckpoint < checkpoints.Count && checkpoints[nextCheckpoint].Step < Step) nextCheckpoint++;
        if (nextCheckpoint < checkpoints.Count && checkpoints[nextCheckpoint].Step == Step)
        {
            var expected = checkpoints[nextCheckpoint++];
            var played = ReplayRecorder.Take(engine, fighters(), score, Step);
            if (expected.Matches(played)) CheckpointsMatched++;
            else
            {
                Divergence = (Step, expected.Difference(played));
                Log.Warn($"replay: {File.Path} differs from step {Step} on: {Divergence.Value.What}");
            }
        }
    }

    void IEngineSystem.SceneUnloaded() => Stop();
}
