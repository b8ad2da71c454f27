using Lineforce.Platform.Content;

namespace Lineforce.Match;

/// <summary>The splash scene's settings as authored in content/scenes/splash.json.</summary>
public sealed class SplashSettings
{
    public const string File = "scenes/splash.json";
    public const float MaxTitleSeconds = 10f;

    public required float TimeToLoadNext;
    public required string NextSceneName;
    public required bool PrefsDeleteAll;

    public static SplashSettings Load() => Check(ContentFile.Load<SplashSettings>(File));

    public static SplashSettings Check(SplashSettings s)
    {
        // The title is shown for a moment, never for good.
        ContentFile.Range(s.TimeToLoadNext, 0, MaxTitleSeconds, File, "TimeToLoadNext", "seconds");
        // Empty means the main scene; the splash itself would show the title again and again.
        ContentFile.Check(s.NextSceneName is "" or GameScenes.MainName, File, "NextSceneName",
            $"\"{GameScenes.MainName}\" or \"\" for the main scene (found \"{s.NextSceneName}\")");
        return s;
    }
}
