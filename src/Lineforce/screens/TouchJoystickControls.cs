using System.Numerics;
using Lineforce.Control;
using Lineforce.Data;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;

namespace Lineforce.Screens;

/// <summary>
/// With the "Touch joystick" option on, the left half of the fight screen is a floating joystick in place of the two
/// run buttons: it runs the player's stickman by its sideways push and jumps when pushed up. The run buttons' keys
/// keep working; the buttons themselves are hidden under it. Read from the store each time a fight screen opens.
/// </summary>
public sealed class TouchJoystickControls : Component
{
    /// <summary>Sideways pushes smaller than this leave the stickman standing.</summary>
    public const float DeadZone = 0.25f;
    /// <summary>An upward push past this jumps, once per push.</summary>
    public const float JumpPush = 0.55f;

    public GameJoystick? joystick;
    public Controller? controller;
    /// <summary>The run buttons, faded out while the joystick stands in for them.</summary>
    public Widget? runButtons;

    bool driving, jumped;

    public bool JoystickOn => joystick != null && joystick.GameObject.ActiveSelf;

    protected internal override void OnEnable()
    {
        bool on = DesktopSettings.TouchJoystick;
        joystick?.GameObject.SetActive(on);
        if (runButtons != null) runButtons.Alpha = on ? 0f : 1f;
        driving = jumped = false;
    }

    protected internal override void Update()
    {
        if (joystick == null || controller == null || !JoystickOn) return;
        if (!joystick.isButtonDown)
        {
            if (driving) controller.valueOfMovement = 0f;
            driving = jumped = false;
            return;
        }
        var v = joystick.Value;
        driving = true;
        controller.valueOfMovement = MathF.Abs(v.X) < DeadZone ? 0f : MathF.Sign(v.X);
        // The touch area's y points down: up is negative.
        bool up = -v.Y >= JumpPush;
        if (up && !jumped) controller.Jump();
        jumped = up;
    }

    /// <summary>The joystick over the left half of the fight screen, under the power-ups, above the run buttons.</summary>
    public static TouchJoystickControls Build(GameObject panel, GameObject runButtons, Controller? controller)
    {
        var area = Ui.Image(panel, "Touch joystick", new Vector2(320, 405), new Vector2(640, 630), Color.Transparent);
        var stick = area.GameObject.AddComponent<GameJoystick>();
        stick.joyBackground = area;
        stick.joyBase = Ui.Image(area.GameObject, "Base", Vector2.Zero, new Vector2(200, 200), Color.White, IngameIcons.Ring);
        stick.joyButton = Ui.Image(area.GameObject, "Handle", Vector2.Zero, new Vector2(92, 92), Color.White, IngameIcons.Disc);
        stick.radius = 80f;
        // The run buttons, then the joystick, then everything else of the fight: the power-ups stay pressable above it.
        int first = panel.Transform.Find("Power-ups")?.GetSiblingIndex() ?? runButtons.Transform.GetSiblingIndex();
        runButtons.Transform.SetSiblingIndex(first);
        area.Transform.SetSiblingIndex(first + 1);
        var controls = panel.AddComponent<TouchJoystickControls>();
        (controls.joystick, controls.controller, controls.runButtons) = (stick, controller, Widget.Of(runButtons));
        area.GameObject.SetActive(false);
        return controls;
    }
}
