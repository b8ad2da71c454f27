/*
 * Pins down what Destroy does and when: objects stay usable until the end of the frame, then are
 * disabled, destroyed and no longer found. Recorders write lifecycle calls into one shared log,
 * which tests clear after setup so that the comparison sees teardown alone. Small private
 * components ask for a destroy from inside Update or OnDestroy, where its timing matters. The
 * longest test then calls into a destroyed object from many sides and expects no effect and no
 * error.
 */
using System.Numerics;
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

public sealed class DestroyTests : IDisposable
{
    readonly SceneFixture f = new();
    readonly List<string> log = new();

    public void Dispose() => f.Dispose();

    /// <summary>Destroys its target in Update, then notes whether the target is still there later in the frame.</summary>
    sealed class Killer : Component
    {
        public SceneObject? Target;
        public bool AliveInLateUpdate, Fired;

        protected internal override void Update()
        {
            // One request is enough; Fired also tells LateUpdate that the destroy has been asked
            // for.
            if (Fired) return;
            Fired = true;
            Destroy(Target);
        }

        protected internal override void LateUpdate()
        {
            // Looks in frame 1 alone, the frame of the request; a reading in a later frame would
            // overwrite the result with false.
            if (Fired && Time.FrameCount == 1) AliveInLateUpdate = Target.IsAlive();
        }
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame()
    {
        var victim = new GameObject("victim");
        var rec = victim.AddRec<Rec>(log, "v");
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = victim;

        f.Frames(1);

        Assert.True(killer.AliveInLateUpdate);
        Assert.Contains("v.LateUpdate", log); // the rest of the frame still runs for it
        Assert.False(victim.IsAlive());
        Assert.False(rec.IsAlive());
        Assert.Null(f.Engine.Find("victim"));
        Assert.Equal(["v.OnDisable", "v.OnDestroy"], log.TakeLast(2));
    }

    [Fact]
    public void A_delayed_destroy_counts_game_seconds()
    {
        var victim = new GameObject("victim");
        Component.Destroy(victim, 2);
        // At 60 frames a second this is about 117 frames, short of the 120 that two seconds take;
        // the four frames below bring it to 121.
        f.Seconds(1.95f);
        Assert.True(victim.IsAlive());
        f.Frames(4);
        Assert.False(victim.IsAlive());

        var paused = new GameObject("paused");
        Component.Destroy(paused, 0.5f);
        // With the scale at 0, five real seconds add no game time, so the half second never runs
        // out.
        f.Engine.Clock.TimeScale = 0;
        f.Seconds(5);
        Assert.True(paused.IsAlive());
    }

    [Fact]
    public void Destroying_a_tree_disables_everything_then_destroys_everything()
    {
        var root = new GameObject("root");
        root.AddRec<QuietRec>(log, "root");
        var child = root.CreateChild("child");
        child.AddRec<QuietRec>(log, "child");
        var inactive = root.CreateChild("inactive");
        // Deactivated before the recorder is added, so its Awake does not run. A component that
        // never woke gets neither OnDisable nor OnDestroy, which is why its label is missing from
        // the expected log.
        inactive.SetActive(false);
        inactive.AddRec<QuietRec>(log, "never-woken");
        f.Frames(1);
        log.Clear();

        Component.Destroy(root);
        Component.Destroy(root); // twice is harmless
        // The child already goes with its root; asking for it separately must not give it a second
        // pair of calls.
        Component.Destroy(child);
        f.Frames(2);

        // Two passes over the tree, parent before child in each: by the first OnDestroy everything
        // is already disabled.
        Assert.Equal(["root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy"], log);
        Assert.False(child.IsAlive());
        Assert.False(inactive.IsAlive());
        Assert.Equal(0, f.Engine.ObjectCount);
    }

    [Fact]
    public void Destroying_a_child_detaches_it_and_destroying_a_component_keeps_the_object()
    {
        var root = new GameObject("root");
        var child = root.CreateChild("child");
        var rec = root.AddRec<QuietRec>(log, "r");
        f.Frames(1);
        log.Clear();
        Component.Destroy(child);
        Component.Destroy(rec);
        f.Frames(1);

        // The child count must drop too, or the parent would keep a dead transform in its list.
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(root.IsAlive());
        Assert.Null(root.GetComponent<QuietRec>());
        Assert.Empty(root.Components);
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], log);
    }

    sealed class TakesPartner : Component
    {
        public GameObject? Partner;
        /// <summary>
        /// Runs while a is being destroyed, so the request arrives when that work is already under
        /// way. The test gives it a single frame, so the partner cannot wait for the next one.
        /// </summary>
        protected internal override void OnDestroy() => Destroy(Partner);
    }

    [Fact]
    public void A_destroy_asked_for_while_destroying_happens_in_the_same_frame()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.AddComponent<TakesPartner>().Partner = b;
        Component.Destroy(a);
        f.Frames(1);
        Assert.False(b.IsAlive());
    }

    sealed class Busy : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_destroyed_object_reads_as_missing_and_ignores_every_call()
    {
        SceneObject? nothing = null;
        Assert.False(nothing.IsAlive());

        var go = new GameObject("gone");
        var busy = go.AddComponent<Busy>();
        var rec = go.AddRec<QuietRec>(log, "r");
        Component.Destroy(go);
        f.Frames(1);
        // The destroy waits for the end of the frame, so Update may already have run; later counts
        // are compared with this value, not with zero.
        int updates = busy.Updates;
        log.Clear();

        // None of these may throw or bring the object back to life.
        go.SetActive(false);
        go.SetActive(true);
        busy.Enabled = false;
        busy.Enabled = true;
        rec.Enabled = false;
        rec.Enabled = true;
        // Adding to a dead object may not yield a live component; IsAlive also accepts null, as
        // the first assertion shows.
        var added = go.AddComponent<Busy>();
        var routine = busy.StartRoutine(Forever());
        // If this call ever ran, its exception would surface through Frames or the error count.
        busy.Invoke(() => throw new InvalidOperationException("must not run"), 0);
        Component.Destroy(go);
        Component.Destroy(busy, 1);
        go.Transform.Position = new Vector3(1, 2, 3);
        _ = go.Transform.Position;
        go.SendMessage("Update");
        var orphan = go.CreateChild("orphan");
        var stray = new GameObject("stray");
        // A dead parent is refused without an exception, and stray stays at the top level.
        stray.Transform.SetParent(go.Transform);
        f.Frames(3);

        Assert.False(added.IsAlive());
        Assert.False(orphan.IsAlive());
        Assert.Null(stray.Transform.Parent);
        Assert.False(routine.Running);
        Assert.Null(go.GetComponent<Busy>());
        Assert.Null(f.Engine.FindObjectOfType<Busy>(includeInactive: true));
        Assert.Equal(updates, busy.Updates);
        Assert.Empty(log);
        Assert.Equal(0, f.Engine.ErrorCount);

        static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.NextFrame;
        }
    }
}
