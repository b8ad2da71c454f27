/*
 * Checks what a scene load removes, what it keeps and when it happens. AddScenes registers two
 * scene builders, LoadSceneNow brings in the first as set-up, and SceneManager.LoadScene requests
 * a change that is carried out during the next frame. Single keeps its survivor in a static field
 * that outlives a test, so Dispose has to clear it.
 */
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

public sealed class SceneLoadTests : IDisposable
{
    readonly SceneFixture f = new();

    public void Dispose()
    {
        Single.Instance = null;
        f.Dispose();
    }

    /// <summary>The single-instance pattern: the first one registers itself and survives loads; later copies remove themselves.</summary>
    sealed class Single : Component
    {
        /// <summary>
        /// One value per thread, so tests running in parallel on other threads do not see this
        /// one's survivor.
        /// </summary>
        [ThreadStatic] public static Single? Instance;
        public int Updates;

        protected internal override void Awake()
        {
            // A destroyed Instance does not count, so the next one to wake can take over. The
            // early return keeps a copy from overwriting Instance or marking itself to survive
            // loads.
            if (Instance.IsAlive() && Instance != this)
            {
                Destroy(GameObject);
                return;
            }
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }

        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Registration order gives the indices: menu is 0 and arena is 1. The manager has a child so
    /// that a test can check that the whole tree survives.
    /// </summary>
    void AddScenes()
    {
        f.Engine.AddScene(new SceneDefinition("menu", _ =>
        {
            var manager = new GameObject("manager");
            manager.AddComponent<Single>();
            manager.CreateChild("part");
            new GameObject("menu-thing");
        }));
        f.Engine.AddScene(new SceneDefinition("arena", _ => new GameObject("arena-thing")));
    }

    [Theory]
    [InlineData("index")]
    [InlineData("name")]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame(string by)
    {
        AddScenes();
        f.Engine.LoadSceneNow(0);
        var old = f.Engine.Find("menu-thing")!;

        if (by == "index") SceneManager.LoadScene(1);
        else SceneManager.LoadScene("arena");
        // The request alone changes nothing: until a frame has run, the old object lives and the
        // old scene is the active one.
        Assert.True(old.IsAlive());
        Assert.Equal("menu", SceneManager.ActiveScene!.Name);

        f.Frames(1);

        Assert.False(old.IsAlive());
        Assert.Equal("arena", SceneManager.ActiveScene!.Name);
        Assert.NotNull(f.Engine.Find("arena-thing"));
        Assert.NotNull(f.Engine.Find("manager")!.Transform.Find("part")); // kept with its children
    }

    [Fact]
    public void The_single_instance_survives_and_its_copies_remove_themselves()
    {
        AddScenes();
        f.Engine.LoadSceneNow(0);
        // Read before any frame, so Awake must already have run when LoadSceneNow returns.
        var first = Single.Instance;
        f.Frames(1);
        SceneManager.LoadScene(0);
        f.Frames(1);
        SceneManager.LoadScene(0);
        f.Frames(1);

        Assert.Same(first, Single.Instance);
        Assert.True(first.IsAlive());
        var all = f.Engine.FindObjectsOfType<Single>(includeInactive: true);
        Assert.Single(all);
        Assert.Single(f.Engine.Objects, o => o.Name == "manager");
        Assert.Single(f.Engine.Objects, o => o.Name == "menu-thing");
        // One update in each of the three frames. The count carrying on across two reloads shows
        // that the component was kept and not rebuilt.
        Assert.Equal(3, first!.Updates);
    }

    [Fact]
    public void Unknown_scenes_are_refused_with_a_clear_message()
    {
        AddScenes();
        // Two scenes are registered, so 2 is the first index past the end.
        var byIndex = Assert.Throws<ArgumentOutOfRangeException>(() => f.Engine.LoadScene(2));
        Assert.Contains("2 scenes", byIndex.Message);
        var byName = Assert.Throws<ArgumentException>(() => f.Engine.LoadScene("nowhere"));
        Assert.Contains("nowhere", byName.Message);
    }
}
