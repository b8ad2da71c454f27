/*
 * Checks that content is refused with a message naming file and field, and that the shipped
 * catalogue passes. ContentFile.Parse covers the form of the JSON: syntax, missing or unknown
 * fields, types and repeated keys. Catalogue.CheckOutfits then covers rules across entries, such
 * as ids matching positions.
 */
using Lineforce.Data;
using Lineforce.Platform.Content;

namespace Lineforce.Tests.Content;

public class ContentFileTests
{
    /// <summary>
    /// A constant, so that it can be joined into attribute arguments. Used twice in one list, it
    /// puts id 0 at position 1, which breaks the id rule.
    /// </summary>
    const string Good = """{ "id": 0, "name": "Plain", "hpModifier": 0, "speedModifier": 0, "price": 0, "spriteName": "s" }""";

    [Theory]
    [InlineData("[ { \"id\": 0, ", "not valid JSON")]
    [InlineData("[ { \"id\": 0, \"name\": \"A\", \"hpModifier\": 0, \"speedModifier\": 0, \"spriteName\": \"s\" } ]", "missing field 'price'")]
    [InlineData("[ { \"id\": \"zero\", \"name\": \"A\", \"hpModifier\": 0, \"speedModifier\": 0, \"price\": 1, \"spriteName\": \"s\" } ]", "'[0].id': wrong type, expected an integer")]
    [InlineData("[ { \"id\": 0, \"name\": \"A\", \"hpModifier\": 0, \"speedModifier\": 0, \"price\": 1, \"spriteName\": \"s\", \"colour\": 1 } ]", "unknown field")]
    [InlineData("[ { \"id\": 0, \"name\": null, \"hpModifier\": 0, \"speedModifier\": 0, \"price\": 1, \"spriteName\": \"s\" } ]", "'[0].name'")]
    [InlineData("[ { \"id\": 0, \"name\": \"A\", \"hpModifier\": 0, \"speedModifier\": 0, \"price\": 1, \"price\": 9, \"spriteName\": \"s\" } ]", "the key 'price' is given twice")]
    public void Broken_files_name_the_file_and_the_field(string json, string expected)
    {
        // The name is passed without the content folder; the message has to add it in front.
        var e = Assert.Throws<ContentException>(() => ContentFile.Parse<List<OutfitData>>(json, "catalogue/outfits.json"));
        Assert.StartsWith("content/catalogue/outfits.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_key_given_twice_in_a_table_is_refused_by_name()
    {
        // In a table the keys are data, not fields of a type, so the repeat must be found without
        // a known list of names.
        var e = Assert.Throws<ContentException>(() =>
            ContentFile.Parse<Dictionary<string, Dictionary<string, string>>>("""{ "menu.play": { "en": "Play" }, "menu.play": { "en": "Go" } }""", "texts/strings.json"));
        Assert.Contains("content/texts/strings.json: ", e.Message);
        Assert.Contains("'menu.play' is given twice", e.Message);
    }

    [Theory]
    [InlineData("[ " + Good + ", " + Good + " ]", "field '[1].id': expected 1")]
    [InlineData("[ ]", "at least one outfit")]
    public void Outfit_ids_must_equal_positions(string json, string expected)
    {
        // Parsed outside the expected throw: both texts are well formed, so the refusal must come
        // from CheckOutfits.
        var list = ContentFile.Parse<List<OutfitData>>(json, "catalogue/outfits.json");
        var e = Assert.Throws<ContentException>(() => Catalogue.CheckOutfits(list, "catalogue/outfits.json"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Shipped_catalogue_is_valid_and_complete()
    {
        var c = Catalogue.Load();
        Assert.True(c.Outfits.Count >= 6);
        // The first outfit is the neutral one, changing neither health nor speed.
        Assert.Equal(0, c.Outfits[0].hpModifier);
        Assert.Equal(0, c.Outfits[0].speedModifier);
        // No two outfits may share both modifiers, so no other outfit can be neutral as well.
        Assert.Equal(c.Outfits.Count, c.Outfits.Select(o => (o.hpModifier, o.speedModifier)).Distinct().Count());
        // Compared in order, since the next line relies on Freeze being at index 2.
        Assert.Equal([PowerUpType.Heal, PowerUpType.Immortal, PowerUpType.Freeze], c.PowerUps.Select(p => p.type));
        Assert.Equal("PowerUpFreeze", c.PowerUps[2].PrefKey);
    }
}
