using Lineforce.Platform.Content;
using Lineforce.Platform.Render;

namespace Lineforce.Combat;

/// <summary>One weapon of the catalogue as authored in content/weapons; <see cref="id"/> equals its position.</summary>
public sealed class WeaponData
{
    public required int id;
    public required string name;
    public required Weapon_Attack_Type attackType;
    public required int priceCoin;
    public required int baseAmmo;
    public required int upgradeAmmo;
    public required float damage;
    /// <summary>Seconds between shots at level 0.</summary>
    public required float shootCooldown;
    public required float recoilForce;
    /// <summary>Degrees of random pitch on single shots.</summary>
    public required float spread;
    public required int multipleShotCount;
    public required int burstShotCount;
    /// <summary>Which picture is drawn for it (see <see cref="WeaponSprites.Looks"/>).</summary>
    public required string look;
    /// <summary>Which shot sound it makes (see <see cref="WeaponSounds.Kinds"/>).</summary>
    public required string sound;
    public required string color;
    public required float mass;
    /// <summary>Length along the barrel and height of the body, in world units.</summary>
    public required float[] size;
    /// <summary>Muzzle position on the body as [along the barrel, up], from the body's centre.</summary>
    public required float[] muzzle;
}

/// <summary>Loads and checks the weapon catalogue.</summary>
public static class WeaponCatalogue
{
    public const string File = "weapons/weapons.json";

    public static List<WeaponData> Load() => Check(ContentFile.Load<List<WeaponData>>(File), File);

    public static List<WeaponData> Check(List<WeaponData> list, string file)
    {
        ContentFile.Check(list.Count > 0, file, "[0]", "at least one weapon");
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            string at = $"[{i}]";
            ContentFile.Check(w.id == i, file, $"{at}.id", $"{i}, the weapon's position in the list (found {w.id})");
            ContentFile.Check(w.name.Length > 0, file, $"{at}.name", "a name");
            ContentFile.Check(Enum.IsDefined(w.attackType), file, $"{at}.attackType", "Single, Multiple, Burst, Grenade or Bounce");
            ContentFile.Check(w.priceCoin >= 0, file, $"{at}.priceCoin", $"a price of 0 or more (found {w.priceCoin})");
            ContentFile.Check(w.baseAmmo >= 1, file, $"{at}.baseAmmo", $"at least 1 shot (found {w.baseAmmo})");
            ContentFile.Check(w.upgradeAmmo >= 0, file, $"{at}.upgradeAmmo", $"0 or more (found {w.upgradeAmmo})");
            ContentFile.Check(w.damage >= 0 && float.IsFinite(w.damage), file, $"{at}.damage", $"a damage of 0 or more (found {w.damage})");
            ContentFile.Check(w.shootCooldown > 0 && float.IsFinite(w.shootCooldown), file, $"{at}.shootCooldown", $"seconds above 0 (found {w.shootCooldown})");
            ContentFile.Check(w.recoilForce >= 0 && float.IsFinite(w.recoilForce), file, $"{at}.recoilForce", $"0 or more (found {w.recoilForce})");
            ContentFile.Check(w.spread is >= 0 and <= 90, file, $"{at}.spread", $"degrees from 0 to 90 (found {w.spread})");
            ContentFile.Check(w.multipleShotCount >= 1, file, $"{at}.multipleShotCount", $"at least 1 (found {w.multipleShotCount})");
            ContentFile.Check(w.burstShotCount >= 1, file, $"{at}.burstShotCount", $"at least 1 (found {w.burstShotCount})");
            ContentFile.Check(WeaponSprites.Looks.Contains(w.look), file, $"{at}.look", $"one of {string.Join(", ", WeaponSprites.Looks)} (found \"{w.look}\")");
            ContentFile.Check(WeaponSounds.Kinds.Contains(w.sound), file, $"{at}.sound", $"one of {string.Join(", ", WeaponSounds.Kinds)} (found \"{w.sound}\")");
            ContentFile.Check(Color.TryParseHex(w.color, out _), file, $"{at}.color", "a colour like \"#5a6478\"");
            ContentFile.Check(w.mass > 0 && float.IsFinite(w.mass), file, $"{at}.mass", $"a mass above 0 (found {w.mass})");
            ContentFile.Check(w.size.Length == 2 && w.size[0] > 0 && w.size[1] > 0, file, $"{at}.size", "[length, height], both above 0");
            ContentFile.Check(w.muzzle.Length == 2 && w.muzzle.All(float.IsFinite), file, $"{at}.muzzle", "[along the barrel, up]");
        }
        return list;
    }
}
