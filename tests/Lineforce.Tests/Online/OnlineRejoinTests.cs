/*
 * Plays whole matches between a host and its clients while one client drops out, then checks that
 * those who stayed or came back agree on rounds and changes of hands. Each test gives
 * OnlineKit.Together one action per peer; the actions wait for one another at ManualResetEventSlim
 * gates, so they have to run side by side. Port, seat and step counts pass between them in
 * captured locals, written before the gate that lets another action read them. A peer that
 * finishes leaves a Seen under its name, and the asserts after Together compare these.
 */
using System.Collections.Concurrent;
using Lineforce.Online;
using Lineforce.Versus;

namespace Lineforce.Tests.Online;

public class OnlineRejoinTests
{
    /// <summary>What a peer saw of the match: every round's end, every change of hands, its notices.</summary>
    sealed record Seen(List<RoundRecord> rounds, List<(int seat, long step, bool player)> handovers, List<string> notices, int desyncs);

    /// <summary>
    /// Copies the lists while the peer is still in use, as the action that calls this disposes it
    /// on return.
    /// </summary>
    static Seen Of(Peer p) => new(p.Online.results.ToList(), p.handovers.ToList(), p.Online.notices.ToList(), p.Online.Desyncs);

    /// <summary>The host slowed to about a real game's pace, so a round outlasts a peer's silence of seconds.</summary>
    const int SlowFrameMs = 15;

