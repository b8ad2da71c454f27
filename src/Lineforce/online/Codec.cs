using System.Security.Cryptography;
using Lineforce.Control;

namespace Lineforce.Online;

/// <summary>
/// The bytes of every message, both ways. <see cref="Decode"/> takes anything a peer sends and gives the message
/// or null: too short, too long, an unknown kind, a count past its bound, a value out of range or bytes left over
/// all read as null, never as an exception.
/// </summary>
public static class Codec
{
    public const uint Magic = 0x4E4F464C; // "LFON"
    public const byte ProtocolVersion = 3;
    public const int Seats = 4, NonceBytes = 16, ProofBytes = 32, MaxText = 24;
    /// <summary>Inputs or settled frames in one message: a third of a second, more than any loss burst we mend.</summary>
    public const int MaxFrames = 32;
    public const int MaxBackpack = 16;
    /// <summary>Steps go out at most this often: once a frame of a 60 Hz screen, as the window sends them, however
    /// fast a headless peer's frames go (every message carries all the steps not yet acknowledged anyway).</summary>
    public const int SendEveryMs = 15;
    /// <summary>No message of ours is longer; anything longer is not ours.</summary>
    public const int MaxMessage = 1 + 1 + 4 + 1 + MaxFrames * (1 + Seats * 3);

    const FighterButtons KnownButtons = (FighterButtons)0x7F;

    public static byte[] Encode(object message)
    {
        Span<byte> buffer = stackalloc byte[MaxMessage];
        var w = new WireWriter(buffer);
        switch (message)
        {
            case RefusedMsg m: w.U8((int)Msg.Refused); w.U8((int)m.why); w.Text(m.hostVersion, MaxText); w.U64(m.hostContent); break;
            case WelcomeMsg m: w.U8((int)Msg.Welcome); w.U8(m.seat); w.U8(m.owner); w.U32(m.token); break;
            case LobbyMsg m:
                w.U8((int)Msg.Lobby); w.U32(m.seq); w.U8(m.roundsToWin); w.U8(m.inMatch ? 1 : 0);
                foreach (var s in m.seats) WriteSeat(ref w, s);
                break;
            case OutfitMsg m: w.U8((int)Msg.Outfit); w.U32(m.seq); w.U8(m.outfit); break;
            case RoundMsg m:
                w.U8((int)Msg.Round); w.U32(m.match); w.U8(m.round); w.S32(m.seed); w.U8(m.roundsToWin);
                foreach (var s in m.seats) WriteSeat(ref w, s);
                w.S32(m.matchSeed);
                for (int i = 0; i < Seats; i++) w.U8(i < m.wins.Length ? m.wins[i] : 0);
                break;
            case InputsMsg m:
                w.U8((int)Msg.Inputs); w.U8(m.round); w.U32(m.acked); w.U32(m.first); w.U32(m.shown); w.U8(m.inputs.Length);
                foreach (var i in m.inputs) WriteInput(ref w, i);
                break;
            case FramesMsg m:
                w.U8((int)Msg.Frames); w.U8(m.round); w.U32(m.first); w.U8(m.frames.Length);
                foreach (var f in m.frames)
                {
                    w.U8(f.players);
                    for (int s = 0; s < Seats; s++) if (f.Drives(s)) WriteInput(ref w, f[s]);
                }
                break;
            case HashMsg m: w.U8((int)Msg.Hash); w.U8(m.round); w.U32(m.frame); w.U64(m.hash); break;
            case ResultMsg m: w.U8((int)Msg.Result); w.U8(m.round); w.U32(m.frame); w.U8(m.winner); w.U64(m.hash); break;
            case DesyncMsg m: w.U8((int)Msg.Desync); w.U8(m.round); w.U32(m.frame); break;
            case ByeMsg m: w.U8((int)Msg.Bye); w.U8((int)m.why); break;
            case SeekMsg m: w.U32(Magic); w.U8((int)Msg.Seek); w.U32(m.nonce); w.Bytes(stackalloc byte[SeekPadding]); break;
            case HostHereMsg m: w.U32(Magic); w.U8((int)Msg.HostHere); w.U32(m.nonce); w.Text(m.version, MaxText); w.U8(m.players); w.U8(m.seats); w.U8(m.inMatch ? 1 : 0); break;
            default: throw new ArgumentException($"not a message: {message.GetType().Name}", nameof(message));
        }
        return w.Written.ToArray();
    }

