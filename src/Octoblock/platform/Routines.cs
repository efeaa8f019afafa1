namespace Octoblock.Platform;

/// <summary>
/// A handle on a timed routine started by a component. The scheduler's record of a run is used
/// again for a later routine once the run has ended; a handle tells its own run from a later one.
/// </summary>
public readonly struct Routine
{
    readonly RoutineRun? run;
    readonly int id;

    internal Routine(RoutineRun run)
    {
        this.run = run;
        id = run.Id;
    }

    /// <summary>The routine has ended, or been stopped.</summary>
    public bool IsDone => run == null || run.Id != id || run.Done;

    internal void Stop()
    {
        if (!IsDone) run!.Done = true;
    }
}

/// <summary>
/// A handle on a delayed call. The scheduler's record of a call is used again for a later call once
/// the call has run or been cancelled; a handle tells its own call from a later one, so that a kept
/// handle cancels nothing but its own call. The default handle is of no call: it is never pending.
/// </summary>
public readonly struct DelayedCall
{
    readonly CallRecord? record;
    readonly int id;

    internal DelayedCall(CallRecord record)
    {
        this.record = record;
        id = record.Id;
    }

    /// <summary>The call is still to run: neither run yet nor cancelled.</summary>
    public bool IsPending => record != null && record.Id == id && !record.Cancelled;

    /// <summary>Drops the call if it is still to run; otherwise does nothing.</summary>
    public void Cancel()
    {
        if (IsPending) record!.Cancelled = true;
    }
}

/// <summary>The scheduler's record of one delayed call.</summary>
sealed class CallRecord
{
    internal int Id;
    internal Component Owner = null!;
    internal Action Action = null!;
    internal double Due;
    internal bool Cancelled;
    internal WorkScope? Scope;
    internal int ScopeGeneration;
}

/// <summary>The scheduler's record of one run of a routine.</summary>
sealed class RoutineRun
{
    internal int Id;
    internal Component Owner = null!;
    internal IEnumerator<float> Body = null!;
    internal double ResumeAt;
    internal bool WaitFrame;
    internal int LastStepFrame;
    internal bool Done;
    internal WorkScope? Scope;
    internal int ScopeGeneration;
}

/// <summary>
/// Runs timed routines and delayed calls on game time (the scaled clock): both stand
/// still while the time scale is 0. A routine stops when its object is removed or deactivated, or
/// when the scope it was started under is cancelled; a stopped routine is disposed, so that the
/// finally blocks of its body run.
/// </summary>
public sealed class RoutineScheduler
{
    readonly Engine engine;
    readonly List<RoutineRun> routines = new(64);
    readonly Stack<RoutineRun> spareRuns = new(64);
    readonly List<CallRecord> calls = new(32);
    readonly Stack<CallRecord> spareCalls = new(32);

    // Records for as many runs and calls as a busy game has at once, made with the scheduler.
    const int RunsAhead = 32, CallsAhead = 32;

