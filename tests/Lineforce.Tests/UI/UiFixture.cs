/*
 * Sets up an engine for interface tests with drawing recorded instead of shown. The fixture joins
 * a recording backend, a canvas and scripted pointers, and a marker renderer sorted behind
 * everything else closes the recording once the canvas is drawn. Tests act through the pointer
 * helpers, which convert reference points to window pixels and run a frame, then read the recorded
 * calls. Input and the screen size are static, so they are reset both when the fixture is built
 * and when it is disposed.
 */
using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Tests.UI;

/// <summary>Records what the interface draws, clips included, in window pixels.</summary>
sealed class UiRecorder : IRenderBackend
{
    /// <summary>
    /// One shape for all kinds of call, so the fields change meaning: A and B are the ends of a
    /// line but top-left and size for rectangles and clips, and Size holds a width, radius or text
    /// height.
    /// </summary>
    public readonly record struct Call(string Kind, string Text, Vector2 A, Vector2 B, float Size, Color Color, Vector2[]? Points = null);

    readonly List<Call> calls = new();
    /// <summary>Set by the fixture's last screen renderer: what comes after it (a toast from another test) is not ours.</summary>
    public bool Closed;

    public List<Call> Calls => calls;
    public bool DrawsNothing => false;
    /// <summary>
    /// Each frame starts an empty recording and opens it again, so Calls describes only the latest
    /// frame.
    /// </summary>
    public void BeginFrame() { calls.Clear(); Closed = false; }
    public void BeginWorld(Color background, bool blur) { }
    public void EndWorld() { }
    public void DrawLine(Vector2 a, Vector2 b, float width, Color color) => Add(new("line", "", a, b, width, color));
    /// <summary>
    /// Only the first end's width and colour are kept.
    /// </summary>
    public void DrawTaperedLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB, bool roundCaps) => Add(new("line", "", a, b, widthA, colorA));
    public void DrawCircle(Vector2 centre, float radius, Color color) => Add(new("circle", "", centre, default, radius, color));
    public void DrawCircleOutline(Vector2 centre, float radius, float thickness, Color color) => Add(new("ring", "", centre, default, radius, color));
    // Stored as top-left and size, like the rest.
    public void DrawRectangle(Vector2 centre, Vector2 size, float rotationDegrees, Color color) => Add(new("rect", "", centre - size / 2, size, 0, color));
    public void DrawRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Color color) => Add(new("rounded", "", topLeft, size, radius, color));
    /// <summary>
    /// The span is valid only during the call, so its points are copied. A takes the first point,
    /// which means that an empty span would throw.
    /// </summary>
    public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) => Add(new("polygon", "", points[0], default, 0, color, points.ToArray()));
    public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color) => Add(new("polyline", "", points[0], default, width, color, points.ToArray()));
    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Add(new("text", text, topLeft, default, size, color));
    public void LoadFont(string ttfPath) { }
    /// <summary>Every character half the line height wide: easy to reckon with.</summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void SetClip(Vector2 topLeft, Vector2 size) => Add(new("clip", "", topLeft, size, 0, default));
    public void ClearClip() => Add(new("unclip", "", default, default, 0, default));
    public CapturedFrame Capture() => new(1, 1, [0, 0, 0]);
    public void EndFrame() { }

    /// <summary>
    /// Drops what is drawn after the marker renderer has run, until the next frame begins.
    /// </summary>
    void Add(Call c) { if (!Closed) calls.Add(c); }

    public IEnumerable<Call> Of(string kind) => Calls.Where(c => c.Kind == kind);
}

/// <summary>Drawn after every canvas; ends the fixture's recording of the frame.</summary>
sealed class EndOfInterface : ScreenRenderer
{
    public UiRecorder? Recorder;
    protected internal override void RenderScreen(ScreenCanvas canvas) { if (Recorder != null) Recorder.Closed = true; }
}

/// <summary>An engine with a recording render system, a canvas, hand-driven pointers and a window of a chosen size.</summary>
sealed class UiFixture : IDisposable
{
    public readonly SceneFixture Scene = new();
    public readonly UiRecorder Backend = new();
    public readonly RenderSystem Render;
    public readonly ManualPointers Pointers = new();
    public readonly Canvas Canvas;

    public UiFixture(int windowWidth = Screen.ReferenceWidth, int windowHeight = Screen.ReferenceHeight)
    {
        // Clears keys, buttons and pointer state left by an earlier test, before anything here can
        // read them.
        Input.Reset();
        Screen.SetSize(windowWidth, windowHeight);
        Render = Scene.Engine.AddSystem(new RenderSystem(Backend));
        Canvas = Ui.Canvas();
        var end = new GameObject("end of interface").AddComponent<EndOfInterface>();
        end.Recorder = Backend;
        // The highest layer there is puts the marker last; a lower one could close the recording
        // before the canvas has drawn.
        end.SortingLayer = int.MaxValue;
        var ui = UiSystem.For(Scene.Engine);
        // Takes out the sources already registered, so only scripted pointers press anything. A
        // test that wants the mouse adds it again.
        ui.PointerSources.Clear();
        ui.PointerSources.Add(Pointers);
    }

    public GameObject Root => Canvas.GameObject;
    public UiSystem System => UiSystem.For(Scene.Engine);

    public void Frames(int n = 1) => Scene.Frames(n);

    /// <summary>Pointer actions at reference-screen points, each followed by one frame.</summary>
    public void Press(int id, Vector2 reference) { Pointers.Press(id, Screen.ReferenceToWindow(reference)); Frames(); }
    public void Move(int id, Vector2 reference) { Pointers.Move(id, Screen.ReferenceToWindow(reference)); Frames(); }
    public void Release(int id, Vector2 reference) { Pointers.Release(id, Screen.ReferenceToWindow(reference)); Frames(); }

    /// <summary>
    /// Puts the shared screen size back, so that a test with a tall window does not change the
    /// mapping for the next one.
    /// </summary>
    public void Dispose()
    {
        Scene.Dispose();
        Screen.SetSize(Screen.ReferenceWidth, Screen.ReferenceHeight);
        Input.Reset();
    }
}
