using System.Collections;

namespace Octoblock.Platform;

/// <summary>
/// The body of a timed routine written as a small step machine and kept for reuse, for routines
/// that run all through play: unlike an iterator method, starting one again makes nothing. The
/// scheduler disposes a body once, when its routine has ended or been stopped; <see cref="OnEnd"/>
/// then finishes what a stopped body still owes and hands the body back to its owner's spares.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<float>
{
    bool over;

    /// <summary>What the step just taken waits for: <see cref="Wait.Frame"/> or seconds of game time.</summary>
    protected float wait = Wait.Frame;

    public float Current => wait;
    object IEnumerator.Current => wait;

    /// <summary>Since the last <see cref="Restart"/>, the body has been disposed.</summary>
    protected bool isOver => over;

    /// <summary>Makes the body ready for a new run.</summary>
    protected void Restart()
    {
        over = false;
        wait = Wait.Frame;
    }

    public abstract bool MoveNext();

    protected abstract void OnEnd();

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
        if (over) return;
        over = true;
        OnEnd();
    }
}