    public static object? Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length is 0 or > MaxMessage) return null;
        var r = new WireReader(data);
        object? m = (Msg)r.U8() switch
        {
            Msg.Refused => new RefusedMsg((Refusal)r.U8Below((int)Refusal.Busy + 1), r.Text(MaxText), r.U64()),
            Msg.Welcome => new WelcomeMsg(r.U8Below(Seats), r.U8Below(Seats), r.U32()),
            Msg.Lobby => new LobbyMsg(r.U32(), RoundsToWin(ref r), r.U8Below(2) == 1, ReadSeats(ref r)),
            Msg.Outfit => new OutfitMsg(r.U32(), r.U8()),
            Msg.Round => ReadRound(ref r),
            Msg.Inputs => ReadInputs(ref r),
            Msg.Frames => ReadFrames(ref r),
            Msg.Hash => new HashMsg(r.U8(), r.U32(), r.U64()),
            Msg.Result => new ResultMsg(r.U8(), r.U32(), Winner(ref r), r.U64()),
            Msg.Desync => new DesyncMsg(r.U8(), r.U32()),
            Msg.Bye => new ByeMsg((ByeReason)Between(ref r, (int)ByeReason.HostLeft, (int)ByeReason.Quit)),
            _ => null,
        };
        return r.Done ? m : null;
    }

    /// <summary>Discovery datagrams carry the magic first: the port is open to anything on the network.</summary>
    public static object? DecodeStray(ReadOnlySpan<byte> data)
    {
        if (data.Length is < 5 or > 64 + SeekPadding) return null;
        var r = new WireReader(data);
        if (r.U32() != Magic) return null;
        object? m = (Msg)r.U8() switch
        {
            Msg.Seek => new SeekMsg(r.U32()) { padded = !r.Bytes(SeekPadding).ContainsAnyExcept((byte)0) },
            Msg.HostHere => new HostHereMsg(r.U32(), r.Text(MaxText), r.U8Below(Seats + 1), r.U8Below(Seats + 1), r.U8Below(2) == 1),
            _ => null,
        };
        return r.Done && m is not SeekMsg { padded: false } ? m : null;
    }

    /// <summary>A question for hosts is padded to more than any answer, so answering cannot amplify a flood.</summary>
    public const int SeekPadding = 48;

    // ---- the handshake ----

    /// <summary>The hello, signed with the room's key: only who knows the code can make one the host takes.</summary>
    public static byte[] EncodeHello(HelloMsg m, RoomKey key)
    {
        Span<byte> buffer = stackalloc byte[128];
        var w = new WireWriter(buffer);
        w.U32(Magic); w.U8((int)Msg.Hello); w.U8(ProtocolVersion);
        w.Text(m.version, MaxText); w.U64(m.content); w.Bytes(m.nonce); w.U8(m.outfit); w.U32(m.rejoinToken);
        int signed = w.Length;
        w.Bytes(key.Sign(buffer[..signed]));
        return w.Written.ToArray();
    }

    public enum HelloCheck { Good, Malformed, Protocol, BadProof }

    /// <summary>Reads a hello; a good one has the right shape, protocol and signature. Version and content are the caller's to compare.</summary>
    public static HelloCheck DecodeHello(ReadOnlySpan<byte> data, RoomKey key, out HelloMsg? hello)
    {
        hello = null;
        if (data.Length is < 4 + 2 + 1 + 8 + NonceBytes + 1 + 4 + ProofBytes or > 128) return HelloCheck.Malformed;
        var r = new WireReader(data);
        if (r.U32() != Magic || r.U8() != (byte)Msg.Hello) return HelloCheck.Malformed;
        byte protocol = r.U8();
        var m = new HelloMsg(r.Text(MaxText), r.U64(), r.Bytes(NonceBytes).ToArray(), r.U8(), r.U32());
        int signed = data.Length - r.Left;
        var proof = r.Bytes(ProofBytes);
        if (!r.Done) return HelloCheck.Malformed;
        if (protocol != ProtocolVersion) return HelloCheck.Protocol;
        if (!CryptographicOperations.FixedTimeEquals(proof, key.Sign(data[..signed]))) return HelloCheck.BadProof;
        hello = m;
        return HelloCheck.Good;
    }

    // ---- parts ----

    static void WriteSeat(ref WireWriter w, Seat s) { w.U8((int)s.kind); w.U8(s.outfit); w.U8(s.owner); }

    static Seat[] ReadSeats(ref WireReader r)
    {
        var seats = new Seat[Seats];
        for (int i = 0; i < Seats; i++) seats[i] = new Seat((SeatKind)r.U8Below((int)SeatKind.Lost + 1), r.U8(), r.U8Below(Seats));
        return seats;
    }

    static void WriteInput(ref WireWriter w, FighterInput i) { w.U8((byte)i.Run); w.U8((byte)i.Buttons); w.U8(i.BackpackPick); }

    static FighterInput ReadInput(ref WireReader r)
    {
        sbyte run = r.S8();
        byte buttons = r.U8();
        byte pick = r.U8Below(MaxBackpack + 1);
        if (run == sbyte.MinValue || (buttons & ~(int)KnownButtons) != 0) r.Fail();
        return new FighterInput(run, (FighterButtons)buttons, pick);
    }

    static InputsMsg? ReadInputs(ref WireReader r)
    {
        byte round = r.U8();
        uint acked = r.U32(), first = r.U32(), shown = r.U32();
        int n = r.U8();
        if (n > MaxFrames) { r.Fail(); return null; }
        var inputs = new FighterInput[n];
        for (int i = 0; i < n && !r.Bad; i++) inputs[i] = ReadInput(ref r);
        return new InputsMsg(round, acked, first, shown, inputs);
    }

    static FramesMsg? ReadFrames(ref WireReader r)
    {
        byte round = r.U8();
        uint first = r.U32();
        int n = r.U8();
        if (n > MaxFrames) { r.Fail(); return null; }
        var frames = new SettledFrame[n];
        Span<FighterInput> seat = stackalloc FighterInput[Seats];
        for (int i = 0; i < n && !r.Bad; i++)
        {
            byte players = r.U8();
            if (players >= 1 << Seats) r.Fail();
            for (int s = 0; s < Seats; s++) seat[s] = (players & (1 << s)) != 0 ? ReadInput(ref r) : default;
            frames[i] = SettledFrame.Of(players, seat);
        }
        return new FramesMsg(round, first, frames);
    }

    static RoundMsg ReadRound(ref WireReader r)
    {
        var m = new RoundMsg(r.U32(), r.U8(), r.S32(), RoundsToWin(ref r), ReadSeats(ref r), r.S32(), r.Bytes(Seats).ToArray());
        // A score the match could not have: a seat past the rounds to win, or more won than were played.
        if (m.wins.Length == Seats && (m.wins.Any(w => w >= m.roundsToWin) || m.wins.Sum(w => w) > m.round)) r.Fail();
        return m;
    }

    static byte RoundsToWin(ref WireReader r)
    {
        byte v = r.U8();
        if (v is 0 or > 99) r.Fail();
        return v;
    }

    static sbyte Winner(ref WireReader r)
    {
        sbyte v = r.S8();
        if (v < -1 || v >= Seats) r.Fail();
        return v;
    }

    static int Between(ref WireReader r, int min, int max)
    {
        int v = r.U8();
        if (v < min || v > max) r.Fail();
        return v;
    }
}

