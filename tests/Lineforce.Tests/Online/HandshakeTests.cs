/*
 * Covers how a player gets into a host's room over the loopback: the signed hello, the order of
 * seats, the reasons for refusal, room codes and the answer to a search for hosts. Most tests
 * build a host and its clients with NetPump, let NetPump.Until work them until a condition holds,
 * and then read the state each side has reached. Codec and RoomKey are also called directly where
 * bytes or codes can be checked without a connection.
 */
using Lineforce.Online;

namespace Lineforce.Tests.Online;

public class HandshakeTests
{
    /// <summary>
    /// Each refused row differs from the first in one value only, so the reason given can be traced
    /// to it; null means let in.
    /// </summary>
    [Theory]
    [InlineData("abcd-2345", NetPump.Version, NetPump.Content, null)]
    [InlineData("WRONG-CODE", NetPump.Version, NetPump.Content, Refusal.Code)]
    [InlineData("abcd-2345", "0.2.0", NetPump.Content, Refusal.Version)]
    [InlineData("abcd-2345", NetPump.Version, 0xBADUL, Refusal.Content)]
    public void A_player_needs_the_code_the_version_and_the_content_of_the_host(string code, string version, ulong content, Refusal? refused)
    {
        using var host = NetPump.Host();
        // The host's own player holds seat 0, which is why the client below is expected in seat 1.
        host.SetSeat(0, SeatKind.Player, 0);
        using var client = NetPump.Join(host, code, version, content);
        // Waits for the end of Connecting rather than for the lobby, so that a refusal ends the
        // wait too.
        Assert.True(NetPump.Until(() => client.State is not ClientState.Connecting, host, [client]));
        if (refused is null)
        {
            Assert.Equal(ClientState.Lobby, client.State);
            Assert.Equal(1, client.MySeat);
            // Being in the lobby does not prove that the seat list has arrived, so it is waited
            // for.
            Assert.True(NetPump.Until(() => client.Seats[1].kind == SeatKind.Player, host, [client]));
            return;
        }
        Assert.Equal(ClientState.Refused, client.State);
        Assert.Equal(refused, client.Refusal!.why);
        // The refusal carries what the host has, so the player is told what differs.
        Assert.Equal(NetPump.Version, client.Refusal.hostVersion);
        Assert.Equal(NetPump.Content, client.Refusal.hostContent);
        Assert.Equal(0, host.Remotes);
    }

    [Fact]
    public void The_fifth_player_is_refused_and_the_seats_fill_in_order()
    {
        using var host = NetPump.Host();
        host.SetSeat(0, SeatKind.Player, 0);
        // That leaves seats 2 and 3 free and seat 1 to be taken from the computer: three places
        // for four clients.
        host.SetSeat(1, SeatKind.Computer, 1);
        var clients = Enumerable.Range(0, 4).Select(i => NetPump.Join(host, outfit: (byte)i)).ToList();
        try
        {
            Assert.True(NetPump.Until(() => clients.All(c => c.State != ClientState.Connecting), host, clients));
            // Which client loses out depends on whose request the host handles first, so the test
            // counts outcomes and names no client.
            Assert.Equal(3, clients.Count(c => c.State == ClientState.Lobby));
            var refused = Assert.Single(clients, c => c.State == ClientState.Refused);
            Assert.Equal(Refusal.Full, refused.Refusal!.why);
            // Free seats first, then the computer's.
            Assert.Equal([1, 2, 3], clients.Where(c => c.State == ClientState.Lobby).Select(c => c.MySeat).Order());
            Assert.All(host.seats, s => Assert.NotEqual(SeatKind.Computer, s.kind));
        }
        finally { foreach (var c in clients) c.Dispose(); }
    }

