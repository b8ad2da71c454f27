using System.Net;
using System.Security.Cryptography;
using Lineforce.Online;
using Lineforce.Platform.Net;

namespace Lineforce.Tests.Online;

/// <summary>The host's door: a mistyped code costs one failure however often the request comes again, and only
/// many guesses from one address close the door to it for a while.</summary>
public class KnockTests
{
    [Theory]
    // distinct wrong codes, copies the network sends of each, then the right code: let in, or refused how
    [InlineData(0, 0, null)]
    [InlineData(1, 0, null)]
    [InlineData(1, 6, null)]
    [InlineData(4, 2, null)]
    [InlineData(5, 0, Refusal.Busy)]
    [InlineData(5, 3, Refusal.Busy)]
    public void A_right_code_gets_in_unless_the_address_guessed_many_times(int wrong, int copies, Refusal? refused)
    {
        using var host = NetPump.Host();
        host.SetSeat(0, SeatKind.Player, 0);
        for (int w = 0; w < wrong; w++)
        {
            var hello = Codec.EncodeHello(Hello(), RoomKey.From($"WRONG-{w}"));
            Assert.Equal(Refusal.Code, Knock(host, hello));
            // The same request again, as the library resends it until it hears back: the same answer, no new
            // failure; once the fifth guess has barred the address, Busy.
            for (int c = 0; c < copies; c++) Assert.Equal(w + 1 < 5 ? Refusal.Code : Refusal.Busy, Knock(host, hello));
        }
        using var client = NetPump.Join(host);
        Assert.True(NetPump.Until(() => client.State is not ClientState.Connecting, host, [client]));
        Assert.Equal(refused, client.Refusal?.why);
        Assert.Equal(refused is null ? ClientState.Lobby : ClientState.Refused, client.State);
    }

    [Fact]
    public void A_right_hello_refused_for_a_full_room_is_refused_so_again_and_its_copy_never_gets_in_later()
    {
        using var host = NetPump.Host();
        for (int s = 0; s < Codec.Seats; s++) host.SetSeat(s, SeatKind.Player, 0);
        var hello = Codec.EncodeHello(Hello(), NetPump.Key);
        Assert.Equal(Refusal.Full, Knock(host, hello));
        Assert.Equal(Refusal.Full, Knock(host, hello));
        host.SetSeat(3, SeatKind.Off, 0);
        Assert.Equal(Refusal.Full, Knock(host, hello));
        // Full rooms are no failures: a fresh knock with the code gets the free seat.
        Assert.Null(Knock(host, Codec.EncodeHello(Hello(), NetPump.Key)));
    }

    static HelloMsg Hello() => new(NetPump.Version, NetPump.Content, RandomNumberGenerator.GetBytes(Codec.NonceBytes), 0, 0);

    /// <summary>One connection request with the words given, from a port of its own: the host's refusal, or null when let in.</summary>
    static Refusal? Knock(OnlineHost host, byte[] words)
    {
        using var raw = new NetEndpoint();
        raw.Start(0);
        Refusal? why = null;
        bool done = false;
        raw.Connected += _ => done = true;
        raw.Closed += (_, _, said) => { why = (Codec.Decode(said.Span) as RefusedMsg)?.why; done = true; };
        raw.Connect(new IPEndPoint(IPAddress.Loopback, host.Port), words);
        Assert.True(NetPump.Until(() => done, host, [], each: raw.Poll), "the host never answered");
        return why;
    }
}
