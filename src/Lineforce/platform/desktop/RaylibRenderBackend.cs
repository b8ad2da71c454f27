using System.Numerics;
using System.Runtime.InteropServices;
using Lineforce.Platform.Render;
using Raylib_cs;
using Color = Lineforce.Platform.Render.Color;
using RColor = Raylib_cs.Color;

namespace Lineforce.Platform.Desktop;

/// <summary>Draws with Raylib into the window. Needs an open window; one instance per window.</summary>
public sealed unsafe class RaylibRenderBackend : IRenderBackend, IDisposable
{
    const string BlurVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A 13-tap Gaussian folded into 7 bilinear fetches; run once across and once down.
    const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 stepUv;
        out vec4 finalColor;
        void main() {
            vec4 sum = texture(texture0, fragTexCoord) * 0.1964825502;
            sum += texture(texture0, fragTexCoord + stepUv * 1.4117647059) * 0.2969069647;
            sum += texture(texture0, fragTexCoord - stepUv * 1.4117647059) * 0.2969069647;
            sum += texture(texture0, fragTexCoord + stepUv * 3.2941176471) * 0.0944703979;
            sum += texture(texture0, fragTexCoord - stepUv * 3.2941176471) * 0.0944703979;
            sum += texture(texture0, fragTexCoord + stepUv * 5.1764705882) * 0.0103813624;
            sum += texture(texture0, fragTexCoord - stepUv * 5.1764705882) * 0.0103813624;
            finalColor = vec4(sum.rgb, 1.0) * colDiffuse * fragColor;
        }
        """;

    Shader blur;
    int stepLoc = -1;
    bool shaderTried;
    RenderTexture2D full, half, quarterA, quarterB;
    int rtWidth, rtHeight;
    bool blurring;

    /// <summary>Tap spacing in texels of the quarter-size target: 1 is the smooth kernel, more is softer but bands.</summary>
    public float BlurSpread { get; set; } = 1f;

    public bool DrawsNothing => false;

    static RColor C(Color c) => new(c.R, c.G, c.B, c.A);

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        UseShapesTexture(true);
        // Mirrored transforms flip the winding of shapes; none of our 2D drawing wants culling.
        Rlgl.DisableBackfaceCulling();
    }

    public void BeginWorld(Color background, bool blur)
    {
        blurring = blur && EnsureTargets();
        if (blurring) Raylib.BeginTextureMode(full);
        ClearColour(background);
    }

    const uint ColourBufferBit = 0x4000;
    delegate* unmanaged<uint, void> glClear;
    bool clearLooked;

    // Nothing we draw tests or writes depth, so only the colour is cleared: the software renderer spends
    // as long again clearing a depth buffer as the colour one. Raylib's own clear does both; it stays the
    // fallback for a raylib build that does not export its GL loader's entry points.
    void ClearColour(Color background)
    {
        if (!clearLooked)
        {
            clearLooked = true;
            if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) &&
                NativeLibrary.TryGetExport(lib, "glad_glClear", out var slot) && *(nint*)slot != 0)
                glClear = (delegate* unmanaged<uint, void>)*(nint*)slot;
        }
        if (glClear == null) { Raylib.ClearBackground(C(background)); return; }
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        glClear(ColourBufferBit);
    }

    public void EndWorld()
    {
        if (!blurring) return;
        blurring = false;
        Raylib.EndTextureMode();
        bool shader = EnsureShader();
        // Halve twice with plain bilinear draws (each an exact 2 × 2 average), so thin lines do not
        // alias, then blur across and down at quarter size and stretch the result over the screen.
        Copy(full, half);
        Copy(half, quarterA);
        int qw = quarterA.Texture.Width, qh = quarterA.Texture.Height;
        if (shader)
        {
            Copy(quarterA, quarterB, new Vector2(BlurSpread / qw, 0));
            Copy(quarterB, quarterA, new Vector2(0, BlurSpread / qh));
        }
        Raylib.DrawTexturePro(quarterA.Texture, new Rectangle(0, 0, qw, -qh), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, RColor.White);
    }

    void Copy(RenderTexture2D from, RenderTexture2D to, Vector2? blurStep = null)
    {
        Raylib.BeginTextureMode(to);
        if (blurStep is Vector2 step) { SetStep(step); Raylib.BeginShaderMode(blur); }
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, from.Texture.Width, -from.Texture.Height),
            new Rectangle(0, 0, to.Texture.Width, to.Texture.Height), Vector2.Zero, 0, RColor.White);
        if (blurStep != null) Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    void SetStep(Vector2 step) => Raylib.SetShaderValue(blur, stepLoc, step, ShaderUniformDataType.Vec2);

    bool EnsureShader()
    {
        if (!shaderTried)
        {
            shaderTried = true;
            blur = Raylib.LoadShaderFromMemory(BlurVertex, BlurFragment);
            if (Raylib.IsShaderValid(blur) && blur.Id != Rlgl.GetShaderIdDefault()) stepLoc = Raylib.GetShaderLocation(blur, "stepUv");
            else Log.Warn("the blur shader did not compile; the blurred world is only scaled down and up");
        }
        return stepLoc >= 0;
    }

    bool EnsureTargets()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return false;
        if (w == rtWidth && h == rtHeight) return true;
        UnloadTargets();
        full = Raylib.LoadRenderTexture(w, h);
        half = Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        quarterA = Raylib.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        quarterB = Raylib.LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        if (!Raylib.IsRenderTextureValid(full) || !Raylib.IsRenderTextureValid(half) ||
            !Raylib.IsRenderTextureValid(quarterA) || !Raylib.IsRenderTextureValid(quarterB))
        {
            Log.Warn("render targets for the blur could not be made; drawing without blur");
            UnloadTargets();
            return false;
        }
        foreach (var t in new[] { full, half, quarterA, quarterB }) Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        rtWidth = w;
        rtHeight = h;
        return true;
    }

    void UnloadTargets()
    {
        if (rtWidth == 0) return;
        Raylib.UnloadRenderTexture(full);
        Raylib.UnloadRenderTexture(half);
        Raylib.UnloadRenderTexture(quarterA);
        Raylib.UnloadRenderTexture(quarterB);
        rtWidth = rtHeight = 0;
    }

    public void SetOpaque(bool opaque)
    {
        // Blending reads every pixel back; the software renderer draws opaque work much faster without it.
        Rlgl.DrawRenderBatchActive();
        if (opaque) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
        // Opaque work is the large areas (the sky), where a 1 × 1 texture samples cheaper than the filtered atlas.
        UseShapesTexture(!opaque);
    }

    // Enough segments that the outline strays under 0.4 px from the true circle (the count grows with the square
    // root of the radius): finer is invisible without antialiasing and costs the software renderer per triangle.
    // Small ones need few: a 2 px spark is within the bound with 6, and every triangle of a tiny disc is a sliver the
    // renderer sets up for a pixel or two.
    static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(3.6f * MathF.Sqrt(MathF.Max(radius, 0f))), FewestSegments, 96);

    /// <summary>For the bench's before-and-after: 12, as small circles had.</summary>
    internal static int FewestSegments = 6;

    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) =>
        DrawTaperedLine(a, b, width, width, color, color, roundCaps: width > 2f);

    public void DrawTaperedLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB, bool roundCaps)
    {
        var d = b - a;
        float len = d.Length();
        if (len <= 1e-4f)
        {
            // A line too short to have a direction is a dot.
            float w = MathF.Max(widthA, widthB);
            if (roundCaps && w > 1f) DrawCircle(a, w / 2f, colorA);
            return;
        }
        d /= len;
        var n = new Vector2(-d.Y, d.X);
        Quad(a, b, n, widthA, widthB, colorA, colorB);
        if (!roundCaps) return;
        if (FullCaps)
        {
            if (widthA > 1f) DrawCircle(a, widthA / 2f, colorA);
            if (widthB > 1f) DrawCircle(b, widthB / 2f, colorB);
            return;
        }
        if (widthA > 1f) Cap(a, n, -d, widthA / 2f, colorA);
        if (widthB > 1f) Cap(b, n, d, widthB / 2f, colorB);
    }

    /// <summary>For the bench's before-and-after: caps drawn as whole discs, as they were.</summary>
    internal static bool FullCaps;

    // A round cap is the half disc beyond the line's end: the other half lies under the line's own quad, and the software
    // renderer pays for every pixel painted twice. Its straight edge has the quad's corners exactly, so no seam shows.
    static void Cap(Vector2 centre, Vector2 side, Vector2 outward, float radius, Color c)
    {
        int steps = Math.Max(2, (Segments(radius) + 1) / 2);
        Vector2 At(int k) => k == 0 ? centre + side * radius : k >= steps ? centre - side * radius
            : centre + side * (radius * MathF.Cos(MathF.PI * k / steps)) + outward * (radius * MathF.Sin(MathF.PI * k / steps));
        BeginQuads();
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int k = 0; k < steps; k += 2)
        {
            // Two triangles of the fan a quad: the centre, then three points along the arc.
            Point(centre);
            Point(At(k));
            Point(At(k + 1));
            Point(At(Math.Min(k + 2, steps)));
        }
        Rlgl.End();
    }

    static void Point(Vector2 p) => Rlgl.Vertex2f(p.X, p.Y);

    // Everything goes out as quads on the shapes texture, as raylib's circles, rings and boxes do: a change of
    // primitive type or texture ends a draw call, and each draw call costs the software renderer more than a
    // few hundred triangles. So a segment is one quad, and a triangle a quad with its last corner doubled.
    static void BeginQuads()
    {
        var texture = Raylib.GetShapesTexture();
        var texel = Raylib.GetShapesTextureRectangle();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f((texel.X + texel.Width / 2f) / texture.Width, (texel.Y + texel.Height / 2f) / texture.Height);
    }

    static void Segment(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB)
    {
        var d = b - a;
        float len = d.Length();
        if (len > 1e-4f) Quad(a, b, new Vector2(-d.Y, d.X) / len, widthA, widthB, colorA, colorB);
    }

    static void Quad(Vector2 a, Vector2 b, Vector2 n, float widthA, float widthB, Color colorA, Color colorB)
    {
        BeginQuads();
        Vertex(a + n * (widthA / 2f), colorA);
        Vertex(a - n * (widthA / 2f), colorA);
        Vertex(b - n * (widthB / 2f), colorB);
        Vertex(b + n * (widthB / 2f), colorB);
        Rlgl.End();
    }

    static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void DrawCircle(Vector2 centre, float radius, Color color) =>
        Raylib.DrawCircleSector(centre, radius, 0, 360, Segments(radius), C(color));

    public void DrawCircleOutline(Vector2 centre, float radius, float thickness, Color color) =>
        Raylib.DrawRing(centre, MathF.Max(0, radius - thickness / 2f), radius + thickness / 2f, 0, 360, Segments(radius), C(color));

    public void DrawRectangle(Vector2 centre, Vector2 size, float rotationDegrees, Color color) =>
        Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2f, rotationDegrees, C(color));

    public void DrawRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Color color)
    {
        float shortSide = MathF.Min(size.X, size.Y);
        float roundness = shortSide > 0 ? Math.Clamp(2f * radius / shortSide, 0f, 1f) : 0f;
        // Raylib's count is per corner, a quarter of a circle.
        Raylib.DrawRectangleRounded(new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y), roundness, Math.Clamp(Segments(radius) / 4, 3, 12), C(color));
    }

    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        if (Polygons.IsConvex(points))
        {
            fixed (Vector2* p = points) Raylib.DrawTriangleFan(p, points.Length, C(color));
            return;
        }
        int need = 3 * (points.Length - 2);
        Span<int> tris = need <= 384 ? stackalloc int[need] : new int[need];
        int count = Polygons.Triangulate(points, tris);
        BeginQuads();
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < count; i += 3)
        {
            Vector2 p = points[tris[i]], q = points[tris[i + 1]], r = points[tris[i + 2]];
            Rlgl.Vertex2f(p.X, p.Y);
            Rlgl.Vertex2f(q.X, q.Y);
            Rlgl.Vertex2f(r.X, r.Y);
            Rlgl.Vertex2f(r.X, r.Y);
        }
        Rlgl.End();
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color)
    {
        if (points.Length < 2) return;
        var c = C(color);
        for (int i = 0; i + 1 < points.Length; i++) Segment(points[i], points[i + 1], width, width, color, color);
        if (closed && points.Length > 2) Segment(points[^1], points[0], width, width, color, color);
        if (width > 2f)
            foreach (var p in points) Raylib.DrawCircleSector(p, width / 2f, 0, 360, Segments(width / 2f), c);
    }

    const int FontPixels = 64; // glyphs are rasterised once at this height and scaled down

    Font font;
    bool fontLoaded;

    public void LoadFont(string ttfPath)
    {
        if (!File.Exists(ttfPath)) throw new FileNotFoundException($"font {ttfPath}: the file does not exist", ttfPath);
        var cps = UI.Ui.FontCodepoints;
        var loaded = Raylib.LoadFontEx(ttfPath, FontPixels, cps, cps.Length);
        if (!Raylib.IsFontValid(loaded) || loaded.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            throw new InvalidDataException($"font {ttfPath}: not a readable TrueType font");
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        if (fontLoaded) Raylib.UnloadFont(font);
        font = loaded;
        fontLoaded = true;
        fontWhite = WhiteTexel(loaded.Texture);
    }

    // Shapes are drawn on one white texel of a texture; when that texel is in the font's own atlas, shapes and text
    // go out in one draw call instead of a call for every change between them (the interface changes at every label).
    // The texel must be white with a white ring, so that filtering at its edges still reads white.
    Rectangle? fontWhite;

    static Rectangle? WhiteTexel(Texture2D atlas)
    {
        var image = Raylib.LoadImageFromTexture(atlas);
        try
        {
            if (image.Data == null) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var px = new ReadOnlySpan<uint>(image.Data, w * h);
            for (int y = 1; y + 1 < h; y++)
                for (int x = 1; x + 1 < w; x++)
                {
                    bool white = true;
                    for (int dy = -1; dy <= 1 && white; dy++)
                        for (int dx = -1; dx <= 1 && white; dx++)
                            white = px[(y + dy) * w + x + dx] == uint.MaxValue;
                    if (white) return new Rectangle(x, y, 1, 1);
                }
            return null;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>For the bench's before-and-after: shapes on raylib's own white texture, as they were.</summary>
    internal static bool ShapesApart;

    void UseShapesTexture(bool fontAtlas)
    {
        if (fontAtlas && fontWhite is Rectangle white && fontLoaded && !ShapesApart) Raylib.SetShapesTexture(font.Texture, white);
        else Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
    }

    Font CurrentFont => fontLoaded ? font : Raylib.GetFontDefault();

    // The built-in font is 10 px high and spaced like raylib's own DrawText; a TTF brings its own spacing.
    float Spacing(float size) => fontLoaded ? size / 40f : MathF.Max(1f, size / 10f);

    // Labels repeat every frame; their UTF-8 copies are kept so drawing text allocates nothing.
    readonly Dictionary<string, byte[]> utf8 = new();

    byte[] Utf8(string text)
    {
        if (utf8.TryGetValue(text, out var bytes)) return bytes;
        if (utf8.Count >= 2048) utf8.Clear();
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        utf8[text] = bytes;
        return bytes;
    }

    public void SetClip(Vector2 topLeft, Vector2 size) =>
        Raylib.BeginScissorMode((int)MathF.Floor(topLeft.X), (int)MathF.Floor(topLeft.Y), (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));

    public void ClearClip() => Raylib.EndScissorMode();

    /// <summary>For benches: text is measured but not drawn.</summary>
    public bool OmitText { get; set; }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (OmitText) return;
        fixed (byte* p = Utf8(text)) Raylib.DrawTextEx(CurrentFont, (sbyte*)p, topLeft, size, Spacing(size), C(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        fixed (byte* p = Utf8(text)) return Raylib.MeasureTextEx(CurrentFont, (sbyte*)p, size, Spacing(size));
    }

    public CapturedFrame Capture()
    {
        // Draw what is batched so far, then read the back buffer before it is swapped.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var rgb = new byte[w * h * 3];
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            for (int i = 0, j = 0; i < src.Length; i += 4, j += 3)
            {
                rgb[j] = src[i];
                rgb[j + 1] = src[i + 1];
                rgb[j + 2] = src[i + 2];
            }
            return new CapturedFrame(w, h, rgb);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void EndFrame()
    {
        RaylibInput.HideCaptureKey();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (fontLoaded) Raylib.UnloadFont(font);
        fontLoaded = false;
        UnloadTargets();
        if (stepLoc >= 0) Raylib.UnloadShader(blur);
        stepLoc = -1;
    }
}
