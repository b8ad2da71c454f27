/*
 * Sends a host what no proper client would and checks that it drops the sender or carries on with
 * its players. RogueIsDropped gets a raw endpoint through the handshake with a valid hello and
 * then lets the caller misbehave on the open link. The long test works from outside any connection
 * instead: plain UDP sockets fire garbage at the host's port while two real clients play a round
 * on it, and the steps both clients hold are compared afterwards.
 */
using System.Net;
using System.Net.Sockets;
using Lineforce.Control;
using Lineforce.Online;
using Lineforce.Platform.Net;

namespace Lineforce.Tests.Online;

/// <summary>A host under malformed, oversized, replayed and flooding traffic keeps settling steps for its players.</summary>
public class HostAbuseTests
{
    /// <summary>A peer that knows the code and then misbehaves; the host drops it.</summary>
    static bool RogueIsDropped(OnlineHost host, Action<NetLink> misbehave)
    {
        using var rogue = new NetEndpoint();
        rogue.Start(0);
        NetLink? link = null;
        bool closed = false;
        rogue.Connected += l => link = l;
        rogue.Closed += (_, _, _) => closed = true;
        var hello = new HelloMsg(NetPump.Version, NetPump.Content, System.Security.Cryptography.RandomNumberGenerator.GetBytes(Codec.NonceBytes), 0, 0);
        rogue.Connect(new IPEndPoint(IPAddress.Loopback, host.Port), Codec.EncodeHello(hello, NetPump.Key));
        // A rogue that never gets in also gives false, so a test cannot pass on a peer that was
        // refused at the door.
        if (!NetPump.Until(() => link != null, host, [], each: rogue.Poll)) return false;
        misbehave(link!);
        return NetPump.Until(() => closed, host, [], each: rogue.Poll);
    }

    /// <summary>
    /// Each row has a name, shown when the test fails, and the messages to send in order. The row
    /// with a round message is well formed; only its direction is wrong.
    /// </summary>
    public static TheoryData<string, byte[][]> Misbehaviours => new()
    {
        { "random bytes", [[0xFF, 0x13, 0x37]] },
        { "a truncated message", [Codec.Encode(new HashMsg(0, 5, 7))[..6]] },
        { "bytes after a message", [[.. Codec.Encode(new HashMsg(0, 5, 7)), 0]] },
        { "a count past its bound", [[(byte)Msg.Inputs, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 200]] },
        { "an unknown button", [Codec.Encode(new OutfitMsg(1, 0)), [(byte)Msg.Inputs, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0x80, 0]] },
        { "a message only the host sends", [Codec.Encode(new RoundMsg(1, 0, 5, 3, new Seat[4], 5, new byte[4]))] },
        { "a replayed message", [Codec.Encode(new OutfitMsg(7, 1)), Codec.Encode(new OutfitMsg(7, 1))] },
    };

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void A_peer_that_sends_what_no_peer_of_ours_sends_is_dropped(string what, byte[][] messages)
    {
        using var host = NetPump.Host();
        // Reliable delivery, so that a lost packet cannot hide the misbehaviour from the host.
        Assert.True(RogueIsDropped(host, link => { foreach (var m in messages) link.Send(m, Delivery.Reliable); }), what);
        Assert.Equal(1, host.Dropped);
        // The host seated nobody itself, so seat 0 must be empty again once the rogue is gone.
        Assert.Equal(SeatKind.Off, host.seats[0].kind);
    }

    [Fact]
    public void A_flooding_peer_is_dropped()
    {
        using var host = NetPump.Host();
        var hash = Codec.Encode(new HashMsg(0, 1, 1));
        // Each message is well formed; it is the number of them that gets the peer dropped.
        Assert.True(RogueIsDropped(host, link => { for (int i = 0; i < 2000; i++) link.Send(hash, Delivery.Unreliable); }));
        Assert.Equal(1, host.Dropped);
    }

