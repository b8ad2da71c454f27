/*
 * Guards the rule that a settled scene runs without allocating, and checks the engine's ThingsMade
 * counter. The small components supply typical per-frame work: Mover uses the update callbacks,
 * Ticker keeps a routine cycling through waits, and Blinker switches a child on and off. Both
 * tests run some frames first, because start-up work may allocate and count.
 */
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

public sealed class AllocationTests : IDisposable
{
    readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    sealed class Mover : Component
    {
        float t;
        protected internal override void Update() => t += Time.DeltaTime;
        protected internal override void FixedUpdate() => t -= Time.DeltaTime;
        protected internal override void LateUpdate() => Transform.LocalPosition = new System.Numerics.Vector3(t, 0, 0);
    }

    sealed class Ticker : Component
    {
        protected internal override void Start() => StartRoutine(Loop());

        /// <summary>
        /// One iterator object loops forever, so after the start any allocation would come from the
        /// waits or from their scheduling.
        /// </summary>
        static IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                yield return Wait.PhysicsStep;
                yield return Wait.EndOfFrame;
                yield return Wait.Seconds(0.01f);
            }
        }
    }

    /// <summary>Hides and shows a child with a per-frame component every frame, as a blinking effect would.</summary>
    sealed class Blinker : Component
    {
        GameObject child = null!;

        protected internal override void Awake()
        {
            // The child is made once here, so Update only toggles it and measures the cost of
            // activation, not of creation.
            child = GameObject.CreateChild("blink");
            child.AddComponent<Mover>();
        }

        protected internal override void Update() => child.SetActive(!child.ActiveSelf);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        for (int i = 0; i < 5; i++) new GameObject("blinker").AddComponent<Blinker>();
        for (int i = 0; i < 300; i++) new GameObject("idle").CreateChild("part");
        for (int i = 0; i < 50; i++) new GameObject("mover").AddComponent<Mover>();
        for (int i = 0; i < 10; i++) new GameObject("ticker").AddComponent<Ticker>();
        f.Frames(120);

        // Eight windows of 75 frames each, after 120 frames of warm-up.
        QuietWindows.AssertMostlyZero(QuietWindows.Measure(8, () => f.Frames(75)));
    }

    /// <summary>The count the window's allocation summary uses to tell steady frames from those that made something.</summary>
    [Fact]
    public void Things_made_count_objects_routines_delayed_calls_and_texts_but_not_steady_frames()
    {
        var ticker = new GameObject("ticker").AddComponent<Ticker>();
        // Lets Start run and launch the routine, so that neither is counted after the baseline is
        // read.
        f.Frames(10);
        long before = f.Engine.ThingsMade;
        f.Frames(60); // the ticker's routine goes round and round, which makes nothing new
        Assert.Equal(before, f.Engine.ThingsMade);

        new GameObject("parent").CreateChild("child");
        Assert.Equal(before + 2, f.Engine.ThingsMade);
        ticker.Invoke(() => { }, 1f);
        ticker.StartRoutine(Idle());
        // One delayed call and one started routine bring the count from 2 to 4.
        Assert.Equal(before + 4, f.Engine.ThingsMade);
        var label = new GameObject("label").AddComponent<Lineforce.Platform.UI.Label>();
        label.Text = "new";
        label.Text = "new"; // the same text is no change
        // The label's object adds one and its first text another, which makes 6.
        Assert.Equal(before + 6, f.Engine.ThingsMade);
    }

    static IEnumerator<Wait> Idle()
    {
        yield return Wait.NextFrame;
    }
}
