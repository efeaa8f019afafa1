/*
 * Checks which folder the art cache chooses and what it clears out of it. The first tests call
 * ArtCache.DefaultFolder with a lookup of their own in place of the real environment. The clean-up
 * test plants temporary files named after ended and running processes and then loads the art
 * again. The last two start the real game in a virtual display through StartIn, and judge it by
 * its debug log and the files it leaves.
 */
using Octoblock.Artwork;

namespace Octoblock.Tests.Art;

/// <summary>
/// Where the painted art is kept: an absolute cache folder or none (then the art is painted in
/// memory, said once in the log), never the folder the game happened to be started in; and what a
/// game killed while it cached its art left behind is cleared at the next start.
/// </summary>
public class ArtCacheFolderTests
{
    /// <summary>
    /// A mark for the test's temporary folder, which does not exist yet when the table of cases is
    /// built. Fill puts the real path in its place.
    /// </summary>
    const string Home = "<home>";

    /// <summary>
    /// The rows fix the order of choice: the game's own variable, then XDG_CACHE_HOME if absolute,
    /// then .cache under a home that is absolute and exists. A relative XDG value is passed over,
    /// not resolved, so with a good home the home still decides.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?> Folders => new()
    {
        // case, OCTOBLOCK_CACHE_DIR, XDG_CACHE_HOME, HOME, the folder (relative to the home) or null for none
        { "its own folder", "/var/tmp/octoblock-art", null, Home, "/var/tmp/octoblock-art" },
        { "an absolute XDG folder", null, "/var/tmp/xdg-cache", Home, "/var/tmp/xdg-cache/octoblock" },
        { "the home folder", null, null, Home, "<home>/.cache/octoblock" },
        { "a relative XDG folder and a home", null, "rel/cache", Home, "<home>/.cache/octoblock" },
        { "a relative home", null, null, ".", null },
        { "a relative home path", null, null, "some/where", null },
        { "a relative XDG folder and a relative home", null, "cache", "home", null },
        { "a home that is not there", null, null, "/nonexistent-octoblock-home", null },
        { "an empty home", null, null, "", null },
        { "no home", null, null, null, null },
    };

    [SkippableTheory]
    [MemberData(nameof(Folders))]
    public void The_cache_folder_is_absolute_or_there_is_none_with_a_reason(string @case, string? own, string? xdg, string? home, string? expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the folders are Linux's");
        using var dir = new TempDir();
        string? Fill(string? s) => s?.Replace(Home, dir.Path);
        var vars = new Dictionary<string, string?> { ["OCTOBLOCK_CACHE_DIR"] = own, ["XDG_CACHE_HOME"] = xdg, ["HOME"] = Fill(home) };
        // The variables come from the dictionary, so the test neither depends on the machine's
        // environment nor changes it.
        var folder = ArtCache.DefaultFolder(out var problem, name => vars.GetValueOrDefault(name));
        Assert.True(Fill(expected) == folder, $"{@case}: {folder ?? "none"}");
        // Just one of the two may be null: a folder comes without a problem, and no folder comes
        // with a reason for the log.
        Assert.True((folder == null) == (problem != null), $"{@case}: {problem}");
    }

    [Fact]
    public void A_relative_folder_of_its_own_is_made_absolute()
    {
        // Unlike the XDG and home values, a relative path in the game's own variable is accepted
        // and resolved against the current folder.
        var folder = ArtCache.DefaultFolder(out _, name => name == ArtCache.FolderVariable ? "art-here" : null);
        Assert.Equal(Path.GetFullPath("art-here"), folder);
    }

    [Fact]
    public void Temporary_files_of_writers_that_are_gone_are_removed_at_start_and_a_living_writers_are_kept()
    {
        using var dir = new TempDir();
        // The first load fills the cache, so the build's folder exists and can be found from one
        // of its page files.
        ArtCacheTests.Load(dir.Path);
        var build = Path.GetDirectoryName(ArtCacheTests.PageFiles(dir.Path)[0])!;
        // Stands for the folder of another build; a stale file is put there too, so clearing only
        // the current build's folder would fail the count below.
        var older = Path.Combine(dir.Path, "art", "00000000000000aa");
        Directory.CreateDirectory(older);

        // A process that has ended, and one that still runs (bounded by itself, and ended with the test).
        int gone;
        using (var ended = new GameProcess("true", Array.Empty<string>()))
        {
            Assert.True(ended.WaitForExit(TimeSpan.FromSeconds(60)));
            gone = ended.Process.Id;
        }
        using var running = new GameProcess("sleep", new[] { "120" });
        // The number after the page name is the writer's process id, which decides whether the
        // file is stale. The GUID keeps names distinct when the same process has several.
        string Temp(string folder, int pid) => Path.Combine(folder, $"g0-p0.atlas.{pid}.{Guid.NewGuid():N}.tmp");
        // The last name has no number where the process id belongs, so no living writer can be
        // found for it and it has to go as well.
        var stale = new[] { Temp(build, gone), Temp(older, gone), Path.Combine(build, "g1-p0.atlas.x.y.tmp") };
        var live = new[] { Temp(build, running.Process.Id), Temp(build, Environment.ProcessId) };
        foreach (var f in stale.Concat(live)) File.WriteAllBytes(f, new byte[4096]);
        // Ends in .tmp but is not named like a page, so the clean-up has to look at more than the
        // extension.
        var unrelated = Path.Combine(build, "notes.tmp");
        File.WriteAllText(unrelated, "not the cache's");

        var again = ArtCacheTests.Load(dir.Path);
        Assert.Equal(3, again.Report.StaleTempsRemoved);
        Assert.All(stale, f => Assert.False(File.Exists(f), $"{Path.GetFileName(f)} is still there"));
        Assert.All(live, f => Assert.True(File.Exists(f), $"{Path.GetFileName(f)} of a living writer was removed"));
        Assert.True(File.Exists(unrelated));
        // Both finished pages are still read from the cache, so the clean-up took nothing but
        // temporary files.
        Assert.Equal(2, again.Report.PagesFromCache);
    }

