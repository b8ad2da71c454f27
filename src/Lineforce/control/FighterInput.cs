namespace Lineforce.Control;

/// <summary>
/// One physics step of one human fighter's controls, whatever device gave them. It is all a fight needs
/// from a player, so it is what a replay keeps and what peers of a network match exchange.
/// </summary>
/// <param name="Run">Run axis, −127 (screen's left) to 127 (screen's right); analog for the touch joystick.</param>
/// <param name="Buttons">Held buttons (attack) and presses that began this step (the others).</param>
/// <param name="BackpackPick">The weapon taken from the backpack this step, as its id plus one; 0 when none.</param>
public readonly record struct FighterInput(sbyte Run, FighterButtons Buttons, byte BackpackPick = 0)
{
    public static readonly FighterInput None = default;

    public float RunValue => Run / 127f;

    public bool Has(FighterButtons b) => (Buttons & b) != 0;
}

[Flags]
public enum FighterButtons : byte
{
    None = 0,
    /// <summary>Pressed this step.</summary>
    Jump = 1,
    /// <summary>Held.</summary>
    Attack = 2,
    /// <summary>Pressed this step: throw the weapon away.</summary>
    Drop = 4,
    /// <summary>Pressed this step: the three power-ups.</summary>
    Heal = 8,
    Immortal = 16,
    Freeze = 32,
    /// <summary>Pressed this step: open or close the backpack.</summary>
    Backpack = 64,
}
