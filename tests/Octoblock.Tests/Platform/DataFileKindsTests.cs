using System.Text;
using Octoblock.Desktop;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Travel;

namespace Octoblock.Tests.Platform;

/// <summary>
/// Something other than the game's own regular file under a data file's name: a symbolic link to
/// a file of the player's outside the folder, a link that leads nowhere, a named pipe. The game
/// never writes, renames or makes anything through a link, never hangs on a pipe, and plays on.
/// </summary>
public class DataFileKindsTests
{
    static readonly string[] GameFiles =
    {
        KeyValueStore.FileName, KeyValueStore.BackupName, KeyValueStore.TempName, "settings.json",
        "debug.log", "analytics.jsonl", "stats.jsonl", "attribution.jsonl",
    };

    public static TheoryData<string, bool> LinkCases
    {
        get
        {
            var d = new TheoryData<string, bool>();
            foreach (var name in GameFiles)
                foreach (var dangling in new[] { false, true })
                    d.Add(name, dangling);
            return d;
        }
    }

    static readonly byte[] Victim = Encoding.UTF8.GetBytes("the player's own notes, not a store\n");

    /// <summary>A folder of the player's outside the data folder, with one file in it; what it holds, file by file.</summary>
    static string Outside(TempDir elsewhere) => string.Join("\n", Directory.GetFileSystemEntries(elsewhere.Path, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(f => Path.GetRelativePath(elsewhere.Path, f) + (File.Exists(f) ? " " + Convert.ToBase64String(File.ReadAllBytes(f)) : "/")));

    // The game's own local services, so that their logs are written too.
    static HeadlessHost Start(TempDir dir, TextWriter err) => new(new AppConfig
    {
        DataDir = dir.Path,
        Seed = 6,
        Reachability = new FixedReachability(Reachability.ReachableViaLocalNetwork),
        ErrorOut = err,
        SyncEverySave = true,
    });

    static void Play(HeadlessHost host, int frames)
    {
        var player = new AutoPlayer(host.App, 6);
        for (int i = 0; i < frames; i++)
        {
            player.BeforeFrame();
            host.Step();
        }
    }

    [SkippableTheory]
    [MemberData(nameof(LinkCases))]
    public void A_link_under_a_data_file_name_is_never_written_through(string name, bool dangling)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        StorePreset.Regular().WriteTo(dir.Path);
        File.WriteAllBytes(elsewhere.File("notes.txt"), Victim);
        var link = dir.File(name);
        File.Delete(link);
        File.CreateSymbolicLink(link, dangling ? elsewhere.File("new.txt") : elsewhere.File("notes.txt"));
        var outside = Outside(elsewhere);
        var err = new StringWriter();

        var host = Start(dir, err);
        Play(host, 300);
        host.Quit();

        Assert.Equal(outside, Outside(elsewhere));
        // prefs.json's link is not safe to keep (it leads to no store of the player's): it stays, and nothing is saved.
        bool refused = name == KeyValueStore.FileName;
        Assert.Equal(refused, host.App.UnsavedLine() != null);
        if (refused)
        {
            Assert.NotNull(new FileInfo(link).LinkTarget);
            Assert.Contains("progress is not saved", err.ToString());
            return;
        }
        Assert.Equal(500, KeyValueStore.Open(dir.Path, null).GetInt(StoreKeys.BestScore));
        // A link where a file of the store was is moved aside as the link it is (the backup), or replaced (the temporary file).
        if (name == KeyValueStore.BackupName)
            Assert.NotNull(new FileInfo(Assert.Single(Directory.GetFileSystemEntries(dir.Path, name + ".in-the-way-*"))).LinkTarget);
        if (name == "debug.log") Assert.Contains("debug log cannot be written", err.ToString());
    }

