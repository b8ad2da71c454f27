using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

/// <summary>
/// Runs the interface after the frame's late updates: pointer events first (so handlers see this frame's presses),
/// then grid layouts, then scroll views, so that what is drawn next is already in place. Added to an engine by the
/// first canvas, grid or scroll view that is enabled.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Grid> grids = new();
    readonly List<ScrollView> scrolls = new();
    readonly List<PointerSample> samples = new();
    readonly Dictionary<int, Capture> captures = new();
    readonly List<int> dropped = new();

    sealed class Capture
    {
        public PointerTarget Target = null!;
        public Vector2 PressedAt, Last;
    }

    public UiSystem(Engine engine) => this.engine = engine;

    public static UiSystem For(Engine engine) => engine.GetSystem<UiSystem>() ?? engine.AddSystem(new UiSystem(engine));

    /// <summary>Where pointers come from; the mouse by default. Add a <see cref="ManualPointers"/> for touches or scripts.</summary>
    public List<IPointerSource> PointerSources { get; } = [new MousePointer()];

    /// <summary>How far (reference pixels) a press on a button inside a scroll view must travel before it becomes a scroll.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>Pointers now held on a target, by id.</summary>
    public int CapturedCount => captures.Count;

    public bool IsCaptured(int pointerId) => captures.ContainsKey(pointerId);

    /// <summary>The topmost pointer target under a reference-screen point, over all canvases.</summary>
    public PointerTarget? HitTest(Vector2 reference)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = c.HitTest(reference);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>True when a press at that point would go to the interface rather than the game behind it.</summary>
    public bool IsOverInterface(Vector2 reference) => HitTest(reference) != null;

    internal void AddCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void AddGrid(Grid g) { if (!grids.Contains(g)) grids.Add(g); }
    internal void RemoveGrid(Grid g) => grids.Remove(g);
    internal void AddScroll(ScrollView s) { if (!scrolls.Contains(s)) scrolls.Add(s); }
    internal void RemoveScroll(ScrollView s) => scrolls.Remove(s);

    public void LateFrame()
    {
        ProcessPointers();
        // Index loops: a layout may enable another grid, which then waits for the next frame.
        for (int i = 0, n = grids.Count; i < n && i < grids.Count; i++) grids[i].LayoutIfChanged();
        float dt = engine.Clock.UnscaledDeltaTime;
        for (int i = 0, n = scrolls.Count; i < n && i < scrolls.Count; i++) scrolls[i].Advance(dt);
    }

    public void SceneUnloaded()
    {
        captures.Clear();
        canvases.RemoveAll(c => !c.Alive);
        grids.RemoveAll(g => !g.Alive);
        scrolls.RemoveAll(s => !s.Alive);
    }

    void ProcessPointers()
    {
        samples.Clear();
        foreach (var source in PointerSources) source.Collect(samples);

        // A target that went away or was hidden lets go of its pointer (it has told its listeners itself).
        foreach (var (id, c) in captures)
            if (!c.Target.IsActiveAndEnabled) dropped.Add(id);
        foreach (var id in dropped) captures.Remove(id);
        dropped.Clear();

        foreach (var p in samples)
        {
            var at = Screen.WindowToReference(p.WindowPosition);
            captures.TryGetValue(p.Id, out var capture);
            if (p.Pressed)
            {
                // A release we never saw (focus lost mid-press) ends the old press before the new one.
                if (capture != null) { Release(p.Id, capture, capture.Last, cancelled: true); capture = null; }
                var target = HitTest(at);
                if (target != null)
                {
                    capture = new Capture { Target = target, PressedAt = at, Last = at };
                    captures[p.Id] = capture;
                    target.PointerDown(p.Id, at);
                }
            }
            if (capture != null && at != capture.Last && capture.Target.IsActiveAndEnabled)
            {
                MaybeHandToScroll(p.Id, capture, at);
                capture.Target.PointerMove(p.Id, at);
                capture.Last = at;
            }
            if (capture != null && (p.Released || !p.Held)) Release(p.Id, capture, at, cancelled: false);
            if (p.Id == MousePointer.Id && Input.MouseWheel != 0) Wheel(at, Input.MouseWheel);
        }
    }

    void Release(int id, Capture capture, Vector2 at, bool cancelled)
    {
        captures.Remove(id);
        if (capture.Target.IsActiveAndEnabled) capture.Target.PointerUp(id, at, cancelled);
    }

    /// <summary>A drag that starts on a button in a scroll view scrolls the list instead, once it is clearly a drag.</summary>
    void MaybeHandToScroll(int id, Capture capture, Vector2 at)
    {
        if (capture.Target is not Button { DragToScroll: true } button) return;
        var scroll = ScrollView.Around(button.Transform);
        if (scroll == null) return;
        var moved = at - capture.PressedAt;
        float along = (scroll.Horizontal ? MathF.Abs(moved.X) : 0) + (scroll.Vertical ? MathF.Abs(moved.Y) : 0);
        if (along < DragThreshold) return;
        button.PointerUp(id, at, cancelled: true);
        capture.Target = scroll;
        scroll.PointerDown(id, capture.Last);
    }

    void Wheel(Vector2 at, float notches)
    {
        for (var t = HitTest(at)?.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } s) { s.Wheel(notches); return; }
    }

    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            int j = i - 1;
            while (j >= 0 && Renderer.Compare(canvases[j], item) > 0) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = item;
        }
    }
}
