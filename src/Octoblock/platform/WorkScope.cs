namespace Octoblock.Platform;

/// <summary>
/// A lifetime that timed work can belong to. Routines, delayed calls and tweens started under a
/// scope carry it; <see cref="Cancel"/> ends every one of them at once, so nothing started in one
/// lifetime can act in the next. The scope itself lives on: work started after a cancel belongs
/// to the scope's next lifetime (its next <see cref="Generation"/>).
/// </summary>
public sealed class WorkScope
{
    readonly Engine engine;
    public readonly string Name;

    /// <summary>The lifetime the scope is in; every cancel starts the next one.</summary>
    public int Generation { get; private set; }

    public WorkScope(Engine engine, string name)
    {
        this.engine = engine;
        this.Name = name;
    }

    /// <summary>Ends every routine, delayed call and tween of the scope and starts its next lifetime.</summary>
    public void Cancel()
    {
        Generation++;
        engine.Routines.CancelScope(this);
        engine.Tweens.CancelScope(this);
    }

    /// <summary>Routines, delayed calls and tweens of the current lifetime still to run.</summary>
    public int PendingCount => engine.Routines.CountOf(this, stale: false) + engine.Tweens.CountOf(this, stale: false);

    /// <summary>Work of an earlier lifetime that could still run: none, as long as cancelling works.</summary>
    public int StalePendingCount => engine.Routines.CountOf(this, stale: true) + engine.Tweens.CountOf(this, stale: true);

    internal bool IsStale(int startedIn) => startedIn != Generation;

    public override string ToString() => $"WorkScope({Name}, lifetime {Generation})";
}
