/*
 * Takes a shipped content file, changes a single value in its JSON and expects the game's own
 * checks to refuse it with the right file and field. Each row of Broken flows through Shipped,
 * Edit and Check: the text is read, one path in it is replaced, and the result goes to the parser
 * and checker for that kind of file. The unchanged files pass through the same Check, so a refusal
 * comes from the edit and not from the shipped data.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Content;
using Lineforce.Stickman;

namespace Lineforce.Tests.Content;

/// <summary>
/// Content that parses but would break play: each shipped file with one number out of its range or one name
/// pointing nowhere must be refused at start, naming the file and the field.
/// </summary>
public class ContentRangeTests
{
    /// <summary>
    /// The last column can differ from the edited field, since the message names where the harm
    /// shows. Removing all blocks is reported at spawns[0], which has no floor left, and a spawn of
    /// [0.05, 40] is reported at spawns[1][1], its second coordinate.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        // file, field to change, new value (JSON), the field the message must name
        { "arenas/flat-stage.json", "blocks", "[]", "spawns[0]" },  // no floor: everyone falls out
        { "arenas/flat-stage.json", "blocks[0].size[1]", "1e30", "blocks[0].size[1]" },
        { "arenas/flat-stage.json", "blocks[0].tag", "\"Groud\"", "blocks[0].tag" },
        { "arenas/flat-stage.json", "weaponDrops[0]", "[100, 0]", "weaponDrops[0][0]" },
        { "arenas/flat-stage.json", "spawns[1]", "[0.05, 40]", "spawns[1][1]" },
        { "arenas/ferry.json", "movers[0].period", "0", "movers[0].period" },
        { "arenas/ferry.json", "hazards[0].reach", "1e30", "hazards[0].reach" },
        { "weapons/weapons.json", "[0].size[0]", "1e30", "[0].size[0]" },
        { "weapons/weapons.json", "[0].recoilForce", "1e30", "[0].recoilForce" },
        { "weapons/weapons.json", "[2].damage", "1e30", "[2].damage" },
        { "weapons/weapons.json", "[1].baseAmmo", "2147483647", "[1].baseAmmo" },
        { "stickman/tuning.json", "standing.gravityForceMultiplayer", "-60", "standing.gravityForceMultiplayer" },
        { "stickman/tuning.json", "movement.forceMultiplier", "1e30", "movement.forceMultiplier" },
        { "stickman/tuning.json", "standing.standForceCurve[0][1]", "1e30", "standing.standForceCurve[0][1]" },
        { "stickman/tuning.json", "health.maxHealth", "1e30", "health.maxHealth" },
        { "stickman/fighting.json", "punchForce", "1e30", "punchForce" },
        { "stickman/fighting.json", "punchForceMultiplier.LeftHand", "1e30", "punchForceMultiplier.LeftHand" },
        { "stickman/body.json", "parts[0].mass", "1e30", "parts[0].mass" },
        { "stickman/body.json", "parts[3].joint.spring", "1e30", "parts[3].joint.spring" },
        { "stickman/body.json", "drag", "-1", "drag" },
        { "scenes/splash.json", "NextSceneName", "\"Mian\"", "NextSceneName" },
        { "scenes/splash.json", "NextSceneName", "\"Splash\"", "NextSceneName" }, // the title, again and again
        { "scenes/splash.json", "TimeToLoadNext", "1e30", "TimeToLoadNext" },
        { "scenes/main.json", "reDropTime", "1e30", "reDropTime" },
        { "scenes/main.json", "cameraHalfHeight", "0", "cameraHalfHeight" },
        { "catalogue/outfits.json", "[1].spriteName", "\"outfit_none\"", "[1].spriteName" },
        { "catalogue/outfits.json", "[1].hpModifier", "-100", "[1].hpModifier" },
        { "catalogue/powerups.json", "[0].price", "-1", "[0].price" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_value_that_would_break_play_stops_the_game_naming_the_file_and_the_field(string file, string field, string value, string shown)
    {
        string json = Edit(Shipped(file), field, value);
        var e = Assert.Throws<ContentException>(() => Check(file, json));
        Assert.StartsWith($"content/{file}: field '{shown}': expected ", e.Message);
    }

    [Fact]
    public void The_shipped_content_is_within_every_range()
    {
        // The list of files comes from the rows above, each checked once. A shipped file without a
        // row there is covered only as far as the full load below reads it.
        foreach (var file in Broken.Select(row => (string)row[0]).Distinct()) Check(file, Shipped(file));
        GameScenes.GameContent.Load();
    }

    static string Shipped(string file) => File.ReadAllText(Path.Combine(ContentFile.Root, file));

    /// <summary>Parses and checks one file as the game does at start, the other files as shipped.</summary>
    static void Check(string file, string json)
    {
        // The folder name picks the checker, and the file name decides where one folder holds
        // different types.
        switch (file.Split('/')[0])
        {
            case "arenas": ArenaDefinition.Check(ContentFile.Parse<ArenaDefinition>(json, file), file, SceneSettings.MenuBackground + 1); break;
            case "weapons": WeaponCatalogue.Check(ContentFile.Parse<List<WeaponData>>(json, file), file); break;
            case "stickman":
                // A stickman is built from three files together, so the file under test comes from
                // the edited text and the other two as shipped.
                T Part<T>(string name) => ContentFile.Parse<T>(name == file ? json : Shipped(name), name);
                StickmanDefinition.From(Part<StickmanBody>(StickmanDefinition.BodyFile), Part<StickmanTuning>(StickmanDefinition.TuningFile),
                    Part<FightingTuning>(StickmanDefinition.FightingFile));
                break;
            case "scenes" when file == SplashSettings.File: SplashSettings.Check(ContentFile.Parse<SplashSettings>(json, file)); break;
            case "scenes": SceneSettings.Check(ContentFile.Parse<SceneSettings>(json, file)); break;
            case "catalogue" when file == Catalogue.OutfitsFile:
                // Outfits go through two checks, first the catalogue's and then the one for their
                // looks, and the second works on what the first returns.
                GameScenes.GameContent.CheckOutfitLooks(Catalogue.CheckOutfits(ContentFile.Parse<List<OutfitData>>(json, file), file));
                break;
            // Whatever matches no case above is parsed as power-ups, so a new kind of content file
            // needs a case of its own.
            default: Catalogue.CheckPowerUps(ContentFile.Parse<List<PowerUp>>(json, file), file); break;
        }
    }

    /// <summary>Sets the field at a path such as "blocks[0].size[1]" or "[2].damage" to a JSON value.</summary>
    static string Edit(string json, string path, string value)
    {
        // Comments and trailing commas are accepted here because strict parsing would fail on a
        // content file that has them. The result is written back without either.
        var root = JsonNode.Parse(json, documentOptions: new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        // Putting a dot before each bracket makes an index a step of its own: "blocks[0].size[1]"
        // becomes blocks, [0], size, [1]. A path that begins with an index would yield an empty
        // first step, which is dropped.
        var steps = path.Replace("[", ".[").Split('.', StringSplitOptions.RemoveEmptyEntries);
        JsonNode node = root;
        // Stops one step short, because the replacement has to be assigned through the parent.
        for (int i = 0; i < steps.Length - 1; i++) node = Step(node, steps[i]);
        string last = steps[^1];
        var replacement = JsonNode.Parse(value);
        if (last.StartsWith('[')) node.AsArray()[Index(last)] = replacement;
        else node.AsObject()[last] = replacement;
        return root.ToJsonString();
    }

    /// <summary>
    /// A step that leads nowhere yields null, or throws for an index out of range, so a wrong path
    /// in a row fails the test with an exception.
    /// </summary>
    static JsonNode Step(JsonNode node, string step) => step.StartsWith('[') ? node.AsArray()[Index(step)]! : node.AsObject()[step]!;
    static int Index(string step) => int.Parse(step.Trim('[', ']'));
}
