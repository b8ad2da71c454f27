namespace Lineforce.Versus;

/// <summary>What a versus fighter is played with: a half of the keyboard or one of four gamepads.</summary>
public enum ControlDevice { KeyboardLeft, KeyboardRight, Pad1, Pad2, Pad3, Pad4 }

/// <summary>The actions a versus fighter has; every device binds each of them once.</summary>
public enum ControlAction { Left, Right, Jump, Attack, Drop }

public static class ControlDevices
{
    public static readonly ControlDevice[] All = Enum.GetValues<ControlDevice>();
    public static readonly ControlAction[] Actions = Enum.GetValues<ControlAction>();

    public static bool IsKeyboard(this ControlDevice d) => d is ControlDevice.KeyboardLeft or ControlDevice.KeyboardRight;

    /// <summary>The pad number (0 to 3) of a gamepad device, −1 for the keyboard.</summary>
    public static int PadIndex(this ControlDevice d) => d.IsKeyboard() ? -1 : d - ControlDevice.Pad1;

    public static string Title(this ControlDevice d) => d switch
    {
        ControlDevice.KeyboardLeft => "Keyboard left",
        ControlDevice.KeyboardRight => "Keyboard right",
        _ => "Gamepad " + (d.PadIndex() + 1),
    };

    public static string Title(this ControlAction a) => a switch
    {
        ControlAction.Left => "Run left",
        ControlAction.Right => "Run right",
        ControlAction.Jump => "Jump",
        ControlAction.Attack => "Attack",
        _ => "Drop weapon",
    };
}
