using Octoblock.Flow;
using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>Which data folder a start uses, and one game per folder.</summary>
public class DataFolderTests
{
    /// <summary>A home folder that exists ("$HOME" in the table).</summary>
    static readonly string Home = Path.GetTempPath().TrimEnd('/');

    [SkippableTheory]
    [InlineData("$HOME", null, "$HOME/.local/share/octoblock")]
    [InlineData("$HOME", "/xdg", "/xdg/octoblock")]
    [InlineData(null, "/xdg", "/xdg/octoblock")]
    [InlineData("$HOME", "relative/xdg", "$HOME/.local/share/octoblock")]
    [InlineData(null, null, null)]
    [InlineData("", null, null)]
    [InlineData("/no/such/home", null, null)]
    [InlineData("relative/home", null, null)]
    public void The_default_data_folder_needs_a_home_or_XDG_DATA_HOME(string? home, string? xdg, string? expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        home = home?.Replace("$HOME", Home);
        var dir = AppEnvironment.DefaultDataDir(out var problem, name => name switch { "HOME" => home, "XDG_DATA_HOME" => xdg, _ => null });
        Assert.Equal(expected?.Replace("$HOME", Home), dir);
        if (expected == null)
        {
            Assert.Contains("--data-dir", problem);
            Assert.DoesNotContain('\n', problem!);
        }
        else Assert.Null(problem);
    }

    [Fact]
    public void A_folder_locked_by_one_holder_is_refused_to_another_until_it_lets_go()
    {
        using var dir = new TempDir();
        var first = DataFolderLock.TryAcquire(dir.path, out var none);
        Assert.NotNull(first);
        Assert.True(first!.held);
        Assert.Null(none);

        Assert.Null(DataFolderLock.TryAcquire(dir.path, out var problem));
        Assert.Equal($"the game is already running on the data folder {dir.path}", problem);

        first.Dispose();
        using var again = DataFolderLock.TryAcquire(dir.path, out _);
        Assert.True(again?.held);
    }

    /// <summary>A finished run of the game: its exit code and what it wrote; it is killed should it not end within the bound.</summary>
    static (int code, string output, string errors) Finish(GameProcess game)
    {
        if (!game.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            game.Kill();
            Assert.Fail("the game did not end by itself");
        }
        return (game.process.ExitCode, game.Output, game.Errors);
    }

    [SkippableFact]
    public void A_second_game_on_the_same_folder_says_so_in_one_line_exits_with_1_and_leaves_the_first_game_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "the first game is held still with a signal");
        using var dir = new TempDir();
        // The first game would end by itself after this many frames, should the test run be killed before it can.
        using var first = GameProcess.Game("--headless", "--autoplay", "--seed", "2", "--frames", "200000", "--data-dir", dir.path);
        // The first game is under way once it has saved.
        var bound = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(dir.File(KeyValueStore.FileName)) && !first.hasExited && bound.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        Assert.True(File.Exists(dir.File(KeyValueStore.FileName)), $"the first game never saved: {(first.hasExited ? first.Errors : "")}");
        // Its frames run as fast as the machine allows: it is held still while the second game
        // starts, however long that takes on a busy machine, and keeps the folder's lock meanwhile.
        first.Pause();
        Assert.False(first.hasExited, "the first game ended before the second one started");

        using var second = GameProcess.Game("--headless", "--frames", "60", "--data-dir", dir.path);
        var (code, output, errors) = Finish(second);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal($"octoblock: the game is already running on the data folder {dir.path}", errors.Trim());
        Assert.False(first.hasExited, "the first game stopped");
        // The first game goes on, and quits well when asked to.
        first.Resume();
        first.Signal(GameProcess.SIGTERM);
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(120)), "the first game did not end");
        Assert.True(first.process.ExitCode == 0, $"the first game ended with code {first.process.ExitCode}: {first.Errors}");
        var store = KeyValueStore.Open(dir.path, null);
        Assert.Equal(1, store.GetInt(StoreKeys.PlayGameCount));
        Assert.Single(File.ReadAllLines(dir.File("debug.log")), l => l.Contains(" start: "));
    }

    [SkippableFact]
    public void Without_a_home_folder_or_a_data_folder_the_game_refuses_to_start()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var relative = Path.Combine(Environment.CurrentDirectory, ".local");
        bool there = Directory.Exists(relative);
        using var game = new GameProcess("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll"), "--headless", "--frames", "10" },
            new Dictionary<string, string> { ["HOME"] = "", ["XDG_DATA_HOME"] = "" });
        var (code, _, errors) = Finish(game);
        Assert.Equal(1, code);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no home folder", line);
        Assert.Contains("--data-dir", line);
        // Nothing was made relative to wherever the game was started.
        Assert.Equal(there, Directory.Exists(relative));
    }

    [Fact]
    public void A_data_folder_option_followed_by_another_option_is_an_error_with_code_2()
    {
        using var game = GameProcess.Game("--data-dir", "--headless", "--frames", "10");
        var (code, _, errors) = Finish(game);
        Assert.Equal(2, code);
        Assert.Equal("octoblock: --data-dir needs a folder", errors.Trim());
        Assert.False(Directory.Exists(Path.Combine(Environment.CurrentDirectory, "--headless")));
    }
}
