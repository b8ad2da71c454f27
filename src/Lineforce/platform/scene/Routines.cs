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
    internal bool Stepping;

    public bool Running { get; private set; } = true;

    /// <summary>Stops the routine for good; its pending <c>finally</c> blocks run now, or when the
    /// current step returns if the routine stops itself.</summary>
    public void Stop()
    {
        if (!Running) return;
        Running = false;
        Owner.Routines?.Remove(this);
        if (!Stepping) DisposeBody();
    }

    internal void Finish() => Stop();

    internal void DisposeBody()
    {
        try { Body.Dispose(); }
        catch (Exception e) { Owner.Engine.ReportError(Owner, e); }
    }
}

/// <summary>Handle of a pending delayed call; cancelling it is the way to stop a lambda.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component owner, Action call, double dueAt) { Owner = owner; Call = call; DueAt = dueAt; }

    internal readonly Component Owner;
    internal readonly Action Call;
    internal readonly double DueAt;
    internal bool Done;

    /// <summary>True until the call has run or was cancelled.</summary>
    public bool Pending => !Done;

    public void Cancel() => Owner.Engine.Scheduler.Cancel(this);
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

    // Time sums of float frame steps drift by a few ulps; a wait of exactly n frames must not take n + 1.
    const double Slack = 1e-6;

    internal Scheduler(Engine engine) => this.engine = engine;

    public int RunningCount => Count(frameWaits) + Count(endWaits) + Count(stepWaits);

    /// <summary>Routines started and calls delayed since the engine began: each is an object of its own.</summary>
    public long Started { get; private set; }

    static int Count(List<Routine> list)
    {
        int n = 0;
        foreach (var r in list) if (r.Running) n++;
        return n;
    }

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        Started++;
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
        r.Stepping = true;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            r.Stepping = false;
            r.Finish();
            engine.ReportError(r.Owner, e);
            return;
        }
        r.Stepping = false;
        if (!more) { r.Finish(); return; }
        if (!r.Running) { r.DisposeBody(); return; }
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
        int i = 0;
        try
        {
            for (; i < batch.Count; i++)
            {
                var r = batch[i];
                if (!r.Running) continue;
                bool due = r.IssuedAt < clock.FrameCount && r.Waiting.Kind switch
                {
                    WaitKind.GameSeconds => clock.Time + Slack >= r.DueAt,
                    WaitKind.RealSeconds => clock.RealTime + Slack >= r.DueAt,
                    _ => true,
                };
                if (due) Advance(r); else frameWaits.Add(r);
            }
        }
        finally { Recycle(batch, i, frameWaits, ref frameSpare); }
        RunCalls();
    }

    internal void RunEndOfFrame()
    {
        var clock = engine.Clock;
        var batch = Swap(ref endWaits, ref endSpare);
        int i = 0;
        try
        {
            for (; i < batch.Count; i++)
            {
                var r = batch[i];
                if (!r.Running) continue;
                if (r.IssuedAt < clock.FrameCount) Advance(r); else endWaits.Add(r);
            }
        }
        finally { Recycle(batch, i, endWaits, ref endSpare); }
    }

    internal void RunPhysicsStepWaits()
    {
        var clock = engine.Clock;
        var batch = Swap(ref stepWaits, ref stepSpare);
        int i = 0;
        try
        {
            for (; i < batch.Count; i++)
            {
                var r = batch[i];
                if (!r.Running) continue;
                if (r.IssuedAt < clock.StepCount) Advance(r); else stepWaits.Add(r);
            }
        }
        finally { Recycle(batch, i, stepWaits, ref stepSpare); }
    }

    /// <summary>Empties a processed batch for reuse; when a step threw, the routines after it keep waiting.</summary>
    static void Recycle(List<Routine> batch, int processed, List<Routine> live, ref List<Routine> spare)
    {
        for (int j = processed + 1; j < batch.Count; j++) live.Add(batch[j]);
        batch.Clear();
        spare = batch;
    }

    static List<Routine> Swap(ref List<Routine> live, ref List<Routine> spare)
    {
        var batch = live;
        live = spare;
        spare = batch;
        return batch;
    }

    internal DelayedCall Invoke(Component owner, Action call, float delay)
    {
        var entry = new DelayedCall(owner, call, engine.Clock.Time + delay);
        Started++;
        // Prototypes and destroyed components never receive calls.
        if (!owner.Alive || owner.GameObject.IsPrototype) entry.Done = true;
        else calls.Add(entry);
        return entry;
    }

    internal void Cancel(DelayedCall call)
    {
        if (call.Done) return;
        call.Done = true;
        callsChanged = true;
    }

    internal void CancelInvoke(Component owner, Action? call)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (call == null || c.Call == call)) Cancel(c);
    }

    internal bool IsInvoking(Component owner, Action call)
    {
        foreach (var c in calls)
            if (!c.Done && c.Owner == owner && c.Call == call) return true;
        return false;
    }

    void RunCalls()
    {
        if (calls.Count == 0) return;
        double now = engine.Clock.Time + Slack;
        // Index loop: a call may schedule further calls, which wait for a later pass.
        int count = calls.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = calls[i];
                if (c.Done || now < c.DueAt) continue;
                Cancel(c);
                if (c.Owner.Alive) engine.Guard(c.Owner, c.Call);
            }
        }
        finally
        {
            if (callsChanged)
            {
                calls.RemoveAll(static c => c.Done);
                callsChanged = false;
            }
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
