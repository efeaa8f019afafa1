/*
 * Lets the game play itself for 216000 frames, an hour at 60 frames a second (60 × 3600), and
 * judges the run by its JSON summary and the files in its data folder.
 */
using System.Text.Json;
using Octoblock.Host;

namespace Octoblock.Tests.Travel;

/// <summary>One long autoplayed run: the journey moves on through ordinary play.</summary>
public class AutoplayTests
{
    [Fact]
    public void An_hour_of_autoplay_from_a_fresh_folder_flies_to_america_and_keeps_the_share_images()
    {
        using var dir = new TempDir();
        var o = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "5", "--frames", "216000", "--summary", "--data-dir", dir.Path }, out var error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(o!, output));

        using var summary = JsonDocument.Parse(output.ToString().Trim());
        // The first postcard comes at step 4; a run that gets further passes too.
        Assert.True(summary.RootElement.GetProperty("journeyStep").GetInt32() >= 4, output.ToString());
        foreach (var n in new[] { "ShareHome.png", "ShareAmerica.png", "ShareMexico.png" })
            Assert.True(File.Exists(dir.File(n)), $"{n} is not in the data folder");
    }
}
