namespace Lineforce.Platform.Scene;

public enum WaitKind : byte { NextFrame, GameSeconds, RealSeconds, EndOfFrame, PhysicsStep }

/// <summary>What a timed routine waits for before its next step. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;

    Wait(WaitKind kind, float duration) { Kind = kind; Duration = duration; }

    public static Wait NextFrame => default;
    /// <summary>Game seconds: stretched by the time scale, held while paused.</summary>
    public static Wait Seconds(float s) => new(WaitKind.GameSeconds, s);
    /// <summary>Real seconds: they run out while the game is paused.</summary>
    public static Wait RealSeconds(float s) => new(WaitKind.RealSeconds, s);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0);
}

/// <summary>Handle of a running routine; its owner keeps it to stop it.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body) { Owner = owner; Body = body; }

    internal readonly Component Owner;
    internal readonly IEnumerator<Wait> Body;
    internal Wait Waiting;
    internal double DueAt;
    internal long IssuedAt;

    public bool Running { get; private set; } = true;

    public void Stop()
    {
        if (!Running) return;
        Running = false;
        Owner.Routines?.Remove(this);
    }

    internal void Finish() => Stop();
}

/// <summary>Runs timed routines and delayed calls at their places in the frame.</summary>
public sealed class Scheduler
{
    readonly Engine engine;
    List<Routine> frameWaits = new(), frameSpare = new();
    List<Routine> endWaits = new(), endSpare = new();
    List<Routine> stepWaits = new(), stepSpare = new();
    readonly List<DelayedCall> calls = new();
    bool callsChanged;

    sealed class DelayedCall
    {
        public required Component Owner;
        public required Action Call;
        public double DueAt;
        public bool Cancelled;
    }

    internal Scheduler(Engine engine) => this.engine = engine;

    public int RunningCount => frameWaits.Count + endWaits.Count + stepWaits.Count;

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        if (!owner.Alive || !owner.GameObject.ActiveInHierarchy || owner.GameObject.IsPrototype)
        {
            r.Finish();
            return r;
        }
        (owner.Routines ??= new List<Routine>(2)).Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Runs one step of the routine and files it under what it waits for next.</summary>
    void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            r.Finish();
            engine.ReportError(r.Owner, e);
            return;
        }
        if (!more) { r.Finish(); return; }
        if (!r.Running) return;
        var w = r.Body.Current;
        r.Waiting = w;
        var clock = engine.Clock;
        switch (w.Kind)
        {
            case WaitKind.NextFrame: r.IssuedAt = clock.FrameCount; frameWaits.Add(r); break;
            case WaitKind.GameSeconds: r.IssuedAt = clock.FrameCount; r.DueAt = clock.Time + w.Duration; frameWaits.Add(r); break;
            case WaitKind.RealSeconds: r.IssuedAt = clock.FrameCount; r.DueAt = clock.RealTime + w.Duration; frameWaits.Add(r); break;
            case WaitKind.EndOfFrame: r.IssuedAt = engine.InEndOfFrame ? clock.FrameCount : clock.FrameCount - 1; endWaits.Add(r); break;
            case WaitKind.PhysicsStep: r.IssuedAt = clock.StepCount; stepWaits.Add(r); break;
        }
    }

    /// <summary>After the frame updates: next-frame, game-second and real-second waits.</summary>
    internal void RunFrameWaits()
    {
        var clock = engine.Clock;
        var batch = Swap(ref frameWaits, ref frameSpare);
        foreach (var r in batch)
        {
            if (!r.Running) continue;
            bool due = r.IssuedAt < clock.FrameCount && r.Waiting.Kind switch
            {
                WaitKind.GameSeconds => clock.Time >= r.DueAt,
                WaitKind.RealSeconds => clock.RealTime >= r.DueAt,
                _ => true,
            };
            if (due) Advance(r); else frameWaits.Add(r);
        }
        batch.Clear();
        frameSpare = batch;
        RunCalls();
    }

    internal void RunEndOfFrame()
    {
        var clock = engine.Clock;
        var batch = Swap(ref endWaits, ref endSpare);
        foreach (var r in batch)
        {
            if (!r.Running) continue;
            if (r.IssuedAt < clock.FrameCount) Advance(r); else endWaits.Add(r);
        }
        batch.Clear();
        endSpare = batch;
    }

    internal void RunPhysicsStepWaits()
    {
        var clock = engine.Clock;
        var batch = Swap(ref stepWaits, ref stepSpare);
        foreach (var r in batch)
        {
            if (!r.Running) continue;
            if (r.IssuedAt < clock.StepCount) Advance(r); else stepWaits.Add(r);
        }
        batch.Clear();
        stepSpare = batch;
    }

    static List<Routine> Swap(ref List<Routine> live, ref List<Routine> spare)
    {
        var batch = live;
        live = spare;
        spare = batch;
        return batch;
    }

    internal void Invoke(Component owner, Action call, float delay)
    {
        if (!owner.Alive) return;
        calls.Add(new DelayedCall { Owner = owner, Call = call, DueAt = engine.Clock.Time + delay });
    }

    internal void CancelInvoke(Component owner, Action? call)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (call == null || c.Call == call)) { c.Cancelled = true; callsChanged = true; }
    }

    internal bool IsInvoking(Component owner, Action call)
    {
        foreach (var c in calls)
            if (!c.Cancelled && c.Owner == owner && c.Call == call) return true;
        return false;
    }

    void RunCalls()
    {
        if (calls.Count == 0) return;
        double now = engine.Clock.Time;
        // Index loop: a call may schedule further calls, which wait for a later pass.
        int count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = calls[i];
            if (c.Cancelled || now < c.DueAt) continue;
            c.Cancelled = true;
            callsChanged = true;
            if (c.Owner.Alive) engine.Guard(c.Owner, c.Call);
        }
        if (callsChanged)
        {
            calls.RemoveAll(static c => c.Cancelled);
            callsChanged = false;
        }
    }

    internal void OwnerDestroyed(Component owner)
    {
        owner.StopAllRoutines();
        CancelInvoke(owner, null);
    }

    /// <summary>Drops stopped routines from the wait lists (called when a scene is replaced).</summary>
    internal void Compact()
    {
        frameWaits.RemoveAll(static r => !r.Running);
        endWaits.RemoveAll(static r => !r.Running);
        stepWaits.RemoveAll(static r => !r.Running);
    }
}
