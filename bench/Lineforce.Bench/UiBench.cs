/*
 * Measures a busy interface frame without a window. Setup builds the screen on an engine whose
 * RenderSystem draws into CountingBackend, swaps the pointer sources for a scripted one and runs
 * 120 frames to get past the first-use costs. Frame then uses one counter to drive both the health
 * bar and the pointer before it advances the engine. The bar repeats every 100 calls and the drag
 * every 60, so the whole pattern repeats every 300.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Bench;

/// <summary>The interface's cost per frame: a shop-sized screen (a scroll list of rows with images, coloured labels and
/// buttons, a health bar, a cooldown, fading and sliding panels) drawn into a backend that only counts calls.</summary>
[MemoryDiagnoser]
public class UiBench
{
    sealed class CountingBackend : IRenderBackend
    {
        public long Calls;
        /// <summary>
        /// Reports that it does draw, although no pixels are made, so a caller that checks this
        /// flag has no cause to skip the work being measured.
        /// </summary>
        public bool DrawsNothing => false;
        public void BeginFrame() { }
        public void BeginWorld(Color background, bool blur) { }
        public void EndWorld() { }
        public void DrawLine(Vector2 a, Vector2 b, float width, Color color) => Calls++;
        public void DrawTaperedLine(Vector2 a, Vector2 b, float widthA, float widthB, Color colorA, Color colorB, bool roundCaps) => Calls++;
        public void DrawCircle(Vector2 centre, float radius, Color color) => Calls++;
        public void DrawCircleOutline(Vector2 centre, float radius, float thickness, Color color) => Calls++;
        public void DrawRectangle(Vector2 centre, Vector2 size, float rotationDegrees, Color color) => Calls++;
        public void DrawRoundedRectangle(Vector2 topLeft, Vector2 size, float radius, Color color) => Calls++;
        public void DrawPolygon(ReadOnlySpan<Vector2> points, Color color) => Calls++;
        public void DrawPolyline(ReadOnlySpan<Vector2> points, bool closed, float width, Color color) => Calls++;
        public void LoadFont(string ttfPath) { }
        public void DrawText(string text, Vector2 topLeft, float size, Color color) => Calls++;
        /// <summary>
        /// Needs no font: each character counts as 0.55 of the size in width, so 10 characters at
        /// size 28 measure 154 by 28.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
        public void SetClip(Vector2 topLeft, Vector2 size) => Calls++;
        public void ClearClip() => Calls++;
        public CapturedFrame Capture() => new(1, 1, [0, 0, 0]);
        public void EndFrame() { }
    }

    Engine engine = null!;
    ManualPointers pointers = null!;
    Image health = null!;
    int frame;

    /// <summary>
    /// Each row adds a button, a label and an icon, so 200 rows make 600 of them against 60 for 20
    /// rows.
    /// </summary>
    [Params(20, 200)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        engine.AddSystem(new RenderSystem(new CountingBackend()));
        var canvas = Ui.Canvas();
        var root = canvas.GameObject;
        health = Ui.Image(root, "health", new Vector2(200, 40), new Vector2(300, 24), Color.Green);
        var cooldown = Ui.Image(root, "cooldown", new Vector2(1200, 640), new Vector2(80, 80), Color.White);
        cooldown.Fill = FillMethod.Radial;
        cooldown.FillAmount = 0.6f;
        var list = Ui.ScrollList(root, "shop", new Vector2(240, 120), new Vector2(800, 480), new Vector2(800, 96));
        for (int i = 0; i < Rows; i++)
        {
            var row = Ui.Button(list.Content!.GameObject, $"row{i}", Vector2.Zero, new Vector2(780, 88), new Color(40, 40, 48), sprite: null);
            // The bracketed colour codes give the label a change of colour in mid-text; row 3
            // shows a price of 75.
            Ui.Label(row.GameObject, $"Item {i}  [FFD700FF]{i * 25}[-] coins", new Vector2(-100, 0), new Vector2(500, 40), 28, TextAlign.Left);
            Ui.Image(row.GameObject, "icon", new Vector2(-340, 0), new Vector2(64, 64), Color.Orange);
        }
        var popup = Ui.Panel(root, "popup", new Vector2(640, 360), new Vector2(400, 200));
        popup.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 200);
        Ui.Label(popup.GameObject, "[FF4040FF]Round[-] 3", Vector2.Zero, new Vector2(400, 200), 48);
        var slide = popup.GameObject.AddComponent<TweenPosition>();
        // Ping-pong keeps both tweens running back and forth, so the popup is still moving and
        // fading however many frames are measured.
        slide.From = new Vector2(640, -200); slide.To = new Vector2(640, 360); slide.Style = TweenStyle.PingPong;
        var fade = popup.GameObject.AddComponent<TweenAlpha>();
        fade.Style = TweenStyle.PingPong;
        Tween.PlayAll(popup.GameObject, true);
        pointers = new ManualPointers();
        var ui = UiSystem.For(engine);
        // With the other sources removed, only the scripted pointer reaches the interface and
        // every run sees the same input.
        ui.PointerSources.Clear();
        ui.PointerSources.Add(pointers);
        for (int i = 0; i < 120; i++) engine.Frame(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    /// <summary>One frame: the tweens move, the health bar changes, and a pointer drags the list up and down.</summary>
    [Benchmark]
    public void Frame()
    {
        engine.MakeCurrent();
        frame++;
        // Runs from 0 to 0.99 and drops back to 0, so the fill differs from the previous frame's
        // on every call.
        health.FillAmount = (frame % 100) / 100f;
        int phase = frame % 60;
        if (phase == 0) pointers.Press(1, new Vector2(640, 500));
        else if (phase < 50) pointers.Move(1, new Vector2(640, 500 - 6 * (phase < 25 ? phase : 50 - phase)));
        else if (phase == 50) pointers.Release(1);
        engine.Frame(1f / 60);
    }
}
