namespace Lineforce.Platform.Scene;

/// <summary>A part of the engine that joins the frame at fixed places: physics, plane pinning, drawing.</summary>
public interface IEngineSystem
{
    /// <summary>At the start of a physics step, before its physics-step updates.</summary>
    void StepBegins() { }
    /// <summary>After the physics-step updates and routines of one step; includes contact callbacks.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>After all late updates of the frame.</summary>
    void LateFrame() { }
    void Draw() { }
    /// <summary>After a scene's objects are gone and before the next scene is built.</summary>
    void SceneUnloaded() { }
}

/// <summary>
/// One game world and its loop. The loop of a frame is:
/// starts → physics steps (systems' step begins → starts → physics-step updates → physics-step routines → systems' step,
/// which reports contacts) → starts → updates → frame routines and delayed calls → late updates →
/// systems' late frame → draw → end-of-frame routines → deferred destroys → a pending scene load
/// (and the destroys its Awake calls asked for).
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] static Engine? current;

    readonly List<GameObject> objects = new();
    readonly List<IEngineSystem> systems = new();
    readonly PhaseList updaters = new(), fixedUpdaters = new(), lateUpdaters = new();
    List<Component> pendingStart = new(), startSpare = new();
    readonly List<Component> pendingAwake = new();
    readonly List<(SceneObject target, double dueAt)> pendingDestroy = new();
    readonly List<SceneDefinition> scenes = new();
    int awakeSuspended;
    int? pendingSceneLoad;
    object?[] locals = [];

    public Engine(int seed = 1)
    {
        Clock = new Clock();
        Random = new RandomSource(seed);
        Scheduler = new Scheduler(this);
        current = this;
    }

    /// <summary>The engine running on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine has been created on this thread");
    public static bool HasCurrent => current != null;

    public Clock Clock { get; }
    public RandomSource Random { get; }
    public Scheduler Scheduler { get; }

    /// <summary>Tests set this so that an exception in a component fails the test instead of being logged.</summary>
    public bool ThrowOnError { get; set; }
    public int ErrorCount { get; private set; }

    public int ObjectCount { get { DropDeadObjects(); return objects.Count; } }
    public IReadOnlyList<GameObject> Objects { get { DropDeadObjects(); return objects; } }
    public SceneDefinition? ActiveScene { get; private set; }
    internal bool InEndOfFrame { get; private set; }
    internal bool AwakeSuspended => awakeSuspended > 0;

    /// <summary>Makes this engine the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public void Dispose()
    {
        foreach (var go in objects.ToArray()) DestroyNow(go);
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        systems.Clear();
        locals = [];
        if (current == this) current = null;
    }

    // ---- state of platform modules ----
    /// <summary>
    /// The engine's own copy of a module's state (keys held, notices waiting, the window's size, the cameras):
    /// made at first use and gone with the engine, so nothing one engine saw reaches the next one on the thread.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        int slot = LocalSlot<T>.Index;
        if (slot >= locals.Length) Array.Resize(ref locals, slot + 4);
        return (T)(locals[slot] ??= new T());
    }

    static int localSlots;
    static class LocalSlot<T> { public static readonly int Index = Interlocked.Increment(ref localSlots) - 1; }

    // ---- systems ----
    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs instead of the frame's game phases while the clock holds (see <see cref="Clock.Hold"/>).</summary>
    public event Action? HeldFrame;

    // ---- the frame ----
    /// <param name="draw">False for a frame that catches up on game time behind another that will be drawn
    /// (a replay played fast): everything runs but the drawing.</param>
    public void Frame(float realDelta, bool draw = true)
    {
        current = this;
        Clock.BeginFrame(float.IsFinite(realDelta) && realDelta > 0 ? realDelta : 0);
        if (Clock.HeldNow && HeldFrame != null)
        {
            // A frame waiting for its step runs nothing of the game: whatever ran would run more often on the peer
            // that waits more, and a peer's fight must not depend on how often it waited. Only the one who waits runs.
            HeldFrame();
            foreach (var s in systems) s.Draw();
            ProcessDestroys();
            return;
        }
        RunPendingStarts();

        int steps = 0;
        while (Clock.Accumulator >= Clock.FixedDeltaTime - 1e-7)
        {
            if (steps == Clock.MaxStepsPerFrame) { Clock.Accumulator = 0; break; }
            PhysicsStep();
            steps++;
        }

        RunPendingStarts();
        RunPhase(updaters, Phase.Update);
        Scheduler.RunFrameWaits();
        RunPhase(lateUpdaters, Phase.Late);
        foreach (var s in systems) s.LateFrame();
        if (draw) foreach (var s in systems) s.Draw();
        InEndOfFrame = true;
        try { Scheduler.RunEndOfFrame(); }
        finally { InEndOfFrame = false; }
        ProcessDestroys();
        if (pendingSceneLoad is int index)
        {
            pendingSceneLoad = null;
            LoadSceneNow(index);
            // A second copy of a kept object destroys itself in Awake; it goes before the new scene's first frame.
            ProcessDestroys();
        }
    }

    void PhysicsStep()
    {
        float dt = Clock.FixedDeltaTime;
        Clock.BeginStep();
        Clock.InFixedStep = true;
        try
        {
            foreach (var s in systems) s.StepBegins();
            RunPendingStarts();
            RunPhase(fixedUpdaters, Phase.Fixed);
            Scheduler.RunPhysicsStepWaits();
            foreach (var s in systems) s.PhysicsStep(dt);
        }
        finally
        {
            Clock.InFixedStep = false;
            Clock.Accumulator -= dt;
        }
    }

    enum Phase { Update, Fixed, Late }

    void RunPhase(PhaseList list, Phase phase)
    {
        var items = list.Items;
        int count = items.Count; // components that start during the phase wait for the next one
        list.Iterating = true;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = items[i];
                if (c == null || !c.IsActiveAndEnabled) continue;
                try
                {
                    switch (phase)
                    {
                        case Phase.Update: c.Update(); break;
                        case Phase.Fixed: c.FixedUpdate(); break;
                        default: c.LateUpdate(); break;
                    }
                }
                catch (Exception e) when (!ThrowOnError) { ReportError(c, e); }
            }
        }
        finally
        {
            list.Iterating = false;
            list.CompactIfNeeded();
        }
    }

    void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart;
            pendingStart = startSpare;
            int i = 0;
            try
            {
                for (; i < batch.Count; i++)
                {
                    var c = batch[i];
                    c.StartQueued = false;
                    if (!c.Alive || c.Started || !c.IsActiveAndEnabled) continue;
                    c.Started = true;
                    // Joins the loop even if Start throws, as the rest of its life goes on.
                    var kind = LifecycleMethods.Of(c.GetType());
                    if (kind.Update) updaters.Add(c);
                    if (kind.Fixed) fixedUpdaters.Add(c);
                    if (kind.Late) lateUpdaters.Add(c);
                    Guard(c, Callbacks.Start);
                }
            }
            finally
            {
                // When a Start threw through, the ones after it still start at the next chance.
                for (int j = i + 1; j < batch.Count; j++) pendingStart.Add(batch[j]);
                batch.Clear();
                startSpare = batch;
            }
        }
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        pendingStart.Add(c);
    }

    // ---- creation ----
    internal void Register(GameObject go)
    {
        objects.Add(go);
        ObjectsMade++;
    }

    /// <summary>Objects made or copied since the engine began, prototypes not counted.</summary>
    public long ObjectsMade { get; private set; }

    /// <summary>Label texts changed so far: each is laid out anew.</summary>
    public long TextsChanged { get; private set; }

    internal void TextChanged() => TextsChanged++;

    /// <summary>Objects made, routines started, calls delayed and texts changed so far: what the game itself allocates
    /// for as it plays. A stretch of frames in which it does not change is one in which nothing should be allocated.</summary>
    public long ThingsMade => ObjectsMade + Scheduler.Started + TextsChanged;

    internal void ComponentAdded(Component c)
    {
        if (AwakeSuspended) QueueAwake(c);
        else if (c.GameObject.ActiveInHierarchy) c.ObjectActivityChanged(true);
    }

    /// <summary>Files a component that has not woken yet for the end of the current build.</summary>
    internal void QueueAwake(Component c)
    {
        if (c.AwakeQueued) return;
        c.AwakeQueued = true;
        pendingAwake.Add(c);
    }

    /// <summary>While suspended, new components wait; on resume each gets Awake and OnEnable in creation order,
    /// so that a whole tree exists before any of its components look for the others.</summary>
    internal void SuspendAwake() => awakeSuspended++;

    internal void ResumeAwake()
    {
        if (--awakeSuspended > 0) return;
        // Awakes may build objects of their own, which wake in a batch of their own.
        var batch = spareAwakeBatches.Count > 0 ? spareAwakeBatches.Pop() : new List<Component>();
        batch.AddRange(pendingAwake);
        pendingAwake.Clear();
        try
        {
            foreach (var c in batch) c.AwakeQueued = false;
            foreach (var c in batch)
                if (c.Alive && c.GameObject.ActiveInHierarchy) c.ObjectActivityChanged(true);
        }
        finally
        {
            batch.Clear();
            spareAwakeBatches.Push(batch);
        }
    }

    readonly Stack<List<Component>> spareAwakeBatches = new();

    /// <summary>Runs a block that creates objects, then wakes them all at once.</summary>
    public void Build(Action build)
    {
        SuspendAwake();
        try { build(); }
        finally { ResumeAwake(); }
    }

    // ---- destruction ----
    internal void QueueDestroy(SceneObject target, float delay)
    {
        var owner = target switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (owner is { IsPrototype: true })
        {
            // Destroying a template's own tree would break every later instance.
            Log.Warn($"ignored a destroy of {target}: it belongs to a template");
            return;
        }
        pendingDestroy.Add((target, delay <= 0 ? double.NegativeInfinity : Clock.Time + delay));
    }

    void ProcessDestroys()
    {
        // A destroy may ask for more (an OnDestroy taking a partner along); those go in the same
        // frame, within a few passes so that a chain that keeps growing cannot hang the loop.
        for (int pass = 0; pass < 8 && pendingDestroy.Count > 0; pass++)
            if (!DestroyPass()) break;
        DropDeadObjects();
    }

    // Destroyed objects stay in the list (every walk over it skips them) until the end of the frame or
    // until someone reads it, so a frame that destroys many shots compacts it once instead of once each.
    int deadObjects;

    void DropDeadObjects()
    {
        if (deadObjects == 0) return;
        // One pass that keeps the order, so Find keeps returning the earliest object of a name.
        objects.RemoveAll(static go => !go.Alive);
        deadObjects = 0;
    }

    /// <summary>Destroys what is due; true when the pass queued further destroys.</summary>
    bool DestroyPass()
    {
        double now = Clock.Time + 1e-6; // the same slack as timed waits
        int count = pendingDestroy.Count, kept = 0;
        for (int i = 0; i < count; i++)
        {
            var entry = pendingDestroy[i];
            if (entry.dueAt > now) { pendingDestroy[kept++] = entry; continue; }
            if (entry.target is GameObject go) DestroyNow(go);
            else if (entry.target is Component c) DestroyComponentNow(c);
        }
        bool more = pendingDestroy.Count > count;
        for (int i = count; i < pendingDestroy.Count; i++) pendingDestroy[kept++] = pendingDestroy[i];
        pendingDestroy.RemoveRange(kept, pendingDestroy.Count - kept);
        return more;
    }

    /// <summary>Destroys at once; the loop uses it at the end of the frame and for scene unloads.</summary>
    internal void DestroyNow(GameObject root)
    {
        if (!root.Alive) return;
        // A callback below may destroy at once too (a scene unload): each destroy has a list of its own.
        var tree = spareTrees.Count > 0 ? spareTrees.Pop() : new List<GameObject>();
        try { DestroyTree(root, tree); }
        finally
        {
            tree.Clear();
            spareTrees.Push(tree);
        }
    }

    readonly Stack<List<GameObject>> spareTrees = new();

    void DestroyTree(GameObject root, List<GameObject> tree)
    {
        Collect(root, tree);
        // Index loops: a callback may add a component, which then goes with the rest.
        foreach (var go in tree)
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var c = go.ComponentAt(i);
                if (c.Alive && c.EnableCalled) { c.EnableCalled = false; Guard(c, Callbacks.OnDisable); }
            }
        foreach (var go in tree)
            for (int i = 0; i < go.ComponentCount; i++)
                if (go.ComponentAt(i).Alive) FinishComponent(go.ComponentAt(i));
        foreach (var go in tree) go.Alive = false;
        deadObjects += tree.Count;
        root.Transform.DetachFromParentOnDestroy();
    }

    void DestroyComponentNow(Component c)
    {
        if (!c.Alive) return;
        if (c.EnableCalled) { c.EnableCalled = false; Guard(c, Callbacks.OnDisable); }
        FinishComponent(c);
        c.GameObject.Detach(c);
    }

    void FinishComponent(Component c)
    {
        if (c.AwakeCalled) Guard(c, Callbacks.OnDestroy);
        Scheduler.OwnerDestroyed(c);
        c.Alive = false;
        updaters.Remove(c);
        fixedUpdaters.Remove(c);
        lateUpdaters.Remove(c);
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        go.Destroying = true;
        foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into);
    }

    // ---- scenes ----
    public void AddScene(SceneDefinition scene) => scenes.Add(scene);
    public IReadOnlyList<SceneDefinition> Scenes => scenes;

    /// <summary>Loads at the end of the current frame: every object not kept across loads is destroyed first.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= scenes.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"there are {scenes.Count} scenes");
        pendingSceneLoad = buildIndex;
    }

    public void LoadScene(string name)
    {
        int i = scenes.FindIndex(s => s.Name == name);
        if (i < 0) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        LoadScene(i);
    }

    public void LoadSceneNow(int buildIndex)
    {
        current = this;
        foreach (var go in objects.ToArray())
            if (go.Alive && go.Transform.Parent == null && !go.KeptAcrossLoads) DestroyNow(go);
        pendingDestroy.RemoveAll(e => !e.target.Alive);
        Scheduler.Compact();
        foreach (var s in systems) s.SceneUnloaded();
        ActiveScene = scenes[buildIndex];
        Build(() => ActiveScene.Build(this));
    }

    internal void KeepAcrossLoads(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.KeptAcrossLoads = true;
    }

    // ---- finding ----
    /// <summary>The first active object with that name.</summary>
    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (go.Alive && go.Name == name && go.ActiveInHierarchy) return go;
        return null;
    }

    /// <summary>The first active object with that tag.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (go.Alive && go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in objects)
        {
            if (!go.Alive || (!includeInactive && !go.ActiveInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
            if (go.Alive && (includeInactive || go.ActiveInHierarchy)) go.GetComponents(list);
        return list;
    }

    // ---- errors ----
    internal void Guard(Component c, Action call)
    {
        try { call(); }
        catch (Exception e) when (!ThrowOnError) { ReportError(c, e); }
    }

    /// <summary>The same for a lifecycle method, without making a delegate per call.</summary>
    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (!ThrowOnError) { ReportError(c, e); }
    }

    internal void ReportError(Component c, Exception e)
    {
        ErrorCount++;
        Log.Error($"{c}: {e}");
        if (ThrowOnError) throw new InvalidOperationException($"{c} failed: {e.Message}", e);
    }

    /// <summary>Components of one lifecycle phase; removal leaves a hole that is closed after the loop.</summary>
    sealed class PhaseList
    {
        public readonly List<Component?> Items = new();
        public bool Iterating;
        bool holes;

        public void Add(Component c) => Items.Add(c);

        public void Remove(Component c)
        {
            int i = Items.IndexOf(c);
            if (i < 0) return;
            if (Iterating) { Items[i] = null; holes = true; }
            else Items.RemoveAt(i);
        }

        public void CompactIfNeeded()
        {
            if (!holes) return;
            Items.RemoveAll(static c => c == null);
            holes = false;
        }
    }
}