    /// <summary>A window start under its own environment, in a folder of its own; the exit code and the debug log.</summary>
    static (int code, string log) StartIn(string cwd, string data, params string[] env)
    {
        // Drops any XDG_CACHE_HOME inherited from the test run, then applies the caller's
        // settings, which come later on the command line and so win. In the bash call "start"
        // fills $0, which makes cwd, exe and data $1 to $3; the quotes keep paths with spaces
        // whole, and exec lets dotnet take the shell's place.
        var exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");
        var command = new List<string> { "env", "-u", "XDG_CACHE_HOME", "OCTOBLOCK_CACHE_DIR=" };
        command.AddRange(env);
        command.AddRange(new[] { "bash", "-c", "cd \"$1\" && exec dotnet \"$2\" --data-dir \"$3\" --mute --frames 20", "start", cwd, exe, data });
        var (code, _, err) = Window.WindowTests.UnderXvfb(180, "the window start", command.ToArray());
        // The code is checked before the log is read, so a failed start shows its error output and
        // not a missing file.
        Assert.True(code == 0, $"exit code {code}: {err}");
        return (code, File.ReadAllText(Path.Combine(data, "debug.log")));
    }

    [SkippableFact]
    public void With_a_relative_home_the_art_is_painted_in_memory_and_nothing_is_cached_where_the_game_was_started()
    {
        Skip.If(Window.WindowTests.XvfbRun() == null, "xvfb-run is not installed");
        using var dir = new TempDir();
        var cwd = dir.File("here");
        Directory.CreateDirectory(cwd);
        // Joined to the home as it stands, the cache path would be .cache/octoblock under cwd,
        // which is the folder looked for next.
        var (_, log) = StartIn(cwd, dir.File("data"), "HOME=.");
        Assert.False(Directory.Exists(Path.Combine(cwd, ".cache", "octoblock")), "the art was cached in the folder the game was started in");
        // Exactly one line may say so; a warning repeated during the run fails as well.
        Assert.Single(log.Split('\n'), l => l.Contains("the art is painted in memory at every start"));
    }

    [SkippableFact]
    public void With_an_absolute_xdg_cache_the_art_is_cached_there_and_what_a_killed_painter_left_is_removed()
    {
        Skip.If(Window.WindowTests.XvfbRun() == null, "xvfb-run is not installed");
        using var dir = new TempDir();
        var cwd = dir.File("here");
        Directory.CreateDirectory(cwd);
        var xdg = dir.File("xdg");
        // Left by a game killed while it cached its art: its process is gone.
        int gone;
        using (var ended = new GameProcess("true", Array.Empty<string>()))
        {
            Assert.True(ended.WaitForExit(TimeSpan.FromSeconds(60)));
            gone = ended.Process.Id;
        }
        // Worked out before the game has run, so the build key must come out the same in this
        // process and in the started game. Otherwise the pages looked for below would be in
        // another folder.
        var build = Path.Combine(xdg, "octoblock", "art", ArtCache.BuildKey());
        Directory.CreateDirectory(build);
        var stale = Path.Combine(build, $"g0-p0.atlas.{gone}.0123456789abcdef.tmp");
        File.WriteAllBytes(stale, new byte[1 << 20]);

        // The home stays relative here, which shows that an absolute XDG folder is enough by
        // itself.
        var (_, log) = StartIn(cwd, dir.File("data"), "HOME=.", $"XDG_CACHE_HOME={xdg}");
        Assert.False(File.Exists(stale), "the temporary file of a killed painter is still there");
        Assert.Contains("art: removed 1 temporary file(s)", log);
        Assert.NotEmpty(Directory.GetFiles(build, "*.atlas"));
        // Covers the planted file and also the game's own: by the time it exits, none of its page
        // writes may leave a temporary file.
        Assert.Empty(Directory.GetFiles(build, "*.tmp"));
        Assert.False(Directory.Exists(Path.Combine(cwd, ".cache", "octoblock")));
    }
}
