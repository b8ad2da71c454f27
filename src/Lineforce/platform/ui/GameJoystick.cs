using System.Numerics;
using Lineforce.Platform.Render;

namespace Lineforce.Platform.UI;

/// <summary>
/// A floating joystick on its object's rectangle (the touch area): invisible until pressed, then the base shows under
/// the pointer and the handle follows it, never further than <see cref="radius"/> from the base; both vanish on release.
/// Positions are in the touch area's local pixels (x right, y down), so <see cref="Value"/> points down for a drag down.
/// The first pointer to press owns it until released; others pass through it unheard.
/// </summary>
public sealed class GameJoystick : PointerTarget
{
    public const byte BaseAlpha = 60;

    /// <summary>The touch area; its object carries this component.</summary>
    public Image? joyBackground;
    /// <summary>The handle.</summary>
    public Image? joyButton;
    /// <summary>The ring under the handle.</summary>
    public Image? joyBase;
    /// <summary>Largest distance of the handle from the base, in the touch area's local pixels.</summary>
    public float radius = 80f;
    public bool isButtonDown;

    int? owner;

    /// <summary>The handle's offset from the base.</summary>
    public Vector2 RawValue => Local(joyButton) - Local(joyBase);

    /// <summary>The offset over the radius while a touch is in progress, length at most 1; zero otherwise.</summary>
    public Vector2 Value => isButtonDown && radius > 0 ? RawValue * (1f / radius) : Vector2.Zero;

    static Vector2 Local(Image? image) => image == null ? Vector2.Zero : image.Widget.Position;

    // The handle never takes touches here: only the area is a pointer target. Starting hidden covers a joystick
    // whose images were given after it was enabled.
    protected internal override void Start() { if (!isButtonDown) Hide(); }

    protected internal override void OnEnable() => Hide();

    protected internal override void OnDisable()
    {
        Hide();
        owner = null;
    }

    void Hide()
    {
        Paint(joyButton, 0);
        Paint(joyBase, 0);
        Place(joyButton, Vector2.Zero);
        Place(joyBase, Vector2.Zero);
    }

    static void Paint(Image? image, byte alpha) { if (image != null) image.Color = new Color(255, 255, 255, alpha); }
    static void Place(Image? image, Vector2 at) { if (image != null) image.Widget.Position = at; }

    /// <summary>The pointer in the touch area's local pixels; false when the area has no size on screen to convert into.</summary>
    bool ToArea(Vector2 screen, out Vector2 local)
    {
        var area = (joyBackground != null ? joyBackground.Widget : Widget).Frame;
        local = default;
        if (area.Scale.X == 0 || area.Scale.Y == 0) return false;
        local = area.ToLocal(screen);
        return true;
    }

    internal override void PointerDown(int id, Vector2 screen)
    {
        if (owner != null && owner != id) return;
        owner = id;
        Drag(screen);
    }

    internal override void PointerMove(int id, Vector2 screen) { if (owner == id) Drag(screen); }

    internal override void PointerUp(int id, Vector2 screen, bool cancelled)
    {
        if (owner != id) return;
        if (!ToArea(screen, out _)) return; // the touch stays in progress
        owner = null;
        isButtonDown = false;
        Place(joyButton, Vector2.Zero);
        Paint(joyButton, 0);
        Paint(joyBase, 0);
    }

    /// <summary>A press is handled as a drag: the first event places the base, later ones move the handle.</summary>
    public void Drag(Vector2 screen)
    {
        if (!ToArea(screen, out var point)) return;
        if (!isButtonDown)
        {
            Paint(joyButton, 255);
            Paint(joyBase, BaseAlpha);
            Place(joyButton, point);
            Place(joyBase, point);
            isButtonDown = true;
            return;
        }
        var centre = Local(joyBase);
        var offset = point - centre;
        float length = offset.Length();
        if (length >= radius && length > 0) point = centre + offset / length * radius;
        Place(joyButton, point);
    }
}

/// <summary>
/// A fixed on-screen pad: a knob that follows the pointer that pressed the pad, within <see cref="joystickRadius"/> of
/// the pad's centre, and springs back to the centre on release.
/// </summary>
public sealed class UIGamePad : PointerTarget
{
    public int mTouchID;
    public bool mPressed;
    /// <summary>The pad's centre; the knob is its child.</summary>
    public Widget? center;
    /// <summary>The knob.</summary>
    public Widget? joystickNum;
    public float joystickRadius = 60f;

    public Vector2 RawValue => joystickNum?.Position ?? Vector2.Zero;
    public Vector2 Value => joystickRadius > 0 ? RawValue * (1f / joystickRadius) : Vector2.Zero;

    public void ResetJoyStick() { if (joystickNum != null) joystickNum.Position = Vector2.Zero; }

    /// <summary>The toolkit's press event: true on a press, false on the release.</summary>
    public void OnPress(bool pressed, int touchId, Vector2 screen)
    {
        if (!pressed)
        {
            mPressed = false;
            ResetJoyStick();
            return;
        }
        if (mPressed) return;
        mPressed = true;
        mTouchID = touchId;
        ProccessJoystick(screen);
    }

    public void OnDrag(int touchId, Vector2 screen)
    {
        if (mPressed && touchId == mTouchID) ProccessJoystick(screen);
    }

    /// <summary>
    /// The knob toward the pointer, at most the radius away. Measured from the centre's place on the 1280 × 720 reference
    /// screen, so it holds in a window of any size and with letterbox bars.
    /// </summary>
    public void ProccessJoystick(Vector2 screen)
    {
        if (center == null || joystickNum == null) return;
        var frame = center.Frame;
        var offset = frame.ToLocal(screen);
        float length = offset.Length();
        float clamped = Math.Clamp(length, 0f, joystickRadius);
        joystickNum.Position = length > 0 ? offset / length * clamped : Vector2.Zero;
    }

    internal override void PointerDown(int id, Vector2 screen) => OnPress(true, id, screen);
    internal override void PointerMove(int id, Vector2 screen) => OnDrag(id, screen);

    internal override void PointerUp(int id, Vector2 screen, bool cancelled)
    {
        // Only the pad's own touch lets it go; a second finger lifting leaves the knob where it is.
        if (mPressed && id == mTouchID) OnPress(false, id, screen);
    }

    protected internal override void OnDisable()
    {
        mPressed = false;
        ResetJoyStick();
    }
}
