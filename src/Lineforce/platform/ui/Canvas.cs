using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

/// <summary>
/// The root of an interface tree: the 1280 × 720 reference screen. Its own transform is ignored; everything
/// under it is drawn in hierarchy order (parents before children, siblings in order), so later siblings lie on
/// top and take presses first. Canvases among themselves sort like other screen renderers.
/// </summary>
public sealed class Canvas : ScreenRenderer
{
    readonly UiDrawContext context = new();

    /// <summary>For benches that weigh what each part of the interface costs: objects for which it holds are not drawn, nor anything under them.</summary>
    internal static Predicate<GameObject>? Omit;

    protected override void OnRendererEnabled() => UiSystem.For(Engine).AddCanvas(this);
    protected override void OnRendererDisabled() => Engine.GetSystem<UiSystem>()?.RemoveCanvas(this);

    protected internal override void RenderScreen(ScreenCanvas canvas)
    {
        if (System == null) return;
        context.Begin(System.Backend, canvas);
        try
        {
            var w = GameObject.GetComponent<Widget>();
            var frame = RootFrame(GameObject);
            if (frame.Alpha > 0) DrawObject(GameObject, w, frame);
        }
        finally { context.End(); }
    }

    void DrawObject(GameObject go, Widget? w, UiFrame frame)
    {
        // A held button sinks a little about its centre; only the picture moves, the hit area stays put.
        if (w != null && go.GetComponent<Button>() is { IsPressed: true } pressed && pressed.PressedScale != 1f)
        {
            var centre = frame.ToScreen((w.Min + w.Max) / 2f);
            float k = pressed.PressedScale;
            frame = new UiFrame(centre + (frame.Origin - centre) * k, frame.Scale * k, frame.Alpha);
        }
        var rect = w ?? Widget.Point;
        if (context.IsVisible(frame, rect))
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.ComponentAt(i) is Graphic g && g.IsActiveAndEnabled) g.Draw(context, rect, frame);
        var scroll = w != null ? go.GetComponent<ScrollView>() : null;
        bool clip = scroll != null && scroll.IsActiveAndEnabled;
        if (clip) context.PushClip(frame, w!);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var cgo = child.GameObject;
            // A canvas further down is a root of its own, drawn and hit in its own order.
            if (!cgo.ActiveSelf || !cgo.Alive || cgo.GetComponent<Canvas>() != null || Omit?.Invoke(cgo) == true) continue;
            var cw = cgo.GetComponent<Widget>();
            var cf = frame.Child(child, w, cw);
            if (cf.Alpha <= 0) continue; // nothing under a faded-out object shows
            DrawObject(cgo, cw, cf);
        }
        if (clip) context.PopClip();
    }

    /// <summary>The topmost pointer target under a reference-screen point, or null.</summary>
    internal PointerTarget? HitTest(Vector2 point)
    {
        var w = GameObject.GetComponent<Widget>();
        return Hit(GameObject, w, RootFrame(GameObject), point);
    }

    /// <summary>A canvas's rectangle starts at the screen's top-left corner, so its pivot (top-left unless changed) is
    /// where its children are measured from.</summary>
    internal static UiFrame RootFrame(GameObject go)
    {
        var w = go.GetComponent<Widget>();
        return w == null ? UiFrame.Root : new UiFrame(w.Pivot * w.Size, Vector2.One, w.Alpha);
    }

    static PointerTarget? Hit(GameObject go, Widget? w, in UiFrame frame, Vector2 point)
    {
        var scroll = w != null ? go.GetComponent<ScrollView>() : null;
        bool insideClip = scroll == null || !scroll.IsActiveAndEnabled || w!.Contains(frame.ToLocal(point));
        var t = go.Transform;
        if (insideClip)
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i);
                var cgo = child.GameObject;
                if (!cgo.ActiveSelf || !cgo.Alive || cgo.GetComponent<Canvas>() != null || Omit?.Invoke(cgo) == true) continue;
                var cw = cgo.GetComponent<Widget>();
                var found = Hit(cgo, cw, frame.Child(child, w, cw), point);
                if (found != null) return found;
            }
        for (int i = go.ComponentCount - 1; i >= 0; i--)
            if (go.ComponentAt(i) is PointerTarget target && target.IsActiveAndEnabled && target.Hits(frame.ToLocal(point), w ?? Widget.Point))
                return target;
        return null;
    }
}

/// <summary>Drawing helpers for graphics in reference coordinates, with nested clipping for scroll views.</summary>
public sealed class UiDrawContext
{
    readonly List<(Vector2 min, Vector2 max)> clips = new();
    IRenderBackend backend = null!;
    ScreenCanvas canvas;

    internal void Begin(IRenderBackend b, ScreenCanvas c)
    {
        backend = b;
        canvas = c;
        clips.Clear();
    }

    internal void End()
    {
        if (clips.Count > 0) backend.ClearClip();
        clips.Clear();
    }

    public ScreenCanvas Canvas => canvas;
    public IRenderBackend Backend => backend;

    /// <summary>The rectangle a widget covers on the reference screen.</summary>
    public static (Vector2 Min, Vector2 Max) RectOf(in UiFrame frame, Widget w)
    {
        var a = frame.ToScreen(w.Min); var b = frame.ToScreen(w.Max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>False when a widget lies wholly outside the current clip: lists skip rows scrolled out of view.</summary>
    internal bool IsVisible(in UiFrame frame, Widget w)
    {
        if (clips.Count == 0) return true;
        var (min, max) = RectOf(frame, w);
        var c = clips[^1];
        // A widget of no size (a label placed by its pivot) may still draw around that point.
        if (min == max) return true;
        return max.X >= c.min.X && max.Y >= c.min.Y && min.X <= c.max.X && min.Y <= c.max.Y;
    }

    internal void PushClip(in UiFrame frame, Widget w)
    {
        var (min, max) = RectOf(frame, w);
        PushClip(min, max);
    }

    /// <summary>Clips further drawing to a reference rectangle inside the current clip, for partial fills.</summary>
    public void PushClip(Vector2 min, Vector2 max)
    {
        if (clips.Count > 0)
        {
            var outer = clips[^1];
            min = Vector2.Max(min, outer.min);
            max = Vector2.Max(min, Vector2.Min(max, outer.max));
        }
        clips.Add((min, max));
        Apply(min, max);
    }

    /// <summary>Returns to the clip before the last push.</summary>
    public void PopClip()
    {
        clips.RemoveAt(clips.Count - 1);
        if (clips.Count == 0) backend.ClearClip();
        else Apply(clips[^1].min, clips[^1].max);
    }

    void Apply(Vector2 min, Vector2 max)
    {
        var a = Screen.ReferenceToWindow(min);
        var b = Screen.ReferenceToWindow(max);
        backend.SetClip(a, b - a);
    }

    /// <summary>A named sprite from the library filling a reference rectangle, upright (its +y is up on screen).</summary>
    public void Sprite(string name, Vector2 centre, Vector2 size, Color tint)
    {
        float s = Screen.ReferenceScale;
        var map = new PixelMap(Screen.ReferenceToWindow(centre), new Vector2(size.X * s, 0), new Vector2(0, -size.Y * s));
        var sc = new SpriteCanvas(backend, map, tint);
        if (SpriteLibrary.TryGet(name, out var drawing)) drawing(sc);
        else sc.Box(Vector2.Zero, Vector2.One, Color.Magenta);
    }
}
