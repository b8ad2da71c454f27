using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

public enum TextAlign { Left, Centre, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// Text in the widget's rectangle, aligned inside it (a rectangle of no size aligns around the pivot). Lines break
/// at '\n'; the colour markup ("[RRGGBBAA]" … "[-]") colours runs, and a colour runs on across lines until closed.
/// The text is parsed when it changes, not per frame; copies share the parsed lines until their text changes.
/// </summary>
public sealed class Label : Graphic
{
    string text = "";
    bool markup = true;
    List<List<TextRun>> lines = new();
    string plain = "";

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

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText => plain;
    /// <summary>The runs of each line, in order.</summary>
    public IReadOnlyList<IReadOnlyList<TextRun>> Lines => lines;

    /// <summary>The size of the text block in the widget's own pixels, as the given canvas measures it.</summary>
    public Vector2 Measure(ScreenCanvas canvas)
    {
        float w = 0;
        foreach (var line in lines) w = MathF.Max(w, LineWidth(canvas, line, FontSize));
        return new Vector2(w, BlockHeight(FontSize));
    }

    float BlockHeight(float size) => lines.Count == 0 ? 0 : size + (lines.Count - 1) * size * LineSpacing;

    static float LineWidth(ScreenCanvas canvas, List<TextRun> line, float size)
    {
        float w = 0;
        for (int i = 0; i < line.Count; i++) w += canvas.MeasureText(line[i].Text, size).X;
        return w;
    }

    void Parse()
    {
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

    internal override void Draw(UiDrawContext context, Widget widget, in UiFrame frame)
    {
        if (lines.Count == 0 || FontSize <= 0) return;
        var canvas = context.Canvas;
        float scale = MathF.Abs(frame.Scale.Y);
        float size = FontSize * scale;
        if (size < 0.5f) return;
        float h = Align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        float v = VerticalAlign switch { TextVerticalAlign.Top => 0f, TextVerticalAlign.Bottom => 1f, _ => 0.5f };
        var min = widget.Min; var max = widget.Max;
        // The alignment point on screen; the text block hangs from it in screen units.
        var point = frame.ToScreen(new Vector2(min.X + (max.X - min.X) * h, min.Y + (max.Y - min.Y) * v));
        float y = point.Y - BlockHeight(size) * v;
        var tint = StateTint;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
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
