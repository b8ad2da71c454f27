namespace Lineforce.Replay;

/// <summary>
/// The replay file: the magic "LFRP", a 2-byte format version, then chunks, each a kind byte, a 4-byte
/// length, the payload and a CRC-32 of all three. Chunks are appended as the match runs and flushed whole,
/// so a crash keeps every chunk before it and an edited or cut file is found out. Numbers are little-endian;
/// counts and steps are unsigned LEB128 varints.
/// </summary>
public static class ReplayFormat
{
    public static ReadOnlySpan<byte> Magic => "LFRP"u8;
    /// <summary>2: online matches (every fighter's inputs, the seats handed over); 1 still reads.</summary>
    public const ushort Version = 2;
    public const ushort OldestVersion = 1;
    public const string Extension = ".lfr";
    /// <summary>No honest chunk comes near it; a longer length is damage, never an allocation.</summary>
    public const int MaxChunk = 1 << 20;
    public const int FramingBytes = 1 + 4 + 4;

    public enum Chunk : byte
    {
        /// <summary>The <see cref="ReplayHeader"/> as UTF-8 JSON; always first, once.</summary>
        Header = 1,
        /// <summary>First step, then runs: a count and, per human fighter, its <c>FighterInput</c> (3 bytes).</summary>
        Steps = 2,
        /// <summary>A <see cref="Checkpoint"/>: step, world fingerprint (8 bytes), health (floats), score.</summary>
        Checkpoint = 3,
        /// <summary>The <see cref="ReplaySummary"/> as UTF-8 JSON; last, once, when the match ended cleanly.</summary>
        End = 4,
        /// <summary>A <see cref="ReplayCommand"/> of the mode (the start button, a revive): step, code, argument.</summary>
        Command = 5,
    }

    public static string GameVersion =>
        typeof(ReplayFormat).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The CRC-32 of zip and PNG.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data) => Platform.Crc32.Of(data);

    public static void WriteVarint(List<byte> to, uint v)
    {
        while (v >= 0x80) { to.Add((byte)(v | 0x80)); v >>= 7; }
        to.Add((byte)v);
    }

    /// <summary>False when the bytes end first or the number runs past 32 bits.</summary>
    public static bool ReadVarint(ReadOnlySpan<byte> from, ref int at, out uint v)
    {
        v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (at >= from.Length) return false;
            byte b = from[at++];
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return shift < 28 || b < 0x10;
        }
        return false;
    }
}
