/*
 * Drives the leave card with simulated keys and a click, and checks who stays in the match
 * afterwards. The first two tests run a host and two clients on separate threads through
 * OnlineKit.Together, passing the port and progress through captured locals and events, and
 * compare what the peers recorded once all threads have finished. The third needs no client, so it
 * runs a lone host on the test's own thread and watches the input its fighter takes. Hold, and
 * Press on top of it, time the keys in frames of the peer's scene.
 */
using System.Numerics;
using Lineforce.Control;
using Lineforce.Online;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.UI;
using Lineforce.Versus;

namespace Lineforce.Tests.Online;

/// <summary>Leaving a running online match by Esc's card, over real sockets on 127.0.0.1.</summary>
public class OnlineLeaveTests
{
    /// <summary>
    /// The host and the staying client record handovers and results while the third peer leaves in
    /// round two. The checks at the end compare these records, so they show agreement between
    /// machines and not just a plausible state on one.
    /// </summary>
    [Fact]
    public void A_client_that_leaves_by_the_card_leaves_its_fighter_to_the_computer_everywhere_at_one_step_and_the_match_finishes()
    {
        // The leaver's thread writes its seat here, and it is read only after Together has joined
        // the threads.
        int port = 0, leaverSeat = -1;
        var ready = new ManualResetEventSlim();
        var left = new ManualResetEventSlim();
        var peers = new System.Collections.Concurrent.ConcurrentDictionary<string, (List<RoundRecord> results, List<(int seat, long step, bool player)> handovers, int desyncs)>();
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 11, SeatKind.Player, SeatKind.Off, SeatKind.Off);
                // Two wins take at least two rounds, which guarantees the second round the leaver
                // waits for.
                host.Host!.roundsToWin = 2;
                // Subscribed before the match begins, so no handover can be missed.
                host.WatchHandovers();
                port = host.Host.Port;
                ready.Set();
                Assert.True(host.Run(() => host.Host.Remotes == 2, 20), "the clients never joined");
                host.Online.BeginMatch();
                Assert.True(host.Run(() => left.IsSet, 90), $"the client never left: {host}");
                Assert.True(host.Run(() => host.Director.phase == VersusPhase.Result), $"the match never finished: {host}");
                // The other client hears the last result before the host closes.
                host.Run(() => false, 1);
                // Copied before the keys below are pressed, so the record holds the match as it
                // ended.
                peers["host"] = (host.Online.results.ToList(), host.handovers.ToList(), host.Online.Desyncs);
                // At the result too, Esc asks before it leaves, and Esc again stays.
                Press(host, Key.Escape);
                Assert.True(host.Online.leaveCard!.Open, "Esc at the result did not open the card");
                Assert.Equal(VersusPhase.Result, host.Director.phase);
                Press(host, Key.Escape);
                Assert.False(host.Online.leaveCard.Open);
                Assert.Equal(VersusPhase.Result, host.Director.phase);
            },
            () =>
            {
                Assert.True(ready.Wait(20_000));
                using var peer = Peer.Joining(12, port);
                Assert.True(peer.Run(() => peer.Client!.MySeat >= 0, 20), "not welcomed");
                leaverSeat = peer.Client!.MySeat;
                peer.Play(leaverSeat);
                // In the second round, so it has seen one end.
                Assert.True(peer.Run(() => peer.Online.results.Count == 1 && peer.Director.phase == VersusPhase.Fight && peer.Online.StepsDone > 120), $"never got into the second round's fight: {peer}");
                var card = peer.Online.leaveCard!;
                Press(peer, Key.Escape);
                Assert.True(card.Open, "Esc did not open the card");
                // The match is shared, so opening the card must not pause it.
                Assert.False(peer.Director.paused);
                // Enter with no arrow pressed first takes the choice the card opens on, which
                // leaves.
                Press(peer, Key.Enter);
                Assert.False(card.Open);
                Assert.Equal(VersusPhase.Idle, peer.Director.phase);
                Assert.Null(peer.Online.client);
                peer.Scene.Frames(5);
                // It left: nobody told it the host had.
                Assert.DoesNotContain(peer.Online.notices, n => n == Localization.Get("online.hostLeft"));
                // This peer never watched handovers, so its list is empty and only its results and
                // desync count are compared.
                peers["leaver"] = (peer.Online.results.ToList(), [], peer.Online.Desyncs);
                // The host waits for this before it looks for the result, so it must come after
                // the leaver's record is stored.
                left.Set();
            },
            () =>
            {
                Assert.True(ready.Wait(20_000));
                using var peer = Peer.Joining(13, port);
                Assert.True(peer.Run(() => peer.Client!.MySeat >= 0, 20), "not welcomed");
                peer.Play(peer.Client!.MySeat);
                peer.WatchHandovers();
                // An ended connection also stops the wait, so a lost host fails the next assertion
                // at once instead of after two minutes.
                Assert.True(peer.Run(() => peer.Director.phase == VersusPhase.Result || peer.Client.State == ClientState.Ended, 120), $"the match never finished here: {peer}");
                Assert.Equal(VersusPhase.Result, peer.Director.phase);
                // The condition is never true, so this simply runs frames for half a second after
                // the result before the records are copied.
                peer.Run(() => false, 0.5f);
                peers["other"] = (peer.Online.results.ToList(), peer.handovers.ToList(), peer.Online.Desyncs);
            });
        var (host, other) = (peers["host"], peers["other"]);
        // Handed to the computer once, at the same step of the same round on both peers that play on.
        var handed = Assert.Single(host.handovers, h => h.seat == leaverSeat);
        Assert.False(handed.player);
        // The tuples compare by seat, step and player together, so a handover even one step apart
        // on the other peer would fail.
        Assert.Contains(handed, other.handovers);
        Assert.True(host.results.Count >= 2, $"{host.results.Count} rounds");
        Assert.Equal(host.results, other.results);
        // The round the leaver saw end, it saw end as the others did.
        var leaver = peers["leaver"];
        // Exactly one result: it left during round two, before that round could be recorded.
        Assert.Single(leaver.results);
        Assert.Equal(host.results[0], leaver.results[0]);
        Assert.Equal((0, 0, 0), (host.desyncs, other.desyncs, leaver.desyncs));
    }

    [Fact]
    public void A_host_that_leaves_by_the_card_sends_every_client_to_the_menu_told_why()
    {
        int port = 0;
        var ready = new ManualResetEventSlim();
        var fighting = new CountdownEvent(2);
        var told = new System.Collections.Concurrent.ConcurrentBag<string>();
        OnlineKit.Together(
            () =>
            {
                using var host = Peer.Hosting(seed: 14, SeatKind.Player, SeatKind.Off, SeatKind.Off);
                port = host.Host!.Port;
                ready.Set();
                Assert.True(host.Run(() => host.Host.Remotes == 2, 20), "the clients never joined");
                host.Online.BeginMatch();
                Assert.True(host.Run(() => fighting.IsSet, 60), $"the clients never got into the fight: {host}");
                Press(host, Key.Escape);
                Assert.True(host.Online.leaveCard!.Open, "Esc did not open the card");
                Press(host, Key.Enter);
                Assert.Equal(VersusPhase.Idle, host.Director.phase);
                // The match lets go of its host, while the Peer keeps its own reference and
                // disposes it at the end of this part.
                Assert.Null(host.Online.host);
            },
            () => Client(15),
            () => Client(16));
        Assert.Equal(2, told.Count);
        Assert.All(told, t => Assert.Equal(Localization.Get("online.hostLeft"), t));

        // Signals once it is well into the match, then keeps running frames until the connection
        // ends. The host opens its card only after both clients have signalled, so neither can
        // miss the fight.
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
            told.Add(peer.Online.notices[^1]);
        }
    }

    /// <summary>
    /// Holds the same arrow twice, first with the card open and then with it closed. The second
    /// hold proves that the key does reach the fighter, which gives the zeros of the first their
    /// meaning.
    /// </summary>
    [Fact]
    public void The_card_keeps_its_keys_from_the_fighter_and_the_fight_steps_on_under_it()
    {
        using var host = Peer.Hosting(seed: 17, SeatKind.Player, SeatKind.Computer);
        // This machine's player on the arrows, which the card answers to as well.
        host.Online.bots.Clear();
        host.Online.localSeats[0] = ControlDevice.KeyboardRight;
        host.Online.BeginMatch();
        Assert.True(host.Run(() => host.Director.phase == VersusPhase.Fight && host.Online.StepsDone > 60, 30), $"never got into the fight: {host}");
        var runs = new List<float>();
        // Records the run value of each input the fighter takes. It is hooked up after the fight
        // has begun, when the fighter is there to be found.
        host.Director.fighters[0]!.GetComponent<VersusControl>()!.InputTaken += i => runs.Add(i.Run);
        var card = host.Online.leaveCard!;

        Press(host, Key.Escape);
        Assert.True(card.Open);
        long before = host.Online.StepsDone;
        // Drops what was recorded before and while the card opened, so only input taken under it
        // is judged.
        runs.Clear();
        Hold(host, Key.Right, 30);
        // Hold runs 32 frames here, one before the press, 30 held and one after. Asking for 20
        // steps leaves some slack while still ruling out a stopped fight.
        Assert.True(host.Online.StepsDone >= before + 20, $"the fight stood still under the card: {before} → {host.Online.StepsDone}");
        Assert.All(runs, r => Assert.Equal(0f, r));
        // The arrow moved the card's choice instead, to Stay, which Enter picks.
        Assert.Equal(1, card.chosen);
        Press(host, Key.Enter);
        Assert.False(card.Open);
        Assert.NotEqual(VersusPhase.Idle, host.Director.phase);
        // Cleared again, or zeros and values from the closing frames would mix with the second
        // hold.
        runs.Clear();
        Hold(host, Key.Right, 10);
        Assert.Contains(runs, r => r != 0f);

        // A click on Leave leaves (once the keys that closed the card have settled).
        host.Scene.Frames(30);
        Press(host, Key.Escape);
        Assert.True(card.Open);
        // Screen and Input are reached statically, so this peer's engine is made current before
        // they are used.
        host.Scene.Engine.MakeCurrent();
        // The point is given in reference coordinates and has to land on Leave, so it must follow
        // the button if the card's layout changes.
        Input.SetPointer(Screen.ReferenceToWindow(new Vector2(530, 392)));
        Input.SetMouseButton(0, true);
        // A frame runs between press and release, so the button is seen down before it is seen up.
        host.Scene.Frames(1);
        Input.SetMouseButton(0, false);
        host.Scene.Frames(1);
        Assert.Equal(VersusPhase.Idle, host.Director.phase);
        Assert.False(card.Open);
    }

    /// <summary>A key pressed for a frame and let go, a moment after anything else.</summary>
    static void Press(Peer peer, Key key) => Hold(peer, key, 1);

    /// <summary>
    /// Runs one frame before the key goes down and one after it is let go, so consecutive presses
    /// stay distinct. A Press is therefore three frames: one idle, one held, one released.
    /// </summary>
    static void Hold(Peer peer, Key key, int frames)
    {
        peer.Scene.Engine.MakeCurrent();
        peer.Scene.Frames(1);
        Input.SetKey(key, true);
        for (int i = 0; i < frames; i++) peer.Scene.Frames(1);
        Input.SetKey(key, false);
        peer.Scene.Frames(1);
    }
}
