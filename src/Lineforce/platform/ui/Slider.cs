using System.Numerics;

namespace Lineforce.Platform.UI;

/// <summary>
/// A horizontal slider over its widget's rectangle: a press or a drag puts the value under the pointer; <see cref="Nudge"/>
/// moves it by steps for the keyboard and the gamepad. The fill image and the handle, when set, show the value.
/// </summary>
public sealed class Slider : PointerTarget
{
    float value;

    /// <summary>0 to 1.</summary>
    public float Value
    {
        get => value;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (v == this.value) { Show(); return; }
            this.value = v;
            Show();
            Changed?.Invoke(v);
        }
    }

    /// <summary>How far one arrow press moves the value.</summary>
    public float Step { get; set; } = 0.05f;
    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? Changed;

    /// <summary>Shows the filled part, from the left edge.</summary>
    public Image? fill;
    /// <summary>Moved along the rectangle's width to the value.</summary>
    public Widget? handle;

    /// <summary>Grows the hit area on every side: the track is thin.</summary>
    public float HitPadding { get; set; } = 16f;

    int? owner;

    internal override bool Hits(Vector2 local, Widget widget)
    {
        var min = widget.Min - new Vector2(HitPadding);
        var max = widget.Max + new Vector2(HitPadding);
        return local.X >= min.X && local.Y >= min.Y && local.X <= max.X && local.Y <= max.Y;
    }

    public bool IsDragged => owner != null;

    public void Nudge(int steps) => Value = MathF.Round((value + steps * Step) / Step) * Step;

    /// <summary>Sets the value without raising <see cref="Changed"/>: showing a stored setting.</summary>
    public void SetWithoutNotify(float v)
    {
        value = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
        Show();
    }

    void Show()
    {
        if (fill != null) fill.FillAmount = value;
        if (handle != null)
        {
            var w = Widget;
            handle.Position = new Vector2(w.Min.X + w.Size.X * value, handle.Position.Y);
        }
    }

    void Follow(Vector2 screen)
    {
        var w = Widget;
        if (w.Size.X <= 0) return;
        var local = w.ScreenToLocal(screen);
        Value = (local.X - w.Min.X) / w.Size.X;
    }

    internal override void PointerDown(int id, Vector2 screen)
    {
        if (owner != null) return;
        owner = id;
        Follow(screen);
    }

    internal override void PointerMove(int id, Vector2 screen) { if (owner == id) Follow(screen); }

    internal override void PointerUp(int id, Vector2 screen, bool cancelled) { if (owner == id) owner = null; }

    protected internal override void OnDisable() => owner = null;
}
