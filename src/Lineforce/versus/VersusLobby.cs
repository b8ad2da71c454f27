namespace Lineforce.Versus;

public enum SlotKind { Off, Computer, Human }

/// <summary>One of the four places of a versus match.</summary>
public readonly record struct LobbySlot(SlotKind kind, ControlDevice device, int outfit)
{
    public static readonly LobbySlot Off = new(SlotKind.Off, default, 0);
    public bool IsFighter => kind != SlotKind.Off;
    public bool IsHuman => kind == SlotKind.Human;
    /// <summary>Played from another machine (an online match); its device means nothing here.</summary>
    public bool remote { get; init; }
}

/// <summary>
/// Who plays: four slots, each off, the computer or a human on a device. A device joins into the first free slot
/// (off before computer) and holds one slot at most; a match needs two fighters, one of them human.
/// </summary>
public sealed class VersusLobby
{
    public const int Slots = 4, MinFighters = 2;

    public readonly LobbySlot[] slots = new LobbySlot[Slots];
    public int roundsToWin;
    public readonly int roundsToWinMax;

    public VersusLobby(int roundsToWin, int roundsToWinMax)
    {
        this.roundsToWin = roundsToWin;
        this.roundsToWinMax = roundsToWinMax;
        for (int i = 0; i < Slots; i++) slots[i] = LobbySlot.Off with { outfit = i };
    }

    public int Fighters => slots.Count(s => s.IsFighter);
    public int Humans => slots.Count(s => s.IsHuman);
    public bool CanStart => Fighters >= MinFighters && Humans >= 1;

    /// <summary>Why the match cannot start yet, or null.</summary>
    public string? WhyNot => Humans == 0 ? "a player must join: press attack or jump on your keys or pad"
        : Fighters < MinFighters ? "two fighters at least: add the computer or a second player" : null;

    public int SlotOf(ControlDevice d)
    {
        for (int i = 0; i < Slots; i++) if (slots[i].IsHuman && !slots[i].remote && slots[i].device == d) return i;
        return -1;
    }

    /// <summary>The slot the device took, or −1 when it is in already or every slot holds a human.</summary>
    public int Join(ControlDevice d)
    {
        if (SlotOf(d) >= 0) return -1;
        int free = Array.FindIndex(slots, s => s.kind == SlotKind.Off);
        if (free < 0) free = Array.FindIndex(slots, s => s.kind == SlotKind.Computer);
        if (free < 0) return -1;
        slots[free] = new LobbySlot(SlotKind.Human, d, slots[free].outfit);
        return free;
    }

    /// <summary>The device's player leaves its slot; false when it had none.</summary>
    public bool Leave(ControlDevice d)
    {
        int i = SlotOf(d);
        if (i < 0) return false;
        slots[i] = LobbySlot.Off with { outfit = slots[i].outfit };
        return true;
    }

    /// <summary>A click on a slot: off becomes the computer, the computer or a human goes off.</summary>
    public void Toggle(int slot)
    {
        var s = slots[slot];
        slots[slot] = s.kind == SlotKind.Off ? s with { kind = SlotKind.Computer } : LobbySlot.Off with { outfit = s.outfit };
    }

    /// <summary>A human's fighter taken over by the computer (a gamepad that went away).</summary>
    public void HandToComputer(int slot)
    {
        if (slots[slot].IsHuman) slots[slot] = slots[slot] with { kind = SlotKind.Computer };
    }

    public void NextOutfit(int slot, int outfits)
    {
        if (outfits > 0) slots[slot] = slots[slot] with { outfit = (slots[slot].outfit + 1) % outfits };
    }

    public void ChangeRounds(int by) => roundsToWin = Math.Clamp(roundsToWin + by, 1, roundsToWinMax);
}
