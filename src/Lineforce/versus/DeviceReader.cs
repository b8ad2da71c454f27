using Lineforce.Platform.Device;

namespace Lineforce.Versus;

/// <summary>Reads a versus device's actions through its bindings. A gamepad's left stick runs too.</summary>
public static class DeviceReader
{
    public const float StickDeadZone = 0.5f;

    public static bool Connected(ControlDevice d) => d.IsKeyboard() || Input.IsGamepadConnected(d.PadIndex());

    public static bool Held(ControlBindings b, ControlDevice d, ControlAction a)
    {
        if (d.IsKeyboard()) return Input.GetKey(b.KeyOf(d, a));
        int pad = d.PadIndex();
        if (Input.GetPadButton(pad, b.PadOf(d, a))) return true;
        float x = Input.GetPadAxis(pad, PadAxis.LeftX);
        return a switch
        {
            ControlAction.Left => x < -StickDeadZone,
            ControlAction.Right => x > StickDeadZone,
            _ => false,
        };
    }

    /// <summary>Pressed for this frame.</summary>
    public static bool Pressed(ControlBindings b, ControlDevice d, ControlAction a) =>
        d.IsKeyboard() ? Input.GetKeyDown(b.KeyOf(d, a)) : Input.GetPadButtonDown(d.PadIndex(), b.PadOf(d, a));

    /// <summary>−1 running left, 1 right, 0 standing (both held cancel out).</summary>
    public static float Run(ControlBindings b, ControlDevice d) =>
        (Held(b, d, ControlAction.Right) ? 1f : 0f) - (Held(b, d, ControlAction.Left) ? 1f : 0f);

    /// <summary>The device's way back: Escape for a keyboard half, Select (back) on a gamepad.</summary>
    public static bool BackPressed(ControlDevice d) =>
        d.IsKeyboard() ? Input.GetKeyDown(Key.Escape) : Input.GetPadButtonDown(d.PadIndex(), PadButton.Select);
}
