namespace Octoblock.Host;

/// <summary>
/// Turns real frame times into whole fixed steps: the time a frame brings is added to what earlier
/// frames left over, and every full step of it is paid out. More than the most steps a frame may take at
/// once is a stall: that many are paid and the rest of the time is dropped.
/// </summary>
public sealed class StepAccumulator
{
    // A frame time given to a few digits (1/30 s as 0.0333333) still pays for its whole steps.
    const double Tolerance = 1e-6;

    readonly double step;
    readonly int maxSteps;
    double owed;

    public StepAccumulator(float stepSeconds, int maxSteps)
    {
        if (!(stepSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(stepSeconds), "a step lasts some time");
        if (maxSteps < 1) throw new ArgumentOutOfRangeException(nameof(maxSteps), "a frame pays for one step at least");
        step = stepSeconds;
        this.maxSteps = maxSteps;
    }

    /// <summary>Time dropped by stalls, in seconds.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>How many steps a frame of <paramref name="frameSeconds"/> pays for, with the time left over from earlier frames.</summary>
    public int Take(double frameSeconds)
    {
        // A clock that went back, or a time that is no number, pays for nothing.
        if (!(frameSeconds > 0) || double.IsInfinity(frameSeconds)) return 0;
        owed += frameSeconds;
        double whole = Math.Max(0, Math.Floor((owed + Tolerance) / step));
        if (whole > maxSteps)
        {
            DroppedSeconds += owed - maxSteps * step;
            owed = 0;
            return maxSteps;
        }
        int n = (int)whole;
        owed -= n * step;
        // What the tolerance paid for ahead is not owed back.
        if (owed < 0 && owed > -Tolerance) owed = 0;
        return n;
    }

    /// <summary>Like <see cref="Take"/>, but one step at least: a step the frame has not paid for is paid by the frames after it.</summary>
    public int TakeAtLeastOne(double frameSeconds)
    {
        int n = Take(frameSeconds);
        if (n > 0) return n;
        owed -= step;
        return 1;
    }
}
