using System.Globalization;
using System.Text;
using System.Text.Json;
using Octoblock.Host;
using Octoblock.Platform;
using Octoblock.Saves;
using Octoblock.Travel;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The game on a disk that fails: full (ENOSPC), broken (EIO), not writable (EACCES), or refusing a
/// rename across devices (EXDEV), at creating, writing, syncing, closing or renaming a file or
/// syncing the folder, once or from some call on. The game plays on; a save is only reported done
/// when it is; what the last completed save held is never lost; the player hears of it once.
/// </summary>
public class FaultInjectionTests
{
    const int Frames = 900;

    static bool IsStore(string path) => Path.GetFileName(path).StartsWith(KeyValueStore.FileName, StringComparison.Ordinal);

    static readonly FileOp[] SaveOps = { FileOp.Create, FileOp.Write, FileOp.Sync, FileOp.Close, FileOp.Rename, FileOp.SyncDirectory };
    static readonly Errno[] Errors = { Errno.ENOSPC, Errno.EIO, Errno.EACCES, Errno.EXDEV };

    public static TheoryData<FileOp, Errno, bool> Matrix
    {
        get
        {
            var d = new TheoryData<FileOp, Errno, bool>();
            foreach (var op in SaveOps)
                foreach (var e in Errors)
                    foreach (var once in new[] { true, false })
                        d.Add(op, e, once);
            return d;
        }
    }

    /// <summary>A folder whose store starts past the guide, so that the autoplayer places pieces (and saves) at once.</summary>
    static void WritePastGuide(TempDir dir) => StorePreset.Regular().WriteTo(dir.Path);

    static HeadlessHost Host(TempDir dir, IFileSystem fs, TextWriter err, int seed = 5) => new(new AppConfig
    {
        DataDir = dir.Path,
        Seed = seed,
        Services = ServiceSet.Recording(),
        Reachability = new FixedReachability(Reachability.ReachableViaLocalNetwork),
        FileSystem = fs,
        ErrorOut = err,
        // Each save synced, as in the window, so that a failing sync is met in the middle of play.
        SyncEverySave = true,
    });

    [Theory]
    [MemberData(nameof(Matrix))]
    public void A_failing_disk_never_stops_the_game_never_passes_for_a_save_and_never_loses_the_last_one(FileOp op, Errno errno, bool once)
    {
        using var dir = new TempDir();
        WritePastGuide(dir);
        // The folder sync is the store's only call on the folder itself.
        Func<string, bool> where = op == FileOp.SyncDirectory ? p => p == dir.Path : IsStore;
        var fs = new FaultyFileSystem().Fail(op, errno, fromCall: 3, once: once, where: where);
        var err = new StringWriter();
        var notices = new List<string>();
        Toast.Watch(notices.Add);
        try
        {
            var host = Host(dir, fs, err);
            var store = host.Engine.Store;
            var tries = new List<(bool done, int faults, string content)>();
            int faultsBefore = 0;
            store.Observer = (done, bytes) =>
            {
                tries.Add((done, fs.Injected - faultsBefore, Content(bytes)));
                faultsBefore = fs.Injected;
            };
            var player = new AutoPlayer(host.App, 5);
            for (int i = 0; i < Frames; i++)
            {
                player.BeforeFrame();
                host.Step();
            }
            int triesInPlay = store.FailedWrites;
            host.Quit();

            Assert.True(player.PlacementsMade >= 5, $"only {player.PlacementsMade} placements");
            Assert.True(fs.Injected > 0, "no fault was put in");
            for (int i = 0; i < tries.Count; i++)
            {
                Assert.False(tries[i].done && tries[i].faults > 0, $"save {i} met a fault and was reported done");
                Assert.False(!tries[i].done && tries[i].faults == 0, $"save {i} failed with no fault");
            }
            Assert.Equal(tries.Count(t => t.done), store.Writes);
            Assert.Equal(tries.Count(t => !t.done), store.FailedWrites);

            // The folder holds the last completed save, or a later one that reached the disk even though
            // one of its steps failed (a folder sync, say): never anything older.
            int lastDone = tries.FindLastIndex(t => t.done);
            Assert.True(lastDone >= 0, "no save ever completed");
            var reopened = Content(KeyValueStore.Open(dir.Path, null));
            Assert.Contains(reopened, tries.Skip(lastDone).Select(t => t.content));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));

