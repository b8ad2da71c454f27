using System.Numerics;
using Lineforce.Combat;
using Lineforce.Stickman;

namespace Lineforce.Control;

/// <summary>
/// How a player's input moves a stickman: running, jumping with a short grace after leaving the ground and
/// one air jump, and aiming at the nearest living rival. Shared by every human-driven stickman.
/// </summary>
public static class FighterDrive
{
    public const float CoyoteTime = 0.2f;

    /// <summary><paramref name="value"/> positive runs to the screen's right.</summary>
    public static void Run(CharacterStep? step, CharacterMovement? movement, float value)
    {
        if (value == 0f) step?.StopRunAnimation();
        else
        {
            step?.PlayRunAnimation();
            movement?.Move(-value);
        }
    }

    /// <summary>
    /// The jump of every fighter, the player's, the versus players' and the computer's: from the ground, within
    /// <see cref="CoyoteTime"/> of leaving it or off a wall, else the one air jump. The computer waits
    /// <paramref name="settle"/> seconds between jumps and forgets the wall it jumps off.
    /// </summary>
    /// <returns>Whether the stickman jumped.</returns>
    public static bool Jump(CharacterInformation i, CharacterMovement? movement, float settle = 0f, bool forgetWall = false)
    {
        if (i.sinceJumped < settle) return false;
        if (i.sinceWall > i.sinceGrounded) i.wallNormal = Vector3.Zero;
        if (i.isGrounded || i.sinceGrounded < CoyoteTime || i.wallNormal != Vector3.Zero)
        {
            i.jumpTick = 1;
            if (forgetWall) i.wallNormal = Vector3.Zero;
        }
        else if (i.jumpTick >= 1)
        {
            i.jumpTick--;
        }
        else return false;
        i.sinceGrounded = 1f;
        i.sinceWall = 1f;
        i.sinceJumped = 0f;
        movement?.Jump(false, false);
        return true;
    }

    /// <summary>One physics step of a human fighter's input, in the order every mode drives it: aim at the nearest
    /// rival, run, the presses, then the attack.</summary>
    public static void Apply(in FighterInput input, CharacterInformation info, AimHelper? aim, CharacterRotation? rotation,
        CharacterStep? step, CharacterMovement? movement, CharacterFighting? fighting, IReadOnlyList<CharacterInformation?> fighters)
    {
        if (aim != null) AimAtNearest(info, aim, rotation, fighters);
        Run(step, movement, input.RunValue);
        if (input.Has(FighterButtons.Jump)) Jump(info, movement);
        if (input.Has(FighterButtons.Drop)) fighting?.DropWeapon();
        if (input.Has(FighterButtons.Attack)) fighting?.Attack();
    }

    /// <summary>Aims at the nearest living rival, or straight ahead when there is none.</summary>
    public static void AimAtNearest(CharacterInformation info, AimHelper aimHelper, CharacterRotation? rotation, IReadOnlyList<CharacterInformation?> fighters)
    {
        float best = 1000f;
        CharacterInformation? target = null;
        // Indexed, not enumerated: this runs every frame, and an interface enumerator is garbage.
        for (int k = 0; k < fighters.Count; k++)
        {
            var other = fighters[k];
            if (other == null || other == info || !other.isAlive || other.mainRig == null || info.mainRig == null) continue;
            float d = Vector3.Distance(info.mainRig.Position, other.mainRig.Position);
            if (d < best) { best = d; target = other; }
        }
        if (target != null) aimHelper.TargetAim(target.mainRig!.Position);
        else if (aimHelper.aimPosition != null)
        {
            bool right = rotation?.lookingRight ?? false;
            aimHelper.TargetAim(aimHelper.aimPosition.Position + new Vector3(0f, 0f, right ? -10f : 10f));
        }
    }
}
