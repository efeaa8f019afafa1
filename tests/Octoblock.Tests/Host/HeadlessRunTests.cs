/*
 * Runs the headless game as its command line would and reads the summary it prints. Run parses the
 * arguments, plays the frames and hands back the output, failing the test on a parse error or a
 * non-zero exit code; GameFields makes a summary line comparable between runs.
 */
using System.Text.Json;
using Octoblock.Host;

namespace Octoblock.Tests.Host;

public class HeadlessRunTests
{
    static string Run(string dataDir, params string[] args)
    {
        var o = CommandLine.Parse(args.Concat(new[] { "--data-dir", dataDir }).ToArray(), out var error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(o!, output));
        return output.ToString();
    }

    /// <summary>Every field of the summary except the ones that measure the machine.</summary>
    static string GameFields(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return string.Join(", ", doc.RootElement.EnumerateObject()
            .Where(p => p.Name is not ("wallMs" or "allocatedBytesPerFrame"))
            .Select(p => $"{p.Name}={p.Value.GetRawText()}"));
    }

    [Fact]
    public void A_headless_run_prints_one_summary_line_with_its_frame_count()
    {
        using var dir = new TempDir();
        var output = Run(dir.Path, "--headless", "--frames", "120", "--summary");
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(120, doc.RootElement.GetProperty("frames").GetInt64());
        // 120 frames at sixty steps a second are 2 s of game time.
        Assert.Equal(2.0, doc.RootElement.GetProperty("gameSeconds").GetDouble(), 2);
        Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.json")), "the quit did not save");
    }

    [Fact]
    public void Two_seeded_runs_of_the_same_length_print_the_same_game_figures()
    {
        // A folder for each run: the first saves as it quits, and a second run in the same folder
        // would find that save.
        using var a = new TempDir();
        using var b = new TempDir();
        string[] args = { "--headless", "--frames", "300", "--summary", "--seed", "12345" };
        Assert.Equal(GameFields(Run(a.Path, args)), GameFields(Run(b.Path, args)));
    }
}
