namespace Octoblock.Platform;

/// <summary>
/// A behaviour attached to a scene object. Its moments, in order of a life:
/// created (<see cref="OnCreate"/>, the place to claim a static instance), enabled,
/// started (once, before its first per-frame step), the per-frame step, disabled, removed.
/// </summary>
public abstract class Component
{
    public SceneObject Obj { get; internal set; } = null!;

    bool enabled = true;
    internal bool Created;
    internal bool LiveEnabled;
    internal bool Started;
    internal bool Removed;
    internal bool QueuedForStart;
    // Out of the engine's lists while its object waits in a pool (see Engine.Retire).
    internal bool Retired;
    internal bool InLists;
    internal bool HasStep;

    /// <summary>The engine this component lives in.</summary>
    public Engine Engine => Obj.Engine;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Obj?.Engine.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the scene.</summary>
    public bool IsActiveAndEnabled => LiveEnabled;

    public bool HasStarted => Started;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    /// <summary>
    /// Whether the engine calls <see cref="OnUpdate"/> each frame. A component that overrides
    /// <see cref="OnUpdate"/> says so here (<c>=> true</c>) beside it; the others stay out of the
    /// frame's list, so a scene of many still parts costs nothing per frame.
    /// </summary>
    protected internal virtual bool StepsEachFrame => false;
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnRemove() { }
    /// <summary>
    /// The object was taken from its pool again (<see cref="TemplatePool.Take"/>): put back what a
    /// new instance would have, before it is enabled. Transforms, active and enabled flags are put
    /// back already.
    /// </summary>
    protected internal virtual void OnReuse() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }

    public T? GetComponent<T>() where T : class => Obj.GetComponent<T>();

    // --------------------------------------------------------------- timed routines

    /// <summary>
    /// Starts a timed routine. Its first step runs at once, up to its first wait.
    /// Yield <see cref="Wait.Frame"/> to wait one frame, or a number of seconds of game time.
    /// </summary>
    public Routine StartRoutine(IEnumerator<float> body) => Obj.Engine.Routines.Start(this, body);

    /// <summary>Starts a timed routine that belongs to <paramref name="scope"/>: cancelling the scope stops it.</summary>
    public Routine StartRoutine(IEnumerator<float> body, WorkScope? scope) => Obj.Engine.Routines.Start(this, body, scope);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Obj.Engine.Routines.Stop(routine.Value);
    }

    public void StopAllRoutines() => Obj.Engine.Routines.StopAll(this);

    // --------------------------------------------------------------- delayed calls

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="seconds"/> of game time, unless the
    /// returned handle cancels it first. The call is dropped when this component's object is removed
    /// or put away, and, given a <paramref name="scope"/>, when the scope is cancelled. Keep the
    /// action in a field (a method group makes a new delegate at each use).
    /// </summary>
    public DelayedCall After(float seconds, Action action, WorkScope? scope = null) => Obj.Engine.Routines.Schedule(this, action, seconds, scope);

    /// <summary>Removes an object at the end of the frame.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target != null) target.Engine.Destroy(target);
    }

    /// <summary>Takes an object out of play at the end of the frame: back to its pool if it has one (see <see cref="Engine.Recycle"/>).</summary>
    public static void Recycle(SceneObject? target)
    {
        if (target != null) target.Engine.Recycle(target);
    }
}

/// <summary>Values a timed routine yields.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public const float Frame = -1f;
}
