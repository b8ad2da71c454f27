/*
 * Plays matches in which one side drops out mid-round and checks what the others are left with.
 * Each peer runs its own scene on a thread started by OnlineKit.Together, which rethrows the
 * assertions that fail there. The threads share only captured locals: the host stores its port
 * before it sets the ready event, and clients wait for that event before they read the port. Later
 * events mark when a client has gone or is fighting.
 */
using Lineforce.Online;
using Lineforce.Versus;

namespace Lineforce.Tests.Online;

public class OnlineFaultTests
{
    [Fact]
    public void A_client_that_dies_mid_round_leaves_its_fighter_to_the_computer_and_the_match_goes_on()
    {
        int port = 0;
        var ready = new ManualResetEventSlim();
        var gone = new ManualResetEventSlim();
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 5, SeatKind.Player, SeatKind.Off, SeatKind.Computer);
                // With two wins needed, the match has to run past one round, so the computer's
                // takeover must last into another.
                host.Host!.roundsToWin = 2;
                port = host.Host.Port;
                ready.Set();
                Assert.True(host.Run(() => host.Host.Remotes == 1, 20), "the client never joined");
                host.Online.BeginMatch();
                Assert.True(host.Run(() => gone.IsSet, 60), $"the client never went: {host}");
                Assert.True(host.Run(() => host.Director.slots[1].kind == SlotKind.Computer, 10), $"the lost seat stayed a player's: {host}");
                // Seats count from 0 and the notice from 1, so seat 1 is P2.
                Assert.Contains(host.Online.notices, n => n.Contains("P2"));
                Assert.True(host.Run(() => host.Director.phase == VersusPhase.Result), $"the match never finished: {host}");
                Assert.Equal(0, host.Online.Desyncs);
            },
            () =>
            {
                Assert.True(ready.Wait(20_000));
                using var peer = Peer.Joining(6, port);
                Assert.True(peer.Run(() => peer.Client!.MySeat >= 0, 20), "not welcomed");
                peer.Play(peer.Client!.MySeat);
                Assert.True(peer.Run(() => peer.Director.phase == VersusPhase.Fight && peer.Online.StepsDone > 300), $"never got into the fight: {peer}");
                peer.Client.Vanish();
                // Set only after the client has vanished, so the host's ten seconds for handing
                // over the seat start no earlier than the loss.
                gone.Set();
            });
    }

    [Fact]
    public void When_the_host_leaves_mid_round_every_client_is_told_and_back_at_the_menu()
    {
        int port = 0;
        var ready = new ManualResetEventSlim();
        // One count per client: the host's part ends once both have signalled, and its using
        // declaration then disposes the host, which is how it leaves here.
        var fighting = new CountdownEvent(2);
        var told = new System.Collections.Concurrent.ConcurrentBag<string>();
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 7, SeatKind.Player, SeatKind.Off, SeatKind.Off);
                port = host.Host!.Port;
                ready.Set();
                Assert.True(host.Run(() => host.Host.Remotes == 2, 20), "the clients never joined");
                host.Online.BeginMatch();
                Assert.True(host.Run(() => fighting.IsSet, 60), $"the clients never got into the fight: {host}");
            },
            () => Client(8),
            () => Client(9));
        Assert.Equal(2, told.Count);
        Assert.All(told, t => Assert.Equal("The host left the match", t));

        void Client(int seed)
        {
            Assert.True(ready.Wait(20_000));
            using var peer = Peer.Joining(seed, port);
            Assert.True(peer.Run(() => peer.Client!.MySeat >= 0, 20), "not welcomed");
            peer.Play(peer.Client!.MySeat);
            Assert.True(peer.Run(() => peer.Online.StepsDone > 200), $"never got into the fight: {peer}");
            fighting.Signal();
            Assert.True(peer.Run(() => peer.Client.State == ClientState.Ended, 20), $"never heard the host go: {peer}");
            Assert.Equal(VersusPhase.Idle, peer.Director.phase);
            peer.Scene.Frames(2);
            Assert.False(peer.Scene.Engine.Clock.OneStepPerFrame, "the menu runs on steps from the network");
            // Taken from the end of the list, so the host's leaving must be the last thing the
            // client was told.
            told.Add(peer.Online.notices[^1]);
        }
    }
}
