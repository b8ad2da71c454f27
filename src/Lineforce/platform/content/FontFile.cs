using System.Buffers.Binary;

namespace Lineforce.Platform.Content;

/// <summary>
/// Checks a font among the content files before any window opens: present, readable and a TrueType or
/// OpenType file whose table directory is whole, so that a missing or damaged font stops the game with the
/// file named instead of failing inside the font loader.
/// </summary>
public static class FontFile
{
    // Without these no glyph can be found, placed or measured.
    static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];
    const uint HeadMagic = 0x5F0F3CF5;

    public static void Check(string relativePath)
    {
        byte[] bytes = ContentFile.ReadBytes(relativePath);
        if (Problem(bytes) is { } problem) throw new ContentException($"{ContentFile.Shown(relativePath)}: not a usable TrueType font ({problem})");
    }

    /// <summary>What is wrong with the font file, or null.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return $"{font.Length} bytes is too short";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */)) return "it does not start like one";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables == 0 || 12 + tables * 16 > font.Length) return $"its directory of {tables} tables does not fit in the file";
        var found = new Dictionary<string, (uint offset, uint length)>();
        for (int i = 0; i < tables; i++)
        {
            var entry = font.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)font.Length) return $"table '{tag}' runs past the end of the file";
            found[tag] = (offset, length);
        }
        foreach (var tag in Required)
            if (!found.ContainsKey(tag)) return $"table '{tag}' is missing";
        if (!(found.ContainsKey("glyf") && found.ContainsKey("loca")) && !found.ContainsKey("CFF ")) return "it has no glyph outlines";
        var head = found["head"];
        if (head.length < 16 || BinaryPrimitives.ReadUInt32BigEndian(font[(int)(head.offset + 12)..]) != HeadMagic) return "its 'head' table is damaged";
        return null;
    }
}
