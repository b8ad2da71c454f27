using Lineforce.Data;
using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// The fight's touch buttons (run pads, jump, attack) are for a player on the mouse or a touch screen, or with the
/// touch joystick: they show after a click or touch and while the joystick option is on, and go while keys or a pad
/// are used. Hidden, they are only see-through: they still answer their keys, and a click where one stands shows
/// them again. The power-ups, the ammunition and the backpack stay, in the strip along the foot.
/// </summary>
public sealed class TouchControlsShown : Component
{
    public Widget? runPads;
    public Widget[] pads = [];
    /// <summary>The last input was a click or a touch; kept from match to match.</summary>
    public bool byPointer;

    public bool Shown => byPointer || DesktopSettings.TouchJoystick;

    protected internal override void Update()
    {
        bool pointer = Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) || UiSystem.For(Engine).CapturedCount > 0;
        if (pointer) byPointer = true;
        else if (Input.AnyKeyDown || Input.FirstPadButtonDown(0) != null) byPointer = false;
        float alpha = Shown ? 1f : 0f;
        foreach (var p in pads) if (p.IsAlive()) p.Alpha = alpha;
        // With the joystick on, it stands where the run pads were.
        if (runPads.IsAlive()) runPads!.Alpha = Shown && !DesktopSettings.TouchJoystick ? 1f : 0f;
    }
}
