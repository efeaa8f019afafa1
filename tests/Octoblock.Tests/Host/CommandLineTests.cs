/*
 * Checks which arguments the command line accepts and what it reads from them, mostly by calling
 * the parser directly. The version test instead starts the built game as a process and compares
 * its output with the version in the props file.
 */
using Octoblock.Host;

namespace Octoblock.Tests.Host;

public class CommandLineTests
{
    /// <summary>
    /// An option whose value is missing must not swallow the next option: in "--seed --frames 10"
    /// the seed has no value, and the whole line is refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seed", "abc")]
    [InlineData("--window", "540")]
    [InlineData("--window", "0x0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames")]
    [InlineData("--data-dir")]
    [InlineData("--export-icons")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--data-dir", "-h")]
    [InlineData("--screenshot", "--mute")]
    [InlineData("--seed", "--frames", "10")]
    public void Bad_arguments_give_one_line_and_no_options(params string[] args)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void Good_arguments_are_read()
    {
        var o = CommandLine.Parse(new[] { "--data-dir", "/tmp/x", "--seed", "7", "--window", "540x960", "--headless", "--frames", "120", "--summary", "--mute", "--autoplay", "--uncapped" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("/tmp/x", o!.DataDir);
        Assert.Equal(7, o.Seed);
        Assert.Equal((540, 960), (o.WindowWidth!.Value, o.WindowHeight!.Value));
        Assert.True(o.Headless && o.Summary && o.Mute && o.Autoplay && o.Uncapped);
        Assert.Equal(120, o.Frames);
    }

    [Fact]
    public void A_negative_seed_and_a_folder_written_as_a_path_that_starts_with_a_dash_are_values()
    {
        // A leading dash alone does not make an option: -5 is a valid number, and "./-odd" starts
        // with a dot.
        var o = CommandLine.Parse(new[] { "--seed", "-5", "--data-dir", "./-odd" }, out var error);
        Assert.Null(error);
        Assert.Equal((-5, "./-odd"), (o!.Seed, o.DataDir));
    }

    /// <summary>The version written in Directory.Build.props, the one place it is kept.</summary>
    internal static string PropsVersion()
    {
        // Climbs from the build's output folder towards the root and takes the first props file it
        // meets. Single throws unless that file holds exactly one Version element.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var props = Path.Combine(d.FullName, "Directory.Build.props");
            if (File.Exists(props)) return System.Xml.Linq.XDocument.Load(props).Descendants("Version").Single().Value;
        }
        throw new InvalidOperationException("Directory.Build.props was not found");
    }

    [Fact]
    public void The_version_option_prints_the_version_of_the_build_and_nothing_else()
    {
        // The frame count ends the process by itself should the version option ever fail to stop
        // it from playing.
        using var game = GameProcess.Game("--version", "--headless", "--frames", "10");
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not end");
        Assert.Equal(0, game.Process.ExitCode);
        Assert.Equal($"Octoblock {PropsVersion()}", game.Output.Trim());
    }
}
