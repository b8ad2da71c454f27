using Lineforce.Platform.Device;
using Lineforce.Platform.Scene;

namespace Lineforce.Control;

/// <summary>
/// The keyboard drives the same operations as the on-screen buttons: A/D or the arrows are the two
/// run buttons, W, Space or Up jumps, J or K attacks while held, 1, 2, 3 are the power-ups.
/// </summary>
public sealed class KeyboardControls : Component
{
    public Controller? controller;
    public MyButton? leftButton, rightButton;

    bool leftHeld, rightHeld;

    protected internal override void Update()
    {
        if (controller == null) return;
        Track(ref leftHeld, Input.GetKey(Key.A) || Input.GetKey(Key.Left), leftButton);
        Track(ref rightHeld, Input.GetKey(Key.D) || Input.GetKey(Key.Right), rightButton);
        if (Input.GetKeyDown(Key.W) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Up)) controller.Jump();
        bool attack = Input.GetKey(Key.J) || Input.GetKey(Key.K);
        if (attack && !controller.holdAttack) controller.OnHoldButtonAttack();
        else if (!attack && controller.holdAttack && (Input.GetKeyUp(Key.J) || Input.GetKeyUp(Key.K))) controller.OnReleaseButtonAttack();
        if (Input.GetKeyDown(Key.Digit1)) controller.UseHealthPowerUp();
        if (Input.GetKeyDown(Key.Digit2)) controller.UseImmoPowerUp();
        if (Input.GetKeyDown(Key.Digit3)) controller.UseFreezePowerUp();
    }

    // A key acts like a held button: pressing feeds its value, releasing writes 0 (as the buttons do).
    static void Track(ref bool held, bool down, MyButton? button)
    {
        if (down == held || button == null) { held = down; return; }
        held = down;
        if (down) button.OnPress();
        else button.OnRelease();
    }
}
