using Lineforce.Combat;
using Lineforce.Control;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Versus;

/// <summary>
/// Drives one versus fighter from its own device only, through the same drive as the quick play's controls:
/// run and attack while held, jump and drop on the press.
/// </summary>
public sealed class VersusControl : Component
{
    public ControlDevice device;
    public ControlBindings? bindings;
    /// <summary>Everyone in the round, to aim at the nearest.</summary>
    public IReadOnlyList<CharacterInformation?> fighters = [];
    /// <summary>False during the countdown, the scoreboard and a pause.</summary>
    public bool canControl;
    /// <summary>Played from <see cref="next"/>, one input a physics step (an online match), not from the device.</summary>
    public bool fromInputs;
    public FighterInput next;

    CharacterInformation? info;
    CharacterMovement? movement;
    CharacterStep? step;
    CharacterRotation? rotation;
    CharacterFighting? fighting;
    AimHelper? aim;

    protected internal override void Awake()
    {
        info = GetComponent<CharacterInformation>();
        movement = GetComponent<CharacterMovement>();
        step = GetComponent<CharacterStep>();
        rotation = GetComponent<CharacterRotation>();
        fighting = GetComponent<CharacterFighting>();
        aim = GetComponentInChildren<AimHelper>(includeInactive: true);
    }

    bool Ready => canControl && bindings != null && info is { isAlive: true, freeze: false };

    protected internal override void Update()
    {
        if (!Ready || fromInputs) return;
        if (DeviceReader.Pressed(bindings!, device, ControlAction.Jump)) FighterDrive.Jump(info!, movement);
        if (DeviceReader.Pressed(bindings!, device, ControlAction.Drop)) fighting?.DropWeapon();
    }

    protected internal override void FixedUpdate()
    {
        if (!Ready) return;
        if (aim != null) FighterDrive.AimAtNearest(info!, aim, rotation, fighters);
        if (fromInputs)
        {
            var i = next;
            // A press is for one step; the run and a held attack go on until the next input says otherwise.
            next = i with { Buttons = i.Buttons & FighterButtons.Attack, BackpackPick = 0 };
            if (i.Has(FighterButtons.Jump)) FighterDrive.Jump(info!, movement);
            if (i.Has(FighterButtons.Drop)) fighting?.DropWeapon();
            FighterDrive.Run(step, movement, i.RunValue);
            if (i.Has(FighterButtons.Attack)) fighting?.Attack();
            return;
        }
        FighterDrive.Run(step, movement, DeviceReader.Run(bindings!, device));
        if (DeviceReader.Held(bindings!, device, ControlAction.Attack)) fighting?.Attack();
    }

    /// <summary>What the device gives this frame, as one input: run and attack held, jump and drop on the press.</summary>
    public static FighterInput Read(ControlBindings b, ControlDevice d)
    {
        var buttons = FighterButtons.None;
        if (DeviceReader.Pressed(b, d, ControlAction.Jump)) buttons |= FighterButtons.Jump;
        if (DeviceReader.Held(b, d, ControlAction.Attack)) buttons |= FighterButtons.Attack;
        if (DeviceReader.Pressed(b, d, ControlAction.Drop)) buttons |= FighterButtons.Drop;
        return new FighterInput((sbyte)(DeviceReader.Run(b, d) * 127), buttons);
    }

    /// <summary>Stops running when control is taken away mid-stride.</summary>
    public void Release()
    {
        canControl = false;
        step?.StopRunAnimation();
    }
}
