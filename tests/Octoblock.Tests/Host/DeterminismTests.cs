/*
 * Plays the same 6000 frames twice with one seed and compares the two JSON summaries field by
 * field, as raw text and without the fields that depend on the machine.
 */
using System.Text.Json;
using Octoblock.Host;

namespace Octoblock.Tests.Host;

/// <summary>A seeded headless game played by the built-in player comes out the same every time.</summary>
public class DeterminismTests
{
    // Figures of the machine, not of the game.
    static readonly string[] MachineFields = { "wallMs", "allocatedBytesPerFrame" };

    static Dictionary<string, string> Run()
    {
        // Each run gets an empty folder, so the second cannot take up the first one's saved game.
        using var dir = new TempDir();
        var options = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "7", "--frames", "6000", "--summary", "--data-dir", dir.Path }, out var error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(options!, output));
        using var doc = JsonDocument.Parse(output.ToString());
        return doc.RootElement.EnumerateObject()
            .Where(p => !MachineFields.Contains(p.Name))
            .ToDictionary(p => p.Name, p => p.Value.GetRawText());
    }

    [Fact]
    public void Two_autoplay_runs_with_the_same_seed_report_the_same_game()
    {
        var first = Run();
        var second = Run();
        Assert.Equal(first, second);
        Assert.Equal("6000", first["frames"]);
        // Two runs in which nothing happened would also be equal, so the game must have placed
        // pieces and cleared lines.
        Assert.True(int.Parse(first["placements"]) > 0, "nothing was placed");
        Assert.True(int.Parse(first["linesCleared"]) > 0, "no line was cleared");
    }
}
