using System.Numerics;
using Lineforce.Platform.Render;

namespace Lineforce.Platform.UI;

public enum FillMethod
{
    /// <summary>From the left edge (from the right when reversed): health and progress bars.</summary>
    Horizontal,
    /// <summary>From the bottom edge (from the top when reversed).</summary>
    Vertical,
    /// <summary>Clockwise from twelve o'clock (anticlockwise when reversed): cooldowns.</summary>
    Radial,
}

/// <summary>
/// A named sprite from the <see cref="SpriteLibrary"/> stretched over the widget's rectangle and tinted, or with no
/// sprite a plain (optionally rounded) rectangle of the colour. <see cref="FillAmount"/> shows part of it: plain
/// rectangles fill exactly in every method; a sprite fills horizontally or vertically through the backend's clip
/// and is shown whole with a radial fill.
/// </summary>
public sealed class Image : Graphic
{
    float fill = 1f;

    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float CornerRadius { get; set; }

    /// <summary>0 to 1; values outside are clamped and NaN reads as 0.</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod Fill { get; set; } = FillMethod.Horizontal;
    public bool FillReversed { get; set; }

    internal override void Draw(UiDrawContext context, Widget widget, in UiFrame frame)
    {
        if (fill <= 0) return;
        var colour = (Color * StateTint).Fade(frame.Alpha);
        if (colour.A == 0) return;
        var (min, max) = UiDrawContext.RectOf(frame, widget);
        var size = max - min;
        if (size.X <= 0 || size.Y <= 0) return;

        if (Fill == FillMethod.Radial && fill < 1f)
        {
            if (Sprite != null) context.Sprite(Sprite, (min + max) / 2f, SignedSize(frame, widget), colour);
            else DrawPie(context, min, max, colour);
            return;
        }

        var (fmin, fmax) = FilledPart(min, max);
        if (Sprite != null)
        {
            bool partial = fill < 1f;
            if (partial) context.PushClip(fmin, fmax);
            context.Sprite(Sprite, (min + max) / 2f, SignedSize(frame, widget), colour);
            if (partial) context.PopClip();
        }
        else if (CornerRadius > 0)
        {
            float r = MathF.Min(CornerRadius * MathF.Abs(frame.Scale.Y), MathF.Min(fmax.X - fmin.X, fmax.Y - fmin.Y) / 2f);
            context.Canvas.RoundedRect(fmin, fmax - fmin, r, colour);
        }
        else context.Canvas.Rect(fmin, fmax - fmin, colour);
    }

    // A negative scale mirrors the sprite.
    static Vector2 SignedSize(in UiFrame frame, Widget widget) => widget.Size * frame.Scale;

    /// <summary>The filled part of a screen rectangle for the straight fills.</summary>
    internal (Vector2 Min, Vector2 Max) FilledPart(Vector2 min, Vector2 max)
    {
        var size = max - min;
        return Fill switch
        {
            FillMethod.Horizontal when !FillReversed => (min, new Vector2(min.X + size.X * fill, max.Y)),
            FillMethod.Horizontal => (new Vector2(max.X - size.X * fill, min.Y), max),
            FillMethod.Vertical when !FillReversed => (new Vector2(min.X, max.Y - size.Y * fill), max),
            FillMethod.Vertical => (min, new Vector2(max.X, min.Y + size.Y * fill)),
            _ => (min, max),
        };
    }

    void DrawPie(UiDrawContext context, Vector2 min, Vector2 max, Color colour)
    {
        Span<Vector2> points = stackalloc Vector2[8];
        int n = RadialOutline(min, max, fill, FillReversed, points);
        context.Canvas.Polygon(points[..n], colour);
    }

    /// <summary>
    /// The outline of a radial fill of a rectangle: its centre, then the rectangle's edge from twelve o'clock round
    /// to the fill's angle. Between corners the edge is straight, so the corners passed are the only other points.
    /// </summary>
    internal static int RadialOutline(Vector2 min, Vector2 max, float fill, bool anticlockwise, Span<Vector2> into)
    {
        var c = (min + max) / 2f;
        var half = (max - min) / 2f;
        float sweep = fill * MathF.Tau;
        int n = 0;
        into[n++] = c;
        into[n++] = Edge(c, half, 0, anticlockwise);
        // Corner angles measured clockwise from straight up (screen y down).
        float a0 = MathF.Atan2(half.X, half.Y);
        Span<float> corners = [a0, MathF.PI - a0, MathF.PI + a0, MathF.Tau - a0];
        foreach (var a in corners)
            if (a < sweep) into[n++] = Edge(c, half, a, anticlockwise);
        into[n++] = Edge(c, half, sweep, anticlockwise);
        return n;
    }

    static Vector2 Edge(Vector2 c, Vector2 half, float angle, bool anticlockwise)
    {
        var d = new Vector2(MathF.Sin(angle) * (anticlockwise ? -1 : 1), -MathF.Cos(angle));
        float tx = MathF.Abs(d.X) < 1e-6f ? float.PositiveInfinity : half.X / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.PositiveInfinity : half.Y / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }
}
