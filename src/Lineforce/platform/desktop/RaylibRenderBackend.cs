using System.Numerics;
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

    // A 9-tap Gaussian folded into 5 bilinear fetches; run once across and once down.
    const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 stepUv;
        out vec4 finalColor;
        void main() {
            vec4 sum = texture(texture0, fragTexCoord) * 0.2270270270;
            sum += texture(texture0, fragTexCoord + stepUv * 1.3846153846) * 0.3162162162;
            sum += texture(texture0, fragTexCoord - stepUv * 1.3846153846) * 0.3162162162;
            sum += texture(texture0, fragTexCoord + stepUv * 3.2307692308) * 0.0702702703;
            sum += texture(texture0, fragTexCoord - stepUv * 3.2307692308) * 0.0702702703;
            finalColor = vec4(sum.rgb, 1.0) * colDiffuse * fragColor;
        }
        """;

    Shader blur;
    int stepLoc = -1;
    bool shaderTried;
    RenderTexture2D full, half;
    int rtWidth, rtHeight;
    bool blurring;

    /// <summary>Blur spread in pixels of the half-size target; larger is softer.</summary>
    public float BlurSpread { get; set; } = 2.5f;

    public bool DrawsNothing => false;

    static RColor C(Color c) => new(c.R, c.G, c.B, c.A);

    public void BeginFrame()
    {
        Raylib.BeginDrawing();
        // Mirrored transforms flip the winding of shapes; none of our 2D drawing wants culling.
        Rlgl.DisableBackfaceCulling();
    }

    public void BeginWorld(Color background, bool blur)
    {
        blurring = blur && EnsureTargets();
        if (blurring) Raylib.BeginTextureMode(full);
        Raylib.ClearBackground(C(background));
    }

    public void EndWorld()
    {
        if (!blurring) return;
        blurring = false;
        Raylib.EndTextureMode();
        int hw = half.Texture.Width, hh = half.Texture.Height;
        bool shader = EnsureShader();

        Raylib.BeginTextureMode(half);
        if (shader) { SetStep(new Vector2(BlurSpread / hw, 0)); Raylib.BeginShaderMode(blur); }
        Raylib.DrawTexturePro(full.Texture, new Rectangle(0, 0, rtWidth, -rtHeight), new Rectangle(0, 0, hw, hh), Vector2.Zero, 0, RColor.White);
        if (shader) Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        if (shader) { SetStep(new Vector2(0, BlurSpread / hh)); Raylib.BeginShaderMode(blur); }
        Raylib.DrawTexturePro(half.Texture, new Rectangle(0, 0, hw, -hh), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, RColor.White);
        if (shader) Raylib.EndShaderMode();
    }

    void SetStep(Vector2 step) => Raylib.SetShaderValue(blur, stepLoc, step, ShaderUniformDataType.Vec2);

    bool EnsureShader()
    {
        if (!shaderTried)
        {
            shaderTried = true;
            blur = Raylib.LoadShaderFromMemory(BlurVertex, BlurFragment);
            if (Raylib.IsShaderValid(blur) && blur.Id != Rlgl.GetShaderIdDefault()) stepLoc = Raylib.GetShaderLocation(blur, "stepUv");
            else Log.Warn("the blur shader did not compile; the blurred world is only downsampled");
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
        if (!Raylib.IsRenderTextureValid(full) || !Raylib.IsRenderTextureValid(half))
        {
            Log.Warn("render targets for the blur could not be made; drawing without blur");
            UnloadTargets();
            return false;
        }
        Raylib.SetTextureFilter(full.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(half.Texture, TextureFilter.Bilinear);
        rtWidth = w;
        rtHeight = h;
        return true;
    }

    void UnloadTargets()
    {
        if (rtWidth == 0) return;
        Raylib.UnloadRenderTexture(full);
        Raylib.UnloadRenderTexture(half);
        rtWidth = rtHeight = 0;
    }

    static int Segments(float radius) => Math.Clamp((int)(radius * 0.7f), 12, 96);

    public void DrawLine(Vector2 a, Vector2 b, float width, Color color)
    {
        var c = C(color);
        Raylib.DrawLineEx(a, b, width, c);
        if (width > 2f)
        {
            Raylib.DrawCircleSector(a, width / 2f, 0, 360, Segments(width / 2f), c);
            Raylib.DrawCircleSector(b, width / 2f, 0, 360, Segments(width / 2f), c);
        }
    }

    public void DrawTaperedLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB, bool roundCaps)
    {
        var d = b - a;
        float len = d.Length();
        if (len > 1e-4f)
        {
            var n = new Vector2(-d.Y, d.X) / len;
            var a0 = a + n * (widthA / 2f); var a1 = a - n * (widthA / 2f);
            var b0 = b + n * (widthB / 2f); var b1 = b - n * (widthB / 2f);
            Rlgl.Begin((int)DrawMode.Triangles);
            Vertex(a0, colorA); Vertex(a1, colorA); Vertex(b1, colorB);
            Vertex(a0, colorA); Vertex(b1, colorB); Vertex(b0, colorB);
            Rlgl.End();
        }
        if (roundCaps)
        {
            if (widthA > 1f) Raylib.DrawCircleSector(a, widthA / 2f, 0, 360, Segments(widthA / 2f), C(colorA));
            if (widthB > 1f) Raylib.DrawCircleSector(b, widthB / 2f, 0, 360, Segments(widthB / 2f), C(colorB));
        }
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
        Raylib.DrawRectangleRounded(new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y), roundness, 12, C(color));
    }

    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        fixed (Vector2* p = points) Raylib.DrawTriangleFan(p, points.Length, C(color));
    }

    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color)
    {
        if (points.Length < 2) return;
        var c = C(color);
        for (int i = 0; i + 1 < points.Length; i++) Raylib.DrawLineEx(points[i], points[i + 1], width, c);
        if (closed && points.Length > 2) Raylib.DrawLineEx(points[^1], points[0], width, c);
        if (width > 2f)
            foreach (var p in points) Raylib.DrawCircleSector(p, width / 2f, 0, 360, Segments(width / 2f), c);
    }

    // The default font is 10 px high; spacing follows raylib's own DrawText.
    static float Spacing(float size) => MathF.Max(1f, size / 10f);

    public void DrawText(string text, Vector2 topLeft, float size, Color color) =>
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, size, Spacing(size), C(color));

    public Vector2 MeasureText(string text, float size) =>
        Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, Spacing(size));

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

    public void EndFrame() => Raylib.EndDrawing();

    public void Dispose()
    {
        UnloadTargets();
        if (stepLoc >= 0) Raylib.UnloadShader(blur);
        stepLoc = -1;
    }
}