            bool finalSaved = tries[^1].done;
            Assert.Equal(once, finalSaved);
            Assert.Equal(finalSaved, host.App.UnsavedLine() == null);
            if (finalSaved) Assert.Equal(reopened, tries[^1].content);

            // The player hears it once when saving starts to fail, and once when it works again.
            var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines, l => l.Contains("cannot be saved"));
            Assert.Single(notices, n => n.StartsWith("Progress can't be saved"));
            Assert.Equal(once ? 1 : 0, lines.Count(l => l.Contains("saved again")));
            Assert.True(triesInPlay <= 12, $"{triesInPlay} tries in {Frames} frames");
            // The quit has no later try: it tries at once again, a few times, before it gives up.
            Assert.Equal(once ? 0 : KeyValueStore.QuitTries, store.FailedWrites - triesInPlay);
            Assert.True(host.Engine.Log.Recent.Count(l => l.StartsWith("store:")) <= 2, string.Join("\n", host.Engine.Log.Recent));
            Assert.DoesNotContain(host.Engine.Log.Recent, l => l.Contains(" failed: "));
        }
        finally
        {
            Toast.Watch(null);
        }
    }

    [Theory]
    [InlineData(Errno.ENOSPC)]
    [InlineData(Errno.EACCES)]
    public void A_headless_run_whose_saves_all_fail_ends_with_code_1_and_one_line_each_for_the_start_and_the_end(Errno errno)
    {
        using var dir = new TempDir();
        WritePastGuide(dir);
        // The whole disk fails, the debug log and the service logs too.
        var fs = new FaultyFileSystem().Fail(FileOp.Write, errno).Fail(FileOp.Create, errno, where: IsStore);
        fs.Scope = IsStore;
        var o = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "3", "--frames", "3000", "--data-dir", dir.Path }, out _)!;
        var err = new StringWriter();

        Assert.Equal(1, HeadlessRunner.Run(o, new StringWriter(), err, fs));

        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("cannot be saved"));
        Assert.Single(lines, l => l.Contains("latest progress could not be saved"));
        Assert.Single(lines, l => l.Contains("debug log cannot be written"));
        Assert.Equal(3, lines.Length);
        // Tries back off: a few in 3000 frames, not one a frame (the doublings up to a try every 256
        // frames, about twenty, and a few more while the writer's answers are on their way).
        Assert.InRange(fs.Calls(FileOp.Create), 2, 40);
        // What the folder held before is untouched.
        Assert.Equal(4, KeyValueStore.Open(dir.Path, null).GetInt(StoreKeys.CurGuideStep));
    }

    [Fact]
    public void A_headless_run_whose_disk_fails_once_saves_in_the_end_and_ends_with_code_0()
    {
        using var dir = new TempDir();
        WritePastGuide(dir);
        // The first rename of all: every run saves at least once, so the fault always comes, whether
        // in play or in the quit's own save (which tries again).
        var fs = new FaultyFileSystem().Fail(FileOp.Rename, Errno.EIO, fromCall: 1, once: true, where: IsStore);
        var o = CommandLine.Parse(new[] { "--headless", "--autoplay", "--seed", "3", "--frames", "600", "--data-dir", dir.Path }, out _)!;
        var err = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(o, new StringWriter(), err, fs));
        Assert.Equal(1, fs.Injected);
        // The run saves beside its frames, so a newer save may overtake the failed one before the
        // game hears of it; if the player was told of the failure, they were told it passed too.
        if (err.ToString().Contains("cannot be saved"))
            Assert.Contains("saved again", err.ToString());
        Assert.True(KeyValueStore.Open(dir.Path, null).GetInt(StoreKeys.PlayGameCount) == 1);
    }

    /// <summary>The quit has no later try: a save of its own that fails once is tried again at once, and the run ends saved.</summary>
    [Theory]
    [InlineData(FileOp.Create)]
    [InlineData(FileOp.Sync)]
    [InlineData(FileOp.Rename)]
    [InlineData(FileOp.SyncDirectory)]
    public void A_save_at_quit_that_fails_once_is_tried_again_and_the_run_ends_saved(FileOp op)
    {
        using var dir = new TempDir();
        WritePastGuide(dir);
        var fs = new FaultyFileSystem();
        var host = new HeadlessHost(new AppConfig
        {
            DataDir = dir.Path,
            Seed = 4,
            Services = ServiceSet.Recording(),
            Reachability = new FixedReachability(Reachability.ReachableViaLocalNetwork),
            FileSystem = fs,
            ErrorOut = new StringWriter(),
            SaveInBackground = true,
        });
        var player = new AutoPlayer(host.App, 4);
        for (int i = 0; i < 120; i++)
        {
            player.BeforeFrame();
            host.Step();
        }
        Assert.True(host.Engine.Store.Flush());
        // The next call of the kind, which is the quit's save, fails.
        fs.Fail(op, Errno.EIO, once: true, where: op == FileOp.SyncDirectory ? p => p == dir.Path : IsStore);
        host.Engine.Store.SetInt("left at quit", 1);
        host.Quit();

        Assert.Equal(1, fs.Injected);
        Assert.Null(host.App.UnsavedLine());
        Assert.Equal(1, KeyValueStore.Open(dir.Path, null).GetInt("left at quit"));
    }

    /// <summary>
    /// At every file operation of a save, a reader finds under prefs.json a whole save: the last one
    /// completed or the new one, never nothing. The backup is a second name of the file (or a copy,
    /// where the folder takes no hard links), made before the new file takes the name in one rename.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_every_file_operation_of_a_save_prefs_json_holds_a_whole_save(bool hardLinks)
    {
        using var dir = new TempDir();
        var main = dir.File(KeyValueStore.FileName);
        var fs = new FaultyFileSystem { Scope = IsStore };
        if (!hardLinks) fs.Fail(FileOp.Link, Errno.EPERM);
        var s = KeyValueStore.Open(dir.Path, null, fs);
        s.SetInt("coins", 0);
        Assert.True(s.Flush());
        string last = Content(s), next = last;
        var problems = new List<string>();
        int looks = 0;
        fs.Before = (op, _) =>
        {
            looks++;
            if (!File.Exists(main)) { problems.Add($"no {KeyValueStore.FileName} before a {op}"); return; }
            var found = Content(File.ReadAllBytes(main));
            if (found != last && found != next) problems.Add($"before a {op}: {found}");
        };
        for (int coins = 1; coins <= 4; coins++)
        {
            s.SetInt("coins", coins);
            next = Content(s);
            Assert.True(s.Flush());
            Assert.Equal(last, Content(File.ReadAllBytes(dir.File(KeyValueStore.BackupName))));
            last = next;
        }
        Assert.Empty(problems);
        Assert.True(looks >= 4 * 6, $"only {looks} file operations in four saves");
        Assert.Equal(hardLinks ? 0 : 4, fs.Injected);
        Assert.Equal(4, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>
    /// A store file that cannot be read (no permission, an error of the disk) is not damage: it stays
    /// where it is, byte for byte, nothing is saved over it in this run, and the player hears why, in
    /// the game and on the terminal; the run ends with the line that the progress was not saved.
    /// </summary>
    [Theory]
    [InlineData(KeyValueStore.FileName, Errno.EACCES)]
    [InlineData(KeyValueStore.FileName, Errno.EIO)]
    [InlineData(KeyValueStore.BackupName, Errno.EACCES)]
    [InlineData(KeyValueStore.BackupName, Errno.EIO)]
    public void A_store_file_that_cannot_be_read_is_left_as_it_is_and_nothing_is_saved_over_it(string name, Errno errno)
    {
        using var dir = new TempDir();
        WritePastGuide(dir);
        File.Copy(dir.File(KeyValueStore.FileName), dir.File(KeyValueStore.BackupName));
        var before = StoreFiles(dir);
        var fs = new FaultyFileSystem { Scope = IsStore }.Fail(FileOp.Read, errno, where: p => Path.GetFileName(p) == name);
        var err = new StringWriter();
        var notices = new List<string>();
        Toast.Watch(notices.Add);
        try
        {
            var host = Host(dir, fs, err);
            var player = new AutoPlayer(host.App, 5);
            for (int i = 0; i < 300; i++)
            {
                player.BeforeFrame();
                host.Step();
            }
            host.Quit();

            Assert.Equal(before, StoreFiles(dir));
            Assert.Equal(0, fs.Calls(FileOp.Create) + fs.Calls(FileOp.Rename) + fs.Calls(FileOp.Link) + fs.Calls(FileOp.Delete));
            var line = Assert.Single(err.ToString().Split('\n'), l => l.Contains("not saved"));
            Assert.Contains($"{name} could not be read", line);
            Assert.Single(notices, n => n.StartsWith("Progress won't be saved"));
            Assert.NotNull(host.App.UnsavedLine());
        }
        finally
        {
            Toast.Watch(null);
        }
    }

    /// <summary>The store's files in a folder, by name, with their bytes.</summary>
    static string StoreFiles(TempDir dir) => string.Join("\n", Directory.GetFiles(dir.Path).Where(IsStore).Order(StringComparer.Ordinal)
        .Select(f => Path.GetFileName(f) + " " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    /// <summary>
    /// A real game whose fsync of the save file fails (strace puts the error in, for that file
    /// alone): no save may pass for done, the run says so and ends with code 1, and prefs.json keeps
    /// the last save that did reach the disk.
    /// </summary>
    [SkippableFact]
    public void A_real_game_whose_fsync_fails_reports_the_save_as_failed()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var strace = Window.VirtualDisplay.Find("strace");
        Skip.If(strace == null, "strace is not installed");
        using var dir = new TempDir();
        WritePastGuide(dir);
        var before = File.ReadAllBytes(dir.File(KeyValueStore.FileName));
        using var game = new GameProcess(strace!, new[]
        {
            "-f", "-qq", "-o", "/dev/null", "-e", "trace=fsync", "-e", "inject=fsync:error=EIO", "-P", dir.File(KeyValueStore.TempName),
            "dotnet", Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll"),
            "--headless", "--autoplay", "--seed", "3", "--frames", "600", "--data-dir", dir.Path,
        });
        // The frame bound ends the run; this bound only keeps a broken run from holding the test forever.
        if (!game.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            game.Kill();
            Assert.Fail("the game did not end");
        }
        var errors = game.Errors;
        Skip.If(errors.Contains("ptrace", StringComparison.OrdinalIgnoreCase), "strace may not trace processes here: " + errors);
        Assert.Equal(1, game.Process.ExitCode);
        Assert.Contains("progress cannot be saved", errors);
        Assert.Contains("latest progress could not be saved", errors);
        Assert.Equal(before, File.ReadAllBytes(dir.File(KeyValueStore.FileName)));
    }

    /// <summary>Headless, the saves of play are not synced one by one; a pause, a loss of focus or the quit syncs, and a failed sync then fails.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Headless_saves_are_synced_when_the_game_pauses_or_quits(bool syncFails)
    {
        using var dir = new TempDir();
        var fs = new FaultyFileSystem { Scope = p => IsStore(p) || p == dir.Path };
        if (syncFails) fs.Fail(FileOp.SyncDirectory, Errno.EIO);
        var s = KeyValueStore.Open(dir.Path, null, fs);
        s.SyncEverySave = false;
        for (int i = 1; i <= 3; i++)
        {
            s.SetInt("coins", i);
            s.FlushIfDirty();
        }
        Assert.Equal((3, 0, 0), (s.Writes, fs.Calls(FileOp.Sync), fs.Calls(FileOp.SyncDirectory)));
        Assert.Equal(3, KeyValueStore.Open(dir.Path, null).GetInt("coins"));

        Assert.Equal(!syncFails, s.Flush());
        Assert.Equal((1, 1), (fs.Calls(FileOp.Sync), fs.Calls(FileOp.SyncDirectory)));
        Assert.Equal(syncFails, s.SaveProblem != null);
        // Nothing changed since: a second flush has nothing more to do, unless the last one failed.
        s.Flush();
        Assert.Equal(syncFails ? 2 : 1, fs.Calls(FileOp.Sync));
    }

    [Fact]
    public void A_damaged_store_that_cannot_be_set_aside_is_never_overwritten()
    {
        using var dir = new TempDir();
        var damaged = Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"" + StoreKeys.BestScore + "\":81");
        File.WriteAllBytes(dir.File(KeyValueStore.FileName), damaged);
        var fs = new FaultyFileSystem().Fail(FileOp.Rename, Errno.EACCES, where: p => p.EndsWith(KeyValueStore.FileName, StringComparison.Ordinal));
        var log = new DebugLog(null, echo: false);

        var s = KeyValueStore.Open(dir.Path, log, fs);
        s.SetInt("coins", 1);
        Assert.False(s.Flush());
        Assert.False(s.Flush());
        Assert.Equal(damaged, File.ReadAllBytes(dir.File(KeyValueStore.FileName)));
        Assert.Contains(log.Recent, l => l.Contains("could not be set aside"));

        fs.Heal();
        Assert.True(s.Flush());
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, KeyValueStore.FileName + ".damaged-*"))));
        Assert.Equal(1, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
    }

    // ------------------------------------------------------------------ the logs

    [Theory]
    [InlineData(FileOp.Write, Errno.ENOSPC)]
    [InlineData(FileOp.Write, Errno.EIO)]
    [InlineData(FileOp.Create, Errno.EACCES)]
    [InlineData(FileOp.Close, Errno.ENOSPC)]
    public void A_debug_log_that_cannot_be_written_says_so_once_and_never_throws(FileOp op, Errno errno)
    {
        using var dir = new TempDir();
        var fs = new FaultyFileSystem().Fail(op, errno, fromCall: op == FileOp.Write ? 2 : 1);
        var err = new StringWriter();
        var log = new DebugLog(dir.File("debug.log"), echo: false, fs, err);
        for (int i = 0; i < 5; i++) log.Info($"line {i}");
        log.Close();
        log.Info("after closing");
        log.Close();

        int said = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.Equal(op == FileOp.Close ? 0 : 1, said);
        Assert.Equal(6, log.Recent.Count);
        var written = File.Exists(dir.File("debug.log")) ? File.ReadAllText(dir.File("debug.log")) : "";
        // A failed close loses nothing here: each line went to the file as it was written.
        if (op == FileOp.Close) Assert.Contains("after closing", written);
        if (op == FileOp.Write) Assert.Contains("line 0", written);
        Assert.DoesNotContain("line 2", op == FileOp.Close ? "" : written);
    }

    [Fact]
    public void A_service_log_that_cannot_be_written_says_so_once_in_the_debug_log()
    {
        using var dir = new TempDir();
        var fs = new FaultyFileSystem().Fail(FileOp.Write, Errno.ENOSPC, fromCall: 2);
        var log = new DebugLog(null, echo: false);
        var analytics = new Octoblock.Services.LocalAnalytics(dir.Path, new SystemWallClock(), log, fs);
        for (int i = 0; i < 5; i++) analytics.LogEvent("game_start");
        analytics.Output.Close();
        Assert.Equal(1, analytics.Output.Written);
        Assert.Single(log.Recent, l => l.Contains("analytics.jsonl cannot be written"));
        // Only whole lines are in the file: the half-written one is not taken for an event.
        Assert.StartsWith("{", File.ReadAllLines(dir.File("analytics.jsonl"))[0]);
    }

    // ------------------------------------------------------------------ the share copies

    static readonly string[] ShareNames = { "ShareHome.png", "ShareAmerica.png", "ShareMexico.png" };

    static bool IsShare(string path) => path.Contains("Share", StringComparison.Ordinal) && !path.Contains("assets", StringComparison.Ordinal);

    [Fact]
    public void The_share_images_are_copied_only_when_missing_or_different()
    {
        using var dir = new TempDir();
        var assets = AppEnvironment.DefaultAssetsDir();
        var fs = new FaultyFileSystem { Scope = IsShare };
        Assert.Empty(ShareFiles.CopyAll(fs, assets, dir.Path));
        Assert.Equal(3, fs.Calls(FileOp.Create));
        foreach (var n in ShareNames) Assert.Equal(File.ReadAllBytes(Path.Combine(assets, n)), File.ReadAllBytes(dir.File(n)));

        // Unchanged: nothing is written again.
        Assert.Empty(ShareFiles.CopyAll(fs, assets, dir.Path));
        Assert.Equal(3, fs.Calls(FileOp.Create));

        // A copy cut short by an earlier full disk is put right.
        var whole = File.ReadAllBytes(dir.File("ShareAmerica.png"));
        File.WriteAllBytes(dir.File("ShareAmerica.png"), whole[..1000]);
        Assert.Empty(ShareFiles.CopyAll(fs, assets, dir.Path));
        Assert.Equal(4, fs.Calls(FileOp.Create));
        Assert.Equal(whole, File.ReadAllBytes(dir.File("ShareAmerica.png")));
    }

    [Theory]
    [InlineData(FileOp.Write, Errno.ENOSPC)]
    [InlineData(FileOp.Sync, Errno.EIO)]
    [InlineData(FileOp.Close, Errno.EIO)]
    [InlineData(FileOp.Rename, Errno.EXDEV)]
    [InlineData(FileOp.Create, Errno.EACCES)]
    public void A_share_image_that_cannot_be_copied_leaves_no_part_of_itself_under_its_name(FileOp op, Errno errno)
    {
        using var dir = new TempDir();
        var assets = AppEnvironment.DefaultAssetsDir();
        // Copies of an older build are in the folder; each is replaced whole, or kept as it was.
        var old = Encoding.ASCII.GetBytes("an older postcard");
        foreach (var n in ShareNames) File.WriteAllBytes(dir.File(n), old);
        var fs = new FaultyFileSystem().Fail(op, errno, fromCall: 2, once: true, where: IsShare);

        var lines = ShareFiles.CopyAll(fs, assets, dir.Path);

        Assert.Contains("could not be copied", Assert.Single(lines));
        Assert.Equal(new[] { false, true, false }, ShareNames.Select(n => File.ReadAllBytes(dir.File(n)).SequenceEqual(old)));
        foreach (var n in ShareNames.Where(n => !File.ReadAllBytes(dir.File(n)).SequenceEqual(old)))
            Assert.Equal(File.ReadAllBytes(Path.Combine(assets, n)), File.ReadAllBytes(dir.File(n)));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    // ------------------------------------------------------------------ the background writer

    /// <summary>
    /// The window's saves go to a writer thread. While it is held up inside a save (a slow disk),
    /// the frame thread goes on, and the saves asked for meanwhile fold into one write of the newest.
    /// Flush waits for the writer.
    /// </summary>
    [Fact]
    public void The_background_writer_never_holds_up_the_frame_and_writes_the_newest_snapshot()
    {
        using var dir = new TempDir();
        using var entered = new SemaphoreSlim(0);
        using var release = new ManualResetEventSlim(false);
        bool released = false;
        var fs = new FaultyFileSystem
        {
            Scope = IsStore,
            Before = (op, _) =>
            {
                if (op != FileOp.Sync) return;
                entered.Release();
                Assert.True(release.Wait(60_000), "the test never let the save go on");
            },
        };
        var s = KeyValueStore.Open(dir.Path, null, fs);
        s.StartBackgroundWriter();
        try
        {
            s.SetInt("coins", 1);
            s.FlushIfDirty();
            Assert.True(entered.Wait(30_000), "the writer never started the first save");
            // The writer is stuck in the first save; frames go on and ask for three more.
            for (int c = 2; c <= 4; c++)
            {
                s.SetInt("coins", c);
                s.FlushIfDirty();
            }
            Assert.Equal(0, s.Writes);
            // Flush (as on a pause) must wait for the writer: it comes back only after the disk is let go.
            using var flushing = new ManualResetEventSlim(false);
            var releaser = new Thread(() =>
            {
                flushing.Wait(30_000);
                released = true;
                release.Set();
            });
            releaser.Start();
            flushing.Set();
            bool saved = s.Flush();
            bool waited = released;
            Assert.True(releaser.Join(30_000));
            Assert.True(saved);
            Assert.True(waited, "Flush came back while the writer was still held up");
            Assert.Equal(2, s.Writes);
            Assert.Equal(2, fs.Calls(FileOp.Sync));
            Assert.Equal(4, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
        }
        finally
        {
            release.Set();
            s.Close();
        }
    }

    [Fact]
    public void A_background_save_that_fails_is_reported_on_the_frame_thread_and_tried_again()
    {
        using var dir = new TempDir();
        var fs = new FaultyFileSystem().Fail(FileOp.Rename, Errno.EIO, fromCall: 1, once: true, where: IsStore);
        var s = KeyValueStore.Open(dir.Path, null, fs);
        var heard = new List<string?>();
        s.SaveProblemChanged = heard.Add;
        s.StartBackgroundWriter();
        s.SetInt("coins", 1);
        Assert.False(s.Flush());
        Assert.Equal(new[] { "the disk reported an error" }, heard);
        Assert.True(s.IsDirty);
        // Frames go by; after its wait the store tries again by itself.
        for (int i = 0; i < KeyValueStore.MaxRetryFrames && s.Writes == 0; i++)
        {
            s.FlushIfDirty();
            Thread.Yield();
        }
        Assert.True(s.Flush());
        Assert.Equal(new[] { "the disk reported an error", null }, heard);
        Assert.Equal(1, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
        s.Close();
    }

    [Fact]
    public void A_quit_just_after_a_background_save_failed_tries_that_save_again_and_keeps_it()
    {
        using var dir = new TempDir();
        var fs = new FaultyFileSystem().Fail(FileOp.Rename, Errno.EIO, fromCall: 1, once: true, where: IsStore);
        var s = KeyValueStore.Open(dir.Path, null, fs);
        s.StartBackgroundWriter();
        s.SetInt("coins", 1);
        // A frame hands the save to the writer, whose rename fails; the game quits at once.
        s.FlushIfDirty();
        Assert.True(s.Flush());
        Assert.Equal(1, fs.Injected);
        Assert.Null(s.SaveProblem);
        Assert.Equal(1, KeyValueStore.Open(dir.Path, null).GetInt("coins"));
        s.Close();
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>A store's content as one line, keys sorted.</summary>
    internal static string Content(KeyValueStore s) => Content(s.Ints, s.Floats, s.Strings);

    internal static string Content(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        return Content(
            root.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32()),
            root.GetProperty("floats").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetSingle()),
            root.GetProperty("strings").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!));
    }

    static string Content(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, float> floats, IReadOnlyDictionary<string, string> strings) =>
        string.Join(";", ints.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"i:{kv.Key}={kv.Value}")
            .Concat(floats.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"f:{kv.Key}={kv.Value.ToString("R", CultureInfo.InvariantCulture)}"))
            .Concat(strings.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"s:{kv.Key}={kv.Value}")));
}
