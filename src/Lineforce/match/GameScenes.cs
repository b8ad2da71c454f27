using Lineforce.Data;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Match;

/// <summary>The game's two scenes in build order: the splash (0) and the main scene (1).</summary>
public static class GameScenes
{
    public const string SplashName = "Splash";
    public const string MainName = "Main";

    /// <summary>Everything the scenes are built from, loaded and checked before the first frame.</summary>
    public sealed record GameContent(Catalogue Catalogue, SplashSettings Splash, StickmanDefinition Stickman, SceneSettings Settings, List<ArenaDefinition> Arenas)
    {
        public static GameContent Load()
        {
            var settings = SceneSettings.Load();
            return new(Catalogue.Load(), SplashSettings.Load(), StickmanDefinition.Load(), settings, ArenaDefinition.LoadAll(settings.backgrounds.Length));
        }
    }

    public static void Register(Engine engine, GameContent content, Platform.Device.InputScript? keys = null)
    {
        var templates = new MainScene.Templates(
            StickmanPrefab.Build(content.Stickman, content.Catalogue.Outfits, engine),
            content.Arenas.Select(a => a.BuildTemplate(engine)).ToArray(),
            new List<Template>(),
            null);
        engine.AddScene(new SceneDefinition(SplashName, _ =>
        {
            if (keys != null && engine.FindObjectOfType<ScriptedKeys>() == null)
                new GameObject("Scripted keys").AddComponent<ScriptedKeys>().script = keys;
            BuildSplash(content);
        }));
        engine.AddScene(new SceneDefinition(MainName, _ => BuildMain(content, templates)));
    }

    static void BuildSplash(GameContent content)
    {
        var go = new GameObject("Splash");
        var splash = go.AddComponent<splashScene>();
        splash.TimeToLoadNext = content.Splash.TimeToLoadNext;
        splash.NextSceneName = content.Splash.NextSceneName;
        splash.PrefsDeleteAll = content.Splash.PrefsDeleteAll;
        go.AddComponent<TitleCard>();
        BuildCatalogue(content);
    }

    static void BuildMain(GameContent content, MainScene.Templates templates)
    {
        BuildCatalogue(content);
        new GameObject("Kept").AddComponent<DontDestroyOnLoadThis>();
        new GameObject("SceneHandler").AddComponent<SceneHandler>();
        MainScene.Build(content, templates);
    }

    /// <summary>Every scene brings a catalogue; only the first one ever made stays.</summary>
    static void BuildCatalogue(GameContent content)
    {
        new GameObject("Storage").AddComponent<Storage>().Fill(content.Catalogue);
    }
}
