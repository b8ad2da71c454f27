using Lineforce.Platform.Render;

namespace Lineforce.Platform.UI;

/// <summary>A piece of text in one colour; a null colour is the label's own.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>
/// The inline colour markup of labels: "[RRGGBBAA]" (eight hex digits) starts a colour and "[-]" returns to
/// the one before it. Anything else in brackets, a "[-]" with no colour open, or a lone bracket is plain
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
                if (TryColour(text, i, out var colour))
                {
                    Flush(sb, current, into);
                    stack.Add(colour);
                    current = colour;
                    i += 10;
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

    static bool TryColour(string s, int open, out Color colour)
    {
        colour = default;
        if (open + 9 >= s.Length || s[open + 9] != ']') return false;
        uint v = 0;
        for (int k = 1; k <= 8; k++)
        {
            int d = Hex(s[open + k]);
            if (d < 0) return false;
            v = (v << 4) | (uint)d;
        }
        colour = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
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
