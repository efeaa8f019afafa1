using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Octoblock.Platform;

/// <summary>
/// The phases of a start-up, each with the milliseconds from the process's start to its end:
/// written to the standard error as one line once the first frame is drawn, when the variable
/// <c>OCTOBLOCK_STARTUP_TIMES</c> is set (to anything but 0), and kept for the summary.
/// </summary>
public static class StartupTimeline
{
    public const string Variable = "OCTOBLOCK_STARTUP_TIMES";

    /// <summary>Whether the line is asked for: without it, marks cost nothing.</summary>
    public static readonly bool enabled = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v && v != "0";

    static readonly List<(string phase, double ms)> marks = new(16);
    static readonly DateTime processStart = enabled ? ProcessStart() : DateTime.UtcNow;
    static bool written;

    static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }

    /// <summary>Milliseconds since the process started.</summary>
    public static double Now => (DateTime.UtcNow - processStart).TotalMilliseconds;

    /// <summary>Marks the end of a phase (the first mark of a name counts).</summary>
    public static void Mark(string phase)
    {
        if (!enabled) return;
        double now = Now;
        lock (marks)
        {
            foreach (var m in marks) if (m.phase == phase) return;
            marks.Add((phase, now));
        }
    }

    /// <summary>The phases marked so far, in the order they ended.</summary>
    public static IReadOnlyList<(string phase, double ms)> Phases
    {
        get { lock (marks) return marks.OrderBy(m => m.ms).ToArray(); }
    }

    /// <summary>Writes the line, once, if it is asked for.</summary>
    public static void Write(TextWriter to)
    {
        if (!enabled || written) return;
        written = true;
        var line = new StringBuilder("start-up (ms from the process's start):");
        foreach (var (phase, ms) in Phases) line.Append(CultureInfo.InvariantCulture, $" {phase} {ms:F0};");
        line.Length--;
        to.WriteLine(line.ToString());
    }
}
