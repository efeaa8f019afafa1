using BenchmarkDotNet.Attributes;
using Octoblock.Host;

namespace Octoblock.Bench;

/// <summary>
/// One headless frame of the whole game, once it has warmed up: the step alone, and the step with
/// the draw list the window would draw (all but the GPU's share of a window frame).
/// </summary>
[MemoryDiagnoser]
public class HeadlessFrameBench
{
    string dataDir = "";
    HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "octoblock-bench-" + Guid.NewGuid().ToString("N")[..12]);
        host = HeadlessHost.Create(dataDir);
        host.Step(200);
    }

    [Benchmark]
    public void Frame() => host.Step();

    [Benchmark]
    public int FrameWithDrawList()
    {
        host.Step();
        return host.App.Draw().Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host quits before its folder goes; a folder that cannot be deleted is left behind
        // instead of failing the run.
        host.Quit();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
