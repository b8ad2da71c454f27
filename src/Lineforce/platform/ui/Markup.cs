using Lineforce.Platform.Render;

namespace Lineforce.Platform.UI;

/// <summary>A piece of text in one colour; a null colour is the label's own.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// The inline colour markup of labels: "[RRGGBBAA]" (eight hex digits) or "[RRGGBB]" (six, opaque) starts a
/// colour and "[-]" returns to the one before it. Anything else in brackets, a "[-]" with no colour open, or a lone bracket is plain
/// text, so a typo shows on screen instead of breaking it. A colour left open runs to the end.
/// </summary>
public static class Markup
{
    /// <summary>Splits <paramref name="text"/> into runs; empty runs are left out and neighbours of one colour are merged.</summary>
    public static void Parse(string text, List<TextRun> into)
    {
        var stack = new List<Color>(2);
        var sb = new System.Text.StringBuilder(text.Length);
        Color? current = null;
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '[')
            {
                if (TryColour(text, i, out var colour, out int length))
                {
                    Flush(sb, current, into);
                    stack.Add(colour);
                    current = colour;
                    i += length;
                    continue;
                }
                if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']' && stack.Count > 0)
                {
                    Flush(sb, current, into);
                    stack.RemoveAt(stack.Count - 1);
                    current = stack.Count > 0 ? stack[^1] : null;
                    i += 3;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        Flush(sb, current, into);
    }

    public static List<TextRun> Parse(string text)
    {
        var list = new List<TextRun>();
        Parse(text, list);
        return list;
    }

    /// <summary>The text as shown, without its colour tags.</summary>
    public static string Strip(string text)
    {
        var runs = Parse(text);
        return runs.Count switch { 0 => "", 1 => runs[0].Text, _ => string.Concat(runs.Select(r => r.Text)) };
    }

    /// <summary>Wraps text in a colour tag, for code that builds labels.</summary>
    public static string Colour(string text, Color colour) => $"[{colour.R:X2}{colour.G:X2}{colour.B:X2}{colour.A:X2}]{text}[-]";

    /// <summary>A tag of eight or six hex digits at <paramref name="open"/>; <paramref name="length"/> counts both brackets.</summary>
    static bool TryColour(string s, int open, out Color colour, out int length)
    {
        colour = default;
        length = 0;
        foreach (int digits in (ReadOnlySpan<int>)[8, 6])
        {
            if (open + digits + 1 >= s.Length || s[open + digits + 1] != ']') continue;
            uint v = 0;
            bool hex = true;
            for (int k = 1; k <= digits && hex; k++)
            {
                int d = Hex(s[open + k]);
                hex = d >= 0;
                v = (v << 4) | (uint)Math.Max(d, 0);
            }
            if (!hex) continue;
            if (digits == 6) v = (v << 8) | 0xFF;
            colour = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            length = digits + 2;
            return true;
        }
        return false;
    }

    static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    static void Flush(System.Text.StringBuilder sb, Color? colour, List<TextRun> into)
    {
        if (sb.Length == 0) return;
        if (into.Count > 0 && into[^1].Color == colour)
            into[^1] = new TextRun(into[^1].Text + sb.ToString(), colour);
        else into.Add(new TextRun(sb.ToString(), colour));
        sb.Clear();
    }
}
