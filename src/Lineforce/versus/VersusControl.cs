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
    /// <summary>Where each step's input comes from; null: the fighter's own device.</summary>
    public IFighterInputSource? inputSource;
    /// <summary>Each physics step's input as the fighter uses it, whatever its source: what a recorder logs.</summary>
    public event Action<FighterInput>? InputTaken;
    readonly HeldAndPressed own = new();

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
        if (!Ready) return;
        if (DeviceReader.Pressed(bindings!, device, ControlAction.Jump)) own.Press(FighterButtons.Jump);
        if (DeviceReader.Pressed(bindings!, device, ControlAction.Drop)) own.Press(FighterButtons.Drop);
    }

    protected internal override void FixedUpdate()
    {
        // Asked every step, in control or not, so a replay or a peer stays in step with the fight.
        var input = inputSource?.Next() ?? TakeOwnInput();
        InputTaken?.Invoke(input);
        Apply(input);
    }

    /// <summary>What the device gives this step; its presses are used up.</summary>
    public FighterInput TakeOwnInput() =>
        bindings == null ? own.Take(0f, false) : own.Take(DeviceReader.Run(bindings, device), DeviceReader.Held(bindings, device, ControlAction.Attack));

    /// <summary>One step of input: aiming, running, the presses, then the attack.</summary>
    public void Apply(FighterInput input)
    {
        if (!Ready) return;
        FighterDrive.Apply(input, info!, aim, rotation, step, movement, fighting, fighters);
    }

    /// <summary>Stops running when control is taken away mid-stride.</summary>
    public void Release()
    {
        canControl = false;
        step?.StopRunAnimation();
    }
}
