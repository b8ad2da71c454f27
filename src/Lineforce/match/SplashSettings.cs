using Lineforce.Platform.Content;

namespace Lineforce.Match;

/// <summary>The splash scene's settings as authored in content/scenes/splash.json.</summary>
public sealed class SplashSettings
{
    public const string File = "scenes/splash.json";

    public required float TimeToLoadNext;
    public required string NextSceneName;
    public required bool PrefsDeleteAll;

    public static SplashSettings Load()
    {
        var s = ContentFile.Load<SplashSettings>(File);
        ContentFile.Check(float.IsFinite(s.TimeToLoadNext) && s.TimeToLoadNext >= 0, File, "TimeToLoadNext", $"seconds, 0 or more (found {s.TimeToLoadNext})");
        return s;
    }
}
