using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

public enum TextAlign { Left, Centre, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Text in the widget's rectangle, aligned inside it (a rectangle of no size aligns around the pivot). Lines break
/// at '\n'; the colour markup ("[RRGGBBAA]" … "[-]") colours runs, and a colour runs on across lines until closed.
/// The text is parsed when it changes, not per frame.
/// </summary>
public sealed class Label : Graphic
{
    string text = "";
    bool markup = true;
    List<List<TextRun>> lines = new();
    string plain = "";
    // The wrapped layout and what it was made for; rebuilt when any of those change.
    List<List<TextRun>>? wrapped;
    (List<List<TextRun>> lines, float width, float size, float scale) wrapKey;

    /// <summary>The text with its markup; null reads as empty.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, text) || value == text) return;
            text = value;
            Parse();
            Engine.TextChanged();
        }
    }

    /// <summary>When false the text is shown as it is, brackets and all.</summary>
    public bool Markup
    {
        get => markup;
        set { if (markup == value) return; markup = value; Parse(); }
    }

    /// <summary>Line height in the widget's own pixels.</summary>
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Centre;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Draws the text smaller when its widest line would not fit the widget's width (texts in longer languages),
    /// with a little room left at the sides.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>Breaks lines between words to fit the widget's width (a word longer than that stays whole).</summary>
    public bool WordWrap { get; set; }

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText => plain;
    /// <summary>The runs of each line, in order.</summary>
    public IReadOnlyList<IReadOnlyList<TextRun>> Lines => lines;

    /// <summary>The size of the text block in the widget's own pixels, as the given canvas measures it.</summary>
    public Vector2 Measure(ScreenCanvas canvas)
    {
        var shown = Layout(canvas, Widget.Size.X);
        float w = 0;
        foreach (var line in shown) w = MathF.Max(w, LineWidth(canvas, line, FontSize));
        return new Vector2(w, BlockHeight(shown.Count, FontSize));
    }

    float BlockHeight(int count, float size) => count == 0 ? 0 : size + (count - 1) * size * LineSpacing;

    /// <summary>The lines as shown: the text's own, or wrapped to the width.</summary>
    List<List<TextRun>> Layout(ScreenCanvas canvas, float width)
    {
        if (!WordWrap || width <= 0) return lines;
        var key = (lines, width, FontSize, Screen.ReferenceScale);
        if (wrapped == null || wrapKey != key)
        {
            wrapped = Wrap(canvas, lines, width, FontSize);
            wrapKey = key;
        }
        return wrapped;
    }

    /// <summary>Greedy wrapping across colour runs: a line takes words while they fit, spaces at a break are dropped.</summary>
    internal static List<List<TextRun>> Wrap(ScreenCanvas canvas, List<List<TextRun>> lines, float width, float size)
    {
        var result = new List<List<TextRun>>();
        // Letters of two pieces set side by side get the font's spacing between them as well.
        float join = MathF.Max(0f, canvas.MeasureText("  ", size).X - 2f * canvas.MeasureText(" ", size).X);
        foreach (var line in lines)
        {
            var current = new List<TextRun>();
            float used = 0;
            foreach (var run in line)
            {
                int i = 0;
                var text = run.Text;
                while (i < text.Length)
                {
                    // A token is a word and the spaces after it.
                    int end = i;
                    while (end < text.Length && text[end] != ' ') end++;
                    int wordEnd = end;
                    while (end < text.Length && text[end] == ' ') end++;
                    var token = text[i..end];
                    float wordWidth = canvas.MeasureText(text[i..wordEnd], size).X;
                    if (used > 0 && used + join + wordWidth > width)
                    {
                        TrimEnd(current);
                        result.Add(current);
                        current = new List<TextRun>();
                        used = 0;
                    }
                    Append(current, token, run.Color);
                    used += (used > 0 ? join : 0f) + canvas.MeasureText(token, size).X;
                    i = end;
                }
            }
            TrimEnd(current);
            result.Add(current);
        }
        return result;
    }

    static void Append(List<TextRun> line, string text, Color? colour)
    {
        if (line.Count > 0 && line[^1].Color == colour) line[^1] = new TextRun(line[^1].Text + text, colour);
        else line.Add(new TextRun(text, colour));
    }

    static void TrimEnd(List<TextRun> line)
    {
        while (line.Count > 0)
        {
            var t = line[^1].Text.TrimEnd(' ');
            if (t.Length > 0) { line[^1] = line[^1] with { Text = t }; return; }
            line.RemoveAt(line.Count - 1);
        }
    }

    static float LineWidth(ScreenCanvas canvas, List<TextRun> line, float size)
    {
        float w = 0;
        for (int i = 0; i < line.Count; i++) w += canvas.MeasureText(line[i].Text, size).X;
        return w;
    }

    void Parse()
    {
        if (!text.Contains('\n') && !(markup && text.Contains('['))) { SetPlain(); return; }
        var runs = new List<TextRun>();
        if (markup) UI.Markup.Parse(text, runs);
        else if (text.Length > 0) runs.Add(new TextRun(text, null));
        var result = new List<List<TextRun>>();
        var current = new List<TextRun>();
        var sb = new System.Text.StringBuilder();
        foreach (var run in runs)
        {
            sb.Append(run.Text);
            var parts = run.Text.Split('\n');
            for (int i = 0; i < parts.Length; i++)
            {
                if (i > 0) { result.Add(current); current = new List<TextRun>(); }
                if (parts[i].Length > 0) current.Add(new TextRun(parts[i], run.Color));
            }
        }
        if (current.Count > 0 || result.Count > 0 || text.Length > 0) result.Add(current);
        lines = result;
        plain = sb.ToString();
    }

    /// <summary>A text of one line without markup (a counter, a name) is its own single run: set in place in
    /// lists this label already has, so a number that changes every frame costs only its string. The lists are
    /// this label's own (a copy gets copies of them), and the wrapped layout made for them is dropped.</summary>
    void SetPlain()
    {
        plain = text;
        wrapped = null;
        if (text.Length == 0) { lines.Clear(); return; }
        if (lines.Count == 1 && lines[0].Count == 1) lines[0][0] = new TextRun(text, null);
        else lines = [new List<TextRun>(1) { new TextRun(text, null) }];
    }

    /// <summary>The line height the text is drawn at, on the reference screen, after any shrinking to fit.</summary>
    float DrawnSize(ScreenCanvas canvas, List<List<TextRun>> shown, Widget widget, in UiFrame frame)
    {
        float size = FontSize * MathF.Abs(frame.Scale.Y);
        if (ShrinkToFit && !WordWrap && widget.Size.X > 0)
        {
            float widest = 0;
            foreach (var line in shown) widest = MathF.Max(widest, LineWidth(canvas, line, size));
            // A text that has to shrink keeps a quarter of its height clear on each side, so it never runs into a button's edge.
            float room = widget.Size.X * MathF.Abs(frame.Scale.X);
            if (widest > room) size *= room / (widest + 0.5f * size);
        }
        return size;
    }

    /// <summary>The alignment point on the reference screen, from which the text block hangs.</summary>
    Vector2 AlignPoint(Widget widget, in UiFrame frame, out float h, out float v)
    {
        h = Align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        v = VerticalAlign switch { TextVerticalAlign.Top => 0f, TextVerticalAlign.Bottom => 1f, _ => 0.5f };
        var min = widget.Min; var max = widget.Max;
        return frame.ToScreen(new Vector2(min.X + (max.X - min.X) * h, min.Y + (max.Y - min.Y) * v));
    }

    /// <summary>Where the text is drawn as the canvas measures it: the line height after any shrinking, and the
    /// rectangle the lines fill on the reference screen. For layout checks: does a text fit its box, and is it big
    /// enough to read.</summary>
    public (float size, Vector2 topLeft, Vector2 extent) DrawnText(ScreenCanvas canvas)
    {
        var widget = Widget;
        var frame = widget.Frame;
        var shown = Layout(canvas, widget.Size.X);
        float size = DrawnSize(canvas, shown, widget, frame);
        var point = AlignPoint(widget, frame, out float h, out float v);
        float widest = 0;
        foreach (var line in shown) widest = MathF.Max(widest, LineWidth(canvas, line, size));
        var extent = new Vector2(widest, BlockHeight(shown.Count, size));
        return (size, point - extent * new Vector2(h, v), extent);
    }

    internal override void Draw(UiDrawContext context, Widget widget, in UiFrame frame)
    {
        if (lines.Count == 0 || FontSize <= 0) return;
        var canvas = context.Canvas;
        var shown = Layout(canvas, widget.Size.X);
        float size = DrawnSize(canvas, shown, widget, frame);
        if (size < 0.5f) return;
        var point = AlignPoint(widget, frame, out float h, out float v);
        float y = point.Y - BlockHeight(shown.Count, size) * v;
        var tint = StateTint;
        for (int l = 0; l < shown.Count; l++)
        {
            var line = shown[l];
            float x = point.X - LineWidth(canvas, line, size) * h;
            for (int i = 0; i < line.Count; i++)
            {
                var run = line[i];
                var colour = (run.Color ?? Color) * tint;
                // A tag's colour replaces the label's, but fades with it.
                if (run.Color != null) colour = colour.Fade(Color.A / 255f);
                canvas.Text(run.Text, new Vector2(x, y), size, colour.Fade(frame.Alpha));
                x += canvas.MeasureText(run.Text, size).X;
            }
            y += size * LineSpacing;
        }
    }
}
