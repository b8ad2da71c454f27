using Lineforce.Platform.UI;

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

    public static string Title(this ControlDevice d) => Localization.Format(d.TitleKey(), d.PadIndex() + 1);

    /// <summary>The device's name in the strings table; a gamepad's is filled with its number.</summary>
    public static string TitleKey(this ControlDevice d) => d switch
    {
        ControlDevice.KeyboardLeft => "device.keyboardLeft",
        ControlDevice.KeyboardRight => "device.keyboardRight",
        _ => "device.gamepad",
    };

    public static string Title(this ControlAction a) => Localization.Get(a.TitleKey());

    public static string TitleKey(this ControlAction a) => a switch
    {
        ControlAction.Left => "action.left",
        ControlAction.Right => "action.right",
        ControlAction.Jump => "action.jump",
        ControlAction.Attack => "action.attack",
        _ => "action.drop",
    };
}
