/*
 * Boots the game's registered scenes, from the splash at index 0 to the main scene at index 1, and
 * checks what survives a load. Content supplies the loaded game content with its splash settings
 * replaced, and Boot registers it and opens the splash at once. Storage, DontDestroyOnLoadThis,
 * Time and Prefs hold static state, so the tests run in a collection that isn't run in parallel
 * with others.
 */
using Lineforce.Data;
using Lineforce.Match;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;

namespace Lineforce.Tests.Boot;

/// <summary>The catalogue and the kept object are process-wide singletons, so these tests take turns.</summary>
[CollectionDefinition("Game singletons", DisableParallelization = true)]
public sealed class GameSingletons;

[Collection("Game singletons")]
public class BootTests
{
    static GameScenes.GameContent Content(float splashSeconds = 1f, bool deleteAll = false) =>
        GameScenes.GameContent.Load() with
        {
            Splash = new SplashSettings { TimeToLoadNext = splashSeconds, NextSceneName = "", PrefsDeleteAll = deleteAll },
        };

    /// <summary>
    /// The caller owns the returned fixture and must dispose it. No frame has run yet, so the
    /// splash is still waiting even when its time is 0.
    /// </summary>
    static SceneFixture Boot(GameScenes.GameContent content)
    {
        var f = new SceneFixture();
        GameScenes.Register(f.Engine, content);
        f.Engine.LoadSceneNow(0);
        return f;
    }

    /// <summary>
    /// At 60 frames a second, 59 frames are about 0.98 s, just short of the splash's second. Two
    /// more carry it past the limit and into the main scene.
    /// </summary>
    [Fact]
    public void Splash_waits_its_game_seconds_then_loads_the_main_scene()
    {
        using var f = Boot(Content(splashSeconds: 1f));
        f.Frames(59);
        Assert.Equal(GameScenes.SplashName, f.Engine.ActiveScene!.Name);
        f.Frames(2);
        Assert.Equal(GameScenes.MainName, f.Engine.ActiveScene!.Name);
        Assert.Null(f.Engine.Find("Splash"));
    }

    [Fact]
    public void Reloading_the_main_scene_keeps_one_catalogue_and_one_kept_object()
    {
        using var f = Boot(Content(splashSeconds: 0f));
        f.Frames(2);
        var firstCatalogue = Storage.instance;
        var firstKept = DontDestroyOnLoadThis.instance;
        for (int i = 0; i < 2; i++)
        {
            // LoadScene is followed by frames before anything is checked. Each reload could bring
            // another catalogue and another kept object, and the counts below include inactive
            // ones so that a hidden duplicate is found too.
            f.Engine.LoadScene(1);
            f.Frames(2);
        }
        Assert.Single(f.Engine.FindObjectsOfType<Storage>(includeInactive: true));
        Assert.Single(f.Engine.FindObjectsOfType<DontDestroyOnLoadThis>(includeInactive: true));
        Assert.Same(firstCatalogue, Storage.instance);
        Assert.Same(firstKept, DontDestroyOnLoadThis.instance);
        Assert.True(Storage.instance!.outfits.Count >= 6);
    }

    [Fact]
    public void GoHome_while_paused_resumes_time_and_builds_the_main_scene_anew()
    {
        using var f = Boot(Content(splashSeconds: 0f));
        f.Frames(2);
        var handler = f.Engine.FindObjectOfType<SceneHandler>()!;
        // A frame still runs with time stopped, so GoHome can finish its load. If it left the
        // scale at 0, the new scene would start out frozen.
        Time.TimeScale = 0f;
        handler.GoHome();
        f.Frames(1);
        Assert.Equal(1f, Time.TimeScale);
        // The old handler must be gone and a different one found, which shows the scene was
        // rebuilt and not merely reset.
        Assert.False(handler.IsAlive());
        Assert.NotNull(f.Engine.FindObjectOfType<SceneHandler>());
    }

    [Fact]
    public void Catalogue_instance_before_registration_is_the_one_in_the_scene()
    {
        using var f = new SceneFixture();
        Assert.Null(Storage.instance);
        Storage? found = null;
        f.Engine.Build(() =>
        {
            var go = new GameObject("Storage");
            // Switched off before the component is added, so Storage can't register itself.
            // Instance then has to find it in the scene, and waking it later must not change the
            // answer.
            go.SetActive(false); // not awake yet: nothing registered
            go.AddComponent<Storage>();
            found = Storage.instance;
        });
        Assert.NotNull(found);
        found!.GameObject.SetActive(true);
        Assert.Same(found, Storage.instance);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 900)]
    public void Erase_option_starts_every_run_from_a_fresh_store(bool deleteAll, int coinsAfter)
    {
        string folder = Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"));
        using var store = KeyValueStore.Open(Path.Combine(folder, "store.db"));
        Prefs.Use(store);
        try
        {
            // Written before the boot, so 900 coins stand for an earlier run. With the erase
            // option on, loading the splash brings them to 0; with it off they are kept.
            PersistenData.Coin = 900;
            using var f = Boot(Content(deleteAll: deleteAll));
            Assert.Equal(coinsAfter, PersistenData.Coin);
        }
        finally { Prefs.Use(null); }
    }
}