/// <summary>
/// The key a room code stands for. The code itself is kept by the host's lobby to show to friends and nowhere else:
/// the handshake carries only a signature made with this key, and the log names the room by <see cref="Tag"/>.
/// </summary>
public sealed class RoomKey
{
    readonly byte[] key;

    RoomKey(byte[] key) => this.key = key;

    /// <summary>Stretched, so that one handshake overheard cannot be tried against every code at a hash's speed:
    /// each guess costs this many rounds of HMAC-SHA256 (about 30 ms here, once per room or join).</summary>
    public const int Rounds = 100_000;

    static readonly byte[] Salt = System.Text.Encoding.UTF8.GetBytes("lineforce room key 1");

    public static RoomKey From(string code) =>
        new(Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(Normalize(code)), Salt, Rounds, HashAlgorithmName.SHA256, 32));

    /// <summary>Codes are read as the player types them: case, spaces and dashes do not count.</summary>
    public static string Normalize(string code) =>
        new(code.Where(char.IsLetterOrDigit).Select(char.ToUpperInvariant).ToArray());

    /// <summary>A new code: 8 letters and digits, without those easily misread (0 O 1 I).</summary>
    public static string NewCode()
    {
        const string alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        Span<char> c = stackalloc char[8];
        for (int i = 0; i < c.Length; i++) c[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        return $"{new string(c[..4])}-{new string(c[4..])}";
    }

    public byte[] Sign(ReadOnlySpan<byte> data) => HMACSHA256.HashData(key, data);

    /// <summary>A short name for the room in the log that does not give the code away.</summary>
    public string Tag => Convert.ToHexString(SHA256.HashData(key), 0, 3);
}
