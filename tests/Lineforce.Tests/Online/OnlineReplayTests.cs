/*
 * Records online matches on the peers that play them, then runs the files on fresh scenes and
 * compares them with the live results. A test first plays the match, with Record called on a peer
 * before the match begins, and keeps the file's path and, where it needs them, the live rounds in
 * captured variables. PlayBack then runs the file with no network and fails at the first
 * divergence or unmatched checkpoint, so the tests only add what is special to their case: seats,
 * hand-overs or a round called off. Where two peers take part, events set their order.
 */
using Lineforce.Online;
using Lineforce.Platform.Scene;
using Lineforce.Replay;
using Lineforce.Tests.Versus;
using Lineforce.Versus;

namespace Lineforce.Tests.Online;

/// <summary>Every peer records the online match it plays; each file plays back headless, alone, exactly as it went.</summary>
public sealed class OnlineReplayTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance, and xunit makes one instance per case, so cases do not find
    /// each other's files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", "online-replays-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A missing folder raises DirectoryNotFoundException, which is an IOException, so a test that
    /// failed before it recorded anything does not fail a second time here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    /// <summary>
    /// To be called before the match begins. Each peer gets a library in a subfolder of its own, so
    /// that host and client, running at the same time, do not write into the same place.
    /// </summary>
    void Record(Peer peer, string name)
    {
        var recorder = ReplayRecorder.Of(peer.Scene.Engine);
        recorder.Enabled = true;
        recorder.Library = new ReplayLibrary(Path.Combine(folder, name));
    }

    /// <summary>
    /// Read once the match has reached its result; before a file exists the path may be null, which
    /// the exclamation mark hides.
    /// </summary>
    static string LastReplay(Peer peer) => ReplayRecorder.Of(peer.Scene.Engine).LastPath!;

    /// <summary>Each round as a peer played it: how many steps it lasted and who won.</summary>
    static (int steps, int winner)[] Rounds(IEnumerable<RoundRecord> live) => [.. live.Select(r => ((int)r.step, r.winner))];

    /// <summary>
    /// Rounds are those counted during playback, not read from the file; Kinds says who held each
    /// slot at the end.
    /// </summary>
    sealed record Playback(ReplayFile File, ReplayPlayer Player, (int steps, int winner)[] Rounds, SlotKind[] Kinds);

    /// <summary>Plays a file on a scene of its own that has had its own time on the menu first.</summary>
    static Playback PlayBack(string path, int seed)
    {
        var file = ReplayReader.Read(path, ReplayExpectation.Current, out var error);
        Assert.True(file != null, error);
        using var g = VersusKit.Scene(seed);
        // The time on the menu differs with the seed: seed 3 waits 39 frames and seed 8 waits 104.
        // A replay that depended on how long its scene had been running would diverge.
        g.Frames(seed * 13);
        var player = ReplayPlayer.Of(g.Engine);
        // The player gets the file before the director starts from it, since the frames below need
        // both.
        player.Load(file);
        var d = g.Director();
        d.Replay.Start(file);
        var rounds = new List<(int, int)>();
        int roundBegan = 0;
        // The phase of the frame before, so that the loop acts on entering a phase and not on each
        // frame spent in it.
        var was = d.phase;
        // The limit keeps a stuck replay from running forever: a file of 1000 steps gets 8000
        // frames. Running out of them leaves Done false, which the assert below reports with the
        // step reached.
        for (int i = 0; i < file.Steps * 3 + 5000 && !player.Done && player.Divergence == null; i++)
        {
            g.Frames(1);
            // A round is measured from its countdown to its end: a countdown entered at step 400
            // and an end at step 1000 give 600, to be compared with the step count in the live
            // RoundRecord.
            if (d.phase == VersusPhase.Countdown && was != VersusPhase.Countdown) roundBegan = player.Step;
            if (d.phase == VersusPhase.RoundEnd && was != VersusPhase.RoundEnd) rounds.Add((player.Step - roundBegan, d.lastOutcome.winner));
            was = d.phase;
        }
        // Asked before Done, because a divergence also stops the loop early and says far more
        // about the cause.
        Assert.True(player.Divergence == null, $"{path}: step {player.Divergence?.Step}: {player.Divergence?.What}; commands {string.Join(" ", file.Commands)}; rounds {string.Join(" ", rounds)}");
        Assert.True(player.Done, $"{path}: stopped at step {player.Step} of {file.Steps} in {d.phase}");
        // Finishing without a divergence is not enough: each checkpoint in the file must also have
        // been reached and matched.
        Assert.Equal(file.Checkpoints.Count, player.CheckpointsMatched);
        return new Playback(file, player, [.. rounds], [.. d.slots.Select(s => s.kind)]);
    }

    [Fact]
    public void A_host_and_a_client_each_record_the_match_and_both_files_play_back_as_it_went()
    {
        int port = 0;
        var ready = new ManualResetEventSlim();
        var seen = new ManualResetEventSlim();
        // Both actions write here from their own side, hence a concurrent dictionary.
        var live = new System.Collections.Concurrent.ConcurrentDictionary<string, ((int, int)[] rounds, string path)>();
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 11, SeatKind.Player, SeatKind.Off, SeatKind.Off, SeatKind.Computer);
                host.Host!.roundsToWin = 2;
                // Set up before the port is given out, so the host is recording before a client
                // can connect.
                Record(host, "host");
                port = host.Host.Port;
                ready.Set();
                Assert.True(host.Run(() => host.Host.Remotes == 1, 20), "the client never joined");
                // A local match played here before moved this machine's arena cycle on: the client's is where it began.
                host.Director.arenas!.Shuffle();
                host.Online.BeginMatch();
                Assert.True(host.Run(() => host.Director.phase == VersusPhase.Result, 150), $"the match never ended: {host}");
                // Until the client has played to the end too: a loaded machine may be a few seconds behind.
                Assert.True(host.Run(() => seen.IsSet, 60), $"the client never saw the end: {host}");
                live["host"] = (Rounds(host.Online.results), LastReplay(host));
            },
            () =>
            {
                Assert.True(ready.Wait(20_000));
                using var peer = Peer.Joining(12, port);
                Record(peer, "client");
                Assert.True(peer.Run(() => peer.Client!.MySeat >= 0, 20), "not welcomed");
                peer.Play(peer.Client!.MySeat);
                // Its own time on the menu first, and it waits on the network more often than the host.
                peer.Scene.Frames(300);
                Assert.True(peer.Run(() => peer.Director.phase == VersusPhase.Result || peer.Client.State == ClientState.Ended, 150), $"the match never ended here: {peer}");
                Assert.Equal(VersusPhase.Result, peer.Director.phase);
                seen.Set();
                live["client"] = (Rounds(peer.Online.results), LastReplay(peer));
            });

        var (hostRounds, hostPath) = live["host"];
        var (clientRounds, clientPath) = live["client"];
        // Two won rounds are needed to take the match, so fewer than two means it did not run its
        // course.
        Assert.True(hostRounds.Length >= 2, $"{hostRounds.Length} rounds");
        Assert.Equal(hostRounds, clientRounds);

        var ofHost = PlayBack(hostPath, seed: 3);
        var ofClient = PlayBack(clientPath, seed: 4);
        // The two files tell whose view they hold and which seats were played on that machine:
        // seat 0 for the host, seat 1 for the client.
        Assert.Equal(ReplayOnline.Host, ofHost.File.Header.Online!.View);
        Assert.Equal(ReplayOnline.Client, ofClient.File.Header.Online!.View);
        Assert.Equal([0], ofHost.File.Header.Online.Seats);
        Assert.Equal([1], ofClient.File.Header.Online.Seats);
        Assert.Equal(hostRounds, ofHost.Rounds);
        // The client's file is held against the host's live rounds, so the two machines are
        // checked against each other and not only against themselves.
        Assert.Equal(hostRounds, ofClient.Rounds);
        // One match seen from two machines: the same steps, and at every checkpoint the same world.
        Assert.Equal(ofHost.File.Steps, ofClient.File.Steps);
        Assert.Equal(ofHost.File.Checkpoints.Count, ofClient.File.Checkpoints.Count);
        Assert.True(ofHost.File.Checkpoints.Count >= 4, $"{ofHost.File.Checkpoints.Count} checkpoints");
        // The counts were compared above, so one index serves both lists; Difference puts into the
        // message what did not match.
        for (int i = 0; i < ofHost.File.Checkpoints.Count; i++)
            Assert.True(ofHost.File.Checkpoints[i].Matches(ofClient.File.Checkpoints[i]), $"checkpoint {i}: {ofHost.File.Checkpoints[i].Difference(ofClient.File.Checkpoints[i])}");
        // The winner's name is each machine's own ("P1 (online)" on the others); the score is everyone's.
        Assert.Equal(ofHost.File.Summary!.Score, ofClient.File.Summary!.Score);
    }

    [Fact]
    public void A_seat_handed_to_the_computer_mid_round_is_in_the_file_and_plays_back()
    {
        int port = 0;
        var ready = new ManualResetEventSlim();
        var gone = new ManualResetEventSlim();
        string? path = null;
        (int, int)[] rounds = [];
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 13, SeatKind.Player, SeatKind.Off, SeatKind.Computer);
                host.Host!.roundsToWin = 2;
                Record(host, "host");
                port = host.Host.Port;
                ready.Set();
                Assert.True(host.Run(() => host.Host.Remotes == 1, 20), "the client never joined");
                // At the pace of a real game while the client is missed, so that its three seconds end mid-round.
                host.Online.realTime = true;
                host.Online.BeginMatch();
                Assert.True(host.Run(() => gone.IsSet, 60), $"the client never went: {host}");
                // Watched in the director's slots, so the wait ends when the match itself has
                // given the fighter to the computer.
                Assert.True(host.Run(() => host.Director.slots[1].kind == SlotKind.Computer, 10), $"the lost seat stayed a player's: {host}");
                // The slow pace was needed only until the loss; the rest of the match may run as
                // fast as it can.
                host.Online.realTime = false;
                Assert.True(host.Run(() => host.Director.phase == VersusPhase.Result, 120), $"the match never finished: {host}");
                path = LastReplay(host);
                rounds = Rounds(host.Online.results);
            },
            () =>
            {
                Assert.True(ready.Wait(20_000));
                using var peer = Peer.Joining(14, port);
                Assert.True(peer.Run(() => peer.Client!.MySeat >= 0, 20), "not welcomed");
                peer.Play(peer.Client!.MySeat);
                // More than 300 steps, so that the client leaves well inside the first round; the
                // check on the recorded hand-over below relies on it.
                Assert.True(peer.Run(() => peer.Director.phase == VersusPhase.Fight && peer.Online.StepsDone > 300), $"never got into the fight: {peer}");
                peer.Client.Vanish();
                gone.Set();
            });

        var played = PlayBack(path!, seed: 5);
        var handed = Assert.Single(played.File.Commands, c => c.Code == VersusReplay.SeatToComputerCode);
        // The argument of the command is the seat, here the client's.
        Assert.Equal(1, handed.Arg);
        // Inside a round, not at the start of one.
        var roundStarts = rounds.Select((_, i) => rounds.Take(i).Sum(r => r.Item1)).ToArray();
        // Adding up the lengths of the rounds before each one gives its start: lengths 600, 500
        // and 700 give 0, 600 and 1100. A hand-over on one of these steps would not show that a
        // change inside a round is replayed.
        Assert.True(handed.Step > 300 && handed.Step < played.File.Steps && !roundStarts.Contains(handed.Step), $"handed over at step {handed.Step} of {played.File.Steps}, rounds from {string.Join(", ", roundStarts)}");
        // Checkpoints before the hand-over would match even if the command were ignored, so some
        // must come after it.
        Assert.True(played.File.Checkpoints.Count(c => c.Step > handed.Step) >= 2, "too few checkpoints after the hand-over to show it");
        // Nobody took the seat back, so the computer still holds it when the playback ends.
        Assert.Equal(SlotKind.Computer, played.Kinds[1]);
        Assert.Equal(rounds, played.Rounds);
    }

    [Fact]
    public void A_seat_that_goes_to_the_computer_and_back_to_its_player_plays_back_from_the_host_and_from_the_player_who_came_back()
    {
        int port = 0;
        // Carried from the player's first connection to the second, by which the host can give the
        // same seat back.
        uint token = 0;
        var ready = new ManualResetEventSlim();
        // The events set the order: the client vanishes (gone), the computer takes its seat
        // (lost), the player returns and reaches the result (seen), and only then does the host
        // leave.
        var gone = new ManualResetEventSlim();
        var lost = new ManualResetEventSlim();
        var seen = new ManualResetEventSlim();
        string? hostPath = null, backPath = null;
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 15, SeatKind.Player, SeatKind.Off, SeatKind.Computer);
                host.Host!.roundsToWin = 2;
                Record(host, "host");
                port = host.Host.Port;
                ready.Set();
                Assert.True(host.Run(() => host.Host.Remotes == 1, 20), "the client never joined");
                host.Online.realTime = true;
                host.Online.BeginMatch();
                Assert.True(host.Run(() => gone.IsSet, 60), $"the client never went: {host}");
                Assert.True(host.Run(() => host.Director.slots[1].kind == SlotKind.Computer, 10), $"the lost seat stayed a player's: {host}");
                lost.Set();
                Assert.True(host.Run(() => host.Director.slots[1].kind == SlotKind.Human, 60), $"the seat never went back to its player: {host}");
                host.Online.realTime = false;
                Assert.True(host.Run(() => host.Director.phase == VersusPhase.Result, 120), $"the match never finished: {host}");
                // The returning player may be behind. If the host left on reaching its own result,
                // that player could be cut off before the end and its recording with it.
                Assert.True(host.Run(() => seen.IsSet, 60), $"the returning player never saw the end: {host}");
                hostPath = LastReplay(host);
            },
            () =>
            {
                Assert.True(ready.Wait(20_000));
                // The block disposes the first peer before the second joins, so the two never run
                // together.
                using (var first = Peer.Joining(16, port))
                {
                    Assert.True(first.Run(() => first.Client!.MySeat >= 0, 20), "not welcomed");
                    first.Play(first.Client!.MySeat);
                    Assert.True(first.Run(() => first.Director.phase == VersusPhase.Fight && first.Online.StepsDone > 200), $"never got into the fight: {first}");
                    // Read while the client is still connected, before Vanish.
                    token = first.Client.Token;
                    first.Client.Vanish();
                    gone.Set();
                }
                // Coming back before the seat was lost would leave no hand-over to record, and the
                // pair of commands checked below would be missing.
                Assert.True(lost.Wait(30_000));
                // The same player on a fresh game: it takes the match up where it stands and its seat back.
                using var back = Peer.Joining(17, port, token);
                // Recording starts on the fresh peer before it has its seat, so its file belongs
                // to a player who was not there when the match began.
                Record(back, "back");
                Assert.True(back.Run(() => back.Client!.MySeat == 1, 20), $"not given its seat back: {back}");
                back.Play(1);
                Assert.True(back.Run(() => back.Director.phase == VersusPhase.Result || back.Client!.State == ClientState.Ended, 150), $"the match never ended here: {back}");
                seen.Set();
                backPath = LastReplay(back);
            });

        var ofHost = PlayBack(hostPath!, seed: 6);
        var handovers = ofHost.File.Commands.Where(c => c.Code is VersusReplay.SeatToComputerCode or VersusReplay.SeatToPlayerCode).ToArray();
        // Comparing the whole sequence also rules out a second loss or a return recorded before
        // the loss.
        Assert.Equal([VersusReplay.SeatToComputerCode, VersusReplay.SeatToPlayerCode], handovers.Select(c => c.Code));
        Assert.All(handovers, c => Assert.Equal(1, c.Arg));
        // The last hand-over gave the seat to a person, and the playback must end that way too.
        Assert.Equal(SlotKind.Human, ofHost.Kinds[1]);
        var ofBack = PlayBack(backPath!, seed: 7);
        Assert.Equal([1], ofBack.File.Header.Online!.Seats);
        // The score covers the whole match, so it must agree even though this player came back in
        // the middle.
        Assert.Equal(ofHost.File.Summary!.Score, ofBack.File.Summary!.Score);
    }

    /// <summary>
    /// Covers the two moments at which a round can be called off: during a frame's update, and on a
    /// frame that is held while the host waits between steps. The recorded command tells them apart
    /// by its argument.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_round_called_off_out_of_step_is_in_the_file_and_plays_back(bool onAWaitingFrame)
    {
        using var host = Peer.Hosting(seed: 19, SeatKind.Player, SeatKind.Computer);
        host.Host!.roundsToWin = 2;
        Record(host, "host");
        // True once the first fight is well under way, past 250 steps, so the call falls inside a
        // round.
        Func<bool> due = () => host.Director.phase == VersusPhase.Fight && host.Online.StepsDone > 250;
        if (onAWaitingFrame)
        {
            // At a real game's pace a headless host waits between its steps: heard on such a frame.
            host.Online.realTime = true;
            // The event comes on each held frame, but the round must be called off just once.
            bool done = false;
            host.Scene.Engine.HeldFrame += () =>
            {
                if (done || !due()) return;
                (done, host.Online.realTime) = (true, false);
                // By now the flag is set, so a held frame that follows cannot call off another
                // round, and real time is off, so the rest of the match runs quickly.
                host.Director.CallRoundOff();
            };
        }
        else
        {
            // As a hash that differs would be, heard while the frame's update polls the network.
            var offAt = new GameObject("Out of step").AddComponent<CallsOff>();
            (offAt.director, offAt.when) = (host.Director, due);
        }
        host.Online.BeginMatch();
        Assert.True(host.Run(() => host.Director.phase == VersusPhase.Result, 120), $"the match never finished: {host}");
        var rounds = Rounds(host.Online.results);
        // A round called off still has its entry in the results, with -1 for no winner.
        Assert.Equal(-1, rounds[0].winner);

        var played = PlayBack(LastReplay(host), seed: 8);
        var off = Assert.Single(played.File.Commands, c => c.Code == VersusReplay.RoundCalledOffCode);
        // 1 marks a call made on a waiting frame, 0 one made during an update; playback needs the
        // difference to call the round off at the same point.
        Assert.Equal(onAWaitingFrame ? 1 : 0, off.Arg);
        // Includes the called-off round, so its length and its missing winner must come out of the
        // playback as well.
        Assert.Equal(rounds, played.Rounds);
    }

    /// <summary>
    /// Calls the round off from inside the scene's own update, on the first frame where the
    /// condition holds, and then does nothing more.
    /// </summary>
    sealed class CallsOff : Component
    {
        public VersusDirector director = null!;
        /// <summary>
        /// False until the test puts its own condition in, so an update before that returns early
        /// and does not touch the director, which is still null.
        /// </summary>
        public Func<bool> when = () => false;
        bool done;

        protected internal override void Update()
        {
            if (done || !when()) return;
            // Set before the call, so nothing that follows from it can bring a second one.
            done = true;
            director.CallRoundOff();
        }
    }
}
