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
    protected float Wait = Platform.Wait.Frame;

    public float Current => Wait;
    object IEnumerator.Current => Wait;

    /// <summary>Since the last <see cref="Restart"/>, the body has been disposed.</summary>
    protected bool IsOver => over;

    /// <summary>Makes the body ready for a new run.</summary>
    protected void Restart()
    {
        over = false;
        Wait = Platform.Wait.Frame;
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

/// <summary>
/// A timed routine written as numbered steps of its owner, for a routine that would otherwise be an
/// iterator method made anew at each start: <c>step(k)</c> does what comes after the k-th wait and
/// returns the next wait (seconds of game time or <see cref="Wait.Frame"/>), <see cref="Next"/> to go
/// on with step k + 1 at once, <see cref="Again"/> to take step k once more in the next frame, or
/// <see cref="End"/>. The runs are kept for reuse, as many as ever ran at once.
/// </summary>
public sealed class RoutineSteps
{
    /// <summary>Go on with the next step in the same frame.</summary>
    public const float Next = -2f;
    /// <summary>The routine is over.</summary>
    public const float End = -3f;
    /// <summary>Take the same step again in the next frame (a step that waits for something to hold).</summary>
    public const float Again = -4f;

    readonly Func<int, float> step;
    readonly Stack<Run> spare;

    /// <summary>Steps of a routine, with <paramref name="ahead"/> runs made now (one each for the runs that may overlap).</summary>
    public RoutineSteps(Func<int, float> step, int ahead = 1)
    {
        this.step = step;
        spare = new Stack<Run>(Math.Max(4, ahead));
        for (int i = 0; i < ahead; i++) spare.Push(new Run(this));
    }

    /// <summary>A run from step 0, for <see cref="Component.StartRoutine(IEnumerator{float}, WorkScope?)"/>.</summary>
    public IEnumerator<float> Begin() => (spare.Count > 0 ? spare.Pop() : new Run(this)).Begin();

    sealed class Run : ReusableRoutine
    {
        readonly RoutineSteps owner;
        int next;
        bool ended;

        public Run(RoutineSteps owner) { this.owner = owner; }

        public Run Begin()
        {
            next = 0;
            ended = false;
            Restart();
            return this;
        }

        public override bool MoveNext()
        {
            while (!ended)
            {
                float w = owner.step(next++);
                if (w == Next) continue;
                if (w == End) break;
                if (w == Again)
                {
                    next--;
                    Wait = Platform.Wait.Frame;
                    return true;
                }
                Wait = w;
                return true;
            }
            ended = true;
            return false;
        }

        protected override void OnEnd() => owner.spare.Push(this);
    }
}
