using Lineforce.Control;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Replay;

/// <summary>
/// Writes the match that is running into its replay file, whatever the mode: the mode begins it with the header
/// and the fight, hands it each human fighter's input as the fighter takes it, and ends it. After every physics
/// step it logs the step's inputs and, every <see cref="CheckpointEvery"/> steps, a checkpoint.
/// </summary>
public sealed class ReplayRecorder : IEngineSystem
{
    /// <summary>Two seconds at the normal step.</summary>
    public const int CheckpointEvery = 120;

    readonly Engine engine;
    ReplayWriter? writer;
    Func<IReadOnlyList<CharacterInformation?>>? fighters;
    Func<int[]>? score;
    FighterInput[] inputs = [];

    ReplayRecorder(Engine engine) => this.engine = engine;

    public static ReplayRecorder Of(Engine engine) => engine.GetSystem<ReplayRecorder>() ?? engine.AddSystem(new ReplayRecorder(engine));

    /// <summary>The game turns it on; off in tests that do not ask for it, and while a replay plays.</summary>
    public bool Enabled { get; set; }
    /// <summary>Where new replays go; the data folder's replays folder when null.</summary>
    public ReplayLibrary? Library { get; set; }
    public bool Recording => writer != null;
    public ReplayWriter? Writer => writer;
    /// <summary>The last replay begun, for the result screen's "Watch replay".</summary>
    public string? LastPath { get; private set; }

    /// <summary>A new file for a match about to take its first step; null when recording is off or the file cannot be made.</summary>
    /// <param name="fighters">The fighters by slot, as the checkpoints see them.</param>
    /// <param name="score">The score by the mode's rules, as the checkpoints see it.</param>
    public string? Begin(ReplayHeader header, Func<IReadOnlyList<CharacterInformation?>> fighters, Func<int[]> score)
    {
        End(null);
        if (!Enabled) return null;
        var library = Library ?? ReplayLibrary.InDataFolder();
        string path = library.NewPath(header.Mode, header.Started);
        writer = ReplayWriter.Create(path, header);
        if (writer == null) return null;
        this.fighters = fighters;
        this.score = score;
        inputs = new FighterInput[header.HumanCount];
        LastPath = path;
        library.Prune(spare: path);
        return path;
    }

    /// <summary>The input the <paramref name="human"/>-th human fighter used in this step.</summary>
    public void Took(int human, FighterInput input)
    {
        if (writer != null && (uint)human < (uint)inputs.Length) inputs[human] = input;
    }

    /// <summary>A command of the mode, done before the next step.</summary>
    public void Command(int code, int arg = 0) => writer?.Command(code, arg);

    /// <summary>The match is over (with how it ended) or left (null: it reads as unfinished).</summary>
    public void End(ReplaySummary? summary)
    {
        if (writer == null) return;
        if (summary != null) writer.Finish(summary);
        else writer.Dispose();
        writer = null;
        fighters = null;
        score = null;
    }

    void IEngineSystem.PhysicsStep(float dt)
    {
        if (writer == null) return;
        writer.Step(inputs);
        Array.Clear(inputs);
        if (writer.Steps % CheckpointEvery == 0) writer.Checkpoint(Take(engine, fighters?.Invoke(), score, writer.Steps));
        if (writer.Failed) End(null);
    }

    void IEngineSystem.SceneUnloaded() => End(null);

    /// <summary>The state of the world after <paramref name="step"/> steps.</summary>
    public static Checkpoint Take(Engine engine, IReadOnlyList<CharacterInformation?>? fighters, Func<int[]>? score, int step)
    {
        var world = engine.GetSystem<PhysicsWorld>();
        fighters ??= [];
        var health = new float[fighters.Count];
        for (int i = 0; i < fighters.Count; i++) health[i] = fighters[i].IsAlive() ? fighters[i]!.characterHealth?.currentHealth ?? 0f : -1f;
        return new Checkpoint(step, world != null ? WorldHash.Of(world) : 0, health, score?.Invoke() ?? []);
    }
}
