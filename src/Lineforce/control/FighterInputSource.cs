namespace Lineforce.Control;

/// <summary>
/// Where a human fighter's input comes from, asked exactly once per physics step: the player's own controls,
/// a replay, or a network peer. What the fighter used is reported by its control's <c>InputTaken</c>.
/// </summary>
public interface IFighterInputSource
{
    FighterInput Next();
}

/// <summary>
/// Gathers a player's controls between physics steps: what is held is read when the step asks, a press counts
/// for the next step only, however many frames (none or several) come in between.
/// </summary>
public sealed class HeldAndPressed
{
    FighterButtons pressed;
    // One weapon a step: two taps in one frame take two steps.
    readonly Queue<byte> picks = new();

    public void Press(FighterButtons b) => pressed |= b;

    /// <summary>A weapon taken from the backpack, by its id.</summary>
    public void Pick(int weaponId)
    {
        if ((uint)weaponId < byte.MaxValue && picks.Count < 8) picks.Enqueue((byte)(weaponId + 1));
    }

    /// <summary>This step's input; the presses are used up.</summary>
    public FighterInput Take(float run, bool attackHeld)
    {
        var i = new FighterInput(Axis(run), pressed | (attackHeld ? FighterButtons.Attack : 0), picks.Count > 0 ? picks.Dequeue() : (byte)0);
        pressed = 0;
        return i;
    }

    /// <summary>−1…1 to the record's −127…127; ±1 comes back exactly.</summary>
    public static sbyte Axis(float v) => float.IsFinite(v) ? (sbyte)MathF.Round(Math.Clamp(v, -1f, 1f) * 127f) : (sbyte)0;
}
