/*
 * Fixes the order in which the engine calls components: waking, starting, the phases of a frame,
 * disabling and the work done at its end. Most tests add Rec or QuietRec recorders that write to
 * one shared log, run a few frames and compare the log with an exact list. Awake, OnEnable and
 * OnDisable follow directly from a change of state, while Start waits for a frame to run. The last
 * tests cover exceptions, which either leave Frames or are logged and counted, depending on
 * ThrowOnError.
 */
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    readonly SceneFixture f = new();
    readonly List<string> log = new();

    public void Dispose() => f.Dispose();

    /// <summary>Starts one looping routine per wait kind and a delayed call every frame.</summary>
    sealed class OrderProbe : Rec
    {
        public GameObject? Doomed;

        protected internal override void Start()
        {
            base.Start();
            StartRoutine(Loop(Wait.PhysicsStep, "step-routine"));
            StartRoutine(Loop(Wait.NextFrame, "frame-routine"));
            StartRoutine(Loop(Wait.EndOfFrame, "eof-routine"));
        }

        protected internal override void Update()
        {
            base.Update();
            // Scheduled in Update with no delay, this still runs in the same frame, after the
            // routines and before LateUpdate.
            Invoke(() => Write("invoke"), 0);
        }

        protected internal override void LateUpdate()
        {
            base.LateUpdate();
            // Both requests are made in the middle of frame 2, yet the log shows them carried out
            // after Draw and the end-of-frame routine, the destroy first.
            if (Doomed != null && Time.FrameCount == 2)
            {
                Destroy(Doomed);
                SceneManager.LoadScene("next");
            }
        }

        IEnumerator<Wait> Loop(Wait wait, string label)
        {
            while (true)
            {
                // Waits before it writes, so a label in the log means the routine was resumed, not
                // merely started.
                yield return wait;
                Write(label);
            }
        }
    }

    [Fact]
    public void Frame_runs_its_phases_in_the_documented_order()
    {
        var e = f.Engine;
        e.AddSystem(new RecordingSystem(log));
        e.AddScene(new SceneDefinition("first", _ => { }));
        e.AddScene(new SceneDefinition("next", _ => new GameObject("fresh").AddRec<QuietRec>(log, "C")));
        var keeper = new GameObject("keeper");
        // Keeps the probe through the scene load; otherwise its own OnDisable and OnDestroy would
        // end up in the log.
        Component.DontDestroyOnLoad(keeper);
        var probe = keeper.AddRec<OrderProbe>(log, "A");
        new GameObject("doomed").AddRec<QuietRec>(log, "B");
        probe.Doomed = e.Find("doomed");

        f.Frames(2);

        // Each of the two frames holds exactly one physics step, so this group appears once in
        // each.
        string[] perStep = ["A.FixedUpdate", "A.step-routine", "sys.PhysicsStep"];
        string[] expected =
        [
            "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable",
            // frame 1: the frame-routine was issued this frame, so it waits for the next one
            "A.Start", "B.Start", .. perStep, "A.Update", "A.invoke", "A.LateUpdate", "sys.LateFrame", "sys.Draw", "A.eof-routine",
            // frame 2 ends with the deferred destroy and then the scene load
            .. perStep, "A.Update", "A.frame-routine", "A.invoke", "A.LateUpdate", "sys.LateFrame", "sys.Draw", "A.eof-routine",
            "B.OnDisable", "B.OnDestroy", "sys.SceneUnloaded", "C.Awake", "C.OnEnable",
        ];
        Assert.Equal(expected, log);
        Assert.Equal("next", e.ActiveScene?.Name);
    }

    /// <summary>
    /// Takes its readings inside Awake, the moment under test; a lookup made later would succeed
    /// even if Awake had run too early.
    /// </summary>
    sealed class FindsTree : Component
    {
        public bool SawSibling, SawChild, SawParent;

        protected internal override void Awake()
        {
            SawSibling = GetComponent<Marker>() != null;
            SawChild = GetComponentInChildren<ChildMarker>() != null;
            SawParent = GetComponentInParent<Marker>() != null;
        }
    }

    sealed class Marker : Component;
    sealed class ChildMarker : Component;

    public static TheoryData<string> Builders => new() { "template", "scene" };

    [Theory, MemberData(nameof(Builders))]
    public void Awake_sees_the_whole_tree(string builder)
    {
        // The finder is added first, before the sibling and child it looks for.
        void Build(GameObject root)
        {
            // Seen from the root, the parent search finds the Marker on the root itself, so that
            // search includes the starting object. The child has no Marker of its own and finds
            // the one above it.
            root.AddComponent<FindsTree>();
            root.AddComponent<Marker>();
            var child = root.CreateChild("child");
            child.AddComponent<FindsTree>();
            child.CreateChild("grandchild").AddComponent<ChildMarker>();
        }

        var e = f.Engine;
        if (builder == "template")
            new Template("root", Build).Instantiate();
        else
        {
            e.AddScene(new SceneDefinition("s", _ => Build(new GameObject("root"))));
            // Builds the scene at once, by its index, so no frame has to run before the finders
            // are read.
            e.LoadSceneNow(0);
        }

        var finders = e.FindObjectsOfType<FindsTree>();
        Assert.Equal(2, finders.Count);
        Assert.All(finders, x => Assert.True(x.SawChild && x.SawParent));
        // Asked of the root alone, since the child object carries no Marker.
        Assert.True(finders.Single(x => x.Name == "root").SawSibling);
    }

    [Fact]
    public void Start_comes_once_before_the_first_fixed_or_frame_update()
    {
        var rec = new GameObject("a").AddRec<Rec>(log, "a");
        f.Frames(3);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update"], log.Take(5));
        Assert.Single(log, "a.Start");
        // Off and on again gives a second OnEnable, but Start belongs to the component's whole
        // life and must not return.
        rec.Enabled = false;
        rec.Enabled = true;
        f.Frames(1);
        Assert.Single(log, "a.Start");
    }

    [Fact]
    public void A_component_disabled_before_its_start_starts_when_first_enabled()
    {
        var go = new GameObject("a");
        var rec = go.AddRec<Rec>(log, "a");
        // AddRec has already run Awake and OnEnable, but Start is still due because no frame has
        // passed.
        rec.Enabled = false;
        f.Frames(2);
        Assert.DoesNotContain("a.Start", log);
        Assert.DoesNotContain("a.Update", log);

        log.Clear();
        rec.Enabled = true;
        f.Frames(1);
        Assert.Equal(["a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], log);
    }

    /// <summary>Adds a recorder to a new object from inside one of the loop's phases.</summary>
    sealed class Spawner : Component
    {
        public List<string> Log = null!;
        public string When = "";
        public bool Done;

        void Spawn(string phase)
        {
            // Done limits this to one spawn over the three frames, which keeps the expected log
            // short.
            if (Done || phase != When) return;
            Done = true;
            new GameObject("spawned").AddRec<Rec>(Log, "s");
            // Written after AddRec returns, so Awake and OnEnable stand before it in the log; the
            // test filters those two out.
            Log.Add("spawned");
        }

        protected internal override void FixedUpdate() => Spawn("fixed");
        protected internal override void Update() => Spawn("update");
        protected internal override void LateUpdate() => Spawn("late");
    }

    /// <summary>
    /// An object made in FixedUpdate starts in time for the same frame's Update, and its own first
    /// FixedUpdate comes a frame later, so it is last in the list. One made in Update sits out that
    /// frame's LateUpdate and begins with the next frame's FixedUpdate.
    /// </summary>
    [Theory]
    [InlineData("update", new[] { "spawned", "s.Start", "s.FixedUpdate", "s.Update", "s.LateUpdate" })]
    [InlineData("fixed", new[] { "spawned", "s.Start", "s.Update", "s.LateUpdate", "s.FixedUpdate" })]
    [InlineData("late", new[] { "spawned", "s.Start", "s.FixedUpdate", "s.Update", "s.LateUpdate" })]
    public void A_component_made_during_a_phase_starts_before_its_next_phase_and_only_once(string when, string[] expected)
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.Log = log;
        spawner.When = when;
        f.Frames(3);

        Assert.Equal(expected, log.Where(x => x is not ("s.Awake" or "s.OnEnable")).Take(expected.Length));
        Assert.Single(log, "s.Start");
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_stops_their_routines()
    {
        var parent = new GameObject("parent");
        var child = parent.CreateChild("child");
        var rec = child.AddRec<Rec>(log, "c");
        f.Frames(1);
        // Started after the first frame, so it is running when the parent goes inactive; the
        // assertions below come before any further frame.
        var routine = rec.StartRoutine(Forever());

        parent.SetActive(false);
        Assert.Equal("c.OnDisable", log[^1]);
        Assert.False(routine.Running);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched, which is how it comes back by itself when the parent
        // is activated again.
        Assert.True(child.ActiveSelf);

        log.Clear();
        f.Frames(1);
        Assert.Empty(log);

        parent.SetActive(true);
        f.Frames(1);
        // There is no Start here: it ran in the first frame, before the parent was deactivated.
        Assert.Equal(["c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate"], log);
    }

    static IEnumerator<Wait> Forever()
    {
        while (true) yield return Wait.NextFrame;
    }

    [Fact]
    public void An_object_made_inactive_wakes_when_first_activated()
    {
        var go = new GameObject("a");
        // Must come before AddRec, or Awake and OnEnable would run as the recorder is added.
        go.SetActive(false);
        go.AddRec<Rec>(log, "a");
        f.Frames(2);
        Assert.Empty(log);

        // Both calls happen inside SetActive, with no frame in between; Start follows in the next
        // frame, as the third entry.
        go.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], log);
        f.Frames(1);
        Assert.Equal("a.Start", log[2]);
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_disables()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("a");
        go.AddRec<Rec>(log, "a");
        // Moving under an inactive parent counts as a deactivation though no SetActive is called,
        // and detaching undoes it. Both take effect at once.
        go.Transform.SetParent(hidden.Transform);
        Assert.Equal("a.OnDisable", log[^1]);
        go.Transform.SetParent(null);
        Assert.Equal("a.OnEnable", log[^1]);
    }

    [Fact]
    public void Activity_changes_inside_a_build_still_reach_components_that_are_awake()
    {
        var awake = new GameObject("awake");
        awake.AddRec<QuietRec>(log, "a");
        var sleeping = new GameObject("sleeping");
        sleeping.SetActive(false);
        sleeping.AddRec<QuietRec>(log, "s");
        log.Clear();

        // Build holds back the waking of what it makes, but these two objects existed before it.
        // The one already awake must be disabled and the sleeping one must wake, in the order of
        // the two calls.
        f.Engine.Build(() =>
        {
            awake.SetActive(false);
            sleeping.SetActive(true);
        });

        Assert.Equal(["a.OnDisable", "s.Awake", "s.OnEnable"], log);
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_frame_goes_on()
    {
        var e = f.Engine;
        // The fixture's engine lets exceptions out of Frames, as the last test shows, so logging
        // has to be chosen here.
        e.ThrowOnError = false;
        var go = new GameObject("logged-thrower");
        go.AddComponent<Thrower>();
        var counter = go.AddComponent<Counter>();
        var other = new GameObject("b").AddComponent<Counter>();
        var lines = new List<string>();
        void Collect(string line)
        {
            // The event is static, so lines from other engines or threads may arrive as well. The
            // object's name picks out this test's lines, and the lock guards the list against
            // concurrent calls.
            if (line.Contains("logged-thrower")) lock (lines) lines.Add(line);
        }
        Lineforce.Platform.Log.Written += Collect;
        // The handler is removed even when a frame throws, so that it does not outlive the test on
        // the static event.
        try { f.Frames(3); }
        finally { Lineforce.Platform.Log.Written -= Collect; }

        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.Contains("boom", l));
        // One throwing Update in each of three frames gives 3, and both counters still reach 3:
        // neither the same object nor another one loses a call.
        Assert.Equal(3, e.ErrorCount);
        Assert.Equal(3, counter.Updates);
        Assert.Equal(3, other.Updates);
    }

    sealed class ThrowsInStart : Component
    {
        protected internal override void Start() => throw new InvalidOperationException("bad start");
    }

    [Fact]
    public void A_start_that_throws_through_costs_the_others_nothing()
    {
        new GameObject("a").AddComponent<ThrowsInStart>();
        var after = new GameObject("b").AddComponent<Counter>();
        Assert.ThrowsAny<Exception>(() => f.Frames(1));
        // The frame that threw gave b no update, so two further frames must bring exactly 2: b
        // still starts, and the bad Start does not throw again.
        f.Frames(2);
        Assert.Equal(2, after.Updates);
    }

    [Fact]
    public void With_throw_on_error_the_exception_reaches_the_caller()
    {
        new GameObject("a").AddComponent<Thrower>();
        // Accepts any exception type and searches the full text, so the message is found even if
        // the engine wraps the original exception.
        var ex = Assert.ThrowsAny<Exception>(() => f.Frames(1));
        Assert.Contains("boom", ex.ToString());
    }
}
