using Lineforce.Combat;
using Lineforce.Data;
using Lineforce.Platform.Scene;
using Lineforce.Stickman;

namespace Lineforce.Match;

/// <summary>Whole matches played by the computer, from the command line.</summary>
public sealed record AutoplaySettings(int Matches, string? ReportPath, int Seed);

/// <summary>The game's two scenes in build order: the splash (0) and the main scene (1).</summary>
public static class GameScenes
{
    public const string SplashName = "Splash";
    public const string MainName = "Main";

    /// <summary>Everything the scenes are built from, loaded and checked before the first frame.</summary>
    public sealed record GameContent(Catalogue Catalogue, SplashSettings Splash, StickmanDefinition Stickman, SceneSettings Settings,
        List<ArenaDefinition> Arenas, IReadOnlyList<WeaponData> Weapons, Lineforce.Daily.DailySettings Daily, Platform.UI.StringTable Texts,
        IReadOnlyList<Platform.Audio.MusicSpec> Music)
    {
        public Services.AdsSettings Ads { get; init; } = null!;
        /// <summary>Versus tuning and default controls; without it the game has no versus.</summary>
        public Lineforce.Versus.VersusSettings? Versus { get; init; }

        public static GameContent Load() => StartLoading()();

        /// <summary>
        /// Starts reading and checking every file, each on a pool thread, and returns the wait for the result:
        /// start-up takes as long as the slowest file instead of all of them, and can open the store meanwhile.
        /// A broken file is reported as before: the first one in the order below.
        /// </summary>
        public static Func<GameContent> StartLoading()
        {
            var settings = Task.Run(SceneSettings.Load);
            var font = Task.Run(() => Platform.Content.FontFile.Check(Platform.UI.Ui.FontFolder + "/" + Platform.UI.Ui.BoldFont));
            var catalogue = Task.Run(() =>
            {
                var c = Catalogue.Load();
                CheckOutfitLooks(c.Outfits);
                return c;
            });
            var splash = Task.Run(SplashSettings.Load);
            var stickman = Task.Run(StickmanDefinition.Load);
            var arenas = settings.ContinueWith(s => ArenaDefinition.LoadAll(s.Result.backgrounds.Length),
                CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            var weapons = Task.Run(WeaponCatalogue.Load);
            var daily = Task.Run(Lineforce.Daily.DailySettings.Load);
            var texts = Task.Run(Screens.GameTexts.Load);
            var music = Task.Run(Screens.MusicTracks.Load);
            var ads = Task.Run(Services.AdsSettings.Load);
            var versus = Task.Run(Lineforce.Versus.VersusSettings.Load);
            return () =>
            {
                var sceneSettings = settings.GetAwaiter().GetResult();
                font.GetAwaiter().GetResult();
                return new(catalogue.GetAwaiter().GetResult(), splash.GetAwaiter().GetResult(), stickman.GetAwaiter().GetResult(),
                    sceneSettings, arenas.GetAwaiter().GetResult(), weapons.GetAwaiter().GetResult(), daily.GetAwaiter().GetResult(),
                    texts.GetAwaiter().GetResult(), music.GetAwaiter().GetResult())
                { Ads = ads.GetAwaiter().GetResult(), Versus = versus.GetAwaiter().GetResult() };
            };
        }

        /// <summary>Every outfit is worn as one of the pictures the stickman has.</summary>
        public static void CheckOutfitLooks(IReadOnlyList<OutfitData> outfits)
        {
            var looks = StickmanSprites.Outfits.ToList();
            for (int i = 0; i < outfits.Count; i++)
                Platform.Content.ContentFile.Check(looks.Contains(outfits[i].spriteName), Catalogue.OutfitsFile, $"[{i}].spriteName",
                    $"one of {string.Join(", ", looks)} (found \"{outfits[i].spriteName}\")");
        }
    }

    public static void Register(Engine engine, GameContent content, Platform.Device.InputScript? keys = null, AutoplaySettings? autoplay = null)
    {
        var templates = new MainScene.Templates(
            StickmanPrefab.Build(content.Stickman, content.Catalogue.Outfits, engine),
            content.Arenas.Select(a => a.BuildTemplate(engine)).ToArray(),
            WeaponTemplates.Build(content.Weapons, engine),
            ProjectileTemplates.BombCrate(engine));
        engine.Local<RegisteredWeapons>().list = templates.Weapons;
        // Texts in the player's language from the first frame on, the splash's included.
        Platform.UI.Localization.Table = content.Texts;
        Platform.UI.Localization.Language = PersistenData.Language;
        if (engine.GetSystem<Platform.Render.RenderSystem>() is { } render) Platform.UI.Ui.LoadFont(render);
        engine.AddScene(new SceneDefinition(SplashName, _ =>
        {
            if (keys != null && engine.FindObjectOfType<ScriptedKeys>() == null)
                new GameObject("Scripted keys").AddComponent<ScriptedKeys>().script = keys;
            BuildSplash(content);
        }));
        engine.AddScene(new SceneDefinition(MainName, _ =>
        {
            // A run that starts here (a replay) plays its key script too.
            if (keys != null && engine.FindObjectOfType<ScriptedKeys>() == null)
                new GameObject("Scripted keys").AddComponent<ScriptedKeys>().script = keys;
            BuildMain(content, templates);
            if (autoplay != null && engine.FindObjectOfType<Autoplay>() == null)
            {
                var driver = new GameObject("Autoplay").AddComponent<Autoplay>();
                (driver.matches, driver.reportPath, driver.seed) = (autoplay.Matches, autoplay.ReportPath, autoplay.Seed);
                Component.DontDestroyOnLoad(driver.GameObject);
            }
        }));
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

    /// <summary>The weapon templates made for an engine, which every catalogue of its scenes offers.</summary>
    sealed class RegisteredWeapons { public List<Template>? list; }

    /// <summary>Every scene brings a catalogue; only the first one ever made stays.</summary>
    static void BuildCatalogue(GameContent content)
    {
        var storage = new GameObject("Storage").AddComponent<Storage>();
        storage.Fill(content.Catalogue);
        if (Engine.Current.Local<RegisteredWeapons>().list is { } weapons) storage.weapons = weapons;
    }
}
