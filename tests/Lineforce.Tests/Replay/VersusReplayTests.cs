/*
 * Records a versus match with two scripted keyboard players, reads the replay file back and plays
 * it in a second scene, where it must finish with the same score and no divergence. Record drives
 * the first scene frame by frame through Keys and returns the path of the written file. The test
 * checks the file's contents before loading it into a player. The load comes before StartMatch,
 * whose slots and rounds are taken from the file's header.
 */
using Lineforce.Control;
using Lineforce.Platform.Device;
using Lineforce.Platform.Physics;
using Lineforce.Replay;
using Lineforce.Tests.Match;
using Lineforce.Tests.Versus;
using Lineforce.Versus;

namespace Lineforce.Tests.Replay;

[Collection(PhysicsMeasurements.Name)]
public sealed class VersusReplayTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", "replays-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each theory case, so a case deletes just the folder it named
    /// itself. DirectoryNotFoundException is an IOException, so a folder that was not created is
    /// accepted too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    /// <summary>Both keyboard halves at once, each player on a rhythm of its own: runs, jumps, bursts of attacks, a drop.</summary>
    static void Keys(VersusDirector d, int frame)
    {
        foreach (var (device, beat) in new[] { (ControlDevice.KeyboardLeft, 60), (ControlDevice.KeyboardRight, 85) })
        {
            Key K(ControlAction a) => d.bindings.KeyOf(device, a);
            // Steps through three phases, one beat long: right, no direction, left. With a beat of
            // 60, frame 130 gives 130 / 60 = 2, so phase 2 and a run to the left; attack is held
            // on frames 31 to 59 of a beat.
            int phase = frame / beat % 3;
            Input.SetKey(K(ControlAction.Right), phase == 0);
            Input.SetKey(K(ControlAction.Left), phase == 2);
            Input.SetKey(K(ControlAction.Jump), frame % (beat / 2) < 2);
            Input.SetKey(K(ControlAction.Attack), frame % beat > beat / 2);
            Input.SetKey(K(ControlAction.Drop), frame % (beat * 7) == 3);
        }
    }

    static void Threads(MatchFixture f, int parallelFrom) => PhysicsWorld.Of(f.Engine).ParallelFromBodies = parallelFrom;

    string Record(int frames, int parallelFrom)
    {
        using var f = VersusKit.Scene(seed: 5);
        Threads(f, parallelFrom);
        var recorder = ReplayRecorder.Of(f.Engine);
        recorder.Enabled = true;
        recorder.Library = new ReplayLibrary(folder);
        var d = f.Director();
        d.StartMatch([VersusKit.Human(ControlDevice.KeyboardLeft, 1), VersusKit.Human(ControlDevice.KeyboardRight, 2), VersusKit.Computer(3), VersusKit.Computer(0)], 2);
        for (int i = 0; i < frames && d.phase != VersusPhase.Result; i++)
        {
            Keys(d, i);
            if (d.phase == VersusPhase.Scoreboard && i % 30 == 0) d.SkipScoreboard();
            f.Frames(1);
        }
        Input.Reset();
        string path = recorder.LastPath!;
        d.ToMenu();
        return path;
    }

    /// <summary>
    /// Crosses the default body threshold with 0 on the recording and the playing side, so a match
    /// recorded under one setting must also replay under the other.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.DefaultParallelFromBodies, PhysicsWorld.DefaultParallelFromBodies)]
    [InlineData(0, 0)]
    [InlineData(PhysicsWorld.DefaultParallelFromBodies, 0)]
    [InlineData(0, PhysicsWorld.DefaultParallelFromBodies)]
    public void A_recorded_versus_match_of_two_players_plays_back_with_every_checkpoint_matching(int recordThreads, int playThreads)
    {
        string path = Record(frames: 10800, recordThreads);
        var file = ReplayReader.Read(path, ReplayExpectation.Current, out var error);
        Assert.True(file != null, error);
        Assert.Equal(2, file.Header.HumanCount);
        Assert.True(file.Finished);
        Assert.NotEqual("left", file.Summary!.Result); // played to the end: a winner of two rounds
        Assert.Contains(file.Commands, c => c.Code == VersusReplay.SkipScoreboardCode);
        Assert.True(file.Checkpoints.Count >= 5, $"{file.Checkpoints.Count} checkpoints");
        for (int h = 0; h < 2; h++)
        {
            Assert.True(Enumerable.Range(0, file.Steps).Any(s => file.Input(s, h).Has(FighterButtons.Jump)), $"player {h + 1} jumped");
            Assert.True(Enumerable.Range(0, file.Steps).Any(s => file.Input(s, h).Has(FighterButtons.Attack)), $"player {h + 1} attacked");
        }

        using var g = VersusKit.Scene(seed: 77);
        Threads(g, playThreads);
        // Another seed and 23 frames of head start set this scene apart from the recorded one, so
        // the replay has to hold without either matching.
        g.Frames(23);
        var player = ReplayPlayer.Of(g.Engine);
        player.Load(file);
        var d = g.Director();
        var (slots, rounds) = VersusReplay.MatchOf(file.Header);
        d.StartMatch(slots, rounds);
        // Ten frames beyond the recorded steps bound the loop: a player that neither finishes nor
        // diverges fails at the asserts below instead of hanging.
        for (int i = 0; i < file.Steps + 10 && !player.Done && player.Divergence == null; i++)
        {
            // The viewer's Esc: a replay is paused with its own keys, never the match's pause (whose Menu is the mode's).
            if (i == 600) Input.TapKey(Key.Escape);
            g.Frames(1);
            if (i == 600) Assert.False(d.paused);
        }

        Assert.True(player.Divergence == null, $"step {player.Divergence?.Step}: {player.Divergence?.What}");
        Assert.True(player.Done);
        Assert.Equal(file.Checkpoints.Count, player.CheckpointsMatched);
        Assert.Equal(file.Summary!.Score, string.Join("-", d.score.wins.Where((_, i) => d.slots[i].IsFighter)));
    }
}
