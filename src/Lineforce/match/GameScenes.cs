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
    public sealed record GameContent(Catalogue Catalogue, SplashSettings Splash, StickmanDefinition Stickman, ArenaDefinition Playground)
    {
        public const string PlaygroundFile = "arenas/playground.json";

        public static GameContent Load() =>
            new(Catalogue.Load(), SplashSettings.Load(), StickmanDefinition.Load(), ArenaDefinition.Load(PlaygroundFile));
    }

    public static void Register(Engine engine, GameContent content, Platform.Device.InputScript? keys = null)
    {
        var stickman = StickmanPrefab.Build(content.Stickman, content.Catalogue.Outfits, engine);
        engine.AddScene(new SceneDefinition(SplashName, _ =>
        {
            if (keys != null && engine.FindObjectOfType<ScriptedKeys>() == null)
                new GameObject("Scripted keys").AddComponent<ScriptedKeys>().script = keys;
            BuildSplash(content);
        }));
        engine.AddScene(new SceneDefinition(MainName, _ => BuildMain(content, stickman)));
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

    static void BuildMain(GameContent content, Template stickman)
    {
        BuildCatalogue(content);
        new GameObject("Kept").AddComponent<DontDestroyOnLoadThis>();
        new GameObject("SceneHandler").AddComponent<SceneHandler>();
        Playground.Build(stickman, content.Playground);
    }

    /// <summary>Every scene brings a catalogue; only the first one ever made stays.</summary>
    static void BuildCatalogue(GameContent content)
    {
        new GameObject("Storage").AddComponent<Storage>().Fill(content.Catalogue);
    }
}
