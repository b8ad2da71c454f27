using Lineforce.Match;
using Lineforce.Platform.Physics;
using Lineforce.Platform.Scene;
using Lineforce.Platform.Store;

namespace Lineforce.Tests.Match;

/// <summary>The real main scene from the shipped content, headless, on a fresh store.</summary>
public sealed class MatchFixture : IDisposable
{
    readonly SceneFixture scene;
    readonly KeyValueStore store;

    /// <param name="storeFile">A store file to reuse, as a restarted game would; a fresh one when null.</param>
    /// <param name="drawn">Frames go through the whole drawing path into a backend that keeps nothing, as in the window.</param>
    public MatchFixture(int seed = 1, Action<KeyValueStore>? prepareStore = null, string? storeFile = null, bool drawn = false)
    {
        StoreFile = storeFile ?? Path.Combine(Path.GetTempPath(), "lineforce-tests", Guid.NewGuid().ToString("N"), "store.db");
        store = KeyValueStore.Open(StoreFile);
        Prefs.Use(store);
        // On a fresh store today's calendar reward counts as collected, so it does not open over the menu that
        // these tests drive; the daily tests clear it in their own preparation.
        if (storeFile == null) Lineforce.Data.PersistenData.SaveRewardProgress(0);
        // Likewise the first start's privacy notice counts as closed; its own tests set it back to 0.
        if (storeFile == null) Prefs.SetInt(Lineforce.Data.StoreKeys.Privacy, 1);
        prepareStore?.Invoke(store);
        scene = new SceneFixture(seed);
        PhysicsWorld.Of(Engine);
        if (drawn) Engine.AddSystem(new Lineforce.Platform.Render.RenderSystem(new Render.RecordingBackend { Recording = false }));
        GameScenes.Register(Engine, GameScenes.GameContent.Load());
        Engine.LoadSceneNow(1);
        scene.Frames(1);
    }

    public string StoreFile { get; }
    public Engine Engine => scene.Engine;
    public Game Game => Game.instance!;

    public void Frames(int n) => scene.Frames(n);
    public void Seconds(float s) => scene.Seconds(s);

    /// <summary>Runs frames until the condition holds or the game seconds run out; false on time-out.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60 && !done(); i++) scene.Frames(1);
        return done();
    }

    public void Dispose()
    {
        scene.Dispose();
        Prefs.Use(null);
        store.Dispose();
    }
}
