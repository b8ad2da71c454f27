/*
 * Holds the main scene's authored values and vets them before the game uses them. Load reads the
 * JSON into an instance and passes it through Check, which tests the values one after another and
 * hands back the same instance. PlayerColor and any code that indexes backgrounds lean on those
 * tests, so settings built by hand need to go through Check too.
 */
using Lineforce.Platform.Content;
using Lineforce.Platform.Render;

namespace Lineforce.Match;

/// <summary>The main scene's settings as authored in content/scenes/main.json.</summary>
public sealed class SceneSettings
{
    public const string File = "scenes/main.json";
    public const int MenuBackground = 5;

    public required float[] cameraCentre;
    public required float cameraHalfHeight;
    public required string[] playerColors;
    public required float reDropTime;
    public required bool allowComputer;
    public required float suddenDeathAfter;
    public required float suddenDeathDrain;
    public required string suddenDeathText;
    public required string[][] backgrounds;

    /// <summary>
    /// Takes i from 0 to 3: Check demands four entries and has tried each one with TryParseHex.
    /// </summary>
    public Color PlayerColor(int i) => Color.FromHex(playerColors[i]);

    public static SceneSettings Load() => Check(ContentFile.Load<SceneSettings>(File));

    public static SceneSettings Check(SceneSettings s)
    {
        ArenaDefinition.CheckInside(s.cameraCentre, File, "cameraCentre");
        ContentFile.Range(s.cameraHalfHeight, 1, 50, File, "cameraHalfHeight", "a height");
        ContentFile.Check(s.playerColors.Length == 4 && s.playerColors.All(c => Color.TryParseHex(c, out _)), File, "playerColors", "four colours like \"#28c8ff\"");
        ContentFile.Range(s.reDropTime, 1, 600, File, "reDropTime", "seconds");
        ContentFile.Range(s.suddenDeathAfter, 10, 600, File, "suddenDeathAfter", "seconds");
        // At the lower bound full health lasts 1000 seconds, at the upper bound one second.
        ContentFile.Range(s.suddenDeathDrain, 0.001f, 1, File, "suddenDeathDrain", "a share of full health per second");
        ContentFile.Check(!string.IsNullOrWhiteSpace(s.suddenDeathText), File, "suddenDeathText", "a text to show");
        // MenuBackground is an index, so five pictures fail and six pass.
        ContentFile.Check(s.backgrounds.Length > MenuBackground, File, "backgrounds", $"at least {MenuBackground + 1} pictures (entry {MenuBackground} is the menu's)");
        for (int i = 0; i < s.backgrounds.Length; i++)
            ContentFile.Check(s.backgrounds[i].Length == 2 && s.backgrounds[i].All(c => Color.TryParseHex(c, out _)), File, $"backgrounds[{i}]", "two colours, top and bottom");
        return s;
    }
}
