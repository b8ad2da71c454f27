using Lineforce.Platform.Scene;
using Lineforce.Replay;

namespace Lineforce.Versus;

/// <summary>
/// Plays the replay of an online match under the rules it was played by: its rounds seeded and clocked as the
/// live match's were (<see cref="LockstepRounds"/>), every step taken at once since its inputs are all in the file,
/// and what the network decided (a seat handed to the computer or back, a round called off) done before the step
/// it came before, in the part of the frame it came in live.
/// </summary>
public sealed class RecordedRounds : Component, IVersusGate
{
    VersusDirector director = null!;
    ReplayFile file = null!;
    bool[] done = [];
    int roundSeed;
    long stepsDone;
    bool inRound;

    /// <summary>The director plays <paramref name="file"/> (loaded in the replay player) under these rules from its next match.</summary>
    public static void Follow(VersusDirector director, ReplayFile file)
    {
        var gate = director.GetComponent<RecordedRounds>() ?? director.GameObject.AddComponent<RecordedRounds>();
        (gate.director, gate.file, gate.done) = (director, file, new bool[file.Commands.Count]);
        director.gate = gate;
    }

    ReplayPlayer? Player => ReplayPlayer.Playing(Engine) is { } p && p.File == file ? p : null;

    void IVersusGate.MatchStarting() => LockstepRounds.MatchStarting(Engine, file.Header.Seed);

    void IVersusGate.RoundStarting(int round)
    {
        roundSeed = LockstepRounds.RoundSeed(file.Header.Seed, round);
        LockstepRounds.RoundStarting(Engine, roundSeed);
        (stepsDone, inRound) = (0, true);
    }

    // Nobody to wait for: the scoreboard's own time, so a viewer sees it, but none while the replay runs ahead
    // undrawn (back 5 s runs the match again from its start, a frame a step).
    bool IVersusGate.MayStartNextRound(int roundsPlayed, bool scoreboardDone) => scoreboardDone || Engine.Local<Platform.FramePacer>().Extra > 0;
    bool IVersusGate.MayRematch => false;

    protected internal override void FixedUpdate()
    {
        if (inRound) stepsDone++;
    }

    // Live, a desync is heard while the network is polled, in the frame's update; it calls off a round being fought.
    protected internal override void Update()
    {
        if (director.phase is VersusPhase.Countdown or VersusPhase.Fight) Due(VersusReplay.RoundCalledOffCode);
    }

    protected internal override void LateUpdate()
    {
        if (Player == null)
        {
            // The replay is over or left: the director is the game's own again.
            if (director.gate == this) director.gate = null;
            LockstepRounds.Leave(Engine);
            Destroy(this);
            return;
        }
        if (inRound && !LockstepRounds.Fighting(director.phase)) inRound = false;
        // Live, a seat changes hands as the coming step's inputs are handed out, at the end of a frame that steps
        // next: at a round's end it is the next round's first step, with that round's fighters.
        if (inRound) Due(VersusReplay.SeatToComputerCode, VersusReplay.SeatToPlayerCode);
        LockstepRounds.FrameEnds(Engine, director.phase, inRound, step: inRound, stepsDone, roundSeed);
    }

    /// <summary>The file's commands of these codes for the coming step, each once.</summary>
    void Due(params int[] codes)
    {
        if (Player is not { Divergence: null } player) return;
        var commands = file.Commands;
        for (int i = 0; i < commands.Count && commands[i].Step <= player.Step; i++)
        {
            var c = commands[i];
            if (done[i] || c.Step != player.Step || !codes.Contains(c.Code)) continue;
            done[i] = true;
            switch (c.Code)
            {
                case VersusReplay.SeatToComputerCode: director.SeatToComputer(c.Arg); break;
                case VersusReplay.SeatToPlayerCode when (uint)c.Arg < (uint)director.slots.Length:
                    director.SeatToPlayer(c.Arg, director.slots[c.Arg].device, director.slots[c.Arg].remote);
                    break;
                // Heard on a frame that waited for its step, the rest of the frame before had run without it.
                case VersusReplay.RoundCalledOffCode when c.Arg == 1: StartRoutine(CallOffAtEndOfFrame()); break;
                case VersusReplay.RoundCalledOffCode: director.CallRoundOff(); break;
            }
        }
    }

    IEnumerator<Wait> CallOffAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        director.CallRoundOff();
    }

    protected internal override void OnDestroy()
    {
        if (director.IsAlive() && director.gate == this) director.gate = null;
    }
}
