/*
 * Plays one online round between a host and two clients and checks that all three end with the
 * same record and no desyncs. OnlineKit.Together has to run the three delegates side by side,
 * because the host waits for both clients to join before it begins the match. The host hands over
 * its port through a captured variable and an event, and each peer files its outcome in a shared
 * dictionary that is compared after Together returns.
 */
using Lineforce.Online;
using Lineforce.Versus;

namespace Lineforce.Tests.Online;

public class OnlineRoundTests
{
    [Fact]
    public void A_host_and_two_clients_play_a_round_to_the_same_end()
    {
        int port = 0;
        var ready = new ManualResetEventSlim();
        var results = new System.Collections.Concurrent.ConcurrentDictionary<string, (RoundRecord record, int desyncs, long steps)>();
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 1, SeatKind.Player, SeatKind.Off, SeatKind.Off, SeatKind.Computer);
                host.Host!.roundsToWin = 1;
                // Written before the event is set, so a client that gets past its wait never reads
                // the initial 0.
                port = host.Host.Port;
                ready.Set();
                Assert.True(host.Run(() => host.Host.Remotes == 2, 20), "the clients never joined");
                host.Online.BeginMatch();
                Assert.True(host.Run(() => host.Director.phase == VersusPhase.Result), $"the round never ended: {host}");
                // The clients hear the result before the host leaves.
                host.Run(() => false, 1);
                results["host"] = (host.Online.results[0], host.Online.Desyncs, host.Online.results[0].step);
            },
            () => Client("a", 2),
            () => Client("b", 3));
        Assert.Equal(3, results.Count);
        var hosts = results["host"];
        // A round that ended at once would make equal records prove little, so it must last over
        // 200 steps.
        Assert.True(hosts.steps > 200, $"the round lasted {hosts.steps} steps: {hosts.record} {string.Join(",", results.Values.Select(r => r.desyncs))}");
        Assert.All(results.Values, r => Assert.Equal(hosts.record, r.record));
        Assert.All(results.Values, r => Assert.Equal(0, r.desyncs));

        void Client(string name, int seed)
        {
            Assert.True(ready.Wait(20_000));
            using var peer = Peer.Joining(seed, port);
            Assert.True(peer.Run(() => peer.Client!.MySeat >= 0, 20), "not welcomed");
            peer.Play(peer.Client!.MySeat);
            // Each peer has had its own time on the menu, its demo fight and all: the match must not care.
            peer.Scene.Frames(seed * 97);
            // Ended also stops the wait, so a dropped client fails on the next assert instead of
            // running out the time.
            Assert.True(peer.Run(() => peer.Director.phase == VersusPhase.Result || peer.Client.State == ClientState.Ended), $"the round never ended here: {peer}");
            Assert.Equal(VersusPhase.Result, peer.Director.phase);
            peer.Run(() => false, 0.5f);
            results[name] = (peer.Online.results[0], peer.Online.Desyncs, peer.Online.results[0].step);
        }
    }
}
