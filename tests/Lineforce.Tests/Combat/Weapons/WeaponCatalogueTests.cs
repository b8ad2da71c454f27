/*
 * Checks the weapon catalogue from its JSON text to the numbers a weapon has in play.
 * WeaponCatalogueTests loads the shipped list, builds templates from it and compares them entry by
 * entry, then breaks one field at a time and expects an error that names it. WeaponLevelTests
 * needs no catalogue: it makes a weapon with round base values and checks how price, ammunition,
 * damage, cooldown and recoil follow from its level.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Lineforce.Combat;
using Lineforce.Platform.Audio;
using Lineforce.Platform.Content;
using Lineforce.Platform.Render;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Weapons;

public class WeaponCatalogueTests
{
    [Fact]
    public void The_shipped_catalogue_covers_every_mode_with_weapons_that_differ()
    {
        var list = WeaponCatalogue.Load();
        Assert.True(list.Count >= 10);
        // An id must equal its position in the list, because templates are picked by using the id
        // as an index.
        Assert.Equal(Enumerable.Range(0, list.Count), list.Select(w => w.id));
        // Compared as sets, so a mode without a weapon fails, while several weapons may share a
        // mode.
        Assert.Equal(Enum.GetValues<Weapon_Attack_Type>().ToHashSet(), list.Select(w => w.attackType).ToHashSet());
        Assert.Equal(list.Count, list.Select(w => w.name).Distinct().Count());
        Assert.Equal(list.Count, list.Select(w => (w.attackType, w.damage, w.shootCooldown, w.baseAmmo)).Distinct().Count());
        // A player who wins most matches buys a first weapon after about three and the top one after about thirty.
        int win = Lineforce.Data.ResultCoins.For(level: 2, win: true, kills: 2, damage: 250f, headShots: 1).Total;
        // The cast keeps the fraction: a price of 700 against a win of 200 counts as 3.5 wins, not
        // 3. A free weapon would give 0 and fail the lower bound.
        Assert.InRange(list.Min(w => w.priceCoin) / (float)win, 2f, 4f);
        Assert.InRange(list.Max(w => w.priceCoin) / (float)win, 25f, 35f);
        // Among the single-shot weapons one must be perfectly straight and another must scatter
        // widely.
        Assert.Contains(list, w => w.attackType == Weapon_Attack_Type.Single && w.spread == 0);
        Assert.Contains(list, w => w.attackType == Weapon_Attack_Type.Single && w.spread >= 5);
    }

    [Fact]
    public void Every_template_carries_its_catalogue_values_picture_sound_and_projectile()
    {
        using var scene = new SceneFixture();
        var data = WeaponCatalogue.Load();
        var templates = WeaponTemplates.Build(data, scene.Engine);
        for (int i = 0; i < data.Count; i++)
        {
            var w = templates[i].Get<Weapon>()!;
            var d = data[i];
            Assert.Equal((d.id, d.name, d.priceCoin, d.damage, d.attackType), (w.id, w.itemName, w.priceCoin, w.damage, w.attackType));
            Assert.True(SpriteLibrary.Contains(w.sprName) && SpriteLibrary.Contains(w.NewWeaponImage), d.name);
            // A sound that is present but practically silent fails: at least one sample has to
            // exceed 0.05 in size.
            Assert.True(w.shootSound!.Samples.Any(s => MathF.Abs(s) > 0.05f), d.name);
            Assert.NotNull(w.muzzleFlash);
            var projectile = d.attackType == Weapon_Attack_Type.Grenade ? w.grenadePrefab!.Get<Grenade>() : w.bulletPrefab!.Get<Bullet>();
            Assert.NotNull(projectile);
            // Works both ways: a bouncing weapon needs a BounceBullet, and no other mode may carry
            // one.
            Assert.Equal(d.attackType == Weapon_Attack_Type.Bounce, projectile is BounceBullet);
            // The muzzle looks along the barrel and sits past the body, so shots start clear of it.
            var muzzle = w.muzzleTransform!;
            // The local rotation must turn the muzzle's forward axis, z, onto the barrel axis, x.
            Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, muzzle.LocalRotation)) < 1e-5f);
            // The body is centred on the weapon, so it ends at half its length: for a length of
            // 0.6 the muzzle must lie beyond x = 0.3.
            Assert.True(muzzle.LocalPosition.X > d.size[0] / 2, d.name);
        }
    }

    static string Shipped() => File.ReadAllText(Path.Combine(ContentFile.Root, WeaponCatalogue.File));

    /// <summary>
    /// A leading minus removes the field, a leading plus adds one, and a bare name replaces its
    /// value. The value is itself JSON text, which is why strings carry their own quotes.
    /// </summary>
    [Theory]
    [InlineData("id", "7", "[1].id': expected 1")]
    [InlineData("look", "\"laser\"", "[1].look': expected one of")]
    [InlineData("sound", "\"quack\"", "[1].sound': expected one of")]
    [InlineData("shootCooldown", "0", "[1].shootCooldown': expected seconds from 0.01 to 60 (found 0)")]
    [InlineData("attackType", "\"Spray\"", "[1].attackType")]
    [InlineData("damage", "\"lots\"", "[1].damage': wrong type")]
    [InlineData("size", "[1]", "[1].size': expected 2 numbers (found 1)")]
    [InlineData("color", "\"red\"", "[1].color'")]
    [InlineData("-priceCoin", "", "missing field 'priceCoin'")]
    [InlineData("+rarity", "3", "unknown field")]
    public void A_broken_catalogue_names_the_file_and_the_field(string field, string value, string expected)
    {
        // The node parser rejects comments unless told to skip them. Starting from the shipped
        // text leaves the changed field as the only thing wrong.
        var root = JsonNode.Parse(Shipped(), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsArray();
        // The second entry is the one broken, hence the [1] in the expected messages and the
        // expected id of 1.
        var entry = root[1]!.AsObject();
        if (field.StartsWith('-')) entry.Remove(field[1..]);
        else entry[field.TrimStart('+')] = JsonNode.Parse(value);
        // Reading and checking run together, since a wrong type stops the first while a value out
        // of range is left to the second.
        var e = Assert.Throws<ContentException>(() =>
            WeaponCatalogue.Check(ContentFile.Parse<List<WeaponData>>(root.ToJsonString(), WeaponCatalogue.File), WeaponCatalogue.File));
        Assert.StartsWith("content/weapons/weapons.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void An_empty_catalogue_is_refused()
    {
        var e = Assert.Throws<ContentException>(() => WeaponCatalogue.Check([], WeaponCatalogue.File));
        Assert.Contains("at least one weapon", e.Message);
    }
}

public class WeaponLevelTests
{
    /// <summary>
    /// The scene is disposed when this returns, so callers use the weapon only for its values and
    /// calculations.
    /// </summary>
    static Weapon Made(int price = 200, int baseAmmo = 30, int upgradeAmmo = 5)
    {
        using var scene = new SceneFixture();
        var w = new Template("W", root => root.AddComponent<Weapon>(), scene.Engine).Get<Weapon>()!;
        w.priceCoin = price;
        w.baseAmmo = baseAmmo;
        w.upgradeAmmo = upgradeAmmo;
        w.damage = 10f;
        w.shootCooldown = 0.5f;
        w.recoilForce = 100f;
        return w;
    }

    /// <summary>
    /// The price is 200 times 1.25 to the power of the level: 250, then 312.5, then 390.625, which
    /// rounds to 391.
    /// </summary>
    [Theory]
    [InlineData(0, 200)]
    [InlineData(1, 250)]
    [InlineData(2, 312)] // 312.5 goes to the even neighbour
    [InlineData(3, 391)]
    public void The_upgrade_price_grows_by_a_quarter_a_level_rounded_half_to_even(int level, int price)
    {
        var w = Made();
        w.Level = level;
        Assert.Equal(price, w.PriceUpgrade);
        Assert.True(w.CanBuyWithCoin);
        // A price of zero marks a weapon that coins cannot buy.
        w.priceCoin = 0;
        Assert.False(w.CanBuyWithCoin);
    }

    [Fact]
    public void A_level_adds_ammunition_damage_speed_and_steadiness()
    {
        var w = Made();
        w.SetLevel(4);
        // 30 rounds plus 4 levels of 5 give 50. SetLevel also fills the current ammunition to that
        // new maximum.
        Assert.Equal(50, w.MaxAmmo);
        Assert.Equal(50, w.currentAmmo);
        // The factors compound per level: damage becomes about 11.26, the cooldown about 0.443 and
        // the recoil about 92.2.
        Assert.Equal(10f * MathF.Pow(1.03f, 4), w.WeaponDamage, 4);
        Assert.Equal(0.5f * MathF.Pow(0.97f, 4), w.WeaponShootCooldown, 5);
        Assert.Equal(100f * MathF.Pow(0.98f, 4), w.WeaponRecoilForce, 3);
        // The base values must stay untouched, or setting a level again would build on numbers
        // already raised.
        Assert.Equal((10f, 0.5f, 100f), (w.WeaponBaseDamage, w.WeaponBaseShootCooldown, w.WeaponBaseRecoilForce));
    }
}
