namespace Lineforce.Versus;

/// <summary>What a round came to: still running, won by one slot, or a draw when nobody is left.</summary>
public readonly record struct RoundOutcome(bool over, int winner)
{
    public static readonly RoundOutcome Running = new(false, -1);
    public bool IsDraw => over && winner < 0;
}

/// <summary>Where a match stands: the round being played (from 0) and each slot's wins so far.</summary>
public readonly record struct MatchStanding(int round, IReadOnlyList<int> wins);

/// <summary>
/// The score of a versus match: a round ends when one fighter or none is standing; the last one standing takes
/// the round, nobody does on a double knock-out; the first to the rounds to win takes the match.
/// </summary>
public sealed class VersusScore(int slots, int roundsToWin)
{
    public readonly int roundsToWin = roundsToWin;
    public readonly int[] wins = new int[slots];
    public int roundsPlayed;
    public int draws;

    public static RoundOutcome Judge(IReadOnlyList<bool> alive)
    {
        int standing = 0, last = -1;
        for (int i = 0; i < alive.Count; i++)
            if (alive[i]) { standing++; last = i; }
        return standing switch
        {
            0 => new RoundOutcome(true, -1),
            1 => new RoundOutcome(true, last),
            _ => RoundOutcome.Running,
        };
    }

    /// <summary>Takes up a match elsewhere at the round given (from 0) with each slot's wins; the rest were draws.</summary>
    public void Resume(int round, IReadOnlyList<int> won)
    {
        for (int i = 0; i < wins.Length; i++) wins[i] = i < won.Count ? won[i] : 0;
        roundsPlayed = round;
        draws = Math.Max(0, round - wins.Sum());
    }

    public void Record(RoundOutcome o)
    {
        if (!o.over) return;
        roundsPlayed++;
        if (o.winner >= 0) wins[o.winner]++;
        else draws++;
    }

    /// <summary>The slot that has won the match, or −1 while it goes on.</summary>
    public int MatchWinner => Array.FindIndex(wins, w => w >= roundsToWin);
}
