/*
 * Stores a colour as four bytes and converts it to and from unit floats and hex text. Hex input is
 * packed into one 32-bit number in red, green, blue, alpha order and then cut into bytes, while
 * float input is clamped and rounded. The struct is immutable, so blending, fading and tinting
 * return new values. Tinting divides each product by 255 and drops the remainder, so white leaves
 * a colour unchanged.
 */
using System.Globalization;

namespace Lineforce.Platform.Render;

/// <summary>An sRGB colour with straight alpha, one byte per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 200, 80);
    public static readonly Color Blue = new(0, 121, 241);
    public static readonly Color Yellow = new(253, 222, 0);
    public static readonly Color Orange = new(255, 161, 0);
    public static readonly Color Purple = new(150, 80, 210);
    public static readonly Color Cyan = new(0, 220, 230);
    public static readonly Color Magenta = new(255, 0, 255);
    public static readonly Color Gray = new(130, 130, 130);
    public static readonly Color LightGray = new(200, 200, 200);
    public static readonly Color DarkGray = new(60, 60, 60);

    /// <summary>From components 0 to 1; out-of-range values are clamped.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{hex}' is not a colour: expected #rrggbb or #rrggbbaa");
        // Six digits carry no alpha, so they move up a byte and opaque alpha fills the gap: 1a2b3c
        // becomes 1a2b3cff.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// Null returns false before parsing; malformed text costs a caught exception. On failure the
    /// colour is left with all channels zero.
    /// </summary>
    public static bool TryParseHex(string? hex, out Color color)
    {
        color = default;
        if (hex == null) return false;
        try { color = FromHex(hex); return true; }
        catch (FormatException) { return false; }
    }

    /// <summary>
    /// Alpha is left out only at 255, the value FromHex fills in, so the text parses back to the
    /// same colour.
    /// </summary>
    public string ToHex() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{R:x2}{G:x2}{B:x2}{A:x2}";

    /// <summary>Per-channel linear blend; t is clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Scales the alpha by a factor 0 to 1, for fades.</summary>
    public Color Fade(float factor) => this with { A = ToByte(A / 255f * factor) };

    /// <summary>Channel-wise product: tinting a colour with another.</summary>
    public static Color operator *(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>
    /// The difference is an int and may be negative; Lerp's clamp of t keeps the result between a
    /// and b, within byte range.
    /// </summary>
    static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
    /// <summary>
    /// Clamping comes first so the cast cannot overflow; 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public override string ToString() => ToHex();
}
