/*
 * Damages a valid TrueType font in one place at a time and checks that FontFile.Problem refuses it
 * with a message about that place. The theory reads a fresh copy of the font, makes sure it
 * passes, patches the bytes in memory according to the damage name and checks again. The helpers
 * walk the big-endian font structures by hand: Table finds a table through the directory, and
 * CharacterMap, Glyphs and GlyphIndexAt build on it to reach the bytes to patch.
 */
using System.Buffers.Binary;
using Lineforce.Platform.Content;

namespace Lineforce.Tests.Content;

/// <summary>The shipped font damaged where the rasteriser reads it, its table directory left whole: each is refused.</summary>
public class FontCheckTests
{
    static byte[] Shipped() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans-Bold.ttf"));

    /// <summary>
    /// Directory records are 16 bytes each from byte 12 on, with the offset at +8 and the length at
    /// +12. Record 2 starts at 44, so its offset is read at 52 and its length at 56.
    /// </summary>
    static (int offset, int length) Table(byte[] f, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + i * 16, 4) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(12 + i * 16 + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(12 + i * 16 + 12)));
        throw new InvalidOperationException(tag);
    }

    /// <summary>
    /// Rewrites the length in the directory alone; the table's own bytes stay as they are.
    /// </summary>
    static void SetLength(byte[] f, string tag, int length)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + i * 16, 4) == tag) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12 + i * 16 + 12), (uint)length);
    }

    static void U16(byte[] f, int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), (ushort)value);
    static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));

    // Every glyph's outline start in the file, with its length.
    static IEnumerable<(int at, int length)> Glyphs(byte[] f)
    {
        var (head, _) = Table(f, "head");
        var (loca, _) = Table(f, "loca");
        var (glyf, _) = Table(f, "glyf");
        int n = U16(f, Table(f, "maxp").offset + 4);
        // 1 means loca holds 32-bit byte offsets. Otherwise its entries are 16-bit and halved, so
        // an entry of 100 means byte 200.
        bool longLoca = U16(f, head + 50) == 1;
        long Loc(int g) => longLoca ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g)) : 2L * U16(f, loca + 2 * g);
        // loca has one entry more than there are glyphs, so g + 1 is valid for the last one. Two
        // equal entries mean a glyph with no outline, which is passed over.
        for (int g = 0; g < n; g++)
            if (Loc(g + 1) > Loc(g)) yield return (glyf + (int)Loc(g), (int)(Loc(g + 1) - Loc(g)));
    }

    // The Unicode character map the rasteriser picks: the last one listed.
    static int CharacterMap(byte[] f)
    {
        var (cmap, _) = Table(f, "cmap");
        int chosen = -1;
        for (int i = 0; i < U16(f, cmap + 2); i++)
        {
            int r = cmap + 4 + 8 * i, platform = U16(f, r), encoding = U16(f, r + 2);
            // Reads as platform 3 with encoding 1 or 10, or platform 0 with any encoding. The
            // stored offset counts from the start of cmap.
            if ((platform == 3 && encoding is 1 or 10) || platform == 0) chosen = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(r + 4));
        }
        return chosen;
    }

    /// <summary>
    /// The first string picks the case in the switch and the second must appear in the refusal. A
    /// name without a case would leave the font whole and fail at the null check.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "cmap segment count", "search fields" },
        { "cmap group count", "character map's groups" },
        { "cmap map offset", "'cmap' table is damaged" },
        { "loca past the outlines", "'loca' table is damaged" },
        { "hmtx cut short", "'hmtx' table is damaged" },
        { "hhea line height", "line height" },
        { "glyf points", "points run past" },
        { "glyf contours out of order", "contours are damaged" },
        { "glyf bounding box", "bounding box" },
        { "glyf part is itself", "made of itself" },
        { "glyf part out of range", "is made of glyph" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_font_damaged_where_the_rasteriser_reads_it_is_refused(string damage, string shown)
    {
        byte[] f = Shipped();
        Assert.Null(FontFile.Problem(f, Lineforce.Platform.UI.Ui.FontCodepoints));
        switch (damage)
        {
            case "cmap segment count":
            {
                // The shipped font's map of the whole range comes last; its map of the first 65,536 is the same in the older format.
                var (cmap, _) = Table(f, "cmap");
                int older = -1;
                for (int i = 0; i < U16(f, cmap + 2); i++)
                    if (U16(f, cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * i + 4))) == 4) older = i;
                Assert.True(older >= 0);
                uint olderOffset = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * older + 4));
                // With every record pointed at the format 4 map, that map is read whichever record
                // is picked. The check that follows shows the redirection alone is accepted, so
                // the refusal comes from the segment count.
                for (int i = 0; i < U16(f, cmap + 2); i++) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * i + 4), olderOffset);
                Assert.Null(FontFile.Problem(f, Lineforce.Platform.UI.Ui.FontCodepoints));
                // Format 4 keeps twice its segment count at +6, so 0xFFFE claims 32,767 segments.
                U16(f, CharacterMap(f) + 6, 0xFFFE);
                break;
            }
            case "cmap group count":
                Assert.Equal(12, U16(f, CharacterMap(f)));
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(CharacterMap(f) + 12), 0x00FFFFFF);
                break;
            case "cmap map offset":
            {
                var (cmap, length) = Table(f, "cmap");
                // Points each record at the table's last byte, where not even the two-byte format
                // number fits.
                for (int i = 0; i < U16(f, cmap + 2); i++) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * i + 4), (uint)length - 1);
                break;
            }
            case "loca past the outlines":
            {
                var (loca, length) = Table(f, "loca");
                bool longLoca = U16(f, Table(f, "head").offset + 50) == 1;
                for (int at = loca + length / 2; at < loca + length; at += longLoca ? 4 : 2)
                    if (longLoca) BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), 0x7FFFFFF0); else U16(f, at, 0xFFF0);
                break;
            }
            case "hmtx cut short": SetLength(f, "hmtx", 8); break;
            case "hhea line height":
            {
                int hhea = Table(f, "hhea").offset;
                // The line height rests on ascender minus descender, so equal values bring that
                // difference to zero.
                U16(f, hhea + 6, (ushort)(short)U16(f, hhea + 4)); // descender = ascender
                break;
            }
            default:
                foreach (var (at, _) in Glyphs(f))
                {
                    // Signed: a positive count is a simple outline, a negative one a glyph made of
                    // parts. The guards below need this to find the right bytes.
                    short contours = (short)U16(f, at);
                    switch (damage)
                    {
                        // Contour end points start at +10, two bytes each, and the last is the
                        // point count less one. With 3 contours it sits at +14, and 0xFFFE claims
                        // 65,535 points.
                        case "glyf points" when contours > 0: U16(f, at + 10 + 2 * (contours - 1), 0xFFFE); break;
                        // End points must rise from one contour to the next, so the clash needs a
                        // second contour.
                        case "glyf contours out of order" when contours > 1: U16(f, at + 10, 0xFFF0); break;
                        case "glyf bounding box": U16(f, at + 2, 0x8000); U16(f, at + 6, 0x7FFF); break;
                        case "glyf part is itself" when contours < 0:
                        {
                            // The glyph's own index: found by its place among the outlines.
                            int self = GlyphIndexAt(f, at);
                            // The first part's record starts at +10 with its flags; the glyph it
                            // uses follows at +12.
                            U16(f, at + 12, self);
                            break;
                        }
                        case "glyf part out of range" when contours < 0: U16(f, at + 12, 0x7FFF); break;
                    }
                }
                break;
        }
        var problem = FontFile.Problem(f, Lineforce.Platform.UI.Ui.FontCodepoints);
        Assert.NotNull(problem);
        Assert.Contains(shown, problem);
    }

    /// <summary>
    /// Searches loca for an entry that matches the file position. The loop has no upper bound, so
    /// the position must be one that Glyphs returned.
    /// </summary>
    static int GlyphIndexAt(byte[] f, int at)
    {
        var (head, _) = Table(f, "head");
        var (loca, _) = Table(f, "loca");
        var (glyf, _) = Table(f, "glyf");
        bool longLoca = U16(f, head + 50) == 1;
        for (int g = 0; ; g++)
            if (glyf + (longLoca ? BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(loca + 4 * g)) : 2L * U16(f, loca + 2 * g)) == at) return g;
    }
}
