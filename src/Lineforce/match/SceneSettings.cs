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

    public Color PlayerColor(int i) => Color.FromHex(playerColors[i]);

    public static SceneSettings Load()
    {
        var s = ContentFile.Load<SceneSettings>(File);
        ContentFile.Check(s.cameraCentre.Length == 2, File, "cameraCentre", "a point [y, z]");
        ContentFile.Check(s.cameraHalfHeight > 0, File, "cameraHalfHeight", "a height above 0");
        ContentFile.Check(s.playerColors.Length == 4 && s.playerColors.All(c => Color.TryParseHex(c, out _)), File, "playerColors", "four colours like \"#28c8ff\"");
        ContentFile.Check(s.reDropTime > 0, File, "reDropTime", "seconds above 0");
        ContentFile.Check(s.suddenDeathAfter is >= 10 and <= 600, File, "suddenDeathAfter", "seconds from 10 to 600");
        ContentFile.Check(s.suddenDeathDrain is > 0 and <= 1, File, "suddenDeathDrain", "a share of full health per second above 0, at most 1");
        ContentFile.Check(!string.IsNullOrWhiteSpace(s.suddenDeathText), File, "suddenDeathText", "a text to show");
        ContentFile.Check(s.backgrounds.Length > MenuBackground, File, "backgrounds", $"at least {MenuBackground + 1} pictures (entry {MenuBackground} is the menu's)");
        for (int i = 0; i < s.backgrounds.Length; i++)
            ContentFile.Check(s.backgrounds[i].Length == 2 && s.backgrounds[i].All(c => Color.TryParseHex(c, out _)), File, $"backgrounds[{i}]", "two colours, top and bottom");
        return s;
    }
}
