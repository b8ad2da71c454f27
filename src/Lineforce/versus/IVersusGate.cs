namespace Lineforce.Versus;

/// <summary>
/// What decides, in an online match, when the versus director may go on: every peer builds each round from the
/// same seed at the same step, so the host says when, and the others follow.
/// </summary>
public interface IVersusGate
{
    /// <summary>Before the match draws its arena order.</summary>
    void MatchStarting();
    /// <summary>Before the round (counted from 0) is built.</summary>
    void RoundStarting(int round);
    /// <summary>Whether the round after <paramref name="roundsPlayed"/> may begin, the scoreboard's own time being up or not.</summary>
    bool MayStartNextRound(int roundsPlayed, bool scoreboardDone);
    bool MayRematch { get; }
    /// <summary>This machine's view of the match, for its replay; null: the match is not recorded.</summary>
    Replay.ReplayOnline? Recorded => null;
    /// <summary>Leaving is asked about first (the gate's own card): the match goes on for others.</summary>
    bool AsksBeforeLeaving => false;
}
