using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

/// <summary>One pointer as seen this frame, in window pixels: held now, and whether it went down or up since the last frame
/// (both for a tap shorter than a frame).</summary>
public readonly record struct PointerSample(int Id, Vector2 WindowPosition, bool Held, bool Pressed, bool Released);

/// <summary>Where pointers come from: the mouse today, touches later. Ids must be unique across all sources.</summary>
public interface IPointerSource
{
    void Collect(List<PointerSample> into);
}

/// <summary>The mouse's left button as pointer <see cref="Id"/>.</summary>
public sealed class MousePointer : IPointerSource
{
    public const int Id = 0;

    public void Collect(List<PointerSample> into)
    {
        bool held = Input.GetMouseButton(0), down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        into.Add(new PointerSample(Id, Input.PointerPixels, held, down, up));
    }
}

/// <summary>
/// Pointers reported by hand, in window pixels: touch backends, scripted input and tests. A press and a release
/// between two frames are both delivered; a pointer is forgotten after its release has been collected.
/// </summary>
public sealed class ManualPointers : IPointerSource
{
    sealed class State { public Vector2 Position; public bool Held, Pressed, Released; }

    readonly Dictionary<int, State> pointers = new();
    readonly List<int> gone = new();

    public void Press(int id, Vector2 windowPosition)
    {
        var s = Get(id);
        s.Position = windowPosition;
        if (!s.Held) { s.Held = true; s.Pressed = true; }
    }

    public void Move(int id, Vector2 windowPosition) => Get(id).Position = windowPosition;

    public void Release(int id)
    {
        if (!pointers.TryGetValue(id, out var s) || !s.Held) return;
        s.Held = false;
        s.Released = true;
    }

    public void Release(int id, Vector2 windowPosition)
    {
        Move(id, windowPosition);
        Release(id);
    }

    public void Collect(List<PointerSample> into)
    {
        foreach (var (id, s) in pointers)
        {
            into.Add(new PointerSample(id, s.Position, s.Held, s.Pressed, s.Released));
            s.Pressed = false;
            if (s.Released && !s.Held) gone.Add(id);
            s.Released = false;
        }
        foreach (var id in gone) pointers.Remove(id);
        gone.Clear();
    }

    State Get(int id)
    {
        if (!pointers.TryGetValue(id, out var s)) pointers[id] = s = new State();
        return s;
    }
}

/// <summary>A pointer event for a widget: where the pointer is on the reference screen and in the widget's local pixels
/// (relative to its pivot, y down, undoing every parent's offset and scale).</summary>
public readonly record struct PointerEvent(int PointerId, Vector2 ScreenPosition, Vector2 LocalPosition, Vector2 LocalDelta, bool Inside, bool Cancelled);

/// <summary>Something that receives presses: the topmost active one under a pointer takes it and keeps it until release.</summary>
public abstract class PointerTarget : Component
{
    /// <summary>The object's rectangle (added on first use).</summary>
    public Widget Widget => Widget.Of(GameObject);

    /// <summary>Whether a local point hits this target; by default the widget's rectangle.</summary>
    internal virtual bool Hits(Vector2 local, Widget widget) => widget.Contains(local);

    internal abstract void PointerDown(int id, Vector2 screen);
    internal abstract void PointerMove(int id, Vector2 screen);
    internal abstract void PointerUp(int id, Vector2 screen, bool cancelled);
}