    [Fact]
    public void A_hundred_thousand_malformed_datagrams_do_not_stop_a_round()
    {
        using var host = NetPump.Host();
        host.SetSeat(0, SeatKind.Player, 0);
        var clients = new[] { NetPump.Join(host), NetPump.Join(host) };
        // Port 0 lets the system choose, so the garbage comes from four different source ports.
        using var attackers = new DisposableList<UdpClient>(Enumerable.Range(0, 4).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))));
        try
        {
            Assert.True(NetPump.Until(() => clients.All(c => c.State == ClientState.Lobby), host, clients));
            host.BeginMatch();
            host.BeginRound(0, 1234);
            Assert.True(NetPump.Until(() => clients.All(c => c.State == ClientState.InMatch), host, clients));

            // The fixed seed repeats the same garbage on every run.
            var random = new Random(23);
            var target = new IPEndPoint(IPAddress.Loopback, host.Port);
            var buffer = new byte[2048];
            int sent = 0;
            long step = 0;
            var shown = new long[clients.Length];
            Span<FighterInput> local = stackalloc FighterInput[4];
            // A host that stalls ends the loop after a minute and fails the checks below, instead
            // of hanging the test.
            long until = Environment.TickCount64 + 60_000;
            // Both goals must be met: 100,000 datagrams at 400 a frame take 250 frames, and the
            // round goes on until 300 steps are settled.
            while ((sent < 100_000 || step < 300) && Environment.TickCount64 < until)
            {
                // A frame's burst of garbage (24,000 datagrams a second): random bytes, the library's own headers with random bodies, huge and empty datagrams.
                for (int k = 0; k < 400 && sent < 100_000; k++, sent++)
                {
                    // One datagram in ten is empty, one in ten has 1500 to 2047 bytes and the rest
                    // have 1 to 63.
                    int len = (sent % 10) switch { 0 => 0, 1 => random.Next(1500, 2048), _ => random.Next(1, 64) };
                    random.NextBytes(buffer.AsSpan(0, len));
                    if (len > 0 && sent % 3 == 0) buffer[0] = (byte)(sent % 32); // a header the library knows
                    attackers[sent % attackers.Count].Send(buffer, len, target);
                }
                host.Poll();
                // The host's Run value is the step number modulo 7, so the clients' copies can be
                // checked step by step at the end.
                local[0] = new FighterInput((sbyte)(step % 7), FighterButtons.None);
                // The step number moves only when a step is settled; a frame that may not settle
                // tries the same step again.
                if (host.MaySettle) { host.Settle(local); step++; }
                host.Flush();
                for (int c = 0; c < clients.Length; c++)
                {
                    clients[c].Poll();
                    shown[c] = clients[c].Available;
                    // The first client runs with 1 and the second with 2, which tells their inputs
                    // apart in the settled steps.
                    clients[c].Local(shown[c], new FighterInput((sbyte)(c + 1), step % 30 == 0 ? FighterButtons.Jump : FighterButtons.Attack));
                    clients[c].Flush();
                }
                Thread.Sleep(15); // a frame: the players send once a frame, as the game does
            }
            Assert.Equal(100_000, sent);
            Assert.True(step >= 300, $"the host settled {step} steps");
            // The last steps may still be on their way, so both sides keep flushing until each
            // client holds 300.
            Assert.True(NetPump.Until(() => clients.All(c => c.Available >= 300), host, clients, each: () => { host.Flush(); foreach (var c in clients) c.Flush(); }));
            // Both clients hold the same steps as each other, and the players' inputs reached the host.
            for (long s = 0; s < 300; s++)
            {
                Assert.Equal(clients[0].Frame(s), clients[1].Frame(s));
                Assert.Equal((sbyte)(s % 7), clients[0].Frame(s)[0].Run);
            }
            // Inputs may arrive late, so one step in the second half that shows both players'
            // values is enough.
            Assert.Contains(Enumerable.Range(150, 150), s => clients[0].Frame(s)[1].Run == 1 && clients[0].Frame(s)[2].Run == 2);
            // Neither real client was dropped along with the garbage.
            Assert.Equal(2, host.Remotes);
        }
        finally { foreach (var c in clients) c.Dispose(); }
    }

    /// <summary>
    /// Lets one using close every socket in the list.
    /// </summary>
    sealed class DisposableList<T>(IEnumerable<T> items) : List<T>(items), IDisposable where T : IDisposable
    {
        public void Dispose() { foreach (var i in this) i.Dispose(); }
    }
}
