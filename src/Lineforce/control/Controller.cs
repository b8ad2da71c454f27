using System.Numerics;
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Platform.Scene;
using Lineforce.Platform.UI;
using Lineforce.Stickman;

namespace Lineforce.Control;

/// <summary>Turns the player's controls into actions of the player's stickman, with automatic aiming and the power-ups.</summary>
public sealed class Controller : Component
{
    /// <summary>
    /// CoyoteTime only repeats FighterDrive's value; FighterDrive.Jump reads its own constant, so
    /// the grace period is changed there.
    /// </summary>
    public const float FreezeSeconds = 3f, ImmortalSeconds = 5f, CoyoteTime = FighterDrive.CoyoteTime;
    public const string Infinity = "∞";

    public GameObject? MovementButtons;
    public CharacterMovement? movement;
    public CharacterInformation? info;
    public CharacterStep? step;
    public CharacterRotation? rotation;
    public AimHelper? aimHelper;
    public CharacterFighting? fighting;
    public bool holdAttack;
    public Routine? worldFreezeCoro;
    /// <summary>Everyone in the fight, to aim at the nearest and to freeze; none before the first fight.</summary>
    public IReadOnlyList<CharacterInformation?>? fighters;
    /// <summary>The player pulled the trigger of a held weapon.</summary>
    public event Action? OnShot;
    /// <summary>A power-up was used: its count changed.</summary>
    public event Action? OnPowerUpUsed;
    public bool canControl;
    public GameObject? punchIcon;
    public GameObject? shootIcon;
    /// <summary>Horizontal input; positive runs to the screen's right.</summary>
    public float valueOfMovement;
    public Label? lbAmountAmmo;
    /// <summary>A fixed on-screen pad, when the screen has one; nothing reads it, but its knob starts centred.</summary>
    public UIGamePad? gamePad;
    /// <summary>Where each step's input comes from; null: this controller's own buttons, keys and joystick.</summary>
    public IFighterInputSource? inputSource;
    /// <summary>Each physics step's input as the fighter uses it, whatever its source: what a recorder logs.</summary>
    public event Action<FighterInput>? InputTaken;
    /// <summary>A weapon taken from the backpack this step, by id: whoever keeps the backpack hands it over.</summary>
    public event Action<int>? BackpackPicked;
    readonly HeldAndPressed own = new();

    bool Ready => info != null && info.isAlive && canControl;
    // A fighter driven from elsewhere (a replay) spends nothing at this screen's power-up buttons: its presses are not
    // the fight's, and the stock shown would run down for nothing.
    bool TakesOwnPresses => Ready && inputSource == null;

    protected internal override void OnEnable() => MovementButtons?.SetActive(true);
    protected internal override void OnDisable() => MovementButtons?.SetActive(false);

    public void SetControl(CharacterInformation stickman, IReadOnlyList<CharacterInformation?>? fighters)
    {
        this.fighters = fighters;
        aimHelper = stickman.GetComponentInChildren<AimHelper>(includeInactive: true);
        fighting = stickman.GetComponent<CharacterFighting>();
        if (fighting != null) fighting.OnWeaponChange += ShowAttackIcon;
        info = stickman;
        step = stickman.GetComponent<CharacterStep>();
        movement = stickman.GetComponent<CharacterMovement>();
        rotation = stickman.GetComponent<CharacterRotation>();
        punchIcon?.SetActive(true);
        shootIcon?.SetActive(false);
    }

    public void ShowController()
    {
        canControl = true;
        GameObject.SetActive(true);
        gamePad?.ResetJoyStick();
    }

    public void HideController(bool selfHide)
    {
        if (selfHide) GameObject.SetActive(false);
        canControl = false;
        // Without this, a button release missed while hidden would leave the stickman attacking by
        // itself after the next ShowController.
        holdAttack = false;
    }

    public void Revive()
    {
        if (info == null) return;
        info.characterHealth?.Respawn(-1f);
        info.Immortal(ImmortalSeconds);
        ShowController();
    }

    protected internal override void FixedUpdate()
    {
        ShowAmmo();
        // Asked every step, in control or not, so a replay or a peer stays in step with the fight.
        var input = inputSource?.Next() ?? TakeOwnInput();
        InputTaken?.Invoke(input);
        Apply(input);
    }

