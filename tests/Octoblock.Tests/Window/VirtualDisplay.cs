using System.Diagnostics;

namespace Octoblock.Tests.Window;

/// <summary>
/// A virtual X display of its own (Xvfb, no window manager) for tests that work the real window from
/// outside with xdotool: move it, resize it, press keys. Every process started here has a bound and
/// is killed when the display is disposed.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    static readonly string GameDll = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    readonly Process xvfb;
    readonly List<Process> started = new();
    public readonly string Display;

    VirtualDisplay(Process xvfb, string display)
    {
        this.xvfb = xvfb;
        this.Display = display;
    }

    public static string? Find(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>A display of one screen of that size; the test is skipped where Xvfb or xdotool is missing.</summary>
    public static VirtualDisplay Start(int width, int height)
    {
        var exe = Find("Xvfb");
        Skip.If(exe == null || Find("xdotool") == null, "Xvfb or xdotool is not installed");
        var psi = new ProcessStartInfo(exe!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("Xvfb did not say which display it opened");
        }
        return new VirtualDisplay(p, ":" + line.Result.Trim());
    }

    /// <summary>The game in a window on this display, muted, on the given data folder.</summary>
    public Process StartGame(string dataDir, params string[] args) => StartGame(dataDir, null, args);

    public Process StartGame(string dataDir, Dictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        foreach (var kv in env ?? new()) psi.Environment[kv.Key] = kv.Value;
        psi.ArgumentList.Add(GameDll);
        foreach (var a in new[] { "--data-dir", dataDir, "--mute" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        started.Add(p);
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>Runs a command on this display to its end (within a bound) and returns what it printed.</summary>
    public string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not end");
        }
        return output.Result;
    }

    public string Xdotool(params string[] args) => Run("xdotool", args);

    /// <summary>
    /// The game's window once it shows and the game has placed it (its placement is in the debug
    /// log), within a generous bound.
    /// </summary>
    public string WaitForWindow(Process game, string dataDir)
    {
        string? id = null;
        bool shown = Eventually(() =>
        {
            if (game.HasExited) return true;
            var log = Path.Combine(dataDir, "debug.log");
            if (!File.Exists(log) || !ReadShared(log).Contains(" info window: ", StringComparison.Ordinal)) return false;
            id = Xdotool("search", "--onlyvisible", "--name", "^Octoblock$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return id != null;
        });
        if (game.HasExited) Assert.Fail($"the game ended early with code {game.ExitCode}");
        Assert.True(shown && id != null, "the game's window did not show");
        return id!;
    }

    /// <summary>Where the window is and how large, as the X server has it.</summary>
    public (int x, int y, int w, int h) Geometry(string window)
    {
        var lines = Xdotool("getwindowgeometry", "--shell", window).Split('\n');
        int V(string k) => int.Parse(lines.First(l => l.StartsWith(k + "=", StringComparison.Ordinal))[(k.Length + 1)..]);
        return (V("X"), V("Y"), V("WIDTH"), V("HEIGHT"));
    }

    /// <summary>
    /// Holds keys down in the focused window (modifiers first) until the game has answered, within
    /// a bound, then lets them go: a press held across frames, as a person's is.
    /// </summary>
    public bool Hold(string window, string[] keys, Func<bool> answered)
    {
        Xdotool("windowfocus", "--sync", window);
        foreach (var k in keys) Xdotool("keydown", k);
        bool ok = Eventually(answered);
        for (int i = keys.Length - 1; i >= 0; i--) Xdotool("keyup", keys[i]);
        return ok;
    }

    /// <summary>Waits for the game to end (within a bound) and returns its exit code.</summary>
    public static int WaitForExit(Process game)
    {
        Assert.True(game.WaitForExit((int)Bound.TotalMilliseconds), "the game did not end");
        return game.ExitCode;
    }

    /// <summary>Polls a condition until it holds, at most <see cref="Bound"/>.</summary>
    public static bool Eventually(Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Bound)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    public static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(f);
        return r.ReadToEnd();
    }

    public void Dispose()
    {
        foreach (var p in started)
        {
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { if (!xvfb.HasExited) xvfb.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        xvfb.WaitForExit(10_000);
        xvfb.Dispose();
    }
}
