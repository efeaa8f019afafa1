using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Octoblock.Tests;

/// <summary>
/// A process a test starts (the game, or the game under a virtual display). It is killed, with
/// everything it started, when the test ends, on success or failure, and when the test run itself
/// ends. Whoever starts one also gives it a bound it cannot outlive on its own (a frame count),
/// for a test run that is killed outright.
/// </summary>
public sealed partial class GameProcess : IDisposable
{
    static readonly ConcurrentDictionary<GameProcess, bool> live = new();

    static GameProcess()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var p in live.Keys) p.Dispose();
        };
    }

    /// <summary>The art cache of the games this test run starts: painted by the first, loaded by the rest.</summary>
    static readonly Lazy<string> RunCache = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), $"octoblock-test-cache-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return dir;
    });

    public readonly Process Process;
    readonly Task<string> stdout, stderr;

    public GameProcess(string file, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Never the player's own art cache: one of the test run's own, unless the test names one.
        psi.Environment["OCTOBLOCK_CACHE_DIR"] = RunCache.Value;
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        Process = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        live[this] = true;
        // Read both streams as they come, so that a full pipe never stalls the game.
        stdout = Process.StandardOutput.ReadToEndAsync();
        stderr = Process.StandardError.ReadToEndAsync();
    }

    /// <summary>The game itself, headless or windowed, from the build next to the tests.</summary>
    public static GameProcess Game(params string[] args) =>
        new("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll") }.Concat(args));

    public bool HasExited => Process.HasExited;

    /// <summary>Waits for the process to end by itself; false if it did not within the bound.</summary>
    public bool WaitForExit(TimeSpan bound) => Process.WaitForExit(bound);

    /// <summary>What it wrote, once it has ended.</summary>
    public string Output => stdout.Wait(TimeSpan.FromSeconds(10)) ? stdout.Result : "";
    public string Errors => stderr.Wait(TimeSpan.FromSeconds(10)) ? stderr.Result : "";

    /// <summary>Signal numbers as Linux has them.</summary>
    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    /// <summary>Sends the process a signal, as a desktop session or a terminal does (Linux and macOS).</summary>
    public void Signal(int signal)
    {
        if (SendSignal(Process.Id, signal) != 0) throw new InvalidOperationException($"kill {signal} failed with errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Sends a signal unless the process has ended already; whether it was sent.</summary>
    public bool TrySignal(int signal)
    {
        if (Process.HasExited) return false;
        if (SendSignal(Process.Id, signal) == 0) return true;
        const int NoSuchProcess = 3; // ESRCH
        if (Marshal.GetLastPInvokeError() == NoSuchProcess) return false;
        throw new InvalidOperationException($"kill {signal} failed with errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Holds the process still (SIGSTOP): it runs nothing, and keeps what it holds, until <see cref="Resume"/>.</summary>
    public void Pause() => Signal(OperatingSystem.IsLinux() ? 19 : 17);

    /// <summary>Lets a paused process go on (SIGCONT).</summary>
    public void Resume() => Signal(OperatingSystem.IsLinux() ? 18 : 19);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    public void Kill()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        if (!live.TryRemove(this, out _)) return;
        Kill();
        Process.Dispose();
    }
}
