using System.Numerics;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

/// <summary>
/// Where an interface element sits, in reference pixels of the 1280 × 720 screen: x right, y down.
/// <see cref="ToScreen"/> maps a widget's local point (relative to its pivot, in its own unscaled pixels) to the
/// reference screen; <see cref="Scale"/> is the accumulated scale of the widget and its ancestors.
/// </summary>
public readonly record struct UiFrame(Vector2 Origin, Vector2 Scale, float Alpha)
{
    public static readonly UiFrame Root = new(Vector2.Zero, Vector2.One, 1f);

    public Vector2 ToScreen(Vector2 local) => Origin + local * Scale;

    /// <summary>The inverse; an axis scaled to zero maps everything to 0 on it.</summary>
    public Vector2 ToLocal(Vector2 screen)
    {
        var d = screen - Origin;
        return new Vector2(Scale.X == 0 ? 0 : d.X / Scale.X, Scale.Y == 0 ? 0 : d.Y / Scale.Y);
    }

    /// <summary>The frame of a child object: its transform's local x, y and scale, measured from its anchor in this frame.</summary>
    internal UiFrame Child(Transform child, Widget? parentWidget, Widget? childWidget)
    {
        var p = child.LocalPosition;
        var s = child.LocalScale;
        var at = new Vector2(p.X, p.Y);
        if (childWidget?.Anchor is Vector2 anchor && parentWidget != null)
            at += (anchor - parentWidget.Pivot) * parentWidget.Size;
        return new UiFrame(ToScreen(at), Scale * new Vector2(s.X, s.Y), Alpha * (childWidget?.Alpha ?? 1f));
    }
}

/// <summary>
/// The rectangle of an interface object. Its transform's local position (x right, y down, reference pixels)
/// places the <see cref="Pivot"/> relative to the parent's pivot, or relative to a point of the parent's
/// rectangle when <see cref="Anchor"/> is set; the local scale scales it and everything under it; rotation is
/// ignored. Labels, images, buttons, grids and scroll views on the object all share this rectangle.
/// </summary>
public sealed class Widget : Component
{
    float alpha = 1f;

    /// <summary>Width and height in the widget's own pixels.</summary>
    public Vector2 Size { get; set; }

    /// <summary>The point of the rectangle that the position places: (0, 0) top-left, (0.5, 0.5) centre, (1, 1) bottom-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>When set, the position is measured from this point of the parent's rectangle (same units as <see cref="Pivot"/>).</summary>
    public Vector2? Anchor { get; set; }

    /// <summary>Opacity 0 to 1, multiplied into everything drawn under this object. It does not stop presses.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Local position as a 2D point.</summary>
    public Vector2 Position
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>The rectangle in local pixels, relative to the pivot.</summary>
    public Vector2 Min => -Pivot * Size;
    public Vector2 Max => (Vector2.One - Pivot) * Size;

    public bool Contains(Vector2 local)
    {
        var min = Min; var max = Max;
        return local.X >= min.X && local.Y >= min.Y && local.X <= max.X && local.Y <= max.Y;
    }

    /// <summary>This object's frame on the reference screen, found by walking up to its canvas.</summary>
    public UiFrame Frame => FrameOf(Transform);

    public Vector2 ScreenToLocal(Vector2 reference) => Frame.ToLocal(reference);
    public Vector2 LocalToScreen(Vector2 local) => Frame.ToScreen(local);

    /// <summary>Top-left corner and size on the reference screen (a negative scale flips the corner back to top-left).</summary>
    public (Vector2 TopLeft, Vector2 Size) ScreenRect
    {
        get
        {
            var f = Frame;
            var a = f.ToScreen(Min); var b = f.ToScreen(Max);
            return (Vector2.Min(a, b), Vector2.Abs(b - a));
        }
    }

    /// <summary>The frame of any object inside a canvas; the canvas itself is the reference screen at scale 1.
    /// Outside a canvas the chain simply runs to the root.</summary>
    public static UiFrame FrameOf(Transform t)
    {
        if (t.Parent == null || t.GameObject.GetComponent<Canvas>() != null) return Canvas.RootFrame(t.GameObject);
        var parent = t.Parent;
        return FrameOf(parent).Child(t, parent.GameObject.GetComponent<Widget>(), t.GameObject.GetComponent<Widget>());
    }

    /// <summary>Stands in for the missing widget of an object with graphics or a target but no rectangle of its own:
    /// a point at its position, so a label there is aligned around it.</summary>
    internal static readonly Widget Point = new();

    /// <summary>The widget of an object, added when it has none.</summary>
    public static Widget Of(GameObject go) => go.GetComponent<Widget>() ?? go.AddComponent<Widget>();
}

/// <summary>Something drawn in a widget's rectangle: a label or an image. Drawn in hierarchy order by the canvas above it.</summary>
public abstract class Graphic : Component
{
    /// <summary>The object's rectangle (added on first use).</summary>
    public Widget Widget => Widget.Of(GameObject);

    internal abstract void Draw(UiDrawContext context, Widget widget, in UiFrame frame);

    /// <summary>A tint a button puts on its graphics while pressed or not interactable, over their own colour.</summary>
    internal Color StateTint = Color.White;
}
