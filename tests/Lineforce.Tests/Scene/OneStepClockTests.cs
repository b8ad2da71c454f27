using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

/// <summary>The clock of an online round: one step a frame, and frames that wait run nothing of the game.</summary>
public class OneStepClockTests
{
    sealed class Counter : Component
    {
        public int steps, updates, lates, heldSeen;
        /// <summary>Decided in the late update, as the online match decides: the next frame waits.</summary>
        public bool holdNext;
        protected internal override void FixedUpdate() => steps++;
        protected internal override void Update() => updates++;
        protected internal override void LateUpdate()
        {
            lates++;
            if (Time.Held) heldSeen++;
            if (holdNext) Engine.Clock.Hold = true;
        }
    }

    [Theory]
    [InlineData(0.001f)]
    [InlineData(1f / 60)]
    [InlineData(0.2f)]
    public void Every_frame_is_one_step_whatever_the_time_between_frames(float realDelta)
    {
        using var s = new SceneFixture();
        var c = new GameObject("c").AddComponent<Counter>();
        s.Frames(1);
        s.Engine.Clock.OneStepPerFrame = true;
        int before = c.steps;
        s.Frames(30, realDelta);
        Assert.Equal(30, c.steps - before);
    }

    [Fact]
    public void A_waiting_frame_runs_only_who_waits_and_a_hold_decided_late_in_a_frame_is_for_the_next()
    {
        using var s = new SceneFixture();
        var c = new GameObject("c").AddComponent<Counter>();
        s.Frames(1);
        int waited = 0;
        s.Engine.HeldFrame += () => waited++;
        s.Engine.Clock.OneStepPerFrame = true;
        c.holdNext = true;
        s.Frames(1);
        // The frame that decided to wait ran whole; its own late update did not see itself held.
        Assert.Equal(0, c.heldSeen);
        var (steps, updates, lates) = (c.steps, c.updates, c.lates);
        s.Frames(5);
        Assert.Equal(5, waited);
        Assert.Equal((steps, updates, lates), (c.steps, c.updates, c.lates));
        Assert.Equal(0f, Time.TimeScale);
        c.holdNext = false;
        s.Engine.Clock.Hold = false;
        s.Frames(1);
        Assert.Equal(steps + 1, c.steps);
        Assert.Equal(1f, Time.TimeScale);
    }
}
