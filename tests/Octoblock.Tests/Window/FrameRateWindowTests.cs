using System.Globalization;
using System.Text.Json;
using Octoblock.Host;

namespace Octoblock.Tests.Window;

/// <summary>
/// The window at any frame rate plays the headless game: a seeded autoplay in the real window
/// (under Xvfb), its frame times forced to a display's, gives the figures and the logs of the
/// headless run of the same seed and steps. Skipped on machines without xvfb-run.
/// </summary>
public class FrameRateWindowTests
{
    const int Seed = 3, Steps = 480;
    const string Size = "400x720";
    static readonly string[] Logs = { "analytics.jsonl", "stats.jsonl", "attribution.jsonl", "prefs.json" };
    // Figures of the machine, not of the game; and those the headless run counts in frames.
    static readonly string[] MachineFields = { "wallMs", "allocatedBytesPerFrame", "frames" };

    sealed class Run : IDisposable
    {
        public readonly TempDir Dir = new();
        public Dictionary<string, string> Figures = new();
        public string Data => Dir.File("data");
        public void Dispose() => Dir.Dispose();
    }

    static Dictionary<string, string> Fields(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    static readonly Lazy<Run> Headless = new(() =>
    {
        var run = new Run();
        var options = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", $"{Seed}", "--frames", $"{Steps}", "--window", Size, "--summary", "--data-dir", run.Data }, out var error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(options!, output));
        run.Figures = Fields(output.ToString().Trim());
        return run;
    });

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("0.0333", 0.0333, false)]
    [InlineData("1", 1.0, false)]
    [InlineData("0", null, true)]
    [InlineData("-0.01", null, true)]
    [InlineData("2", null, true)]
    [InlineData("NaN", null, true)]
    [InlineData("1/60", null, true)]
    public void A_forced_frame_time_is_a_time_above_0_and_at_most_a_second(string? value, double? expected, bool said)
    {
        Assert.Equal(expected, Octoblock.Desktop.WindowHost.ForcedFrameTime(value, out var problem));
        Assert.Equal(said, problem != null);
    }

    [SkippableTheory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void A_window_autoplay_at_any_frame_rate_gives_the_headless_game(int hertz)
    {
        var xvfb = WindowTests.XvfbRun();
        Skip.If(xvfb == null, "xvfb-run is not installed");
        using var window = new Run();
        long frames = Steps * hertz / 60L;
        var args = new List<string> { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll"),
            "--data-dir", window.Data, "--mute", "--uncapped", "--autoplay", "--seed", $"{Seed}", "--frames", $"{frames}", "--window", Size, "--summary" };
        var env = new Dictionary<string, string>
        {
            ["OCTOBLOCK_FRAME_TIME"] = (1.0 / hertz).ToString("R", CultureInfo.InvariantCulture),
            // The desktop's word on animations is the headless run's: full ones.
            ["GTK_ENABLE_ANIMATIONS"] = "1",
        };
        // Bounded by its frame count; killed with its display if the test ends first.
        using (var p = new GameProcess(xvfb!, args, env))
        {
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(5)), "the window run did not end");
            Assert.True(p.Process.ExitCode == 0, $"exit code {p.Process.ExitCode}: {p.Errors} {p.Output}");
            window.Figures = Fields(p.Output.Trim().Split('\n')[^1]);
        }

        var headless = Headless.Value;
        Assert.Equal($"{frames}", window.Figures["frames"]);
        Assert.Equal($"{Steps}", window.Figures["steps"]);
        Assert.Equal("0", window.Figures["droppedSeconds"]);
        Assert.True(int.Parse(headless.Figures["placements"]) > 0, "nothing was placed");
        foreach (var (name, value) in headless.Figures)
            if (!MachineFields.Contains(name)) Assert.True(window.Figures.TryGetValue(name, out var v) && v == value, $"{name}: headless {value}, window {v}");
        foreach (var log in Logs)
            Assert.True(File.ReadAllBytes(Path.Combine(headless.Data, log)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(window.Data, log))), $"{log} differs from the headless run's");
    }
}
