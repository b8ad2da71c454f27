/*
 * Records a scripted versus match to a replay file, then plays that file back in a second engine
 * and prints the figures as table rows. Run calls Record, reads the file, and hands it to PlayBack
 * with the step to stop at. Record and PlayBack each start their game through Boot, which points
 * the process-wide Prefs and Input at a fresh state, so they must run one after the other. Both
 * clear Prefs before returning, and Run deletes the folder that holds the stores and the replay.
 */
using System.Diagnostics;
using Lineforce.Match;
using Lineforce.Platform.Device;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;
using Lineforce.Replay;
using Lineforce.Versus;

namespace Lineforce.Bench;

/// <summary>
/// Replays: file bytes per minute of a versus match of two players on the keyboard halves, the time to go back 5 s
/// at its end (the match run again from its start, undrawn), and frame times when it plays at ×4.
/// <code>dotnet run -c Release --project bench/Lineforce.Bench -- replay [minutes]</code>
/// </summary>
public static class ReplayBench
{
    public static void Run(string[] args)
    {
        // A missing or unreadable argument gives 2 minutes.
        float minutes = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var m) ? m : 2f;
        string folder = Path.Combine(Path.GetTempPath(), "lineforce-bench-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // At 60 frames a second a minute is 3600 frames, so the default records 7200.
            string path = Record(folder, (int)(minutes * 3600));
            var file = ReplayReader.Read(path, ReplayExpectation.Current, out var error) ?? throw new InvalidOperationException(error);
            long bytes = new FileInfo(path).Length;
            // Taken from the steps in the file rather than the minutes asked for, so the bytes per
            // minute match what was recorded.
            float played = file.Steps / 3600f;
            Console.WriteLine($"| recorded | {file.Steps} steps ({played:0.00} min), {file.Checkpoints.Count} checkpoints, {file.Commands.Count} commands |");
            Console.WriteLine($"| file | {bytes} B, {bytes / played:0} B a minute |");

            // Back 5 s from the end: the match from its start to 300 steps before where it was, undrawn.
            var (back, frames4) = PlayBack(folder, file, Math.Max(0, file.Steps - ReplayDriver.BackSteps));
            Console.WriteLine($"| back 5 s at {file.Steps / 60f:0} s | {back:0} ms ({(file.Steps - ReplayDriver.BackSteps) / back:0.0} steps a ms) |");
            frames4.Sort();
            // Needs the sorted list: with 75 samples, 0.99 gives index 74, the last one.
            double P(double q) => frames4[(int)Math.Min(frames4.Count - 1, q * frames4.Count)];
            Console.WriteLine($"| x4: four game frames a screen frame | p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, worst {frames4[^1]:0.00} ms, budget 16.67 ms (drawing not included) |");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The caller owns both results. The prepare step runs before the engine exists, so the scene
    /// loads with whatever it put in the store.
    /// </summary>
    static (Engine engine, KeyValueStore store) Boot(string storeFile, Action<KeyValueStore>? prepare = null)
    {
        Input.Reset();
        var store = KeyValueStore.Open(storeFile);
        Prefs.Use(store);
        prepare?.Invoke(store);
        var engine = new Engine(1);
        PhysicsWorld.Of(engine);
        GameScenes.Register(engine, GameScenes.GameContent.Load());
        engine.LoadSceneNow(1);
        engine.Frame(1f / 60f);
        return (engine, store);
    }

    static string Record(string folder, int frames)
    {
        var (engine, store) = Boot(Path.Combine(folder, "record.db"));
        // Locals are disposed in reverse order, so the engine goes before the store it was using.
        using var _ = store;
        using var __ = engine;
        var recorder = ReplayRecorder.Of(engine);
        recorder.Enabled = true;
        recorder.Library = new ReplayLibrary(folder);
        var d = engine.FindObjectOfType<VersusDirector>()!;
        // Two computer fighters join the two keyboard players; 99 is the number of rounds.
        d.StartMatch([new LobbySlot(SlotKind.Human, ControlDevice.KeyboardLeft, 1), new LobbySlot(SlotKind.Human, ControlDevice.KeyboardRight, 2),
            new LobbySlot(SlotKind.Computer, default, 3), new LobbySlot(SlotKind.Computer, default, 0)], 99);
        for (int i = 0; i < frames; i++)
        {
            // Two players who change what they do every half second or so, as people do.
            foreach (var (device, beat) in new[] { (ControlDevice.KeyboardLeft, 37), (ControlDevice.KeyboardRight, 53) })
            {
                Key K(ControlAction a) => d.bindings.KeyOf(device, a);
                // With a beat of 37, frames 0–36 hold right, 37–73 neither, 74–110 left, then it
                // repeats. The other device's 53 keeps the two out of step.
                int phase = i / beat % 3;
                Input.SetKey(K(ControlAction.Right), phase == 0);
                Input.SetKey(K(ControlAction.Left), phase == 2);
                // Held for two frames out of every 18 (beat 37) or 26 (beat 53), so each jump is a
                // new press.
                Input.SetKey(K(ControlAction.Jump), i % (beat / 2) < 2);
                Input.SetKey(K(ControlAction.Attack), i % beat > beat / 2);
                Input.SetKey(K(ControlAction.Drop), i % (beat * 7) == 3);
            }
            // Cuts the scoreboard short, so more of the recording is play.
            if (d.phase == VersusPhase.Scoreboard && i % 30 == 0) d.SkipScoreboard();
            engine.Frame(1f / 60f);
        }
        Input.Reset();
        string path = recorder.LastPath!;
        recorder.End(null);
        Prefs.Use(null);
        return path;
    }

    /// <summary>Milliseconds to run from the start to <paramref name="toStep"/>, and then ×4 screen frames to the end.</summary>
    static (double backMs, List<double> x4) PlayBack(string folder, ReplayFile file, int toStep)
    {
        // Playback starts from the saved values stored in the replay's header, since the match has
        // to run as it did when recorded.
        var (engine, store) = Boot(Path.Combine(folder, "play.db"), s => s.Restore(file.Header.Store));
        using var _ = store;
        using var __ = engine;
        var player = ReplayPlayer.Of(engine);
        player.Load(file);
        var (slots, rounds) = VersusReplay.MatchOf(file.Header);
        // Starting the match is part of the measured time; booting and loading the replay are not.
        var clock = Stopwatch.StartNew();
        engine.FindObjectOfType<VersusDirector>()!.StartMatch(slots, rounds);
        while (player.Step < toStep && !player.Done) engine.Frame(1f / 60f, draw: false);
        double back = clock.Elapsed.TotalMilliseconds;
        var x4 = new List<double>();
        while (!player.Done && player.Divergence == null)
        {
            long t = Stopwatch.GetTimestamp();
            // Only the last of the four frames is asked to draw, as a ×4 screen frame shows one
            // picture.
            for (int k = 0; k < 4; k++) engine.Frame(1f / 60f, draw: k == 3);
            x4.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        // A divergence also ends the loop above, so the ×4 times then cover only the frames up to
        // it.
        if (player.Divergence is { } dv) Console.WriteLine($"| playback differs | step {dv.Step}: {dv.What} |");
        Prefs.Use(null);
        return (back, x4);
    }
}
