using Lineforce.Platform.Device;

namespace Lineforce.Control;

/// <summary>
/// How keys and pad buttons are written in the store and shown to the player, and which of them the screens keep
/// for themselves: shared by the quick play's keys and the versus bindings.
/// </summary>
public static class KeyNames
{
    /// <summary>Every stored binding's key starts with this.</summary>
    public const string StorePrefix = "Controls.";

    public static bool TryParseKey(string name, out Key key) =>
        Enum.TryParse(name, ignoreCase: false, out key) && Enum.IsDefined(key) && key != Key.None && !int.TryParse(name, out _);

    public static bool TryParsePad(string name, out PadButton button) =>
        Enum.TryParse(name, ignoreCase: false, out button) && Enum.IsDefined(button) && !int.TryParse(name, out _);

    /// <summary>Escape and Enter belong to the screens (leave, pause, confirm); Select and Start likewise on a pad.</summary>
    public static bool IsReserved(Key k) => k is Key.Escape or Key.Enter;
    public static bool IsReserved(PadButton b) => b is PadButton.Select or PadButton.Start;

    /// <summary>Buttons by where they sit, as every make of pad has them.</summary>
    public static string PadName(PadButton b) => b switch
    {
        PadButton.South => "Bottom", PadButton.East => "Right btn", PadButton.West => "Left btn", PadButton.North => "Top",
        PadButton.DPadUp => "D-pad ↑", PadButton.DPadDown => "D-pad ↓", PadButton.DPadLeft => "D-pad ←", PadButton.DPadRight => "D-pad →",
        PadButton.LeftShoulder => "LB", PadButton.RightShoulder => "RB", PadButton.LeftTrigger => "LT", PadButton.RightTrigger => "RT",
        PadButton.Select => "Back", PadButton.Start => "Start", PadButton.LeftStick => "L3", _ => "R3",
    };

    public static string KeyName(Key k) => k switch
    {
        Key.Left => "←", Key.Right => "→", Key.Up => "↑", Key.Down => "↓",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        _ => k.ToString(),
    };
}