    internal RoutineScheduler(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < RunsAhead; i++) spareRuns.Push(new RoutineRun());
        for (int i = 0; i < CallsAhead; i++) spareCalls.Push(new CallRecord());
    }

    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var r in routines) if (!r.Done) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator<float> body, WorkScope? scope = null)
    {
        var r = spareRuns.Count > 0 ? spareRuns.Pop() : new RoutineRun();
        r.Owner = owner;
        r.Body = body;
        r.ResumeAt = 0;
        r.WaitFrame = false;
        r.LastStepFrame = engine.Clock.FrameCount;
        r.Done = false;
        r.Scope = scope;
        r.ScopeGeneration = scope?.Generation ?? 0;
        var handle = new Routine(r);
        if (!owner.Obj.ActiveInHierarchy || owner.Removed)
        {
            // A routine cannot start on an inactive object.
            r.Done = true;
            End(r);
            return handle;
        }
        routines.Add(r);
        Step(r);
        return handle;
    }

    internal void Stop(Routine r) => r.Stop();

    // Ended or stopped: a body stopped before its end runs its finally blocks now; the record is kept for a later run.
    void End(RoutineRun r)
    {
        Dispose(r);
        r.Id++;
        r.Owner = null!;
        r.Body = null!;
        r.Scope = null;
        spareRuns.Push(r);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Done = true;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in routines) if (r.Owner.Obj == obj) r.Done = true;
    }

    /// <summary>Cancels every delayed call of the object's components.</summary>
    internal void CancelCallsOf(SceneObject obj)
    {
        foreach (var c in calls) if (c.Owner.Obj == obj) c.Cancelled = true;
    }

    internal void CancelScope(WorkScope scope)
    {
        foreach (var r in routines) if (r.Scope == scope) r.Done = true;
        foreach (var c in calls) if (c.Scope == scope) c.Cancelled = true;
    }

    /// <summary>Routines and delayed calls of a scope still to run: of its current lifetime, or of earlier ones.</summary>
    internal int CountOf(WorkScope scope, bool stale)
    {
        int n = 0;
        foreach (var r in routines)
            if (!r.Done && r.Scope == scope && scope.IsStale(r.ScopeGeneration) == stale) n++;
        foreach (var c in calls)
            if (!c.Cancelled && c.Scope == scope && scope.IsStale(c.ScopeGeneration) == stale) n++;
        return n;
    }

    void Dispose(RoutineRun r)
    {
        try { r.Body.Dispose(); }
        catch (Exception e) { engine.Log.Error($"routine of {r.Owner.GetType().Name} failed as it stopped: {e}"); }
    }

    void Step(RoutineRun r)
    {
        r.LastStepFrame = engine.Clock.FrameCount;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            r.Done = true;
            engine.Log.Error($"routine of {r.Owner.GetType().Name} failed: {e}");
            return;
        }
        if (!more) { r.Done = true; return; }
        float w = r.Body.Current;
        if (w < 0)
        {
            r.WaitFrame = true;
        }
        else
        {
            r.WaitFrame = false;
            r.ResumeAt = engine.Clock.Time + w;
        }
    }

    internal DelayedCall Schedule(Component owner, Action action, float delay, WorkScope? scope = null)
    {
        var c = spareCalls.Count > 0 ? spareCalls.Pop() : new CallRecord();
        c.Owner = owner;
        c.Action = action;
        c.Due = engine.Clock.Time + Math.Max(0, delay);
        c.Cancelled = false;
        c.Scope = scope;
        c.ScopeGeneration = scope?.Generation ?? 0;
        calls.Add(c);
        return new DelayedCall(c);
    }

    /// <summary>Delayed calls still to run, of every component.</summary>
    public int PendingCallCount
    {
        get
        {
            int n = 0;
            foreach (var c in calls) if (!c.Cancelled) n++;
            return n;
        }
    }

    /// <summary>Runs what is due this frame: routines in start order, then delayed calls in schedule order.</summary>
    internal void RunDue()
    {
        int frame = engine.Clock.FrameCount;
        double now = engine.Clock.Time;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.Done) continue;
            if (r.Owner.Removed || !r.Owner.Obj.ActiveInHierarchy || (r.Scope != null && r.Scope.IsStale(r.ScopeGeneration))) { r.Done = true; continue; }
            if (r.LastStepFrame >= frame) continue;
            if (r.WaitFrame || now >= r.ResumeAt) Step(r);
        }
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.Done) { routines[w++] = r; continue; }
            End(r);
        }
        routines.RemoveRange(w, routines.Count - w);

        n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.Cancelled) continue;
            if (c.Owner.Removed || (c.Scope != null && c.Scope.IsStale(c.ScopeGeneration))) { c.Cancelled = true; continue; }
            if (now < c.Due) continue;
            c.Cancelled = true;
            try { c.Action(); }
            catch (Exception e) { engine.Log.Error($"delayed call of {c.Owner.GetType().Name} failed: {e}"); }
        }
        // Run or cancelled: the record is kept for a later call; the handles on it now see a later id.
        w = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Cancelled) { calls[w++] = c; continue; }
            c.Id++;
            c.Owner = null!;
            c.Action = null!;
            c.Scope = null;
            spareCalls.Push(c);
        }
        calls.RemoveRange(w, calls.Count - w);
    }
}
