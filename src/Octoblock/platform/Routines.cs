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
/// Runs timed routines and named delayed calls on game time (the scaled clock): both stand
/// still while the time scale is 0. A routine stops when its object is removed or deactivated, or
/// when the scope it was started under is cancelled; a stopped routine is disposed, so that the
/// finally blocks of its body run.
/// </summary>
public sealed class RoutineScheduler
{
    readonly Engine engine;
    readonly List<RoutineRun> routines = new(64);
    readonly Stack<RoutineRun> spareRuns = new(64);
    readonly List<DelayedCall> calls = new(32);

    struct DelayedCall
    {
        public Component owner;
        public string name;
        public Action action;
        public double due;
        public int scheduledFrame;
        public bool cancelled;
        public WorkScope? scope;
        public int scopeGeneration;
    }

    // Records for as many runs as a busy game has at once, made with the scheduler.
    const int RunsAhead = 32;

    internal RoutineScheduler(Engine engine)
    {
        this.engine = engine;
        for (int i = 0; i < RunsAhead; i++) spareRuns.Push(new RoutineRun());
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
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(calls);
        for (int i = 0; i < span.Length; i++)
            if (span[i].owner.obj == obj) span[i].cancelled = true;
    }

    internal void CancelScope(WorkScope scope)
    {
        foreach (var r in routines) if (r.scope == scope) r.done = true;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(calls);
        for (int i = 0; i < span.Length; i++)
            if (span[i].scope == scope) span[i].cancelled = true;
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

    internal void Schedule(Component owner, string name, Action action, float delay, WorkScope? scope = null)
    {
        calls.Add(new DelayedCall
        {
            owner = owner, name = name, action = action,
            due = engine.clock.time + Math.Max(0, delay),
            scheduledFrame = engine.clock.frameCount,
            scope = scope, scopeGeneration = scope?.generation ?? 0,
        });
    }

    internal void Cancel(Component owner, string name)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(calls);
        for (int i = 0; i < span.Length; i++)
            if (span[i].owner == owner && span[i].name == name) span[i].cancelled = true;
    }

    internal bool IsScheduled(Component owner, string name)
    {
        foreach (var c in calls)
            if (!c.cancelled && c.owner == owner && c.name == name) return true;
        return false;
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
            if (c.owner.removed || (c.scope != null && c.scope.IsStale(c.scopeGeneration))) { MarkCancelled(i); continue; }
            if (now < c.due) continue;
            MarkCancelled(i);
            try { c.action(); }
            catch (Exception e) { engine.log.Error($"delayed call {c.name} failed: {e}"); }
        }
        calls.RemoveAll(static c => c.cancelled);
    }

    void MarkCancelled(int i)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(calls);
        span[i].cancelled = true;
    }
}
