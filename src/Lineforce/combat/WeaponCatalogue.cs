using Lineforce.Data;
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
    public const int MaxPrice = Catalogue.MaxPrice;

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
            ContentFile.Range(w.priceCoin, 0, MaxPrice, file, $"{at}.priceCoin", "a price in coins");
            ContentFile.Range(w.baseAmmo, 1, 1000, file, $"{at}.baseAmmo", "shots");
            ContentFile.Range(w.upgradeAmmo, 0, 1000, file, $"{at}.upgradeAmmo", "shots per level");
            ContentFile.Range(w.damage, 0, 10_000, file, $"{at}.damage", "damage per hit");
            ContentFile.Range(w.shootCooldown, 0.01f, 60, file, $"{at}.shootCooldown", "seconds");
            ContentFile.Range(w.recoilForce, 0, 10_000, file, $"{at}.recoilForce", "a force");
            ContentFile.Range(w.spread, 0, 90, file, $"{at}.spread", "degrees");
            ContentFile.Range(w.multipleShotCount, 1, 50, file, $"{at}.multipleShotCount", "shots");
            ContentFile.Range(w.burstShotCount, 1, 50, file, $"{at}.burstShotCount", "shots");
            ContentFile.Check(WeaponSprites.Looks.Contains(w.look), file, $"{at}.look", $"one of {string.Join(", ", WeaponSprites.Looks)} (found \"{w.look}\")");
            ContentFile.Check(WeaponSounds.Kinds.Contains(w.sound), file, $"{at}.sound", $"one of {string.Join(", ", WeaponSounds.Kinds)} (found \"{w.sound}\")");
            ContentFile.Check(Color.TryParseHex(w.color, out _), file, $"{at}.color", "a colour like \"#5a6478\"");
            ContentFile.Range(w.mass, 0.1f, 1000, file, $"{at}.mass", "a mass");
            ContentFile.Ranges(w.size, 2, 0.05f, 5, file, $"{at}.size", "[length, height] in units");
            ContentFile.Ranges(w.muzzle, 2, -5, 5, file, $"{at}.muzzle", "[along the barrel, up] in units");
        }
        return list;
    }
}
