using Lineforce.Online;

namespace Lineforce.Tests.Online;

/// <summary>The round message is all a peer joining mid-match builds the match from.</summary>
public class RoundMessageTests
{
    static readonly Seat[] Seats = [new(SeatKind.Player, 0, 0), new(SeatKind.Lost, 3, 1), new(SeatKind.Computer, 2, 0), new(SeatKind.Off, 1, 0)];

    [Fact]
    public void The_match_seed_and_the_score_so_far_go_there_and_back()
    {
        var sent = new RoundMsg(77, 4, -12345, 3, Seats, int.MinValue + 5, [2, 1, 0, 0]);
        var got = Assert.IsType<RoundMsg>(Codec.Decode(Codec.Encode(sent)));
        Assert.Equal((sent.match, sent.round, sent.seed, sent.roundsToWin, sent.matchSeed), (got.match, got.round, got.seed, got.roundsToWin, got.matchSeed));
        Assert.Equal(sent.seats, got.seats);
        Assert.Equal(sent.wins, got.wins);
    }

    [Theory]
    [InlineData(2, new byte[] { 3, 0, 0, 0 })] // a seat that has already won the match
    [InlineData(2, new byte[] { 1, 1, 1, 0 })] // more rounds won than played
    public void A_score_the_match_could_not_have_reads_as_nothing(int round, byte[] wins) =>
        Assert.Null(Codec.Decode(Codec.Encode(new RoundMsg(1, (byte)round, 5, 3, Seats, 9, wins))));
}
