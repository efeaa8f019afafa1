using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Octoblock.Platform;

/// <summary>
/// The phases of a start-up, each with the milliseconds from the process's start to its end:
/// written to the standard error as one line once the first frame is drawn, when the variable
/// <c>OCTOBLOCK_STARTUP_TIMES</c> is set (to anything but 0), and kept for the summary; a second
/// line gives the resident memory as each phase ended.
/// </summary>
public static class StartupTimeline
{
    public const string Variable = "OCTOBLOCK_STARTUP_TIMES";

    /// <summary>Whether the line is asked for: without it, marks cost nothing.</summary>
    public static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v && v != "0";

    static readonly List<(string phase, double ms)> marks = new(16);
    static readonly List<(string phase, double mib)> residentMarks = new(16);
    static readonly DateTime processStart = Enabled ? ProcessStart() : DateTime.UtcNow;
    static bool written;

    static DateTime ProcessStart()
    {
        try { return Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return DateTime.UtcNow; }
    }

    /// <summary>Milliseconds since the process started (since the first mark, when the line is not asked for).</summary>
    public static double Now => (DateTime.UtcNow - processStart).TotalMilliseconds;

    /// <summary>Milliseconds since the process started, asked of the system whether or not the line is.</summary>
    public static double SinceProcessStart() => (DateTime.UtcNow - (Enabled ? processStart : ProcessStart())).TotalMilliseconds;

    /// <summary>Marks the end of a phase (the first mark of a name counts).</summary>
    public static void Mark(string phase)
    {
        if (!Enabled) return;
        double now = Now;
        lock (marks)
        {
            foreach (var m in marks) if (m.phase == phase) return;
            marks.Add((phase, now));
            residentMarks.Add((phase, ProcessMemory.NowMiB()));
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
        if (!Enabled || written) return;
        written = true;
        var line = new StringBuilder("start-up (ms from the process's start):");
        foreach (var (phase, ms) in Phases) line.Append(CultureInfo.InvariantCulture, $" {phase} {ms:F0};");
        line.Length--;
        to.WriteLine(line.ToString());
        // Where the memory goes: the resident memory as each phase ended, and the most so far.
        var memory = new StringBuilder("resident memory (MiB) as each phase ended:");
        lock (marks) foreach (var (phase, mib) in residentMarks) memory.Append(CultureInfo.InvariantCulture, $" {phase} {mib:F0};");
        memory.Append(CultureInfo.InvariantCulture, $" at most so far {ProcessMemory.PeakMiB():F0}");
        to.WriteLine(memory.ToString());
    }
}

/// <summary>How much memory the process holds: now and at most so far (resident set), in MiB.</summary>
public static class ProcessMemory
{
    public static double NowMiB() => Read("VmRSS:") ?? Environment.WorkingSet / 1048576.0;

    public static double PeakMiB() => Read("VmHWM:") ?? Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;

    /// <summary>A figure in kB of /proc/self/status, in MiB; null where there is none.</summary>
    static double? Read(string field)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var digits = line.AsSpan(field.Length).Trim();
                if (digits.EndsWith("kB")) digits = digits[..^2].Trim();
                return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb / 1024.0 : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
