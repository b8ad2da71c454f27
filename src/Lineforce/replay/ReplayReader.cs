/*
 * Turns the bytes of a replay file into a ReplayFile, or into null and a one-line error. Read and
 * ReadForList both go through Load, which limits the size and fetches the bytes, and then Parse,
 * which checks the magic and version and walks the chunks in file order. Parse carries the running
 * step count from chunk to chunk, and steps, checkpoints, commands and the end are each checked
 * against it, so chunk order matters. ReadSteps, ReadCheckpoint and Json decode the payloads, and
 * the first failure drops everything read so far.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Lineforce.Control;

namespace Lineforce.Replay;

/// <summary>What a reader checks a replay against: this game's version and content.</summary>
public sealed record ReplayExpectation(string GameVersion, string ContentHash)
{
    /// <summary>
    /// Built anew at each access from the running assembly's version and the current content hash.
    /// </summary>
    public static ReplayExpectation Current => new(ReplayFormat.GameVersion, Platform.Content.ContentHash.Current);
}

/// <summary>
/// Reads a replay file, or says in one line naming the file what is wrong with it: never throws, and reads
/// nothing but the file.
/// </summary>
public static class ReplayReader
{
    /// <summary>Longer files are refused unread: an hour of play takes well under a megabyte.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>
    /// When Load returns null its error stands and Parse is not run; otherwise Parse resets the
    /// error and sets its own.
    /// </summary>
    public static ReplayFile? Read(string path, ReplayExpectation expect, out string? error) =>
        Load(path, out error) is { } bytes ? Parse(path, bytes, expect, out error) : null;

    /// <summary>For the list of replays: whatever its version or content, so the player can still see and delete it.</summary>
    public static ReplayFile? ReadForList(string path, out string? error) =>
        Load(path, out error) is { } bytes ? Parse(path, bytes, new ReplayExpectation("", ""), out error, checkMatch: false) : null;

    /// <summary>
    /// Returns the whole file, or null with the error set. The size is checked before the read, so
    /// an oversized file is never brought into memory.
    /// </summary>
    static byte[]? Load(string path, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = $"{path}: no such replay"; return null; }
            if (info.Length > MaxFileBytes) { error = $"{path}: not a replay (it is {info.Length >> 20} MB; replays are far smaller)"; return null; }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Needs no disk: path only labels the errors and the result. With checkMatch false the
    /// header's game version and content hash are not compared, but the format version and every
    /// structural check still apply.
    /// </summary>
    public static ReplayFile? Parse(string path, ReadOnlySpan<byte> bytes, ReplayExpectation expect, out string? error, bool checkMatch = true)
    {
        error = null;
        string Fail(string why) => $"{path}: {why}";
        // Six bytes are the 4-byte magic and the 2-byte version; testing the length first keeps
        // the slices below in range.
        if (bytes.Length < 6 || !bytes[..4].SequenceEqual(ReplayFormat.Magic))
        {
            error = Fail("not a Lineforce replay");
            return null;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version < ReplayFormat.OldestVersion || version > ReplayFormat.Version)
        {
            error = Fail($"replay format {version}; this Lineforce plays formats {ReplayFormat.OldestVersion} to {ReplayFormat.Version}");
            return null;
        }

        ReplayHeader? header = null;
        ReplaySummary? summary = null;
        var inputs = new List<FighterInput>();
        var checkpoints = new List<Checkpoint>();
        var commands = new List<ReplayCommand>();
        // steps is the total decoded so far, and humans the inputs stored per step, which stays 0
        // until the header is read.
        int steps = 0, humans = 0;
        int at = 6;
        while (at < bytes.Length)
        {
            int start = at;
            if (bytes.Length - at < ReplayFormat.FramingBytes)
            {
                error = Fail($"cut short at byte {bytes.Length} (a chunk begun at byte {start} is not whole)");
                return null;
            }
            var kind = (ReplayFormat.Chunk)bytes[at];
            // Read as signed, so a length with its top bit set comes out negative and is refused
            // by the next test.
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 1)..]);
            if (length < 0 || length > ReplayFormat.MaxChunk)
            {
                error = Fail($"damaged at byte {start} (a chunk claims {length} bytes)");
                return null;
            }
            // Subtracting from the bytes left, instead of adding to the claimed length, keeps the
            // sum from overflowing.
            if (bytes.Length - at - ReplayFormat.FramingBytes < length)
            {
                error = Fail($"cut short at byte {bytes.Length} (a chunk begun at byte {start} needs {length + ReplayFormat.FramingBytes} bytes)");
                return null;
            }
            // The checksum covers the kind and length bytes as well as the payload. With a 10-byte
            // payload, framed is 15 bytes, the CRC sits at at + 15, and at then moves on by 19.
            var framed = bytes.Slice(at, 5 + length);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 5 + length)..]);
            if (ReplayFormat.Crc32(framed) != crc)
            {
                error = Fail($"damaged at byte {start} (a chunk's checksum does not match: edited or corrupted)");
                return null;
            }
            var payload = framed[5..];
            at += ReplayFormat.FramingBytes + length;

            if (header == null && kind != ReplayFormat.Chunk.Header)
            {
                error = Fail("damaged (it does not begin with its header)");
                return null;
            }
            if (summary != null)
            {
                error = Fail($"damaged at byte {start} (something follows the end of the match)");
                return null;
            }
            string? why = null;
            switch (kind)
            {
                // A second header fails the when clause and falls to default, where it is refused
                // as an unknown chunk.
                case ReplayFormat.Chunk.Header when header == null:
                    header = Json<ReplayHeader>(payload);
                    // Missing required members already make Json return null; these tests catch
                    // members present in the JSON with an explicit null.
                    if (header == null || header.GameVersion == null || header.ContentHash == null || header.Fighters == null || header.Fighters.Any(f => f == null))
                    {
                        error = Fail("damaged (its header cannot be read)");
                        return null;
                    }
                    if (checkMatch && header.GameVersion != expect.GameVersion)
                    {
                        error = Fail($"recorded by Lineforce {header.GameVersion}; this is {expect.GameVersion}, which may play it differently");
                        return null;
                    }
                    if (checkMatch && header.ContentHash != expect.ContentHash)
                    {
                        error = Fail($"recorded with other content files (theirs {header.ContentHash}, these {expect.ContentHash}): fighters and arenas would not match");
                        return null;
                    }
                    // Must be known before any steps chunk, since it sets how many bytes each run
                    // holds.
                    humans = header.HumanCount;
                    break;
                case ReplayFormat.Chunk.Steps:
                    why = ReadSteps(payload, humans, inputs, ref steps);
                    break;
                case ReplayFormat.Chunk.Checkpoint:
                    // Checkpoints must rise strictly and not pass the steps read so far, because
                    // ReplayPlayer walks them once with a forward-only cursor.
                    if (ReadCheckpoint(payload) is { } c && c.Step <= steps && (checkpoints.Count == 0 || c.Step > checkpoints[^1].Step)) checkpoints.Add(c);
                    else why = "a checkpoint is out of place";
                    break;
                case ReplayFormat.Chunk.Command:
                    int c0 = 0;
                    // The step must equal the count so far, which holds because the writer flushes
                    // its pending steps before a command. The argument's bits are kept, so -1 is
                    // stored as 4294967295 and reads back as -1.
                    if (ReplayFormat.ReadVarint(payload, ref c0, out uint cs) && ReplayFormat.ReadVarint(payload, ref c0, out uint code) && ReplayFormat.ReadVarint(payload, ref c0, out uint arg)
                        && c0 == payload.Length && cs == steps && code <= int.MaxValue)
                        commands.Add(new ReplayCommand((int)cs, (int)code, unchecked((int)arg)));
                    else why = "a command is out of place";
                    break;
                case ReplayFormat.Chunk.End:
                    summary = Json<ReplaySummary>(payload);
                    // An end is optional: without one, summary stays null and the file still
                    // loads.
                    if (summary == null || summary.Steps != steps) why = "its end does not match its steps";
                    break;
                default:
                    why = $"an unknown chunk ({(byte)kind})";
                    break;
            }
            if (why != null)
            {
                error = Fail($"damaged at byte {start} ({why})");
                return null;
            }
        }
        // Reached only when nothing follows the six opening bytes, since any other first chunk is
        // refused in the loop.
        if (header == null)
        {
            error = Fail("cut short (it has no header)");
            return null;
        }
        // The inputs are one flat array, humans entries per step, in step order.
        return new ReplayFile(path, header, inputs.ToArray(), steps, checkpoints, commands, summary);
    }

    /// <summary>
    /// Expands run-length coded steps onto inputs and advances steps; returns null on success or
    /// the reason it failed. The chunk's first step must equal the steps already read, so a missing
    /// or repeated chunk shows up.
    /// </summary>
    static string? ReadSteps(ReadOnlySpan<byte> p, int humans, List<FighterInput> inputs, ref int steps)
    {
        int at = 0;
        if (!ReplayFormat.ReadVarint(p, ref at, out uint first) || first != steps) return "its steps are out of order";
        while (at < p.Length)
        {
            // A zero count is refused because its inputs would belong to no step.
            if (!ReplayFormat.ReadVarint(p, ref at, out uint count) || count == 0 || p.Length - at < 3 * humans) return "a run of steps is not whole";
            // Bounded by the file: no run may claim more steps than a file of this size could ever mean.
            if ((long)steps + count > MaxSteps) return "its steps run past six hours";
            int from = inputs.Count;
            for (int h = 0; h < humans; h++)
            {
                // The first byte is signed: 0xFF reads as -1, mirroring the writer's cast to byte.
                var i = new FighterInput(unchecked((sbyte)p[at]), (FighterButtons)p[at + 1], p[at + 2]);
                at += 3;
                inputs.Add(i);
            }
            // Starts at 1 because the run's first step was added above. With 2 humans and a count
            // of 3, 6 bytes give 2 inputs and this loop copies 4 more.
            for (uint k = 1; k < count; k++)
                for (int h = 0; h < humans; h++) inputs.Add(inputs[from + h]);
            steps += (int)count;
        }
        return null;
    }

    /// <summary>Six hours of steps at 1/60 s: longer is damage, not a match, and never allocated.</summary>
    public const long MaxSteps = 60L * 60 * 60 * 6;

    /// <summary>
    /// Returns null for any malformed payload, which Parse reports as out of place. Order matters:
    /// step, 8-byte world hash, health count and floats, score count and varints.
    /// </summary>
    static Checkpoint? ReadCheckpoint(ReadOnlySpan<byte> p)
    {
        int at = 0;
        if (!ReplayFormat.ReadVarint(p, ref at, out uint step) || step > int.MaxValue || p.Length - at < 8) return null;
        ulong world = BinaryPrimitives.ReadUInt64LittleEndian(p[at..]);
        at += 8;
        // The cap of 256 comes before the array is allocated and keeps 4 * n small; 2 fighters
        // need 8 bytes here.
        if (!ReplayFormat.ReadVarint(p, ref at, out uint n) || n > 256 || p.Length - at < 4 * n) return null;
        var health = new float[n];
        for (int i = 0; i < n; i++, at += 4) health[i] = BinaryPrimitives.ReadSingleLittleEndian(p[at..]);
        if (!ReplayFormat.ReadVarint(p, ref at, out uint m) || m > 256) return null;
        var score = new int[m];
        for (int i = 0; i < m; i++)
        {
            // Scores vary in length, so each is checked as it is read instead of all at once as
            // health is.
            if (!ReplayFormat.ReadVarint(p, ref at, out uint s)) return null;
            score[i] = unchecked((int)s);
        }
        // Leftover bytes make the checkpoint invalid too.
        return at == p.Length ? new Checkpoint((int)step, world, health, score) : null;
    }

    /// <summary>
    /// Malformed JSON and the literal null both come back as null, so callers need one test.
    /// </summary>
    static T? Json<T>(ReadOnlySpan<byte> utf8) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(utf8, ReplayJson.Options); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
        catch (InvalidOperationException) { return null; }
    }
}
