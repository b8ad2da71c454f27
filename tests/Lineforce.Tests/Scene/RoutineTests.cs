/*
 * Checks when a routine resumes after each kind of wait, how it can be stopped and what its handle
 * says afterwards. A test builds objects on the fixture's engine, starts an iterator body on a
 * component, steps frames by hand and then reads what the body wrote into the component's fields.
 * Waiter starts its own routine from Update and records frame and step counters; Host's bodies are
 * started by the tests and count their resumptions in Ticks. No engine is passed to the objects,
 * so the fixture has to exist before the first one is made.
 */
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

public sealed class RoutineTests : IDisposable
{
    readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Starts one routine in its first Update and notes the frame and step it resumes in.</summary>
    sealed class Waiter : Component
    {
        public Wait Wait;
        /// <summary>
        /// The frame fields start at -1, which doubles as "not yet started" for Update and "never
        /// resumed" for the assertions.
        /// </summary>
        public long StartedFrame = -1, ResumedFrame = -1, StartedStep, ResumedStep;
        public bool ResumedInStep, ResumedAfterDraw;
        public Routine? Handle;

        protected internal override void Update()
        {
            // Body sets StartedFrame before its first yield, so once it has run that far this
            // guard keeps later updates from starting a second routine.
            if (StartedFrame < 0) Handle = StartRoutine(Body());
        }

        IEnumerator<Wait> Body()
        {
            var clock = Engine.Clock;
            StartedFrame = clock.FrameCount;
            StartedStep = clock.StepCount;
            yield return Wait;
            ResumedFrame = clock.FrameCount;
            ResumedStep = clock.StepCount;
            ResumedInStep = clock.InFixedStep;
            // True when Draw has already run in the current frame, which tells an end-of-frame
            // resume from one during the update. Without a DrawSpy in the engine the null
            // comparison gives false.
            ResumedAfterDraw = Engine.GetSystem<DrawSpy>()?.DrawnInFrame == clock.FrameCount;
        }
    }

    sealed class DrawSpy(Clock clock) : IEngineSystem
    {
        public long DrawnInFrame = -1;
        public void Draw() => DrawnInFrame = clock.FrameCount;
    }

    public enum Kind { Seconds, RealSeconds, NextFrame, EndOfFrame, PhysicsStep }

    /// <summary>
    /// The seconds matter to the two timed kinds alone. PhysicsStep is reached through the default
    /// arm, so a kind added to the enum without its own arm would silently be tested as a physics
    /// step.
    /// </summary>
    static Wait Make(Kind kind, float s) => kind switch
    {
        Kind.Seconds => Wait.Seconds(s),
        Kind.RealSeconds => Wait.RealSeconds(s),
        Kind.NextFrame => Wait.NextFrame,
        Kind.EndOfFrame => Wait.EndOfFrame,
        _ => Wait.PhysicsStep,
    };

    // Frames at 1/60 s from the frame that started the routine to the one that resumes it; -1 never (within 10 s).
    [Theory]
    [InlineData(Kind.Seconds, 1f, 1f, 60)]
    [InlineData(Kind.Seconds, 1f, 0.5f, 120)]
    [InlineData(Kind.Seconds, 1f, 0f, -1)]
    [InlineData(Kind.Seconds, 0.1f, 1f, 6)]
    [InlineData(Kind.Seconds, 0f, 1f, 1)]
    [InlineData(Kind.RealSeconds, 1f, 1f, 60)]
    [InlineData(Kind.RealSeconds, 1f, 0.5f, 60)]
    [InlineData(Kind.RealSeconds, 1f, 0f, 60)]
    [InlineData(Kind.NextFrame, 0f, 1f, 1)]
    [InlineData(Kind.NextFrame, 0f, 0.5f, 1)]
    [InlineData(Kind.NextFrame, 0f, 0f, 1)]
    [InlineData(Kind.EndOfFrame, 0f, 1f, 0)]
    [InlineData(Kind.EndOfFrame, 0f, 0.5f, 0)]
    [InlineData(Kind.EndOfFrame, 0f, 0f, 0)]
    [InlineData(Kind.PhysicsStep, 0f, 1f, 1)]
    [InlineData(Kind.PhysicsStep, 0f, 0f, -1)]
    public void Each_wait_resumes_after_its_time(Kind kind, float seconds, float scale, int frames)
    {
        f.Engine.AddSystem(new DrawSpy(f.Engine.Clock));
        f.Engine.Clock.TimeScale = scale;
        var w = new GameObject("w").AddComponent<Waiter>();
        // Set before the first frame, because Body reads the field when it reaches its yield in
        // the first Update.
        w.Wait = Make(kind, seconds);

        // 600 frames of 1/60 s make the 10 s limit. The longest finite case, 1 s at half speed,
        // needs 120, so a routine still waiting here counts as never resuming.
        f.Frames(600);

        Assert.Equal(1, w.StartedFrame);
        // A case of 60 expects frame 61, since the routine starts in frame 1; a case of -1 expects
        // the field's untouched initial value.
        Assert.Equal(frames < 0 ? -1 : w.StartedFrame + frames, w.ResumedFrame);
        if (kind == Kind.EndOfFrame) Assert.True(w.ResumedAfterDraw);
        if (kind == Kind.PhysicsStep && frames >= 0)
        {
            Assert.True(w.ResumedInStep);
            // Compares step counts as well as frames, so a resume that skipped a physics step
            // would fail.
            Assert.Equal(w.StartedStep + 1, w.ResumedStep);
        }
        if (frames < 0) Assert.True(w.Handle!.Running);
        else Assert.False(w.Handle!.Running);
    }