    /// <summary>
    /// A prefs.json that is a link is kept only when it is safe: the player's own link to a store
    /// file of the player's own. Any other is left as it is, with what it leads to, and nothing is
    /// saved in this run; the player is told why.
    /// </summary>
    [SkippableTheory]
    [InlineData("the player's own, to the player's store", true)]
    [InlineData("to a file that is no store", false)]
    [InlineData("made by another user", false)]
    [InlineData("to another user's store", false)]
    [InlineData("to a folder", false)]
    public void A_store_file_that_is_a_link_is_followed_only_when_it_is_safe(string how, bool kept)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Native.Geteuid() == 0, "giving a file to another user needs root");
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        var target = elsewhere.File("progress.json");
        StorePreset.Regular().WriteTo(elsewhere.Path);
        File.Move(elsewhere.File(KeyValueStore.FileName), target);
        if (how.Contains("no store")) File.WriteAllBytes(target, Victim);
        if (how.Contains("folder")) { File.Delete(target); Directory.CreateDirectory(target); }
        var link = dir.File(KeyValueStore.FileName);
        File.CreateSymbolicLink(link, target);
        if (how.Contains("another user's store")) UnixFiles.Chown(target, UnixFiles.Nobody);
        if (how.Contains("made by another user")) UnixFiles.Chown(link, UnixFiles.Nobody);
        var outside = Outside(elsewhere);
        var err = new StringWriter();
        var notices = new List<string>();
        Toast.Watch(notices.Add);
        try
        {
            var host = Start(dir, err);
            Play(host, 200);
            host.Quit();

            Assert.NotNull(new FileInfo(link).LinkTarget);
            Assert.Equal(kept, host.App.UnsavedLine() == null);
            if (kept)
            {
                Assert.Equal(500, host.App.Scene.GameManager.BestScore);
                Assert.Equal(500, KeyValueStore.Open(dir.Path, null).GetInt(StoreKeys.BestScore));
                Assert.True(File.Exists(target + ".bak"));
                Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFileSystemEntries(dir.Path, KeyValueStore.FileName + "*").Select(Path.GetFileName));
                return;
            }
            Assert.Equal(outside, Outside(elsewhere));
            Assert.Equal(new[] { KeyValueStore.FileName }, Directory.GetFileSystemEntries(dir.Path, KeyValueStore.FileName + "*").Select(Path.GetFileName));
            var line = Assert.Single(err.ToString().Split('\n'), l => l.Contains("progress is not saved"));
            Assert.Contains(KeyValueStore.FileName + (how.Contains("no store") ? " leads to" : " is a link"), line);
            Assert.Contains("it is left as it is", line);
            Assert.Single(notices, n => n.StartsWith("Progress won't be saved"));
        }
        finally
        {
            Toast.Watch(null);
        }
    }

    public static TheoryData<string> PipeNames
    {
        get
        {
            var d = new TheoryData<string>();
            foreach (var name in GameFiles) d.Add(name);
            d.Add(DataFolderLock.FileName);
            return d;
        }
    }

    /// <summary>
    /// A named pipe under a data file's name, through a real start: the game never opens it to wait
    /// for a writer. It starts, plays and ends (code 1 only where the lock file is the pipe, with one
    /// line that says so); a pipe under a store name is moved aside, under the others left alone.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(PipeNames))]
    public void A_named_pipe_under_a_data_file_name_never_holds_up_the_start(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempDir();
        StorePreset.Regular().WriteTo(dir.Path);
        File.Copy(dir.File(KeyValueStore.FileName), dir.File(KeyValueStore.BackupName));
        File.Delete(dir.File(name));
        UnixFiles.Fifo(dir.File(name));

        using var game = GameProcess.Game("--headless", "--autoplay", "--seed", "2", "--frames", "300", "--data-dir", dir.Path);
        // The frame bound ends the run; this bound only turns a start that hangs into a failure.
        if (!game.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            game.Kill();
            Assert.Fail($"the start hung on a named pipe under {name}");
        }
        var errors = game.Errors;
        if (name == DataFolderLock.FileName)
        {
            Assert.Equal(1, game.Process.ExitCode);
            Assert.Equal($"octoblock: {dir.File(name)} is a named pipe, not a lock file; move it away and start again", errors.Trim());
            return;
        }
        Assert.True(game.Process.ExitCode == 0, errors);
        var store = KeyValueStore.Open(dir.Path, null);
        Assert.Equal(("file", 500), (store.LoadedFrom, store.GetInt(StoreKeys.BestScore)));
        if (name is KeyValueStore.FileName or KeyValueStore.BackupName)
            Assert.True(UnixFiles.IsFifo(Assert.Single(Directory.GetFileSystemEntries(dir.Path, name + ".in-the-way-*"))));
        else if (name == KeyValueStore.TempName) Assert.False(File.Exists(dir.File(name)));
        else Assert.True(UnixFiles.IsFifo(dir.File(name)));
        if (name == "debug.log") Assert.Contains("debug.log is a named pipe", errors);
    }

    /// <summary>window.json and its temporary file: read only as a regular file, written only as a fresh one, never through a link.</summary>
    [SkippableTheory]
    [InlineData("link")]
    [InlineData("pipe")]
    public void The_remembered_window_is_never_read_or_written_through_a_link_or_a_pipe(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        File.WriteAllBytes(elsewhere.File("notes.txt"), Victim);
        foreach (var name in new[] { WindowMemory.FileName, WindowMemory.FileName + ".tmp" })
        {
            if (kind == "link") File.CreateSymbolicLink(dir.File(name), elsewhere.File("notes.txt"));
            else UnixFiles.Fifo(dir.File(name));
        }
        var outside = Outside(elsewhere);

        // A pipe with no writer would hold an open for reading forever: the read runs beside the
        // test, and should it hang, the test opens the pipe's other end to let it go, and fails.
        var load = Task.Run(() => WindowMemory.Load(dir.Path, out var problem) == null ? problem : "a window was read");
        if (!load.Wait(TimeSpan.FromMinutes(1)))
        {
            using (new FileStream(dir.File(WindowMemory.FileName), FileMode.Open, FileAccess.Write)) { }
            load.Wait();
            Assert.Fail("reading window.json waited on a named pipe");
        }
        Assert.Contains("could not be read", load.Result);

        var lines = new List<string>();
        var memory = new WindowMemory(dir.Path, null, lines.Add);
        var state = new WindowState(new ScreenRect(10, 20, 500, 880), false, "screen", 0, 0);
        memory.Observe(new ScreenRect(0, 0, 400, 700), false, 0, (r, f) => state);
        memory.Observe(state.Windowed, false, 1, (r, f) => state);
        memory.Quit(state);

        Assert.Equal(outside, Outside(elsewhere));
        Assert.Empty(lines);
        Assert.Equal(state, WindowMemory.Parse(File.ReadAllBytes(dir.File(WindowMemory.FileName))));
        Assert.Null(new FileInfo(dir.File(WindowMemory.FileName)).LinkTarget);
        Assert.False(File.Exists(dir.File(WindowMemory.FileName + ".tmp")));
    }

    /// <summary>A postcard copy in the data folder that is a link or a pipe: replaced by a real copy; what a link led to is untouched.</summary>
    [SkippableTheory]
    [InlineData("link")]
    [InlineData("pipe")]
    public void A_share_copy_that_is_a_link_or_a_pipe_is_replaced_and_nothing_else_is_touched(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        File.WriteAllBytes(elsewhere.File("notes.txt"), Victim);
        foreach (var name in new[] { "ShareHome.png", "ShareAmerica.png.tmp" })
        {
            if (kind == "link") File.CreateSymbolicLink(dir.File(name), elsewhere.File("notes.txt"));
            else UnixFiles.Fifo(dir.File(name));
        }
        var outside = Outside(elsewhere);
        var assets = AppEnvironment.DefaultAssetsDir();

        var copy = Task.Run(() => ShareFiles.CopyAll(RealFileSystem.Instance, assets, dir.Path));
        if (!copy.Wait(TimeSpan.FromMinutes(1)))
        {
            using (new FileStream(dir.File("ShareHome.png"), FileMode.Open, FileAccess.Write)) { }
            copy.Wait();
            Assert.Fail("the copy waited on a named pipe");
        }

        Assert.Empty(copy.Result);
        Assert.Equal(outside, Outside(elsewhere));
        foreach (var n in new[] { "ShareHome.png", "ShareAmerica.png" })
        {
            Assert.Null(new FileInfo(dir.File(n)).LinkTarget);
            Assert.Equal(File.ReadAllBytes(Path.Combine(assets, n)), File.ReadAllBytes(dir.File(n)));
        }
    }
}
