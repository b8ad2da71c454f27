/*
 * Checks calls scheduled with Invoke on a component: when they run, how they are cancelled and
 * what happens when one schedules another. A private Caller records each call with its frame
 * number, and a fresh SceneFixture per test drives the clock through Frames and Seconds. The last
 * test needs no component: it pins how a plain C# event behaves when handlers unsubscribe during a
 * raise.
 */
using Lineforce.Platform.Scene;

namespace Lineforce.Tests.Scene;

public sealed class DelayedCallTests : IDisposable
{
    readonly SceneFixture f = new();

    public void Dispose() => f.Dispose();

    sealed class Caller : Component
    {
        public readonly List<(string what, long frame)> Calls = new();

        public void A() => Calls.Add(("a", Time.FrameCount));
        public void B() => Calls.Add(("b", Time.FrameCount));
    }

    Caller Make() => new GameObject("caller").AddComponent<Caller>();

    /// <summary>
    /// The expected frame is delay / scale * 60: one game second at half speed lasts two real
    /// seconds, hence 120. At scale 0 game time stands still, and -1 marks a call that stays
    /// pending.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(1f, 0.5f, 120)]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(1f, 0f, -1)]
    public void A_delayed_call_runs_once_after_game_seconds(float delay, float scale, int frame)
    {
        f.Engine.Clock.TimeScale = scale;
        var c = Make();
        c.Invoke(c.A, delay);
        Assert.True(c.IsInvoking(c.A));

        // Well past the latest expected frame, so a call that repeated would leave a second entry.
        f.Frames(300);

        if (frame < 0) Assert.Empty(c.Calls);
        else Assert.Equal([("a", (long)frame)], c.Calls);
        Assert.Equal(frame < 0, c.IsInvoking(c.A));
    }

    [Fact]
    public void Cancelling_one_call_leaves_the_others()
    {
        var c = Make();
        c.Invoke(c.A, 0.5f);
        c.Invoke(c.B, 0.5f);
        // A lambda written in place cannot be named again later, so it is cancelled through the
        // returned handle.
        var lambda = c.Invoke(() => c.Calls.Add(("lambda", 0)), 0.5f);
        c.CancelInvoke(c.A);
        lambda.Cancel();
        Assert.False(lambda.Pending);

        f.Seconds(1);

        Assert.Equal(["b"], c.Calls.Select(x => x.what));
    }

    public static TheoryData<string> Cancellers => new() { "cancel all", "destroy owner", "destroy object" };

    [Theory, MemberData(nameof(Cancellers))]
    public void No_call_runs_after_cancel_all_or_the_owner_is_gone(string how)
    {
        var c = Make();
        c.Invoke(c.A, 0.5f);
        c.Invoke(c.B, 0.2f);
        switch (how)
        {
            case "cancel all": c.CancelInvoke(); break;
            case "destroy owner": Component.Destroy(c); break;
            case "destroy object": Component.Destroy(c.GameObject); break;
        }

        f.Seconds(1);

        Assert.Empty(c.Calls);
        Assert.False(c.IsInvoking(c.A));
    }

    [Fact]
    public void A_call_may_schedule_the_next_one()
    {
        var c = Make();
        void Again()
        {
            c.A();
            if (c.Calls.Count < 3) c.Invoke(Again, 0);
        }
        // The runs land on frames 1, 2 and 3; the two spare frames show that the chain ends there.
        c.Invoke(Again, 0);
        f.Frames(5);
        // A call made by a call waits for the next frame's pass.
        Assert.Equal([1L, 2L, 3L], c.Calls.Select(x => x.frame));
    }

    sealed class Source
    {
        public event Action? Fired;
        public void Raise() => Fired?.Invoke();
    }

    [Fact]
    public void Handlers_may_unsubscribe_while_an_event_is_raised()
    {
        var s = new Source();
        var calls = new List<string>();
        Action? first = null, second = null;
        // Delegates are immutable: -= stores a new list in the event while the running Invoke
        // keeps walking the old one.
        first = () => { calls.Add("first"); s.Fired -= first; s.Fired -= second; };
        second = () => calls.Add("second");
        s.Fired += first;
        s.Fired += second;
        s.Fired += () => calls.Add("third");

        s.Raise();
        s.Raise();

        // The raise in progress still reaches everyone subscribed when it began.
        Assert.Equal(["first", "second", "third", "third"], calls);
    }
}
