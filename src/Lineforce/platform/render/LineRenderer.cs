using System.Numerics;

namespace Lineforce.Platform.Render;

/// <summary>
/// A polyline through points in world space or in the object's local space, tapering from
/// <see cref="Width"/> to <see cref="EndWidth"/> and blending from <see cref="StartColor"/> to <see cref="EndColor"/>.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = new Vector3[2];
    int count;

    /// <summary>True: points are world positions; false: local to this object's transform.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Width at the first point, in world units.</summary>
    public float Width { get; set; } = 0.1f;
    /// <summary>Width at the last point; NaN means the same as <see cref="Width"/>.</summary>
    public float EndWidth { get; set; } = float.NaN;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool RoundCaps { get; set; } = true;

    public int PositionCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            count = value;
        }
    }

    public Vector3 GetPosition(int index) => points[Check(index)];
    public void SetPosition(int index, Vector3 position) => points[Check(index)] = position;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    /// <summary>Sets the same colour at both ends.</summary>
    public void SetColor(Color color) { StartColor = color; EndColor = color; }

    /// <summary>World position of a point, after the transform for local points.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? points[Check(index)] : Transform.TransformPoint(points[Check(index)]);

    int Check(int index) => (uint)index < (uint)count ? index : throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {count} points");

    protected internal override void Render(in RenderContext context)
    {
        if (count < 2) return;
        var view = context.View;
        float ppu = view.PixelsPerUnit;
        float widthScale = UseWorldSpace ? 1f : MathF.Abs(Transform.LossyScale.Y);
        float w0 = Width * widthScale * ppu;
        float w1 = (float.IsNaN(EndWidth) ? Width : EndWidth) * widthScale * ppu;
        Vector2 prev = view.WorldToScreen(WorldPosition(0));
        float last = count - 1;
        for (int i = 1; i < count; i++)
        {
            Vector2 next = view.WorldToScreen(WorldPosition(i));
            float ta = (i - 1) / last, tb = i / last;
            context.Backend.DrawTaperedLine(prev, next, w0 + (w1 - w0) * ta, w0 + (w1 - w0) * tb,
                Color.Lerp(StartColor, EndColor, ta), Color.Lerp(StartColor, EndColor, tb), RoundCaps);
            prev = next;
        }
    }
}