    /// <summary>What the player's own controls give this step; their presses are used up.</summary>
    public FighterInput TakeOwnInput() => own.Take(valueOfMovement, holdAttack);

    /// <summary>One step of input: running, aiming, then the presses, then the attack.</summary>
    public void Apply(FighterInput input)
    {
        if (!Ready) return;
        AimAtNearestTarget();
        FighterDrive.Run(step, movement, input.RunValue);
        if (input.Has(FighterButtons.Jump)) FighterDrive.Jump(info!, movement);
        if (input.Has(FighterButtons.Heal)) info!.Heal();
        if (input.Has(FighterButtons.Immortal)) info!.Immortal(ImmortalSeconds);
        if (input.Has(FighterButtons.Freeze))
        {
            StopRoutine(worldFreezeCoro);
            worldFreezeCoro = StartRoutine(coroWorldFreeze(FreezeSeconds, info!));
        }
        if (input.BackpackPick != 0) BackpackPicked?.Invoke(input.BackpackPick - 1);
        if (input.Has(FighterButtons.Attack)) Attack();
    }

    public void AimAtNearestTarget()
    {
        if (info == null || aimHelper == null || fighters == null) return;
        FighterDrive.AimAtNearest(info, aimHelper, rotation, fighters);
    }

    /// <summary>The jump button: the jump is made on the next physics step.</summary>
    public void Jump()
    {
        if (Ready) own.Press(FighterButtons.Jump);
    }

    /// <summary>A backpack button: the weapon is taken on the next physics step.</summary>
    public void PickFromBackpack(int weaponId)
    {
        if (Ready) own.Pick(weaponId);
    }

    public void Attack()
    {
        if (!Ready || fighting == null) return;
        if (fighting.hasWeapon) OnShot?.Invoke();
        fighting.Attack();
    }

    public void SimpleCallAttack() => Attack();
    public void OnHoldButtonAttack() => holdAttack = true;
    public void OnReleaseButtonAttack() => holdAttack = false;

    public void UseHealthPowerUp()
    {
        if (TakesOwnPresses && PersistenData.HealPowerUps >= 1) UsePowerUp((int)PowerUpType.Heal);
    }

    public void UseImmoPowerUp()
    {
        if (TakesOwnPresses && PersistenData.ImmoPowerUps >= 1) UsePowerUp((int)PowerUpType.Immortal);
    }

    public void UseFreezePowerUp()
    {
        if (TakesOwnPresses && PersistenData.FreezePowerUps >= 1) UsePowerUp((int)PowerUpType.Freeze);
    }

    /// <summary>Spends one from the stock at the press; the power-up itself acts on the next physics step,
    /// so the step's input holds it and a replay plays it without touching the stock.</summary>
    public void UsePowerUp(int id)
    {
        switch (id)
        {
            case (int)PowerUpType.Heal:
                PersistenData.HealPowerUps -= 1;
                own.Press(FighterButtons.Heal);
                break;
            case (int)PowerUpType.Immortal:
                PersistenData.ImmoPowerUps -= 1;
                own.Press(FighterButtons.Immortal);
                break;
            case (int)PowerUpType.Freeze:
                PersistenData.FreezePowerUps -= 1;
                own.Press(FighterButtons.Freeze);
                break;
        }
        OnPowerUpUsed?.Invoke();
    }

    public void ShowAttackIcon(bool hasWeapon)
    {
        punchIcon?.SetActive(!hasWeapon);
        shootIcon?.SetActive(hasWeapon);
    }

    public void ShowAmmo()
    {
        if (lbAmountAmmo == null || !lbAmountAmmo.GameObject.ActiveInHierarchy || info == null || fighting == null) return;
        lbAmountAmmo.Text = fighting.hasWeapon ? fighting.GetWeaponCurrentAmmo().ToString(System.Globalization.CultureInfo.InvariantCulture) : Infinity;
    }

    IEnumerator<Wait> coroWorldFreeze(float duration, CharacterInformation caster)
    {
        if (fighters == null) yield break;
        foreach (var p in fighters)
        {
            if (p == null || p == caster) continue;
            if (p.mainRig != null) p.GetComponent<CharacterParticles>()?.PlayFreezeEffect(p.mainRig.Position);
            p.Freeze(true);
        }
        yield return Wait.Seconds(duration);
        foreach (var p in fighters)
            if (p != null && p != caster) p.DeFreeze();
    }
}