    [Fact]
    public void A_physics_step_wait_at_half_speed_resumes_in_the_next_step_whenever_it_comes()
    {
        f.Engine.Clock.TimeScale = 0.5f;
        var w = new GameObject("w").AddComponent<Waiter>();
        w.Wait = Wait.PhysicsStep;
        f.Frames(4);
        Assert.True(w.ResumedInStep);
        Assert.Equal(w.StartedStep + 1, w.ResumedStep);
        Assert.Equal(2, w.ResumedFrame); // steps come every second frame: 2, 4, ...
    }

    sealed class Host : Component
    {
        public int Ticks;
        public bool CleanedUp;

        /// <summary>
        /// Loops for ever, so the finally block can run only when the suspended iterator is
        /// disposed. CleanedUp therefore shows that stopping disposes the body and does not merely
        /// drop it.
        /// </summary>
        public IEnumerator<Wait> Ticking()
        {
            try
            {
                while (true)
                {
                    yield return Wait.NextFrame;
                    Ticks++;
                }
            }
            finally { CleanedUp = true; }
        }

        public IEnumerator<Wait> StopsItself()
        {
            yield return Wait.NextFrame;
            Ticks++;
            // Stopping does not cut the body off here: it runs on to the next yield. The 100 added
            // after that yield would show in Ticks if it were resumed once more.
            StopAllRoutines();
            yield return Wait.NextFrame;
            Ticks += 100;
        }
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. That switch has no default, so a
    /// name without a case would stop nothing.
    /// </summary>
    public static TheoryData<string> Stoppers => new() { "handle", "routine.Stop", "all", "destroy", "deactivate", "deactivate parent" };

    [Theory, MemberData(nameof(Stoppers))]
    public void A_stopped_routine_never_resumes_and_runs_its_cleanup(string how)
    {
        var parent = new GameObject("parent");
        var host = parent.CreateChild("host").AddComponent<Host>();
        var a = host.StartRoutine(host.Ticking());
        var b = host.StartRoutine(host.Ticking());
        f.Frames(3);
        // Two routines resumed once in each of three frames give 6.
        Assert.Equal(6, host.Ticks);

        switch (how)
        {
            case "handle": host.StopRoutine(a); break;
            case "routine.Stop": a.Stop(); break;
            case "all": host.StopAllRoutines(); break;
            // Destroy gets a frame to take effect. The tick count is read after the switch, so
            // whatever that frame adds is not held against the stopped routines.
            case "destroy": Component.Destroy(host.GameObject); f.Frames(1); break;
            case "deactivate": host.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        int ticks = host.Ticks;
        f.Frames(3);

        Assert.False(a.Running);
        Assert.True(host.CleanedUp);
        // The first two ways stop a single routine, so b goes on and adds 3 ticks in the three
        // frames; the other ways act on the whole component and must stop b too.
        bool onlyA = how is "handle" or "routine.Stop";
        Assert.Equal(onlyA, b.Running);
        Assert.Equal(ticks + (onlyA ? 3 : 0), host.Ticks);
    }

    [Fact]
    public void A_routine_can_stop_its_own_component_routines()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var r = host.StartRoutine(host.StopsItself());
        f.Frames(5);
        Assert.Equal(1, host.Ticks);
        Assert.False(r.Running);
    }

    [Fact]
    public void A_routine_finishing_sets_its_handle_and_an_inactive_owner_cannot_start_one()
    {
        var host = new GameObject("host").AddComponent<Host>();
        var done = host.StartRoutine(Two());
        // The first frame passes the first yield and the second runs off the end of the body,
        // which leaves one frame to spare.
        f.Frames(3);
        Assert.False(done.Running);

        host.GameObject.SetActive(false);
        var refused = host.StartRoutine(host.Ticking());
        Assert.False(refused.Running);
        // Zero covers both routines: the finished one has left the scheduler and the refused one
        // never entered it.
        Assert.Equal(0, f.Engine.Scheduler.RunningCount);

        static IEnumerator<Wait> Two()
        {
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped()
    {
        // The fixture turns ThrowOnError on. It has to be off here so that the exception is
        // counted and the frames go on.
        f.Engine.ThrowOnError = false;
        var host = new GameObject("host").AddComponent<Host>();
        var r = host.StartRoutine(Throws());
        f.Frames(3);
        Assert.False(r.Running);
        // Three frames but one error: the body throws in the first and is not resumed after that.
        Assert.Equal(1, f.Engine.ErrorCount);

        static IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("bad step");
        }
    }
}
