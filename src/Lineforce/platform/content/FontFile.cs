using System.Buffers.Binary;

namespace Lineforce.Platform.Content;

/// <summary>
/// Checks a font among the content files before any window opens, so that a missing or damaged font stops the game
/// with the file named instead of crashing inside the font loader: present, readable, a TrueType file whose table
/// directory is whole, and whose tables hold up wherever the rasteriser will read them for the glyphs the game draws
/// (the character map and its lookups, the glyph locations, the metrics, each outline and the parts it is made of).
/// The rasteriser trusts every offset and count it reads, so each one is followed here, the way it follows them,
/// within the file.
/// </summary>
public static class FontFile
{
    // Without these no glyph can be found, placed or measured.
    static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];
    const uint HeadMagic = 0x5F0F3CF5;
    // Composite glyphs are drawn from parts drawn in turn; real fonts nest a few levels at most.
    const int MaxNesting = 8;

    public static void Check(string relativePath) => Check(relativePath, UI.Ui.FontCodepoints);

    public static void Check(string relativePath, IReadOnlyList<int> codepoints)
    {
        byte[] bytes = ContentFile.ReadBytes(relativePath);
        if (Problem(bytes, codepoints) is { } problem) throw new ContentException($"{ContentFile.Shown(relativePath)}: not a usable TrueType font ({problem})");
    }

    /// <summary>What is wrong with the font file for drawing <paramref name="codepoints"/>, or null.</summary>
    public static string? Problem(byte[] font, IReadOnlyList<int> codepoints)
    {
        if (font.Length < 12) return $"{font.Length} bytes is too short";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version == 0x4F54544F /* OTTO */) return "its outlines are not TrueType ones";
        if (version is not (0x00010000 or 0x74727565 /* true */)) return "it does not start like one";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        if (tables == 0 || 12 + tables * 16 > font.Length) return $"its directory of {tables} tables does not fit in the file";
        var found = new Dictionary<string, (int offset, int length)>();
        for (int i = 0; i < tables; i++)
        {
            var entry = font.AsSpan(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)font.Length) return $"table '{tag}' runs past the end of the file";
            found[tag] = ((int)offset, (int)length);
        }
        foreach (var tag in Required)
            if (!found.ContainsKey(tag)) return tag is "glyf" or "loca" ? "it has no TrueType glyph outlines" : $"table '{tag}' is missing";
        try
        {
            new Reader(font, found).CheckAll(codepoints);
            return null;
        }
        catch (Damaged e) { return e.Message; }
    }

    sealed class Damaged(string message) : Exception(message);

    /// <summary>Reads the font as the rasteriser does, every read checked against the table it belongs to.</summary>
    sealed class Reader(byte[] font, Dictionary<string, (int offset, int length)> tables)
    {
        int numGlyphs, longMetrics, locFormat, unitsHigh;

        (int offset, int length) Table(string tag) => tables[tag];

        static Damaged Bad(string message) => new(message);

        int U16(string tag, long at)
        {
            var (offset, length) = Table(tag);
            if (at < 0 || at + 2 > length) throw Bad($"its '{tag.TrimEnd()}' table is damaged (a read at {at} past its {length} bytes)");
            return BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(offset + (int)at));
        }

        short S16(string tag, long at) => unchecked((short)U16(tag, at));

        long U32(string tag, long at) => ((long)U16(tag, at) << 16) | (uint)U16(tag, at + 2);

        int U8(string tag, long at)
        {
            var (offset, length) = Table(tag);
            if (at < 0 || at + 1 > length) throw Bad($"its '{tag.TrimEnd()}' table is damaged (a read at {at} past its {length} bytes)");
            return font[offset + (int)at];
        }

        public void CheckAll(IReadOnlyList<int> codepoints)
        {
            if (U32("head", 12) != HeadMagic) throw Bad("its 'head' table is damaged");
            locFormat = U16("head", 50);
            if (locFormat > 1) throw Bad($"its 'head' table gives an unknown glyph location format {locFormat}");
            numGlyphs = U16("maxp", 4);
            if (numGlyphs == 0) throw Bad("it has no glyphs");
            int ascent = S16("hhea", 4), descent = S16("hhea", 6);
            unitsHigh = ascent - descent;
            if (unitsHigh <= 0) throw Bad($"its 'hhea' table gives a line height of {unitsHigh}");
            longMetrics = U16("hhea", 34);
            if (longMetrics == 0) throw Bad("its 'hhea' table gives no glyph metrics");
            // The metrics of the last glyph, where the rasteriser looks for them.
            U16("hmtx", longMetrics < numGlyphs ? 4L * longMetrics + 2L * (numGlyphs - longMetrics) - 2 : 4L * numGlyphs - 2);
            CheckLocations();
            long map = CharacterMap();
            var checkedGlyphs = new HashSet<int>();
            foreach (int cp in codepoints)
            {
                int glyph = GlyphOf(map, cp);
                if (glyph >= numGlyphs) throw Bad($"its 'cmap' table maps U+{cp:X4} to glyph {glyph} of {numGlyphs}");
                if (checkedGlyphs.Add(glyph)) Glyph(glyph, 0, []);
            }
        }

        long Location(int glyph) => locFormat == 0 ? 2L * U16("loca", 2L * glyph) : U32("loca", 4L * glyph);

        void CheckLocations()
        {
            int glyfLength = Table("glyf").length;
            long last = 0;
            for (int g = 0; g <= numGlyphs; g++)
            {
                long at = Location(g);
                if (at < last || at > glyfLength) throw Bad($"its 'loca' table is damaged (glyph {g} at {at}, the outlines being {glyfLength} bytes)");
                last = at;
            }
        }

        // The subtable the rasteriser picks: the last Unicode one listed.
        long CharacterMap()
        {
            if (U16("cmap", 0) != 0) throw Bad("its 'cmap' table has an unknown version");
            int count = U16("cmap", 2);
            long chosen = -1;
            for (int i = 0; i < count; i++)
            {
                long record = 4 + 8L * i;
                int platform = U16("cmap", record), encoding = U16("cmap", record + 2);
                if ((platform == 3 && encoding is 1 or 10) || platform == 0) chosen = U32("cmap", record + 4);
            }
            if (chosen < 0) throw Bad("its 'cmap' table has no Unicode character map");
            int format = U16("cmap", chosen);
            if (format is not (0 or 4 or 6 or 12 or 13)) throw Bad($"its character map has the unsupported format {format}");
            if (format == 4)
            {
                int segments = U16("cmap", chosen + 6) / 2;
                int searchRange = U16("cmap", chosen + 8) / 2, selector = U16("cmap", chosen + 10), rangeShift = U16("cmap", chosen + 12) / 2;
                int power = segments == 0 ? 0 : 1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)segments));
                // The lookup jumps by these, so they must be what the segment count makes them.
                if (segments == 0 || searchRange != power || 1 << selector != power || rangeShift != segments - power)
                    throw Bad("its character map's search fields do not match its segments");
                U16("cmap", chosen + 16 + 8L * segments - 2); // the last of the four arrays
                // Sorted, or the rasteriser's search lands on segments the lookups below never read.
                for (int i = 0, previous = -1; i < segments; i++)
                {
                    int end = U16("cmap", chosen + 14 + 2L * i), start = U16("cmap", chosen + 16 + 2L * segments + 2L * i);
                    if (end <= previous || start > end) throw Bad("its character map's segments are out of order");
                    previous = end;
                }
            }
            else if (format is 12 or 13)
            {
                long groups = U32("cmap", chosen + 12), previous = -1;
                for (long g = 0; g < groups; g++)
                {
                    long start = U32("cmap", chosen + 16 + g * 12), end = U32("cmap", chosen + 20 + g * 12);
                    if (start <= previous || start > end) throw Bad("its character map's groups are out of order");
                    previous = end;
                }
            }
            return chosen;
        }

        int GlyphOf(long map, int cp)
        {
            int format = U16("cmap", map);
            switch (format)
            {
                case 0:
                    int bytes = U16("cmap", map + 2);
                    return cp < bytes - 6 ? U8("cmap", map + 6 + cp) : 0;
                case 6:
                    int first = U16("cmap", map + 6), count = U16("cmap", map + 8);
                    return cp >= first && cp < first + count ? U16("cmap", map + 10 + 2L * (cp - first)) : 0;
                case 4:
                {
                    if (cp > 0xFFFF) return 0;
                    int segments = U16("cmap", map + 6) / 2;
                    long ends = map + 14;
                    // A binary search for the first segment ending at or after cp.
                    int lo = 0, hi = segments - 1;
                    while (lo < hi)
                    {
                        int mid = (lo + hi) / 2;
                        if (U16("cmap", ends + 2L * mid) < cp) lo = mid + 1;
                        else hi = mid;
                    }
                    int item = lo;
                    int start = U16("cmap", ends + 2L * segments + 2 + 2L * item), last = U16("cmap", ends + 2L * item);
                    if (cp < start || cp > last) return 0;
                    long rangeAt = ends + 6L * segments + 2 + 2L * item;
                    int rangeOffset = U16("cmap", rangeAt);
                    if (rangeOffset == 0) return (cp + S16("cmap", ends + 4L * segments + 2 + 2L * item)) & 0xFFFF;
                    return U16("cmap", rangeAt + rangeOffset + 2L * (cp - start));
                }
                default:
                {
                    long groups = U32("cmap", map + 12);
                    long lo = 0, hi = groups;
                    while (lo < hi)
                    {
                        long mid = lo + (hi - lo) / 2;
                        long start = U32("cmap", map + 16 + mid * 12), end = U32("cmap", map + 16 + mid * 12 + 4);
                        if (cp < start) hi = mid;
                        else if (cp > end) lo = mid + 1;
                        else
                        {
                            long glyph = U32("cmap", map + 16 + mid * 12 + 8) + (format == 12 ? cp - start : 0);
                            return glyph > int.MaxValue ? int.MaxValue : (int)glyph;
                        }
                    }
                    return 0;
                }
            }
        }

        void Glyph(int glyph, int depth, List<int> within)
        {
            long at = Location(glyph), end = Location(glyph + 1);
            if (at == end) return; // no outline: a space
            string tag = "glyf";
            if (end - at < 10) throw Bad($"glyph {glyph}'s outline is cut short");
            int contours = S16(tag, at);
            int xMin = S16(tag, at + 2), yMin = S16(tag, at + 4), xMax = S16(tag, at + 6), yMax = S16(tag, at + 8);
            // The rasteriser sizes its bitmap from these; a box many lines high asks for more memory than there is.
            if (xMin > xMax || yMin > yMax || xMax - xMin > 8 * unitsHigh || yMax - yMin > 8 * unitsHigh)
                throw Bad($"glyph {glyph}'s bounding box ({xMin}, {yMin}) to ({xMax}, {yMax}) is damaged");
            if (contours >= 0) Simple(glyph, at, end, contours);
            else Composite(glyph, at, end, depth, within);
        }

        void Simple(int glyph, long at, long end, int contours)
        {
            if (contours == 0) return;
            string tag = "glyf";
            long p = at + 10;
            int previous = -1;
            for (int c = 0; c < contours; c++, p += 2)
            {
                int last = U16(tag, p);
                if (last <= previous) throw Bad($"glyph {glyph}'s contours are damaged (they do not end one after another)");
                previous = last;
            }
            int points = previous + 1;
            int instructions = U16(tag, p);
            p += 2 + instructions;
            // Flags with their repeats, then the two coordinate arrays whose sizes the flags set.
            var flags = new byte[points];
            for (int i = 0; i < points;)
            {
                if (p >= end) throw Bad($"glyph {glyph}'s points run past its outline");
                byte f = (byte)U8(tag, p++);
                flags[i++] = f;
                if ((f & 8) != 0)
                {
                    if (p >= end) throw Bad($"glyph {glyph}'s points run past its outline");
                    for (int r = U8(tag, p++); r > 0 && i < points; r--) flags[i++] = f;
                }
            }
            long xBytes = 0, yBytes = 0;
            foreach (byte f in flags)
            {
                xBytes += (f & 2) != 0 ? 1 : (f & 16) != 0 ? 0 : 2;
                yBytes += (f & 4) != 0 ? 1 : (f & 32) != 0 ? 0 : 2;
            }
            if (p + xBytes + yBytes > end) throw Bad($"glyph {glyph}'s points run past its outline");
        }

        void Composite(int glyph, long at, long end, int depth, List<int> within)
        {
            if (depth >= MaxNesting || within.Contains(glyph)) throw Bad($"glyph {glyph} is made of itself or nests too deep");
            string tag = "glyf";
            long p = at + 10;
            var path = new List<int>(within) { glyph };
            bool more = true;
            while (more)
            {
                if (p + 4 > end) throw Bad($"glyph {glyph}'s parts run past its outline");
                int flags = U16(tag, p), part = S16(tag, p + 2);
                p += 4;
                // Parts placed by matching points: the rasteriser does not read their arguments, and loses its place.
                if ((flags & 2) == 0) throw Bad($"glyph {glyph} places a part by matching points");
                p += (flags & 1) != 0 ? 4 : 2;
                if ((flags & 8) != 0) p += 2;
                else if ((flags & 0x40) != 0) p += 4;
                else if ((flags & 0x80) != 0) p += 8;
                if (p > end) throw Bad($"glyph {glyph}'s parts run past its outline");
                if (part < 0 || part >= numGlyphs) throw Bad($"glyph {glyph} is made of glyph {part} of {numGlyphs}");
                Glyph(part, depth + 1, path);
                more = (flags & 0x20) != 0;
            }
        }
    }
}
