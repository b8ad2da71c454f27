/*
 * Loads the outfit and power-up lists from their content files and passes each through its checks
 * before the catalogue is built. Both lists are held to one rule, that an entry's id equals its
 * position, so an id can serve directly as an index.
 */
using Lineforce.Platform.Content;

namespace Lineforce.Data;

/// <summary>The outfit and power-up lists as authored in content/catalogue, checked at load.</summary>
public sealed class Catalogue
{
    public const string OutfitsFile = "catalogue/outfits.json";
    public const string PowerUpsFile = "catalogue/powerups.json";
    public const int MaxPrice = 10_000_000;

    public required IReadOnlyList<OutfitData> Outfits { get; init; }
    public required IReadOnlyList<PowerUp> PowerUps { get; init; }

    public static Catalogue Load() => new()
    {
        Outfits = CheckOutfits(ContentFile.Load<List<OutfitData>>(OutfitsFile), OutfitsFile),
        PowerUps = CheckPowerUps(ContentFile.Load<List<PowerUp>>(PowerUpsFile), PowerUpsFile),
    };

    /// <summary>
    /// Returns the same list it was given, unchanged, so Load can check inside the initializer; the
    /// file name only labels the messages.
    /// </summary>
    public static List<OutfitData> CheckOutfits(List<OutfitData> list, string file)
    {
        ContentFile.Check(list.Count > 0, file, "[0]", "at least one outfit (outfit 0 is the plain default)");
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            ContentFile.Check(o.id == i, file, $"[{i}].id", $"{i}, the outfit's position in the list (found {o.id})");
            ContentFile.Range(o.price, 0, MaxPrice, file, $"[{i}].price", "a price in coins");
            // Below -100 percent a stickman would have no health or run backwards.
            ContentFile.Range(o.hpModifier, -99, 1000, file, $"[{i}].hpModifier", "a health bonus in percent");
            // The floor of -99 leaves 1 percent of the normal speed, so running never stops or
            // reverses.
            ContentFile.Range(o.speedModifier, -99, 500, file, $"[{i}].speedModifier", "a running bonus in percent");
            ContentFile.Check(o.name.Length > 0, file, $"[{i}].name", "a name");
        }
        return list;
    }

    public static List<PowerUp> CheckPowerUps(List<PowerUp> list, string file)
    {
        var kinds = Enum.GetValues<PowerUpType>();
        // With the two checks on Id and type below, this gives each kind one entry at its own
        // number. A second Heal at position 1 would fail, since Heal is 0 and position 1 needs
        // Immortal. A new PowerUpType therefore needs its entry in the file, and the enum values
        // must keep running from 0 without gaps.
        ContentFile.Check(list.Count == kinds.Length, file, "[]", $"exactly {kinds.Length} power-ups, one per kind (found {list.Count})");
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            ContentFile.Check(p.Id == i, file, $"[{i}].Id", $"{i}, the power-up's position in the list (found {p.Id})");
            ContentFile.Check((int)p.type == p.Id, file, $"[{i}].type", $"{(PowerUpType)p.Id}, the kind whose number is its Id (found {p.type})");
            ContentFile.Range(p.price, 0, MaxPrice, file, $"[{i}].price", "a price in coins");
            ContentFile.Check(p.itemName.Length > 0, file, $"[{i}].itemName", "a name");
        }
        return list;
    }
}
