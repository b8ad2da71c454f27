using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

/// <summary>
/// A viewport (the widget's rectangle) over a larger <see cref="Content"/> widget, usually a grid of rows. Its
/// children are clipped to the viewport and take presses only inside it. Dragging (on the view, or past the
/// threshold on a button in it) and the mouse wheel scroll; on release the list glides to a stop. The offset is
/// how far the content's top-left corner lies above and left of the viewport's, clamped to the content's extent.
/// </summary>
public sealed class ScrollView : PointerTarget
{
    Vector2 offset, velocity, lastLocal;
    int? dragging;
    double lastMoveAt;

    public Widget? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Local pixels per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    public bool IsDragging => dragging != null;

    public Vector2 Offset
    {
        get => offset;
        set
        {
            // Rows added this frame are laid out first, so a list filled and scrolled in one go lands where asked.
            Content?.GetComponent<Grid>()?.LayoutIfChanged();
            offset = Clamp(value);
            velocity = Vector2.Zero;
            Apply();
        }
    }

    /// <summary>How far the content can scroll, per axis.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var s = Content.Transform.LocalScale;
            var size = Content.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            return Vector2.Max(Vector2.Zero, size - Widget.Size);
        }
    }

    /// <summary>0 at the start, 1 at the end, per axis (0 when there is nothing to scroll).</summary>
    public Vector2 NormalizedPosition
    {
        get { var m = MaxOffset; return new Vector2(m.X > 0 ? offset.X / m.X : 0, m.Y > 0 ? offset.Y / m.Y : 0); }
        set
        {
            Content?.GetComponent<Grid>()?.LayoutIfChanged();
            Offset = value * MaxOffset;
        }
    }

    public void ScrollToStart() => Offset = Vector2.Zero;

    protected internal override void OnEnable()
    {
        UiSystem.For(Engine).AddScroll(this);
        Apply();
    }

    protected internal override void OnDisable()
    {
        Engine.GetSystem<UiSystem>()?.RemoveScroll(this);
        dragging = null;
        velocity = Vector2.Zero;
    }

    /// <summary>The nearest scroll view above an object.</summary>
    internal static ScrollView? Around(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } s) return s;
        return null;
    }

    Vector2 Axes => new(Horizontal ? 1 : 0, Vertical ? 1 : 0);

    Vector2 Clamp(Vector2 v) => Vector2.Clamp(v * Axes, Vector2.Zero, MaxOffset);

    internal override void PointerDown(int id, Vector2 screen)
    {
        if (dragging != null) return;
        dragging = id;
        velocity = Vector2.Zero;
        lastLocal = Widget.ScreenToLocal(screen);
        lastMoveAt = Engine.Clock.RealTime;
    }

    internal override void PointerMove(int id, Vector2 screen)
    {
        if (dragging != id) return;
        var local = Widget.ScreenToLocal(screen);
        var delta = local - lastLocal;
        lastLocal = local;
        var before = offset;
        offset = Clamp(offset - delta);
        double now = Engine.Clock.RealTime;
        float dt = (float)(now - lastMoveAt);
        if (dt > 1e-4f) velocity = Vector2.Lerp(velocity, (offset - before) / dt, 0.7f);
        lastMoveAt = now;
        Apply();
    }

    internal override void PointerUp(int id, Vector2 screen, bool cancelled)
    {
        if (dragging != id) return;
        dragging = null;
        // A pointer that stood still before letting go does not fling.
        if (!Inertia || Engine.Clock.RealTime - lastMoveAt > 0.1) velocity = Vector2.Zero;
    }

    internal void Wheel(float notches)
    {
        offset = Clamp(offset - (Vertical ? new Vector2(0, notches) : new Vector2(notches, 0)) * WheelStep);
        velocity = Vector2.Zero;
        Apply();
    }

    /// <summary>Called once a frame after the layouts: glides, keeps the offset inside the content and places it.</summary>
    internal void Advance(float dt)
    {
        if (dragging == null && velocity != Vector2.Zero)
        {
            offset += velocity * dt;
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (velocity.Length() < 5f) velocity = Vector2.Zero;
        }
        var clamped = Clamp(offset);
        if (clamped != offset) { velocity *= new Vector2(clamped.X == offset.X ? 1 : 0, clamped.Y == offset.Y ? 1 : 0); offset = clamped; }
        Apply();
    }

    void Apply()
    {
        if (Content == null || !Alive) return;
        var view = Widget;
        var cw = Content;
        var s = cw.Transform.LocalScale;
        var scale = new Vector2(s.X, s.Y);
        var at = view.Min - offset + cw.Pivot * cw.Size * scale;
        if (cw.Anchor is Vector2 anchor) at -= (anchor - view.Pivot) * view.Size;
        cw.Position = at;
    }
}
