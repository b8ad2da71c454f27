using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.Render;

/// <summary>
/// Draws the frame: the world pass through the main camera (optionally blurred), then the screen
/// pass and the toast. Keeps its renderers sorted in place, so a frame allocates nothing.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    readonly List<Renderer> world = new();
    readonly List<Renderer> screen = new();
    // Membership by identity: a copied renderer carries its original's fields, so they cannot say whether it is registered.
    readonly HashSet<Renderer> members = new(ReferenceEqualityComparer.Instance);
    readonly List<(string? path, Action<CapturedFrame>? done)> captures = new();
    long nextSequence;

    public RenderSystem(IRenderBackend backend) => Backend = backend;

    public IRenderBackend Backend { get; }

    /// <summary>Blurs the world pass (not the interface) while true.</summary>
    public bool Blur { get; set; }

    /// <summary>The clear colour when no camera is enabled.</summary>
    public Color Background { get; set; } = Color.Black;

    public int RendererCount => world.Count + screen.Count;

    /// <summary>For benches that weigh what each part of the picture costs: renderers for which it holds are not drawn.</summary>
    public Predicate<Renderer>? Omit { get; set; }

    /// <summary>Uses a TrueType font for all text; a missing or broken file throws with its path.</summary>
    public void LoadFont(string ttfPath) => Backend.LoadFont(ttfPath);

    /// <summary>Drawing helpers for the screen pass in reference coordinates.</summary>
    public ScreenCanvas ScreenCanvas => new(Backend);

    internal void Add(Renderer r)
    {
        if (!members.Add(r)) return;
        r.System = this;
        r.Sequence = nextSequence++;
        (r is ScreenRenderer ? screen : world).Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (!members.Remove(r)) return;
        r.System = null;
        (r is ScreenRenderer ? screen : world).Remove(r);
    }

    /// <summary>Copies the world renderers in the order they will be drawn, screen ones after them.</summary>
    public void GetDrawOrder(List<Renderer> into)
    {
        Sort(world);
        Sort(screen);
        into.AddRange(world);
        into.AddRange(screen);
    }

    public void Draw()
    {
        if (Backend.DrawsNothing) return;
        Sort(world);
        Sort(screen);
        var camera = Camera.Main;
        Backend.BeginFrame();
        Backend.BeginWorld(camera?.BackgroundColor ?? Background, Blur);
        if (camera != null)
        {
            var context = new RenderContext(Backend, camera.View);
            bool opaque = false;
            foreach (var r in world)
            {
                if (!r.IsActiveAndEnabled || Omit?.Invoke(r) == true) continue;
                if (r.Opaque != opaque) Backend.SetOpaque(opaque = r.Opaque);
                r.Render(context);
            }
            if (opaque) Backend.SetOpaque(false);
        }
        Backend.EndWorld();

        var canvas = new ScreenCanvas(Backend);
        foreach (var r in screen)
            if (r.IsActiveAndEnabled && Omit?.Invoke(r) != true) ((ScreenRenderer)r).RenderScreen(canvas);
    }

    /// <summary>Takes the requested captures of the frame as drawn, then shows it. The host calls it after <c>engine.Frame</c>.</summary>
    public void Present()
    {
        // The toast goes over everything every system drew, adverts included, so no card hides a notice.
        if (!Backend.DrawsNothing) DrawToast(ScreenCanvas);
        if (captures.Count > 0)
        {
            var frame = Backend.Capture();
            foreach (var (path, done) in captures)
            {
                try
                {
                    if (path != null) frame.SavePng(path);
                    done?.Invoke(frame);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"screen capture to {path}: {e.Message}");
                }
            }
            captures.Clear();
        }
        if (!Backend.DrawsNothing) Backend.EndFrame();
    }

    internal void RequestCapture(string? path, Action<CapturedFrame>? done) => captures.Add((path, done));

    /// <summary>Insertion sort: the order barely changes between frames, so this is one pass, stable and allocation-free.</summary>
    static void Sort(List<Renderer> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            if (Renderer.Compare(list[j], item) <= 0) continue;
            while (j >= 0 && Renderer.Compare(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    const float ToastFade = 0.25f;
    /// <summary>The raised toast's top edge when the game sets none, in reference pixels.</summary>
    public const float ToastRaisedTop = Toast.DefaultRaisedTop;
    const float ToastSize = 26f, ToastPadX = 28f, ToastPadY = 14f;

    /// <summary>Where a notice of this text is drawn now, on the reference screen.</summary>
    public static (Vector2 topLeft, Vector2 size) ToastRect(ScreenCanvas canvas, string text)
    {
        var textSize = canvas.MeasureText(text, ToastSize);
        var box = new Vector2(textSize.X + 2 * ToastPadX, textSize.Y + 2 * ToastPadY);
        // At the foot of the window, below the buttons that panels keep along their bottom edge; raised, where the
        // screen shown says, when it keeps its own controls at the foot.
        float top = Toast.Raised ? Toast.RaisedTop : Screen.ReferenceHeight - box.Y - 10f;
        return (new Vector2((Screen.ReferenceWidth - box.X) / 2f, top), box);
    }

    static void DrawToast(ScreenCanvas canvas)
    {
        var text = Toast.Current;
        if (text == null) return;
        float t = Toast.ShownFor;
        float alpha = Math.Clamp(MathF.Min(t / ToastFade, (Toast.ShowSeconds - t) / ToastFade), 0f, 1f);
        const float size = ToastSize, padX = ToastPadX, padY = ToastPadY;
        var (topLeft, box) = ToastRect(canvas, text);
        canvas.RoundedRect(topLeft, box, box.Y / 2f, new Color(20, 20, 24, 220).Fade(alpha));
        canvas.Text(text, topLeft + new Vector2(padX, padY), size, Color.White.Fade(alpha));
    }
}

/// <summary>Screen-pass drawing in reference coordinates (1280 × 720, y down), mapped to the letterboxed window.</summary>
public readonly struct ScreenCanvas
{
    readonly IRenderBackend backend;

    public ScreenCanvas(IRenderBackend backend) => this.backend = backend;

    static float S => Screen.ReferenceScale;
    static Vector2 P(Vector2 reference) => Screen.ReferenceToWindow(reference);

    public void Rect(Vector2 topLeft, Vector2 size, Color color) => backend.DrawRectangle(P(topLeft + size / 2f), size * S, 0, color);
    public void RotatedRect(Vector2 centre, Vector2 size, float rotationDegrees, Color color) => backend.DrawRectangle(P(centre), size * S, rotationDegrees, color);
    public void RoundedRect(Vector2 topLeft, Vector2 size, float radius, Color color) => backend.DrawRoundedRectangle(P(topLeft), size * S, radius * S, color);

    public void RectOutline(Vector2 topLeft, Vector2 size, float width, Color color)
    {
        Span<Vector2> p = stackalloc Vector2[4];
        p[0] = P(topLeft); p[1] = P(topLeft + new Vector2(size.X, 0)); p[2] = P(topLeft + size); p[3] = P(topLeft + new Vector2(0, size.Y));
        backend.DrawPolyline(p, true, width * S, color);
    }

    public void Circle(Vector2 centre, float radius, Color color) => backend.DrawCircle(P(centre), radius * S, color);
    public void CircleOutline(Vector2 centre, float radius, float width, Color color) => backend.DrawCircleOutline(P(centre), radius * S, width * S, color);
    public void Line(Vector2 a, Vector2 b, float width, Color color) => backend.DrawLine(P(a), P(b), width * S, color);

    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Span<Vector2> p = points.Length <= 64 ? stackalloc Vector2[points.Length] : new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) p[i] = P(points[i]);
        backend.DrawPolygon(p, color);
    }

    /// <summary>Text with its top-left corner at the point; size is the line height in reference units.</summary>
    public void Text(string text, Vector2 topLeft, float size, Color color) => backend.DrawText(text, P(topLeft), size * S, color);

    public void TextCentred(string text, Vector2 centre, float size, Color color)
    {
        var m = MeasureText(text, size);
        Text(text, centre - m / 2f, size, color);
    }

    /// <summary>Width and height of the text in reference units.</summary>
    public Vector2 MeasureText(string text, float size) => backend.MeasureText(text, size * S) / S;
}
