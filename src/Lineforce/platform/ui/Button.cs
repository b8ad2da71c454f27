using System.Numerics;
using Lineforce.Platform.Device;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Platform.UI;

/// <summary>
/// A hit area with press, drag, release and click events. One pointer at a time: the pointer that pressed it owns
/// it until released, wherever it goes; a second pointer on a held button is swallowed. Several buttons are held
/// by several pointers at once, so hold buttons work together. While pressed, its graphics (on the object and its
/// children) are tinted with <see cref="PressedTint"/> and drawn a little smaller; hiding or destroying a held button releases it, cancelled.
/// </summary>
public sealed class Button : PointerTarget
{
    bool interactable = true;
    Vector2 pressLocal;

    public event Action<PointerEvent>? Pressed;
    /// <summary>Every release, inside or not; <see cref="PointerEvent.Cancelled"/> when the press was taken away.</summary>
    public event Action<PointerEvent>? Released;
    /// <summary>A press and a release inside the hit area, not cancelled.</summary>
    public event Action<PointerEvent>? Clicked;
    /// <summary>The owning pointer moved; positions are in this button's local pixels.</summary>
    public event Action<PointerEvent>? Dragged;

    /// <summary>Size of the hit area in local pixels; null uses the widget's rectangle.</summary>
    public Vector2? HitSize { get; set; }
    /// <summary>Centre of the hit area relative to the rectangle's centre.</summary>
    public Vector2 HitOffset { get; set; }
    /// <summary>Grows the hit area on every side, for small buttons.</summary>
    public float HitPadding { get; set; }

    /// <summary>In a scroll view, a drag past the threshold scrolls the list and cancels the press. Off for buttons that want their drags.</summary>
    public bool DragToScroll { get; set; } = true;

    public Color PressedTint { get; set; } = new(200, 200, 200);
    /// <summary>How much the button and what is on it shrink about its centre while held (drawing only).</summary>
    public float PressedScale { get; set; } = 0.95f;
    public Color DisabledTint { get; set; } = new(140, 140, 140, 200);

    /// <summary>A button that is not interactable still takes presses (nothing behind it gets them) but sends no events.</summary>
    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; if (!value) Cancel(); ApplyTint(); }
    }

    /// <summary>Keys that press the button while held, like a pointer on its centre (A and D on the run buttons).</summary>
    public Key[] Keys { get; set; } = [];
    /// <summary>Gamepad buttons that do the same.</summary>
    public PadButton[] PadButtons { get; set; } = [];

    /// <summary>The pointer id a key press reports: below every real pointer, one per key.</summary>
    public static int KeyPointerId(Key key) => -1000 - (int)key;
    public static int PadPointerId(PadButton b) => -2000 - (int)b;

    public bool IsPressed => PointerId != null;
    /// <summary>The pointer holding the button, or null.</summary>
    public int? PointerId { get; private set; }

    internal override bool Hits(Vector2 local, Widget widget)
    {
        var size = HitSize ?? widget.Size;
        var centre = (widget.Min + widget.Max) / 2f + HitOffset;
        var half = size / 2f + new Vector2(HitPadding);
        var d = Vector2.Abs(local - centre);
        return d.X <= half.X && d.Y <= half.Y;
    }

    bool Inside(Vector2 local) => Hits(local, GameObject.GetComponent<Widget>() ?? Widget.Point);

    Vector2 ToLocal(Vector2 screen) => Widget.FrameOf(Transform).ToLocal(screen);

    PointerEvent Event(int id, Vector2 screen, bool cancelled)
    {
        var local = ToLocal(screen);
        var e = new PointerEvent(id, screen, local, local - pressLocal, Inside(local), cancelled);
        pressLocal = local;
        return e;
    }

    internal override void PointerDown(int id, Vector2 screen)
    {
        // A button that came up this frame was put there by this frame's press, which has acted already.
        if (PointerId != null || !interactable || Time.FrameCount == shownOnFrame) return;
        PointerId = id;
        pressLocal = ToLocal(screen);
        ApplyTint();
        Pressed?.Invoke(Event(id, screen, false));
    }

    internal override void PointerMove(int id, Vector2 screen)
    {
        if (PointerId != id) return;
        Dragged?.Invoke(Event(id, screen, false));
    }

    internal override void PointerUp(int id, Vector2 screen, bool cancelled)
    {
        if (PointerId != id) return;
        PointerId = null;
        ApplyTint();
        var e = Event(id, screen, cancelled);
        Released?.Invoke(e);
        if (e.Inside && !cancelled) Clicked?.Invoke(e);
    }

    protected internal override void Update()
    {
        for (int i = 0; i < Keys.Length; i++)
            Shortcut(KeyPointerId(Keys[i]), Input.GetKeyDown(Keys[i]), Input.GetKeyUp(Keys[i]) || (PointerId == KeyPointerId(Keys[i]) && !Input.GetKey(Keys[i])));
        for (int i = 0; i < PadButtons.Length; i++)
            Shortcut(PadPointerId(PadButtons[i]), Input.GetPadButtonDown(PadButtons[i]), Input.GetPadButtonUp(PadButtons[i]) || (PointerId == PadPointerId(PadButtons[i]) && !Input.GetPadButton(PadButtons[i])));
    }

    void Shortcut(int id, bool down, bool up)
    {
        if (down && PointerId == null) PointerDown(id, Centre);
        if (up && PointerId == id) PointerUp(id, Centre, cancelled: false);
    }

    Vector2 Centre
    {
        get
        {
            var w = GameObject.GetComponent<Widget>() ?? Widget.Point;
            return Widget.FrameOf(Transform).ToScreen((w.Min + w.Max) / 2f + HitOffset);
        }
    }

    /// <summary>Lets go of a held press without a click, telling the listeners.</summary>
    public void Cancel()
    {
        if (PointerId is not int id) return;
        PointerId = null;
        ApplyTint();
        Released?.Invoke(new PointerEvent(id, Vector2.Zero, pressLocal, Vector2.Zero, false, true));
    }

    long shownOnFrame = -1;

    protected internal override void OnEnable()
    {
        shownOnFrame = Time.FrameCount;
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        Cancel();
        ApplyTint(Color.White);
    }

    List<Graphic> tinted = new();

    void ApplyTint() => ApplyTint(!interactable ? DisabledTint : IsPressed ? PressedTint : Color.White);

    void ApplyTint(Color tint)
    {
        if (!Alive) return;
        tinted.Clear();
        GameObject.GetComponentsInChildren(tinted, includeInactive: true);
        foreach (var g in tinted) g.StateTint = tint;
        tinted.Clear();
    }

    protected internal override void OnCloned(Component source) => tinted = new();
}
