using Lineforce.Match;
using Lineforce.Platform;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Replay;
using Lineforce.Versus;

namespace Lineforce;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded match on a store of its own, made from the values the match started
/// with, so the player's own store is never opened; with <c>--verify</c> headless, checks every checkpoint.
/// </summary>
public static class ReplayRun
{
    /// <summary>The file read and checked, or a line for the player and exit code 2.</summary>
    public static ReplayFile? Open(string path, out string? error) => ReplayReader.Read(path, ReplayExpectation.Current, out error);

    /// <summary>A store in a folder of its own with the file's values; it goes with <see cref="Scratch.Dispose"/>.</summary>
    public sealed class Scratch : IDisposable
    {
        readonly string folder = Path.Combine(Path.GetTempPath(), "lineforce-replay-" + Guid.NewGuid().ToString("N"));
        const string StoreName = "scratch.db";

        public Scratch(ReplayHeader header)
        {
            Store = KeyValueStore.Open(Path.Combine(folder, StoreName));
            Store.Restore(header.Store);
        }

        public KeyValueStore Store { get; }

        public void Dispose()
        {
            Store.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Joins the main scene once it is up: starts the recorded match and follows it to its end.</summary>
    public static void Attach(Engine engine, ReplayFile file, bool verify)
    {
        ReplayRecorder.Of(engine).Enabled = false;
        ReplayPlayer.Of(engine).Load(file);
        new GameObject("Replay").AddComponent<ReplayDriver>().Set(file, verify);
    }
}

/// <summary>Starts the recorded match in its mode on the first frame, and ends the run when it is over.</summary>
public sealed class ReplayDriver : Component
{
    ReplayFile? file;
    bool verify, started;
    int framesLeft;

    public void Set(ReplayFile f, bool check)
    {
        file = f;
        verify = check;
        // However it goes, a run that plays a file ends: past its steps with room for slow motion and pauses.
        framesLeft = f.Steps * 3 + 600;
    }

    protected internal override void Update()
    {
        if (file == null) return;
        var player = ReplayPlayer.Of(Engine);
        if (!started)
        {
            if (Game.instance is not { } game) return;
            started = true;
            Log.Info($"replay: playing {file.Path} ({file.Header.Mode}, {file.Steps} steps, {file.Checkpoints.Count} checkpoints)");
            if (file.Header.Mode == ReplayHeader.Versus && Engine.FindObjectOfType<VersusDirector>() is { } versus)
            {
                var (slots, rounds) = VersusReplay.MatchOf(file.Header);
                versus.StartMatch(slots, rounds);
            }
            else game.LoadGameplay(GameplayMode.QUICK_PLAY, -1);
            return;
        }
        if (player.Divergence is { } d)
        {
            Finish(1, $"replay {file.Path}: differs from step {d.Step} (frame {Time.FrameCount}) on: {d.What}");
            return;
        }
        if (player.Done)
        {
            Finish(0, $"replay {file.Path}: all {player.CheckpointsMatched} checkpoints match over {file.Steps} steps");
            return;
        }
        if (--framesLeft <= 0) Finish(1, $"replay {file.Path}: stopped at step {player.Step} of {file.Steps}: the match ended early");
    }

    void Finish(int code, string message)
    {
        if (code == 0) Log.Info(message);
        else Log.Error(message);
        Console.Out.WriteLine(message);
        file = null;
        if (verify) Application.Quit(code);
    }
}