    [Fact]
    public void A_fresh_player_takes_a_dead_clients_seat_mid_round_catches_up_and_every_peer_agrees()
    {
        int port = 0, deadSeat = -1;
        var ready = new ManualResetEventSlim();
        var gone = new ManualResetEventSlim();
        var lost = new ManualResetEventSlim();
        var seen = new ConcurrentDictionary<string, Seen>();
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 11, SeatKind.Player, SeatKind.Off, SeatKind.Off, SeatKind.Computer);
                // Watched from before the match, so that the host's list of hand-overs covers all
                // of it.
                host.WatchHandovers();
                host.Host!.roundsToWin = 2;
                port = host.Host.Port;
                ready.Set();
                Assert.True(host.Run(() => host.Host.Remotes == 2, 20), "the clients never joined");
                host.Online.BeginMatch();
                Assert.True(host.Run(() => gone.IsSet, 60), $"the client never went: {host}");
                Assert.True(host.Run(() => host.Host.seats[deadSeat].kind == SeatKind.Lost, 10, SlowFrameMs), $"the dead client's seat was never lost: {host}");
                // Kept to show that the seat came back in the same round: had a round ended
                // between loss and return, the count compared below would have grown.
                long lostAt = host.Director.score.roundsPlayed;
                lost.Set();
                Assert.True(host.Run(() => host.handovers.Any(h => h.player), 30, SlowFrameMs), $"the seat never came back: {host}");
                Assert.Equal(lostAt, host.Director.score.roundsPlayed);
                Assert.True(host.Run(() => host.Director.phase == VersusPhase.Result), $"the match never finished: {host}");
                // The condition never holds, so this runs for its full time and keeps the host
                // answering while the clients play their last steps.
                host.Run(() => false, 1);
                seen["host"] = Of(host);
            },
            () =>
            {
                Assert.True(ready.Wait(20_000));
                using var peer = Peer.Joining(12, port);
                Assert.True(peer.Run(() => peer.Client!.MySeat >= 0, 20), "not welcomed");
                // Both early clients wait for the same gate, so either may be welcomed first; the
                // seat has to be read, not assumed.
                deadSeat = peer.Client!.MySeat;
                peer.Play(deadSeat);
                Assert.True(peer.Run(() => peer.Director.phase == VersusPhase.Fight), $"never got into the fight: {peer}");
                peer.Client.Vanish();
                // Set only after the client has vanished, so the host's wait for the lost seat
                // starts with a client that is really gone.
                gone.Set();
            },
            () => Client("other", 13, null),
            () => Client("fresh", 14, lost));
        var host = seen["host"];
        var other = seen["other"];
        var fresh = seen["fresh"];
        // Three entries: the client that vanished leaves none.
        Assert.All(seen.Values, s => Assert.Equal(0, s.desyncs));
        Assert.Equal(host.rounds, other.rounds);
        // The fresh player played the round it joined from its first step, and every round after.
        Assert.NotEmpty(fresh.rounds);
        // The host's rounds are cut to begin at the fresh player's first. If the host has rounds
        // 1, 2 and 3 and the fresh player's list starts at 2, then 2 and 3 must match in full.
        Assert.Equal(host.rounds.SkipWhile(r => r.round != fresh.rounds[0].round), fresh.rounds);
        // Lost and back at the same steps everywhere; the fresh player replayed the loss as it caught up.
        var back = Assert.Single(host.handovers, h => h.player);
        // The step counts within a round, so zero would mean the seat waited for the next round to
        // begin.
        Assert.True(back.step > 0, "handed back at a round's start, not in its middle");
        Assert.Equal(host.handovers, other.handovers);
        Assert.Equal(host.handovers, fresh.handovers);
        Assert.Equal(deadSeat, back.seat);
        // Seats count from 0 and the names in notices from 1, so seat 2 is announced as P3.
        Assert.All([host, other, fresh], s => Assert.Contains($"P{deadSeat + 1} is back", s.notices));

        // With a null gate the client joins before the match. With one, it waits until the seat is
        // lost, so it enters a match under way and must be given the dead client's seat.
        void Client(string name, int seed, ManualResetEventSlim? after)
        {
            Assert.True(ready.Wait(20_000));
            if (after != null) Assert.True(after.Wait(60_000), "the seat was never lost");
            using var peer = Peer.Joining(seed, port);
            peer.WatchHandovers();
            Assert.True(peer.Run(() => peer.Client!.MySeat >= 0, 20), $"not welcomed: {peer}");
            if (after != null) Assert.Equal(deadSeat, peer.Client!.MySeat);
            peer.Play(peer.Client!.MySeat);
            // In a window, the steps held and not played run as extra undrawn frames of the next screen frame.
            int mostExtra = 0;
            Assert.True(peer.Run(() =>
            {
                // The condition doubles as a sampler: the extra frames are read each time it is
                // evaluated and the highest count is kept, since the burst is over long before the
                // match ends.
                mostExtra = Math.Max(mostExtra, peer.Scene.Engine.Local<Lineforce.Platform.FramePacer>().Extra);
                // Stopping on Ended as well makes a client that was cut off fail at the phase
                // check below, instead of waiting out the time limit.
                return peer.Director.phase == VersusPhase.Result || peer.Client.State == ClientState.Ended;
            }), $"the match never finished here: {peer}");
            // Shows that the fresh player really was behind and ran steps in bulk; otherwise the
            // test could pass without any catching up.
            if (after != null) Assert.True(mostExtra > OnlineVersus.CatchUpAbove, $"caught up with at most {mostExtra} extra frames at once");
            Assert.Equal(VersusPhase.Result, peer.Director.phase);
            peer.Run(() => false, 0.5f);
            seen[name] = Of(peer);
        }
    }

    /// <summary>
    /// A silence of 1000 ms is short enough to keep the seat, one of 3500 ms long enough to lose it
    /// and win it back.
    /// </summary>
    [Theory]
    [InlineData(1000, false)]
    [InlineData(3500, true)]
    public void A_client_silent_for_a_while_holds_nobody_up_and_catches_up_or_comes_back_by_itself(int silentMs, bool timesOut)
    {
        int port = 0, quietSeat = -1;
        long heldWhenQuiet = 0, settledAfter = 0;
        var ready = new ManualResetEventSlim();
        var quiet = new ManualResetEventSlim();
        var seen = new ConcurrentDictionary<string, Seen>();
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 31, SeatKind.Player, SeatKind.Off, SeatKind.Off);
                host.WatchHandovers();
                // A loaded machine may end the round before the silence does: there is always another to come back into.
                host.Host!.roundsToWin = (byte)(timesOut ? 2 : 1);
                port = host.Host.Port;
                ready.Set();
                Assert.True(host.Run(() => host.Host.Remotes == 2, 20), "the clients never joined");
                host.Online.BeginMatch();
                Assert.True(host.Run(() => quiet.IsSet, 60, SlowFrameMs), $"the client never went quiet: {host}");
                // Runs for 0.9 seconds, less than the shorter silence of 1000 ms, so the count on
                // the next line is taken while the client is still quiet. The shorter frames let
                // the match move well ahead in that time.
                host.Run(() => false, 0.9f, 5);
                settledAfter = host.Host.Settled;
                if (timesOut)
                {
                    Assert.True(host.Run(() => host.Host.seats[quietSeat].kind == SeatKind.Lost, 10, SlowFrameMs), $"the quiet client was never lost: {host}");
                    // Both are needed: the seat is a player's again, and the host counts two
                    // connected clients.
                    Assert.True(host.Run(() => host.Host.seats[quietSeat].kind == SeatKind.Player && host.Host.Remotes == 2, 20, SlowFrameMs), $"the quiet client never came back: {host}");
                }
                Assert.True(host.Run(() => host.Director.phase == VersusPhase.Result), $"the match never finished: {host}");
                host.Run(() => false, 1);
                seen["host"] = Of(host);
            },
            () => Client("quiet", 32),
            () => Client("other", 33));
        // The others played on through the silence, further than the host would ever run ahead of a peer it waits for.
        Assert.True(settledAfter - heldWhenQuiet > OnlineHost.MaxLead + 10, $"{settledAfter - heldWhenQuiet} steps settled past the silent client's last");
        Assert.All(seen.Values, s => Assert.Equal(0, s.desyncs));
        Assert.Equal(seen["host"].rounds, seen["other"].rounds);
        // Back in the round it left, it saw them all; back after that round ended, it took the match up at the next.
        var quietRounds = seen["quiet"].rounds;
        Assert.NotEmpty(quietRounds);
        // Compares the end of the host's list: with three rounds on the host and two on the quiet
        // client, Skip(1) leaves the last two.
        Assert.Equal(seen["host"].rounds.Skip(seen["host"].rounds.Count - quietRounds.Count), quietRounds);
        Assert.Equal(seen["host"].handovers, seen["other"].handovers);
        // The short silence ends the test here; the notices below exist only when the seat was
        // lost.
        if (!timesOut)
        {
            // Back within the time a peer is given: never lost, its fighter its own throughout.
            Assert.All(seen.Values, s => Assert.Empty(s.handovers));
            return;
        }
        Assert.Contains("Connection lost: getting back into the match…", seen["quiet"].notices);
        Assert.Contains($"P{quietSeat + 1} lost the connection: the computer plays on", seen["host"].notices);
        Assert.Contains(seen["host"].notices, n => n == $"P{quietSeat + 1} is back");

        // Both clients run this; the one named quiet also falls silent once it is in the fight,
        // then plays on to the result like the other.
        void Client(string name, int seed)
        {
            Assert.True(ready.Wait(20_000));
            using var peer = Peer.Joining(seed, port);
            peer.WatchHandovers();
            Assert.True(peer.Run(() => peer.Client!.MySeat >= 0, 20), $"not welcomed: {peer}");
            int seat = peer.Client!.MySeat;
            peer.Play(seat);
            if (name == "quiet")
            {
                quietSeat = seat;
                Assert.True(peer.Run(() => peer.Director.phase == VersusPhase.Fight), $"never got into the fight: {peer}");
                peer.Client.Silence(silentMs);
                // Read after the silence has begun and before the gate opens, so it marks the last
                // step the client had in hand when the host starts to measure.
                heldWhenQuiet = peer.Client.Available;
                quiet.Set();
            }
            Assert.True(peer.Run(() => peer.Director.phase == VersusPhase.Result || peer.Client.State == ClientState.Ended), $"the match never finished here: {peer}");
            Assert.Equal(VersusPhase.Result, peer.Director.phase);
            // The seat must be the one it began with, even after being lost and taken up again.
            Assert.Equal(seat, peer.Client.MySeat);
            peer.Run(() => false, 0.5f);
            seen[name] = Of(peer);
        }
    }
}
