using System.Diagnostics;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The real executable in a process of its own, with its output caught. It never outlives its
/// test: <see cref="Dispose"/> kills it if it is still running.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");

    public readonly Process process;
    readonly Task<string> stdout, stderr;

    public GameProcess(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, string? workingDir = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDir != null) psi.WorkingDirectory = workingDir;
        psi.ArgumentList.Add(Exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi.Environment);
        process = Process.Start(psi)!;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public bool hasExited => process.HasExited;

    /// <summary>Waits for the end (at most the bound; then it is killed and the test fails).</summary>
    public (int code, string output, string errors) Finish(int timeoutMs = 120_000)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            Kill();
            Assert.Fail($"the game did not end within {timeoutMs / 1000} s");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Ends it at once, without warning, as a crash or a power cut would.</summary>
    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