    [Fact]
    public void A_hello_is_signed_with_the_code_and_a_captured_one_cannot_be_sent_again()
    {
        var hello = new HelloMsg(NetPump.Version, NetPump.Content, System.Security.Cryptography.RandomNumberGenerator.GetBytes(Codec.NonceBytes), 0, 0);
        var bytes = Codec.EncodeHello(hello, NetPump.Key);
        Assert.Equal(Codec.HelloCheck.Good, Codec.DecodeHello(bytes, NetPump.Key, out _));
        Assert.Equal(Codec.HelloCheck.BadProof, Codec.DecodeHello(bytes, RoomKey.From("other"), out _));
        // The edit is made on a copy, because the untouched bytes are sent to the host below.
        var edited = bytes.ToArray();
        edited[22] ^= 1; // in the nonce
        Assert.Equal(Codec.HelloCheck.BadProof, Codec.DecodeHello(edited, NetPump.Key, out _));

        using var host = NetPump.Host();
        var refusals = new List<Refusal?>();
        // The same signed bytes come twice, each time from a new endpoint. The first attempt is
        // let in and the second gets Again, although its proof is still good.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            using var raw = new Lineforce.Platform.Net.NetEndpoint();
            raw.Start(0);
            Refusal? why = null;
            bool done = false;
            raw.Connected += _ => done = true;
            // A refusal arrives as the closing words of the connection; anything else decoded
            // there leaves why null.
            raw.Closed += (_, _, words) => { why = (Codec.Decode(words.Span) as RefusedMsg)?.why; done = true; };
            raw.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, host.Port), bytes);
            Assert.True(NetPump.Until(() => done, host, [], each: raw.Poll));
            refusals.Add(why);
        }
        Assert.Equal([null, Refusal.Again], refusals);
    }

    [Fact]
    public void Room_codes_read_as_typed_and_the_log_never_shows_one()
    {
        string code = RoomKey.NewCode();
        // Codes leave out I, O, 0 and 1, which are easily misread.
        Assert.Matches("^[A-HJ-NP-Z2-9]{4}-[A-HJ-NP-Z2-9]{4}$", code);
        // Lower case and a space for the dash must give the same key.
        Assert.Equal(RoomKey.From(code).Tag, RoomKey.From(code.ToLowerInvariant().Replace("-", " ")).Tag);
        var lines = new List<string>();
        // The lock lets lines be added from whichever thread writes to the log.
        void Keep(string l) { lock (lines) lines.Add(l); }
        Lineforce.Platform.Log.Written += Keep;
        try
        {
            using var host = new OnlineHost(RoomKey.From(code), NetPump.Version, NetPump.Content, 0, loopbackOnly: true);
            using var client = new OnlineClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, host.Port), RoomKey.From(code), NetPump.Version, NetPump.Content, 0);
            Assert.True(NetPump.Until(() => client.State == ClientState.Lobby, host, [client]));
        }
        finally { Lineforce.Platform.Log.Written -= Keep; }
        lock (lines)
        {
            // Without this the next check would pass on an empty log.
            Assert.NotEmpty(lines);
            // The two halves are looked for separately, so a code is found whatever separator was
            // logged between them.
            Assert.DoesNotContain(lines, l => l.Contains(RoomKey.Normalize(code)[..4], StringComparison.OrdinalIgnoreCase) && l.Contains(RoomKey.Normalize(code)[4..], StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void A_host_answers_who_looks_for_hosts_and_no_one_else()
    {
        using var host = NetPump.Host();
        host.SetSeat(0, SeatKind.Player, 0);
        // The host polls on a thread of its own, as it would in its own game, while this one looks. Not a pool
        // thread: with the rest of the suite blocking the pool, one may not start for seconds. The question is
        // asked once the host is polling, so the wait is only for the answer.
        using var stop = new CancellationTokenSource();
        using var polling = new ManualResetEventSlim();
        var poller = new Thread(() => { while (!stop.IsCancellationRequested) { host.Poll(); polling.Set(); Thread.Sleep(2); } }) { IsBackground = true };
        poller.Start();
        Assert.True(polling.Wait(TimeSpan.FromSeconds(30)), "the host never polled");
        var found = OnlineClient.Discover(host.Port, waitMs: 2000, localNetwork: false);
        // The polling thread must be finished before the host is disposed at the end of the test.
        stop.Cancel();
        Assert.True(poller.Join(TimeSpan.FromSeconds(10)), "the host's thread did not stop");
        var (at, here) = Assert.Single(found);
        Assert.Equal(host.Port, at.Port);
        // One player is seated, three of the four seats are open and no match is running.
        Assert.Equal((NetPump.Version, (byte)1, (byte)3, false), (here.version, here.players, here.seats, here.inMatch));
        // Anything else sent to the port outside a connection gets no answer.
        Assert.Null(Codec.DecodeStray([1, 2, 3, 4, 5]));
        // A real seek message cut to its first six bytes counts as a stray too.
        Assert.Null(Codec.DecodeStray(Codec.Encode(new SeekMsg(7))[..6]));
    }
}
