using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Combat;

// Stand-in until punches and weapons arrive: the fields and operations the body already calls.
public sealed class CharacterFighting : Component
{
    public Weapon? weapon;
    public CharacterInformation? info;
    /// <summary>Time since the last punch started.</summary>
    public float sincePunch = 10f;

    public bool hasWeapon => weapon.IsAlive();

    public event Action<bool>? OnWeaponChange;

    protected internal override void Update() => sincePunch += Time.DeltaTime;

    public void Attack() { }

    public int GetWeaponCurrentAmmo() => weapon?.currentAmmo ?? 0;

    public void PickupWeapon(Weapon w, bool force)
    {
        weapon = w;
        w.owner = info;
        OnWeaponChange?.Invoke(true);
    }

    public void DropWeapon()
    {
        if (weapon == null) return;
        weapon.owner = null;
        weapon = null;
        OnWeaponChange?.Invoke(false);
    }
}
