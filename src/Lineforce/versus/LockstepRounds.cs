using Lineforce.Platform.Scene;

namespace Lineforce.Versus;

/// <summary>
/// The rules of a match whose every step is agreed beforehand, an online match or the replay of one: each round is
/// seeded from the match's seed, and again at its first step; the clock takes one step a frame in a round, none on
/// a frame that waits for its inputs, and none at all between rounds. However long one peer waits, or a replay
/// does not, every round is then built and fought alike.
/// </summary>
public static class LockstepRounds
{
    /// <summary>The seed a round (counted from 0) is built from.</summary>
    public static int RoundSeed(int matchSeed, int round) => unchecked(matchSeed + round * 7919);

    /// <summary>Before the match draws its arena order.</summary>
    public static void MatchStarting(Engine engine, int matchSeed) => engine.Random.Reseed(matchSeed);

    /// <summary>Before the round is built: from its seed, on bodies made anew (never taken from those the rounds
    /// before left, which a peer that joined late never played), and no step until the first one is known.</summary>
    public static void RoundStarting(Engine engine, int roundSeed)
    {
        engine.Random.Reseed(roundSeed);
        Platform.Physics.PhysicsWorld.Of(engine).BeginFreshHistory();
        engine.Clock.OneStepPerFrame = true;
        engine.Clock.Still = false;
        engine.Clock.Hold = true;
    }

    /// <summary>A round is fought from its countdown to the end of its slow motion; after that nothing steps.</summary>
    public static bool Fighting(VersusPhase phase) => phase is VersusPhase.Countdown or VersusPhase.Fight or VersusPhase.RoundEnd;

    /// <summary>At the end of a frame: whether the next one takes a step (<paramref name="step"/>), after
    /// <paramref name="stepsDone"/> steps of the round.</summary>
    public static void FrameEnds(Engine engine, VersusPhase phase, bool inRound, bool step, long stepsDone, int roundSeed)
    {
        // Between building the round and its first step the menu's last frame may still have drawn from the
        // random source, more on one peer than another; the fight's own draws start from here, alike everywhere.
        if (step && stepsDone == 0) engine.Random.Reseed(unchecked(roundSeed * 31 + 1));
        // Between rounds nothing steps, however long each peer waits; out of the match the game keeps its own time.
        engine.Clock.OneStepPerFrame = phase != VersusPhase.Idle;
        engine.Clock.Still = !inRound;
        engine.Clock.Hold = inRound && !step;
    }

    /// <summary>The match is gone: the game's own time again.</summary>
    public static void Leave(Engine engine)
    {
        engine.Clock.OneStepPerFrame = false;
        engine.Clock.Hold = false;
        engine.Clock.Still = false;
    }
}
