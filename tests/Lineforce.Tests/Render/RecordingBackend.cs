/*
 * Stands in for a real renderer by turning draw calls into Call records that tests query by Kind,
 * Color and Points. BeginFrame empties the list, so after a frame it holds that frame's calls in
 * the order they were made. State changes such as "opaque" and "end-world" go into the same list,
 * which lets a test check them against the shapes around them. With Recording off, only the
 * counters move.
 */
using System.Numerics;
using Lineforce.Platform.Render;

namespace Lineforce.Tests.Render;

/// <summary>A backend that keeps what it was asked to draw, so tests can check positions and order.</summary>
sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// Size holds whichever single measure suits the kind: a line's width, a circle's radius, a
    /// rectangle's x extent or a text's size.
    /// </summary>
    public readonly record struct Call(string Kind, Vector2[] Points, float Size, Color Color);

    public readonly List<Call> Calls = new();
    public bool Recording = true;
    public int DrawCount;
    public int Frames;

    public bool DrawsNothing => false;

    /// <summary>
    /// The params array is allocated at the call site, before this method can look at Recording.
    /// The Draw methods therefore test Recording themselves, so that a frame measured for
    /// allocations builds no arrays.
    /// </summary>
    void Add(string kind, float size, Color color, params Vector2[] points)
    {
        DrawCount++;
        if (Recording) Calls.Add(new Call(kind, points, size, color));
    }

    public void BeginFrame() { if (Recording) Calls.Clear(); }
    public void BeginWorld(Color background, bool blur) { }
    public void EndWorld() { if (Recording) Calls.Add(new Call("end-world", [], 0, default)); }
    public void SetOpaque(bool opaque) { if (Recording) Calls.Add(new Call(opaque ? "opaque" : "blended", [], 0, default)); }
    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) { DrawCount++; if (Recording) Add("line", width, color, a, b); }
    /// <summary>
    /// Shares the kind "line" with DrawLine and keeps just the start width and start colour.
    /// </summary>
    public void DrawTaperedLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB, bool roundCaps) { DrawCount++; if (Recording) Add("line", widthA, colorA, a, b); }
    public void DrawCircle(Vector2 centre, float radius, Color color) { DrawCount++; if (Recording) Add("circle", radius, color, centre); }
    public void DrawCircleOutline(Vector2 centre, float radius, float thickness, Color color) { DrawCount++; if (Recording) Add("ring", radius, color, centre); }
    /// <summary>
    /// Points holds the centre and then the size, not two corners.
    /// </summary>
    public void DrawRectangle(Vector2 centre, Vector2 size, float rotationDegrees, Color color) { DrawCount++; if (Recording) Add("rect", size.X, color, centre, size); }
    public void DrawRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Color color) { DrawCount++; if (Recording) Add("rounded", radius, color, topLeft, size); }
    /// <summary>
    /// A span cannot be stored in the record, so the points are copied.
    /// </summary>
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) { DrawCount++; if (Recording) Add("polygon", 0, color, points.ToArray()); }
    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color) { DrawCount++; if (Recording) Add("polyline", width, color, points.ToArray()); }
    /// <summary>
    /// The text becomes part of the kind, so a test finds it with "text:saved", for example.
    /// </summary>
    public void DrawText(string text, Vector2 topLeft, float size, Color color) { DrawCount++; if (Recording) Add("text:" + text, size, color, topLeft); }
    public void LoadFont(string ttfPath) { }
    /// <summary>
    /// A fixed metric keeps layouts predictable: five characters at size 20 measure 50 by 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public CapturedFrame Capture() => new(2, 1, [255, 0, 0, 0, 0, 255]);
    public void EndFrame() => Frames++;
}
