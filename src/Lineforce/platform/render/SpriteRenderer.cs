/*
 * Draws pictures that are registered as code under a name. SpriteRenderer builds a pixel map from
 * its transform, offset and size, wraps it with the backend and its colour in a SpriteCanvas, and
 * passes that to the delegate found in SpriteLibrary. The delegate draws in the unit square, while
 * the canvas maps points, scales lengths and applies the tint. The library is static, so engines
 * in one process share it, and it is asked at each render, so a name registered late shows from
 * the next draw.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Lineforce.Platform.Render;

/// <summary>Draws one picture on a canvas whose unit square [-0.5, 0.5]² is the sprite's box.</summary>
public delegate void SpriteDrawing(in SpriteCanvas canvas);

/// <summary>Named pictures drawn in code; the game registers its own at start.</summary>
public static class SpriteLibrary
{
    static readonly ConcurrentDictionary<string, SpriteDrawing> Sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already warned about, so a missing sprite that is drawn every frame logs only once.
    /// </summary>
    static readonly ConcurrentDictionary<string, bool> Missing = new(StringComparer.Ordinal);

    /// <summary>
    /// Registering a name again replaces its drawing.
    /// </summary>
    public static void Register(string name, SpriteDrawing drawing) => Sprites[name] = drawing;
    public static bool Contains(string name) => Sprites.ContainsKey(name);
    public static IEnumerable<string> Names => Sprites.Keys;

    /// <summary>
    /// A null name gives false without a warning. On false the drawing is null despite its type, so
    /// check the result before calling it.
    /// </summary>
    public static bool TryGet(string? name, out SpriteDrawing drawing)
    {
        if (name != null && Sprites.TryGetValue(name, out drawing!)) return true;
        drawing = null!;
        if (name != null && Missing.TryAdd(name, true)) Log.Warn($"sprite '{name}' is not registered; drawing a placeholder");
        return false;
    }
}

/// <summary>
/// Drawing in a sprite's own unit square, mapped through its transform and the camera to pixels.
/// Colours are tinted by the sprite's colour.
/// </summary>
public readonly struct SpriteCanvas
{
    readonly IRenderBackend backend;
    readonly PixelMap map;

    public SpriteCanvas(IRenderBackend backend, in PixelMap map, Color tint)
    {
        this.backend = backend;
        this.map = map;
        Tint = tint;
    }

    public Color Tint { get; }

    public Vector2 ToPixels(Vector2 local) => map.Map(local);

    /// <summary>
    /// Points go through the full map, but a width or radius is a single number and takes the map's
    /// one LengthScale.
    /// </summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color) =>
        backend.DrawLine(map.Map(a), map.Map(b), width * map.LengthScale, color * Tint);

    public void Circle(Vector2 centre, float radius, Color color) =>
        backend.DrawCircle(map.Map(centre), radius * map.LengthScale, color * Tint);

    public void CircleOutline(Vector2 centre, float radius, float width, Color color) =>
        backend.DrawCircleOutline(map.Map(centre), radius * map.LengthScale, width * map.LengthScale, color * Tint);

    public void Box(Vector2 centre, Vector2 size, Color color)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        var h = size * 0.5f;
        // The corners follow the outline in order, as a polygon needs, and are mapped one by one
        // so that the box turns with the sprite.
        p[0] = map.Map(centre + new Vector2(-h.X, -h.Y));
        p[1] = map.Map(centre + new Vector2(h.X, -h.Y));
        p[2] = map.Map(centre + new Vector2(h.X, h.Y));
        p[3] = map.Map(centre + new Vector2(-h.X, h.Y));
        backend.DrawPolygon(p, color * Tint);
    }

    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // Up to 64 points use the stack; longer outlines go to the heap so that their length
        // cannot overflow it.
        Span<Vector2> p = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) p[i] = map.Map(points[i]);
        backend.DrawPolygon(p, color * Tint);
    }

    public void Polyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color)
    {
        Span<Vector2> p = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) p[i] = map.Map(points[i]);
        backend.DrawPolyline(p, closed, width * map.LengthScale, color * Tint);
    }
}

/// <summary>A named picture from the <see cref="SpriteLibrary"/>; a negative scale on an axis mirrors it.</summary>
public sealed class SpriteRenderer : Renderer
{
    public string? SpriteName { get; set; }
    /// <summary>Width and height of the sprite's box in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;
    public Vector2 Offset { get; set; }

    protected internal override void Render(in RenderContext context)
    {
        if (SpriteName == null) return;
        var m = PixelMap.For(Transform, context.View);
        // Offset is mapped before Size is applied, so it stays in local units. With a Size of (2,
        // 1), canvas x = 0.5 lies one local unit from the offset point.
        var map = new PixelMap(m.Map(Offset), m.AxisX * Size.X, m.AxisY * Size.Y);
        var canvas = new SpriteCanvas(context.Backend, map, Color);
        // The placeholder fills the sprite's box and is tinted like other drawing, so it is pure
        // magenta only when Color is white.
        if (SpriteLibrary.TryGet(SpriteName, out var drawing)) drawing(canvas);
        else canvas.Box(Vector2.Zero, Vector2.One, Color.Magenta);
    }
}
