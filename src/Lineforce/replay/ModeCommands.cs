using Lineforce.Platform.Scene;

namespace Lineforce.Replay;

/// <summary>
/// What a mode does at a player's word rather than a fighter's input (the start button, a revive, a skipped
/// scoreboard) waits for the start of the next physics step and is done there, live, recorded or played back
/// alike: a replay then does it at exactly the same place in the fight, whatever frame or phase the word came in.
/// </summary>
public sealed class ModeCommands : IEngineSystem
{
    readonly Engine engine;
    readonly List<(int code, int arg)> waiting = new();
    Action<ReplayCommand>? run;

    ModeCommands(Engine engine) => this.engine = engine;

    public static ModeCommands Of(Engine engine) => engine.GetSystem<ModeCommands>() ?? engine.AddSystem(new ModeCommands(engine));

    /// <summary>The mode that does the commands from now on; the commands still waiting for the last one go.</summary>
    public void Serve(Action<ReplayCommand> mode)
    {
        run = mode;
        waiting.Clear();
    }

    /// <summary>A player's word, done at the start of the next step; ignored while a replay plays (its words are in the file).</summary>
    public void Give(int code, int arg = 0)
    {
        if (ReplayPlayer.Playing(engine) == null) waiting.Add((code, arg));
    }

    void IEngineSystem.StepBegins()
    {
        if (run == null) return;
        if (ReplayPlayer.Playing(engine) is { } player)
        {
            foreach (var c in player.DueCommands()) run(c);
            return;
        }
        RunWaiting();
    }

    // While game time stands still (the continue offer holds the fight) no step comes, and the word that would
    // start it again (a revive, a decline) would wait for ever: it is done at the end of the frame instead, at the
    // step the fight stands on, which is where a replay does it too.
    void IEngineSystem.LateFrame()
    {
        if (run != null && engine.Clock.TimeScale == 0f && ReplayPlayer.Playing(engine) == null) RunWaiting();
    }

    void RunWaiting()
    {
        if (run == null || waiting.Count == 0) return;
        var recorder = engine.GetSystem<ReplayRecorder>();
        // Copied out: a command may give another (the end of a match starting the next).
        var now = waiting.ToArray();
        waiting.Clear();
        foreach (var (code, arg) in now)
        {
            recorder?.Command(code, arg);
            run(new ReplayCommand(recorder?.Writer?.Steps ?? 0, code, arg));
        }
    }

    void IEngineSystem.SceneUnloaded()
    {
        waiting.Clear();
        run = null;
    }
}
