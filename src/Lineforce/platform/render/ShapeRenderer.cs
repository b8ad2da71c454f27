using System.Numerics;

namespace Lineforce.Platform.Render;

public enum ShapeKind { Circle, Box, Polygon }

/// <summary>
/// A circle, box or simple polygon in the object's flat local space (<see cref="PlaneSpace"/>),
/// following its transform's position, rotation and scale.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Box;
    /// <summary>Box width and height, or the circle's diameter (X), in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Polygon corners in local units, in order around the outline.</summary>
    public Vector2[] Points { get; set; } = [];
    public Color Color { get; set; } = Color.White;
    public bool Filled { get; set; } = true;
    /// <summary>Outline width in local units.</summary>
    public float OutlineWidth { get; set; } = 0.05f;
    public Vector2 Offset { get; set; }

    protected internal override void Render(in RenderContext context)
    {
        var map = PixelMap.For(Transform, context.View);
        var b = context.Backend;
        switch (Shape)
        {
            case ShapeKind.Circle:
            {
                var centre = map.Map(Offset);
                float r = Size.X * 0.5f * map.LengthScale;
                if (Filled) b.DrawCircle(centre, r, Color);
                else b.DrawCircleOutline(centre, r, OutlineWidth * map.LengthScale, Color);
                break;
            }
            case ShapeKind.Box:
            {
                Span<Vector2> p = stackalloc Vector2[4];
                var h = Size * 0.5f;
                p[0] = map.Map(Offset + new Vector2(-h.X, -h.Y));
                p[1] = map.Map(Offset + new Vector2(h.X, -h.Y));
                p[2] = map.Map(Offset + new Vector2(h.X, h.Y));
                p[3] = map.Map(Offset + new Vector2(-h.X, h.Y));
                Emit(b, p, map);
                break;
            }
            default:
            {
                var pts = Points;
                if (pts.Length < 3) return;
                Span<Vector2> p = pts.Length <= 64 ? stackalloc Vector2[pts.Length] : new Vector2[pts.Length];
                for (int i = 0; i < pts.Length; i++) p[i] = map.Map(Offset + pts[i]);
                Emit(b, p, map);
                break;
            }
        }
    }

    void Emit(IRenderBackend b, ReadOnlySpan<Vector2> p, in PixelMap map)
    {
        if (Filled) b.DrawPolygon(p, Color);
        else b.DrawPolyline(p, true, OutlineWidth * map.LengthScale, Color);
    }
}
