using Lineforce.Platform.Device;
using Raylib_cs;

namespace Lineforce.Platform.Desktop;

/// <summary>
/// Reports Raylib's keyboard, mouse and gamepad to <see cref="Input"/> once per frame. Only changes
/// of the physical state are passed on, so keys pressed by a script stay pressed until the real
/// key does something.
/// </summary>
static class RaylibInput
{
    /// <summary>
    /// Indexed by the numeric value of Key, so those values must stay from 0 to below the number of
    /// enum entries; a key numbered past that would throw in Poll.
    /// </summary>
    static readonly bool[] KeyWas = new bool[Enum.GetValues<Key>().Length];
    static readonly bool[] MouseWas = new bool[Input.MouseButtonCount];
    static readonly bool[][] PadWas = Enumerable.Range(0, Input.MaxPads).Select(_ => new bool[Enum.GetValues<PadButton>().Length]).ToArray();

    /// <summary>
    /// Only keys listed here are polled, so a new Key member does nothing until BuildMap pairs it.
    /// </summary>
    static readonly (Key key, KeyboardKey raylib)[] Keys = BuildMap();

    static (Key, KeyboardKey)[] BuildMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 11; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i)); // F12 is read apart, see HideCaptureKey
        map.AddRange([
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
        ]);
        return map.ToArray();
    }

    /// <summary>
    /// Face buttons are paired by position, not by label, so South is the lowest one whatever is
    /// printed on it.
    /// </summary>
    static readonly (PadButton ours, GamepadButton raylib)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Select, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
    ];

    static readonly (PadAxis ours, GamepadAxis raylib)[] PadAxes =
    [
        (PadAxis.LeftX, GamepadAxis.LeftX), (PadAxis.LeftY, GamepadAxis.LeftY),
        (PadAxis.RightX, GamepadAxis.RightX), (PadAxis.RightY, GamepadAxis.RightY),
        (PadAxis.LeftTrigger, GamepadAxis.LeftTrigger), (PadAxis.RightTrigger, GamepadAxis.RightTrigger),
    ];

    static void Mouse(int index, MouseButton button)
    {
        bool down = Raylib.IsMouseButtonDown(button);
        if (down != MouseWas[index]) Input.SetMouseButton(index, down);
        MouseWas[index] = down;
    }

    public static void Poll()
    {
        foreach (var (key, rk) in Keys)
        {
            bool down = Raylib.IsKeyDown(rk);
            ref bool was = ref KeyWas[(int)key];
            if (!down && Raylib.IsKeyPressed(rk)) Input.TapKey(key);
            else if (down != was) Input.SetKey(key, down);
            was = down;
        }
        Input.SetPointer(Raylib.GetMousePosition());
        Mouse(0, MouseButton.Left);
        Mouse(1, MouseButton.Right);
        Mouse(2, MouseButton.Middle);
        Input.SetMouseWheel(Raylib.GetMouseWheelMove());

        // F12 only from the presses queued: its held state is the one HideCaptureKey sets.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (k == (int)KeyboardKey.F12) Input.TapKey(Key.F12);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) Input.AddTypedChar((char)c);

        for (int p = 0; p < Input.MaxPads; p++) PollPad(p);
    }

    /// <summary>
    /// Called just before each end of a frame. Raylib takes its own screenshot into the working folder when it sees F12
    /// go down there, on top of the game's own capture; it sees that only when the key was up at the previous frame.
    /// Setting it down each frame (Raylib's own way of replaying input) keeps that from ever happening, while the
    /// presses the system reports are still queued, and the game reads F12 from that queue.
    /// </summary>
    public static unsafe void HideCaptureKey()
    {
        var down = new AutomationEvent { Type = 2 /* INPUT_KEY_DOWN */ };
        down.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(down);
    }

    static void PollPad(int index)
    {
        bool pad = Raylib.IsGamepadAvailable(index);
        Input.SetGamepadConnected(index, pad);
        foreach (var (ours, rb) in PadButtons)
        {
            // An absent pad reads as all buttons up, so unplugging it releases whatever was held.
            bool down = pad && Raylib.IsGamepadButtonDown(index, rb);
            ref bool was = ref PadWas[index][(int)ours];
            if (down != was) Input.SetPadButton(index, ours, down);
            was = down;
        }
        foreach (var (ours, ra) in PadAxes)
        {
            // For triggers −1 becomes 0, 0 becomes 0.5 and 1 stays 1. An absent pad must skip that
            // mapping, or its 0 would read as half pulled.
            float v = pad ? Raylib.GetGamepadAxisMovement(index, ra) : 0f;
            // Triggers report −1 at rest; the game reads them 0 (released) to 1 (pulled).
            if (ours is PadAxis.LeftTrigger or PadAxis.RightTrigger) v = pad ? (v + 1f) / 2f : 0f;
            Input.SetPadAxis(index, ours, v);
        }
    }
}
