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
        id = run.id;
    }

    /// <summary>The routine has ended, or been stopped.</summary>
    public bool isDone => run == null || run.id != id || run.done;

    internal void Stop()
    {
        if (!isDone) run!.done = true;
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
        id = record.id;
    }

    /// <summary>The call is still to run: neither run yet nor cancelled.</summary>
    public bool IsPending => record != null && record.id == id && !record.cancelled;

    /// <summary>Drops the call if it is still to run; otherwise does nothing.</summary>
    public void Cancel()
    {
        if (IsPending) record!.cancelled = true;
    }
}

/// <summary>The scheduler's record of one delayed call.</summary>
sealed class CallRecord
{
    internal int id;
    internal Component owner = null!;
    internal Action action = null!;
    internal double due;
    internal bool cancelled;
    internal WorkScope? scope;
    internal int scopeGeneration;
}

/// <summary>The scheduler's record of one run of a routine.</summary>
sealed class RoutineRun
{
    internal int id;
    internal Component owner = null!;
    internal IEnumerator<float> body = null!;
    internal double resumeAt;
    internal bool waitFrame;
    internal int lastStepFrame;
    internal bool done;
    internal WorkScope? scope;
    internal int scopeGeneration;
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

    public int runningCount
    {
        get
        {
            int n = 0;
            foreach (var r in routines) if (!r.done) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator<float> body, WorkScope? scope = null)
    {
        var r = spareRuns.Count > 0 ? spareRuns.Pop() : new RoutineRun();
        r.owner = owner;
        r.body = body;
        r.resumeAt = 0;
        r.waitFrame = false;
        r.lastStepFrame = engine.clock.frameCount;
        r.done = false;
        r.scope = scope;
        r.scopeGeneration = scope?.generation ?? 0;
        var handle = new Routine(r);
        if (!owner.obj.activeInHierarchy || owner.removed)
        {
            // A routine cannot start on an inactive object.
            r.done = true;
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
        r.id++;
        r.owner = null!;
        r.body = null!;
        r.scope = null;
        spareRuns.Push(r);
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.owner == owner) r.done = true;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in routines) if (r.owner.obj == obj) r.done = true;
    }

    /// <summary>Cancels every delayed call of the object's components.</summary>
    internal void CancelCallsOf(SceneObject obj)
    {
        foreach (var c in calls) if (c.owner.obj == obj) c.cancelled = true;
    }

    internal void CancelScope(WorkScope scope)
    {
        foreach (var r in routines) if (r.scope == scope) r.done = true;
        foreach (var c in calls) if (c.scope == scope) c.cancelled = true;
    }

    /// <summary>Routines and delayed calls of a scope still to run: of its current lifetime, or of earlier ones.</summary>
    internal int CountOf(WorkScope scope, bool stale)
    {
        int n = 0;
        foreach (var r in routines)
            if (!r.done && r.scope == scope && scope.IsStale(r.scopeGeneration) == stale) n++;
        foreach (var c in calls)
            if (!c.cancelled && c.scope == scope && scope.IsStale(c.scopeGeneration) == stale) n++;
        return n;
    }

    void Dispose(RoutineRun r)
    {
        try { r.body.Dispose(); }
        catch (Exception e) { engine.log.Error($"routine of {r.owner.GetType().Name} failed as it stopped: {e}"); }
    }

    void Step(RoutineRun r)
    {
        r.lastStepFrame = engine.clock.frameCount;
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e)
        {
            r.done = true;
            engine.log.Error($"routine of {r.owner.GetType().Name} failed: {e}");
            return;
        }
        if (!more) { r.done = true; return; }
        float w = r.body.Current;
        if (w < 0)
        {
            r.waitFrame = true;
        }
        else
        {
            r.waitFrame = false;
            r.resumeAt = engine.clock.time + w;
        }
    }

    internal DelayedCall Schedule(Component owner, Action action, float delay, WorkScope? scope = null)
    {
        var c = spareCalls.Count > 0 ? spareCalls.Pop() : new CallRecord();
        c.owner = owner;
        c.action = action;
        c.due = engine.clock.time + Math.Max(0, delay);
        c.cancelled = false;
        c.scope = scope;
        c.scopeGeneration = scope?.generation ?? 0;
        calls.Add(c);
        return new DelayedCall(c);
    }

    /// <summary>Delayed calls still to run, of every component.</summary>
    public int pendingCallCount
    {
        get
        {
            int n = 0;
            foreach (var c in calls) if (!c.cancelled) n++;
            return n;
        }
    }

    /// <summary>Runs what is due this frame: routines in start order, then delayed calls in schedule order.</summary>
    internal void RunDue()
    {
        int frame = engine.clock.frameCount;
        double now = engine.clock.time;
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.done) continue;
            if (r.owner.removed || !r.owner.obj.activeInHierarchy || (r.scope != null && r.scope.IsStale(r.scopeGeneration))) { r.done = true; continue; }
            if (r.lastStepFrame >= frame) continue;
            if (r.waitFrame || now >= r.resumeAt) Step(r);
        }
        int w = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.done) { routines[w++] = r; continue; }
            End(r);
        }
        routines.RemoveRange(w, routines.Count - w);

        n = calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.cancelled) continue;
            if (c.owner.removed || (c.scope != null && c.scope.IsStale(c.scopeGeneration))) { c.cancelled = true; continue; }
            if (now < c.due) continue;
            c.cancelled = true;
            try { c.action(); }
            catch (Exception e) { engine.log.Error($"delayed call of {c.owner.GetType().Name} failed: {e}"); }
        }
        // Run or cancelled: the record is kept for a later call; the handles on it now see a later id.
        w = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.cancelled) { calls[w++] = c; continue; }
            c.id++;
            c.owner = null!;
            c.action = null!;
            c.scope = null;
            spareCalls.Push(c);
        }
        calls.RemoveRange(w, calls.Count - w);
    }
}
