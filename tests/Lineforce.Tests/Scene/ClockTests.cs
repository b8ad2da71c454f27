/*
 * Checks the engine clock through its effect on a component and through its own readings.
 * StepProbe counts physics steps and keeps the last delta seen by FixedUpdate and by Update, which
 * shows that Time.DeltaTime depends on the callback reading it. The tests cover step counts under
 * different scales, the cap on slow frames, refused settings and unusable frame times.
 */
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

public sealed class ClockTests : IDisposable
{
    readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    sealed class StepProbe : Component
    {
        public int Steps;
        public float StepDelta, FrameDelta;

        protected internal override void FixedUpdate()
        {
            Steps++;
            StepDelta = Time.DeltaTime;
        }

        protected internal override void Update() => FrameDelta = Time.DeltaTime;
    }

    // Steps over one second of 1/60 s frames.
    [Theory]
    [InlineData(1f / 60, 1f, 60)]
    [InlineData(1f / 120, 1f, 120)]
    [InlineData(1f / 30, 1f, 30)]
    [InlineData(1f / 60, 0.5f, 30)]
    [InlineData(1f / 60, 0f, 0)]
    public void Physics_steps_follow_step_length_and_time_scale(float step, float scale, int expected)
    {
        var probe = new GameObject("p").AddComponent<StepProbe>();
        f.Frames(1);
        // Drops the steps of the start-up frame, which ran with the default settings.
        probe.Steps = 0;
        f.Engine.Clock.FixedDeltaTime = step;
        f.Engine.Clock.TimeScale = scale;

        // At half scale, for example, 60 frames of 1/60 s pass 0.5 s of game time, which holds 30
        // steps of 1/60 s.
        f.Seconds(1);

        Assert.InRange(probe.Steps, expected - 1, expected); // the first frame may leave a remainder
        // The scale changes how many steps run, not their length. At scale 0 no step runs, so
        // there is no delta to compare.
        if (expected > 0) Assert.Equal(step, probe.StepDelta);
        Assert.Equal(scale / 60, probe.FrameDelta, 1e-6f);
    }

    [Fact]
    public void A_slow_frame_is_capped_and_real_time_still_counts_in_full()
    {
        var probe = new GameObject("p").AddComponent<StepProbe>();
        var clock = f.Engine.Clock;
        clock.MaxStepsPerFrame = 4;
        f.Frames(1, dt: 1f);

        // One second would hold 60 default steps; the limit set above lets only 4 run.
        Assert.Equal(4, probe.Steps);
        Assert.Equal(clock.MaximumDeltaTime, clock.DeltaTime, 1e-6f);
        Assert.Equal(1, clock.RealTime, 1e-6);
        Assert.Equal(1f, clock.UnscaledDeltaTime);
    }

    [Theory]
    [InlineData("scale", -1f)]
    [InlineData("scale", float.NaN)]
    [InlineData("step", 0f)]
    [InlineData("step", float.PositiveInfinity)]
    [InlineData("rate", 0f)]
    [InlineData("max delta", 0f)]
    [InlineData("max steps", 0f)]
    public void Bad_clock_settings_are_refused(string what, float value)
    {
        var clock = f.Engine.Clock;
        Assert.Throws<ArgumentOutOfRangeException>(() =>
        {
            switch (what)
            {
                case "scale": clock.TimeScale = value; break;
                case "step": clock.FixedDeltaTime = value; break;
                case "max delta": clock.MaximumDeltaTime = value; break;
                case "max steps": clock.MaxStepsPerFrame = (int)value; break;
                default: clock.TargetFrameRate = (int)value; break;
            }
        });
        // A refused value must leave the old one in place, so the scale, step and target rate
        // still hold their defaults after the exception.
        Assert.Equal((1f, 1f / 60, 60), (clock.TimeScale, clock.FixedDeltaTime, clock.TargetFrameRate));
    }

    [Fact]
    public void A_negative_or_broken_frame_time_counts_as_nothing()
    {
        f.Frames(1, dt: -1f);
        f.Frames(1, dt: float.NaN);
        Assert.Equal(0, f.Engine.Clock.Time);
        Assert.Equal(0, f.Engine.Clock.RealTime);
        // Game time and real time stay at zero, but both frames are still counted.
        Assert.Equal(2, f.Engine.Clock.FrameCount);
    }
}
