using System.Buffers.Binary;
using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.UI;

namespace Lineforce.Tests.UI;

/// <summary>
/// Measures text as the window does, without one: the shipped TrueType font's advance widths, rounded as the
/// window's font atlas rounds them (glyphs made at 64 px, advances cut to whole pixels there and scaled), plus
/// the window's spacing of a fortieth of the size between letters. Draws nothing; with <see cref="Drawn"/> set it
/// keeps the texts a frame draws instead, on the reference screen.
/// </summary>
public sealed class ShippedFontMeasure : IRenderBackend
{
    const int AtlasPixels = 64;
    readonly Dictionary<int, int> advance = new();

    public ShippedFontMeasure(bool bold = true)
    {
        var font = File.ReadAllBytes(Ui.FontPath(bold));
        var tables = new Dictionary<string, int>();
        int count = U16(font, 4);
        for (int i = 0; i < count; i++)
        {
            int at = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(font, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at + 8));
        }
        int hhea = tables["hhea"], hmtx = tables["hmtx"];
        float scale = AtlasPixels / (float)(I16(font, hhea + 4) - I16(font, hhea + 6));
        int metrics = U16(font, hhea + 34);
        int Advance(int glyph) => U16(font, hmtx + 4 * Math.Min(glyph, metrics - 1));
        foreach (int cp in Ui.FontCodepoints)
            advance[cp] = (int)(Advance(Glyph(font, tables["cmap"], cp)) * scale);
    }

    /// <summary>A canvas that measures with this font, for layout checks on the reference screen.</summary>
    public ScreenCanvas Canvas => new(this);

    static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
    static int I16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at));

    /// <summary>The glyph of a code point through the Unicode (3, 1) table of format 4; 0 when it has none.</summary>
    static int Glyph(byte[] f, int cmap, int cp)
    {
        int n = U16(f, cmap + 2), sub = -1;
        for (int i = 0; i < n; i++)
        {
            int at = cmap + 4 + 8 * i;
            if (U16(f, at) == 3 && U16(f, at + 2) == 1) sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at + 4));
        }
        if (sub < 0 || U16(f, sub) != 4 || cp > 0xFFFF) return 0;
        int segs = U16(f, sub + 6) / 2;
        int ends = sub + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            if (cp > U16(f, ends + 2 * s)) continue;
            int start = U16(f, starts + 2 * s);
            if (cp < start) return 0;
            int delta = I16(f, deltas + 2 * s), range = U16(f, ranges + 2 * s);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int g = U16(f, ranges + 2 * s + range + 2 * (cp - start));
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        float units = 0;
        int letters = 0;
        foreach (var r in text.EnumerateRunes())
        {
            units += advance.GetValueOrDefault(r.Value, advance['?']);
            letters++;
        }
        return new Vector2(units * size / AtlasPixels + (letters - 1) * size / 40f, size);
    }

    /// <summary>When set, the render pass runs and every text drawn is added here (text, top-left and line height on the reference screen).</summary>
    public List<(string text, Vector2 topLeft, float size)>? Drawn { get; init; }

    public bool DrawsNothing => Drawn == null;
    public void BeginFrame() { }
    public void BeginWorld(Color background, bool blur) { }
    public void EndWorld() { }
    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) { }
    public void DrawTaperedLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB, bool roundCaps) { }
    public void DrawCircle(Vector2 centre, float radius, Color color) { }
    public void DrawCircleOutline(Vector2 centre, float radius, float thickness, Color color) { }
    public void DrawRectangle(Vector2 centre, Vector2 size, float rotationDegrees, Color color) { }
    public void DrawRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Color color) { }
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) { }
    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color) { }
    public void LoadFont(string ttfPath) { }
    public void DrawText(string text, Vector2 topLeft, float size, Color color) =>
        Drawn?.Add((text, Screen.WindowToReference(topLeft), size / Screen.ReferenceScale));
    public CapturedFrame Capture() => new(1, 1, [0, 0, 0]);
    public void EndFrame() { }
}
