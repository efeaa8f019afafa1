using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;

namespace Octoblock.Tests.Platform;

/// <summary>Which data folder a start uses, and one game per folder.</summary>
public class DataFolderTests
{
    /// <summary>A home folder that exists ("$HOME" in the table).</summary>
    static readonly string Home = Path.GetTempPath().TrimEnd('/');

    /// <summary>
    /// The rows fix the precedence: an absolute XDG_DATA_HOME wins with or without a home, and a
    /// relative one is passed over for the home. A home that is empty, relative or not there counts
    /// as none, which leaves no folder and a problem to report.
    /// </summary>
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
        // The variables come from this lookup, so a row needs no change to the test process's own
        // environment.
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
        var first = DataFolderLock.TryAcquire(dir.Path, out var none);
        Assert.NotNull(first);
        Assert.True(first!.Held);
        Assert.Null(none);

        Assert.Null(DataFolderLock.TryAcquire(dir.Path, out var problem));
        Assert.Equal($"the game is already running on the data folder {dir.Path}", problem);

        first.Dispose();
        using var again = DataFolderLock.TryAcquire(dir.Path, out _);
        Assert.True(again?.Held);
    }

    /// <summary>A finished run of the game: its exit code and what it wrote; it is killed should it not end within the bound.</summary>
    static (int code, string output, string errors) Finish(GameProcess game)
    {
        if (!game.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            game.Kill();
            Assert.Fail("the game did not end by itself");
        }
        return (game.Process.ExitCode, game.Output, game.Errors);
    }

    [SkippableFact]
    public void A_second_game_on_the_same_folder_says_so_in_one_line_exits_with_1_and_leaves_the_first_game_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "the first game is held still with a signal");
        using var dir = new TempDir();
        // The first game would end by itself after this many frames, should the test run be killed before it can.
        using var first = GameProcess.Game("--headless", "--autoplay", "--seed", "2", "--frames", "200000", "--data-dir", dir.Path);
        // The first game is under way once it has saved.
        var bound = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(dir.File(KeyValueStore.FileName)) && !first.HasExited && bound.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        Assert.True(File.Exists(dir.File(KeyValueStore.FileName)), $"the first game never saved: {(first.HasExited ? first.Errors : "")}");
        // Its frames run as fast as the machine allows: it is held still while the second game
        // starts, however long that takes on a busy machine, and keeps the folder's lock meanwhile.
        first.Pause();
        Assert.False(first.HasExited, "the first game ended before the second one started");

        using var second = GameProcess.Game("--headless", "--frames", "60", "--data-dir", dir.Path);
        var (code, output, errors) = Finish(second);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal($"octoblock: the game is already running on the data folder {dir.Path}", errors.Trim());
        Assert.False(first.HasExited, "the first game stopped");
        // The first game goes on, and quits well when asked to.
        first.Resume();
        first.Signal(GameProcess.SIGTERM);
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(120)), "the first game did not end");
        Assert.True(first.Process.ExitCode == 0, $"the first game ended with code {first.Process.ExitCode}: {first.Errors}");
        var store = KeyValueStore.Open(dir.Path, null);
        Assert.Equal(1, store.GetInt(StoreKeys.PlayGameCount));
        Assert.Single(File.ReadAllLines(dir.File("debug.log")), l => l.Contains(" start: "));
    }

    /// <summary>Something other than a lock file under the lock's name is never passed by: the start stops with one line, and nothing is touched.</summary>
    [SkippableTheory]
    [InlineData("folder")]
    [InlineData("link")]
    [InlineData("dangling link")]
    public void A_lock_that_is_not_a_file_stops_the_start_with_one_line(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        var lockPath = dir.File(DataFolderLock.FileName);
        File.WriteAllText(elsewhere.File("notes.txt"), "mine");
        if (kind == "folder") Directory.CreateDirectory(lockPath);
        else File.CreateSymbolicLink(lockPath, elsewhere.File(kind == "link" ? "notes.txt" : "none"));

        using var game = GameProcess.Game("--headless", "--frames", "60", "--data-dir", dir.Path);
        var (code, _, errors) = Finish(game);

        Assert.Equal(1, code);
        var what = kind == "folder" ? "a folder" : "a symbolic link";
        Assert.Equal($"octoblock: {lockPath} is {what}, not a lock file; move it away and start again", errors.Trim());
        Assert.Equal(new[] { DataFolderLock.FileName }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFileSystemEntries(elsewhere.Path).Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(elsewhere.File("notes.txt")));
    }

    /// <summary>A folder of the user "nobody", with what the test puts in it, and an art cache of that user's.</summary>
    static (string data, string cache) NobodysFolder(TempDir dir)
    {
        var nobody = UnixFiles.Nobody;
        var data = dir.File("data");
        var cache = dir.File("cache");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(cache);
        UnixFiles.Chown(data, nobody);
        UnixFiles.Chown(cache, nobody);
        return (data, cache);
    }

    /// <summary>A lock file that may only be read is locked all the same: a second game on the folder is refused (run as a user that is not root).</summary>
    [SkippableFact]
    public void A_read_only_lock_file_still_keeps_a_second_game_out()
    {
        Skip.IfNot(UnixFiles.CanRunAsNobody, "needs Linux, root and setpriv to run the game as another user");
        using var dir = new TempDir();
        var (data, cache) = NobodysFolder(dir);
        StorePreset.Regular().WriteTo(data);
        File.WriteAllText(Path.Combine(data, DataFolderLock.FileName), "");
        UnixFiles.ReadOnly(Path.Combine(data, DataFolderLock.FileName));
        foreach (var f in Directory.GetFiles(data)) UnixFiles.Chown(f, UnixFiles.Nobody);

        using var first = UnixFiles.GameAsNobody(cache, "--headless", "--autoplay", "--seed", "2", "--frames", "200000", "--data-dir", data);
        var started = File.GetLastWriteTimeUtc(Path.Combine(data, KeyValueStore.FileName));
        var bound = System.Diagnostics.Stopwatch.StartNew();
        while (!first.HasExited && File.GetLastWriteTimeUtc(Path.Combine(data, KeyValueStore.FileName)) == started && bound.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(20);
        Assert.False(first.HasExited, $"the first game ended: {(first.HasExited ? first.Errors : "")}");

        using var second = UnixFiles.GameAsNobody(cache, "--headless", "--frames", "60", "--data-dir", data);
        var (code, _, errors) = Finish(second);

        Assert.Equal(1, code);
        Assert.Equal($"octoblock: the game is already running on the data folder {data}", errors.Trim());
        Assert.False(first.HasExited, "the first game stopped");
    }

    /// <summary>
    /// A prefs.json the player may not read (made by root, readable by root alone) in the player's
    /// own folder: the real game, run as that player, leaves it as it is, says why on the terminal,
    /// saves nothing over it, and ends with code 1.
    /// </summary>
    [SkippableFact]
    public void A_store_file_the_player_may_not_read_is_left_as_it_is()
    {
        Skip.IfNot(UnixFiles.CanRunAsNobody, "needs Linux, root and setpriv to run the game as another user");
        using var dir = new TempDir();
        var (data, cache) = NobodysFolder(dir);
        StorePreset.Regular().WriteTo(data);
        var main = Path.Combine(data, KeyValueStore.FileName);
        UnixFiles.Mode(main, 0x180); // 0600, and root's
        var before = File.ReadAllBytes(main);

        using var game = UnixFiles.GameAsNobody(cache, "--headless", "--autoplay", "--seed", "3", "--frames", "300", "--data-dir", data);
        var (code, _, errors) = Finish(game);

        Assert.Equal(1, code);
        Assert.Contains($"progress is not saved in {data} in this run: {KeyValueStore.FileName} could not be read (permission denied); it is left as it is", errors);
        Assert.Equal(before, File.ReadAllBytes(main));
        Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFiles(data, KeyValueStore.FileName + "*").Select(Path.GetFileName));
    }

    /// <summary>
    /// A folder where not even the lock file can be made is played without the lock, and then
    /// nothing is saved: two games there cannot overwrite each other's best score, even through a
    /// prefs.json that links to a file they could write. Each says so and ends with code 1.
    /// </summary>
    [SkippableFact]
    public void Two_games_on_a_folder_where_no_lock_can_be_made_save_nothing()
    {
        Skip.IfNot(UnixFiles.CanRunAsNobody, "needs Linux, root and setpriv to run the game as another user");
        using var dir = new TempDir();
        var (data, cache) = NobodysFolder(dir);
        var saves = dir.File("saves");
        StorePreset.Regular().WriteTo(saves);
        var target = Path.Combine(saves, KeyValueStore.FileName);
        File.CreateSymbolicLink(Path.Combine(data, KeyValueStore.FileName), target);
        foreach (var f in new[] { saves, target, Path.Combine(data, KeyValueStore.FileName) }) UnixFiles.Chown(f, UnixFiles.Nobody);
        UnixFiles.ReadOnly(data);
        var before = File.ReadAllBytes(target);

        using var one = UnixFiles.GameAsNobody(cache, "--headless", "--autoplay", "--seed", "3", "--frames", "600", "--data-dir", data);
        using var two = UnixFiles.GameAsNobody(cache, "--headless", "--autoplay", "--seed", "4", "--frames", "600", "--data-dir", data);
        foreach (var game in new[] { one, two })
        {
            var (code, _, errors) = Finish(game);
            Assert.Equal(1, code);
            Assert.Contains("progress is not saved", errors);
            Assert.Contains("lock file cannot be made", errors);
        }
        Assert.Equal(before, File.ReadAllBytes(target));
        Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFiles(saves).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void Without_a_home_folder_or_a_data_folder_the_game_refuses_to_start()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var relative = Path.Combine(Environment.CurrentDirectory, ".local");
        // An empty home joined with .local gives a path relative to the current directory. Whether
        // that folder was there already is noted, so that only a change counts at the end.
        bool there = Directory.Exists(relative);
        using var game = new GameProcess("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll"), "--headless", "--frames", "10" },
            new Dictionary<string, string> { ["HOME"] = "", ["XDG_DATA_HOME"] = "" });
        var (code, _, errors) = Finish(game);
        Assert.Equal(1, code);
        // The refusal must be a single line that names both the cause and the option that helps.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no home folder", line);
        Assert.Contains("--data-dir", line);
        // Nothing was made relative to wherever the game was started.
        Assert.Equal(there, Directory.Exists(relative));
    }

    [Fact]
    public void A_data_folder_option_followed_by_another_option_is_an_error_with_code_2()
    {
        // "--headless" stands where the folder's name belongs. It must not be taken as that name,
        // which the last check confirms by looking for such a folder.
        using var game = GameProcess.Game("--data-dir", "--headless", "--frames", "10");
        var (code, _, errors) = Finish(game);
        Assert.Equal(2, code);
        Assert.Equal("octoblock: --data-dir needs a folder", errors.Trim());
        Assert.False(Directory.Exists(Path.Combine(Environment.CurrentDirectory, "--headless")));
    }
}
