using SkiaSharp;
using Xunit.Abstractions;

namespace Octoblock.Tests.Window;

/// <summary>
/// The screen tour in the real window under a virtual display, at the default window, a 1280×720
/// window and the smallest window the game allows, all three at once: every screen and overlay is
/// checked from the scene's rectangles and saved as a screenshot. The screenshots are kept as test
/// artifacts in a folder the test names in its output.
/// </summary>
public class WindowTourTests
{
    static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");
    readonly ITestOutputHelper output;
    public WindowTourTests(ITestOutputHelper output) { this.output = output; }

    static readonly (string name, string? window, int w, int h)[] Sizes =
    {
        ("default", null, 500, 901),      // fitted to the 1280×1024 virtual screen
        ("1280x720", "1280x720", 1280, 720),
        ("smallest", "400x720", 400, 720),
    };

    [SkippableFact]
    public void Every_screen_and_overlay_looks_right_in_the_window_at_three_sizes()
    {
        var xvfb = WindowTests.XvfbRun();
        Skip.If(xvfb == null, "xvfb-run is not installed");
        var artifacts = Path.Combine(AppContext.BaseDirectory, "artifacts", "window-tour");
        if (Directory.Exists(artifacts)) Directory.Delete(artifacts, recursive: true);
        Directory.CreateDirectory(artifacts);
        output.WriteLine($"screenshots of every sight: {artifacts}");

        // One virtual screen, three windows side by side: each draws and saves its own frames.
        var script = "\"$1\" \"$2\" --tour \"$3\" --mute & a=$!; " +
                     "\"$1\" \"$2\" --tour \"$4\" --window 1280x720 --mute & b=$!; " +
                     "\"$1\" \"$2\" --tour \"$5\" --window 400x720 --mute & c=$!; " +
                     "wait $a && wait $b && wait $c";
        var command = new List<string> { "bash", "-c", script, "tour", "dotnet", Exe };
        foreach (var s in Sizes) command.Add(Path.Combine(artifacts, s.name));
        var (code, stdout, err) = WindowTests.UnderXvfb(240, "the window tours", command.ToArray());
        output.WriteLine(stdout);
        Assert.True(code == 0, $"exit code {code}: {err}");

        var problems = new List<string>();
        foreach (var s in Sizes)
        {
            var folder = Path.Combine(artifacts, s.name);
            var report = File.ReadAllLines(Path.Combine(folder, "layout.txt"));
            int sights = int.Parse(report[0].Split(' ')[0]);
            problems.AddRange(report.Skip(1).Select(l => $"{s.name}: {l}"));
            var shots = Directory.GetFiles(folder, "*.png").OrderBy(f => f).ToArray();
            Assert.True(shots.Length == sights, $"{s.name}: {shots.Length} screenshots of {sights} sights");
            foreach (var shot in shots)
            {
                using var bmp = SKBitmap.Decode(shot);
                var (ww, wh) = s.window == null ? (s.w, s.h) : (int.Parse(s.window.Split('x')[0]), int.Parse(s.window.Split('x')[1]));
                Assert.True((bmp.Width, bmp.Height) == (ww, wh), $"{Path.GetFileName(shot)} is {bmp.Width}x{bmp.Height}");
                Assert.True(WindowTests.DistinctColours(bmp) > 60, $"{s.name}: {Path.GetFileName(shot)} looks flat");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
