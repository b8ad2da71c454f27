using Lineforce.Control;

namespace Lineforce.Online;

/// <summary>What a message is; its first byte. Nothing else starts a message.</summary>
public enum Msg : byte
{
    /// <summary>Client → host, as the words of the connection request.</summary>
    Hello = 1,
    /// <summary>Host → client, as the reason of a refused connection.</summary>
    Refused,
    Welcome,
    Lobby,
    Outfit,
    Round,
    Inputs,
    Frames,
    Hash,
    Result,
    Desync,
    Bye,
    /// <summary>Discovery, outside a connection: who hosts here?</summary>
    Seek,
    HostHere,
}

public enum Refusal : byte { Version = 1, Content, Code, Full, Malformed, Again, Busy }

/// <summary>What a slot holds, as every peer sees it.</summary>
public enum SeatKind : byte { Off, Computer, Player, Lost }

/// <summary>Why a match ended early.</summary>
public enum ByeReason : byte
{
    HostLeft = 1, Kicked, Desync, Quit,
    /// <summary>Never sent: the link went silent and coming back failed.</summary>
    LinkLost,
}

public readonly record struct Seat(SeatKind kind, byte outfit, byte owner)
{
    /// <summary>The host's own players have owner 0; a remote peer's players, its number from 1.</summary>
    public const byte HostOwner = 0;
}

public sealed record HelloMsg(string version, ulong content, byte[] nonce, byte outfit, uint rejoinToken);
public sealed record RefusedMsg(Refusal why, string hostVersion, ulong hostContent);
public sealed record WelcomeMsg(byte seat, byte owner, uint token);
public sealed record LobbyMsg(uint seq, byte roundsToWin, bool inMatch, Seat[] seats);
public sealed record OutfitMsg(uint seq, byte outfit);
/// <summary>A round begins: enough to build it as it stands on the host, for a peer that joins mid-match too:
/// the match's own seed (its arena order) and the rounds each seat has won so far.</summary>
public sealed record RoundMsg(uint match, byte round, int seed, byte roundsToWin, Seat[] seats, int matchSeed, byte[] wins);
/// <summary>A client's own inputs from <paramref name="first"/> on, the last frame it holds and the steps it has played.</summary>
public sealed record InputsMsg(byte round, uint acked, uint first, uint shown, FighterInput[] inputs);
/// <summary>Settled frames: which seats are driven by players, and their inputs, seat by seat.</summary>
public sealed record FramesMsg(byte round, uint first, SettledFrame[] frames);
public sealed record HashMsg(byte round, uint frame, ulong hash);
public sealed record ResultMsg(byte round, uint frame, sbyte winner, ulong hash);
public sealed record DesyncMsg(byte round, uint frame);
public sealed record ByeMsg(ByeReason why);
public sealed record SeekMsg(uint nonce)
{
    public bool padded { get; init; } = true;
}
public sealed record HostHereMsg(uint nonce, string version, byte players, byte seats, bool inMatch);

/// <summary>One settled physics step: the seats players drive in it (a bit each) and their inputs.</summary>
public readonly record struct SettledFrame(byte players, FighterInput s0, FighterInput s1, FighterInput s2, FighterInput s3)
{
    public FighterInput this[int seat] => seat switch { 0 => s0, 1 => s1, 2 => s2, _ => s3 };
    public bool Drives(int seat) => (players & (1 << seat)) != 0;

    public static SettledFrame Of(byte players, ReadOnlySpan<FighterInput> inputs) =>
        new(players, inputs[0], inputs[1], inputs[2], inputs[3]);
}
