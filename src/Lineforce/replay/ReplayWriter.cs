using System.Buffers.Binary;
using System.Text.Json;
using Lineforce.Control;
using Lineforce.Platform;

namespace Lineforce.Replay;

/// <summary>
/// Appends a match to its replay file as it runs: the header at once, then the inputs of every physics step
/// run-length coded, in a chunk each second, and the checkpoints as they come. A disk that fails ends the
/// recording with a log line, never the match.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    /// <summary>Steps gathered before they are written as one chunk: a crash loses at most this much.</summary>
    public const int StepsPerChunk = 60;

    readonly string path;
    readonly int humans;
    FileStream? file;
    readonly List<byte> payload = new(256), frame = new(512);
    // The run being gathered: its inputs and how many steps it has lasted.
    readonly FighterInput[] run;
    int runLength, chunkFirstStep, stepsInChunk;

    ReplayWriter(string path, FileStream file, int humans)
    {
        this.path = path;
        this.file = file;
        this.humans = humans;
        run = new FighterInput[humans];
    }

    public string Path => path;
    /// <summary>Steps recorded so far.</summary>
    public int Steps { get; private set; }
    public long Bytes => file?.Length ?? bytesAtClose;
    long bytesAtClose;
    public bool Failed { get; private set; }
    public bool Finished { get; private set; }

    /// <summary>A new file with the header written; null (and a log line) when it cannot be made.</summary>
    public static ReplayWriter? Create(string path, ReplayHeader header)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            var w = new ReplayWriter(path, file, header.HumanCount);
            Span<byte> start = stackalloc byte[6];
            ReplayFormat.Magic.CopyTo(start);
            BinaryPrimitives.WriteUInt16LittleEndian(start[4..], ReplayFormat.Version);
            file.Write(start);
            w.WriteChunk(ReplayFormat.Chunk.Header, JsonSerializer.SerializeToUtf8Bytes(header, ReplayJson.Options));
            return w.Failed ? null : w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replay: cannot write {path} ({e.Message}); this match is not recorded");
            return null;
        }
    }

    /// <summary>One physics step: the inputs the human fighters used, in slot order.</summary>
    public void Step(ReadOnlySpan<FighterInput> inputs)
    {
        if (file == null) return;
        if (inputs.Length != humans) throw new ArgumentException($"{humans} human inputs a step, not {inputs.Length}", nameof(inputs));
        if (runLength > 0 && !inputs.SequenceEqual(run)) CloseRun();
        if (runLength == 0) inputs.CopyTo(run);
        runLength++;
        Steps++;
        if (++stepsInChunk >= StepsPerChunk) FlushSteps();
    }

    /// <summary>The state after <see cref="Checkpoint.Step"/> steps; the steps before it are written first.</summary>
    public void Checkpoint(Checkpoint c)
    {
        if (file == null) return;
        FlushSteps();
        payload.Clear();
        ReplayFormat.WriteVarint(payload, (uint)c.Step);
        Span<byte> b8 = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b8, c.World);
        payload.AddRange(b8);
        ReplayFormat.WriteVarint(payload, (uint)c.Health.Length);
        foreach (float h in c.Health)
        {
            BinaryPrimitives.WriteSingleLittleEndian(b8, h);
            payload.AddRange(b8[..4]);
        }
        ReplayFormat.WriteVarint(payload, (uint)c.Score.Length);
        foreach (int s in c.Score) ReplayFormat.WriteVarint(payload, unchecked((uint)s));
        WriteChunk(ReplayFormat.Chunk.Checkpoint, payload);
        payload.Clear();
    }

    /// <summary>A command of the mode, done before the next step.</summary>
    public void Command(int code, int arg)
    {
        if (file == null) return;
        FlushSteps();
        payload.Clear();
        ReplayFormat.WriteVarint(payload, (uint)Steps);
        ReplayFormat.WriteVarint(payload, (uint)code);
        ReplayFormat.WriteVarint(payload, unchecked((uint)arg));
        WriteChunk(ReplayFormat.Chunk.Command, payload);
        payload.Clear();
    }

    /// <summary>The match ended: the last steps, the summary, and the file is closed.</summary>
    public void Finish(ReplaySummary summary)
    {
        if (file == null) return;
        FlushSteps();
        WriteChunk(ReplayFormat.Chunk.End, JsonSerializer.SerializeToUtf8Bytes(summary with { Steps = Steps }, ReplayJson.Options));
        Finished = !Failed;
        Dispose();
    }

    /// <summary>Closes without an end: the file reads as unfinished, up to its last whole chunk.</summary>
    public void Dispose()
    {
        if (file == null) return;
        FlushSteps();
        bytesAtClose = file.Length;
        file.Dispose();
        file = null;
    }

    void CloseRun()
    {
        ReplayFormat.WriteVarint(payload, (uint)runLength);
        foreach (var i in run)
        {
            payload.Add(unchecked((byte)i.Run));
            payload.Add((byte)i.Buttons);
            payload.Add(i.BackpackPick);
        }
        runLength = 0;
    }

    void FlushSteps()
    {
        if (stepsInChunk == 0 || file == null) return;
        if (runLength > 0) CloseRun();
        var runs = payload.ToArray();
        payload.Clear();
        ReplayFormat.WriteVarint(payload, (uint)chunkFirstStep);
        payload.AddRange(runs);
        WriteChunk(ReplayFormat.Chunk.Steps, payload);
        payload.Clear();
        chunkFirstStep = Steps;
        stepsInChunk = 0;
    }

    void WriteChunk(ReplayFormat.Chunk kind, IReadOnlyList<byte> data)
    {
        if (file == null) return;
        frame.Clear();
        frame.Add((byte)kind);
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b4, data.Count);
        frame.AddRange(b4);
        frame.AddRange(data);
        var bytes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frame);
        BinaryPrimitives.WriteUInt32LittleEndian(b4, ReplayFormat.Crc32(bytes));
        frame.AddRange(b4);
        try
        {
            file.Write(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(frame));
            // To the system, not to the platter: a crash of the game keeps it, and a step does not wait on the disk.
            file.Flush(flushToDisk: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"replay: writing {path} failed ({e.Message}); the recording stops here");
            Failed = true;
            try { file.Dispose(); } catch (IOException) { }
            file = null;
        }
    }
}

static class ReplayJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
    };
}
