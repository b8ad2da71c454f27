using System.Numerics;

namespace Lineforce.Platform.Render;

/// <summary>
/// Drawing in window pixels (x right, y down). Renderers project to pixels first, so a backend
/// knows nothing of cameras or transforms. Lines have round caps unless told otherwise; polygons
/// are simple (concave is fine, no self-crossings) and may wind either way.
/// </summary>
public interface IRenderBackend
{
    /// <summary>True for a backend that draws nothing; the render system then skips drawing altogether.</summary>
    bool DrawsNothing { get; }

    void BeginFrame();
    /// <summary>Clears to the background; with blur the world pass goes into an offscreen target.</summary>
    void BeginWorld(Color background, bool blur);
    /// <summary>Ends the world pass; a blurred world pass is filtered onto the screen here.</summary>
    void EndWorld();

    /// <summary>Says whether what follows is all opaque, so a backend may replace pixels instead of blending them.</summary>
    void SetOpaque(bool opaque) { }

    void DrawLine(Vector2 a, Vector2 b, float width, Color color);
    /// <summary>A segment whose width and colour run from the first end to the second.</summary>
    void DrawTaperedLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB, bool roundCaps);
    void DrawCircle(Vector2 centre, float radius, Color color);
    void DrawCircleOutline(Vector2 centre, float radius, float thickness, Color color);
    /// <summary>A rectangle about its centre, turned clockwise on screen by the angle.</summary>
    void DrawRectangle(Vector2 centre, Vector2 size, float rotationDegrees, Color color);
    void DrawRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Color color);
    void DrawPolygon(ReadOnlySpan<Vector2> points, Color color);
    void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color);
    /// <summary>Uses a TrueType font for all text from now on; throws with the path named when it cannot be read.</summary>
    void LoadFont(string ttfPath);
    /// <summary>Text in the loaded font (else a built-in one); size is the line height in pixels.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);
    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to a window-pixel rectangle until <see cref="ClearClip"/>; a backend that cannot clip ignores it
    /// (interface lists then also cull whole items outside their viewport).</summary>
    void SetClip(Vector2 topLeft, Vector2 size) { }
    void ClearClip() { }

    /// <summary>The pixels drawn so far this frame; called after drawing and before <see cref="EndFrame"/>.</summary>
    CapturedFrame Capture();
    /// <summary>Shows the frame.</summary>
    void EndFrame();
}