/// <summary>A scene: a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Engine> Build);

/// <summary>Which lifecycle methods a component type overrides, so the loop calls only those.</summary>
static class LifecycleMethods
{
    public readonly record struct Kinds(bool Update, bool Fixed, bool Late);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Kinds> Cache = new();

    public static Kinds Of(Type t) => Cache.GetOrAdd(t, static type => new Kinds(
        Overrides(type, nameof(Component.Update)), Overrides(type, nameof(Component.FixedUpdate)), Overrides(type, nameof(Component.LateUpdate))));

    static bool Overrides(Type type, string name) =>
        type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes)!
            .DeclaringType != typeof(Component);
}

/// <summary>Lifecycle calls as cached delegates.</summary>
static class Callbacks
{
    public static readonly Action<Component> Awake = static c => c.Awake();
    public static readonly Action<Component> OnEnable = static c => c.OnEnable();
    public static readonly Action<Component> Start = static c => c.Start();
    public static readonly Action<Component> OnDisable = static c => c.OnDisable();
    public static readonly Action<Component> OnDestroy = static c => c.OnDestroy();
}

/// <summary>Scene loading for component code, on the engine of this thread.</summary>
public static class SceneManager
{
    public static void LoadScene(int buildIndex) => Engine.Current.LoadScene(buildIndex);
    public static void LoadScene(string name) => Engine.Current.LoadScene(name);
    public static SceneDefinition? ActiveScene => Engine.Current.ActiveScene;
}
