using Octoblock.Platform;
using Octoblock.Replays;
using Octoblock.Tests.Platform;

namespace Octoblock.Tests.Replays;

/// <summary>The replays beside the store: the best game and the last twenty, written whole, damage set aside, nothing lost to a kill.</summary>
public class ReplayShelfTests
{
    static DebugLog Quiet() => new(null, echo: false);

    /// <summary>Keeps game number <paramref name="game"/> with <paramref name="score"/>.</summary>
    static bool Keep(ReplayShelf shelf, int game, int score)
    {
        var r = new ReplayRecorder();
        ReplayFormatTests.Play(r, 6, seed: game, score: score);
        return shelf.Keep(r);
    }

    static int Score(int game) => game == 7 ? 5000 : 100 + game;

    [Fact]
    public void It_keeps_the_last_twenty_games_and_the_best_and_nothing_more()
    {
        using var dir = new TempDir();
        var shelf = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet());
        for (int game = 1; game <= 45; game++) Assert.True(Keep(shelf, game, Score(game)));

        foreach (var s in new[] { shelf, ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet()) })
        {
            var entries = s.Entries;
            Assert.Equal(Enumerable.Range(26, 20).Reverse().Select(g => (uint)g).Append(7u), entries.Select(e => e.Sequence));
            Assert.Equal(Enumerable.Range(26, 20).Reverse().Select(Score).Append(5000), entries.Select(e => e.Figures.Score));
            Assert.True(entries[^1].Best);
            Assert.Equal(5000, s.Best?.Figures.Score);
            Assert.Equal(5000, s.Load(entries[^1])!.Figures.Score);
        }
        Assert.Equal(ReplayShelf.LastGames + 1, Directory.GetFileSystemEntries(dir.Path).Length);

        // A new best replaces the best game; the numbering goes on after a new start.
        var again = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet());
        Assert.True(Keep(again, 46, 9000));
        Assert.Equal(46u, again.Entries[0].Sequence);
        Assert.True(again.Entries[0].Best);
        Assert.Equal(ReplayShelf.LastGames, again.Entries.Count);
    }

    [Fact]
    public void A_game_ended_again_after_a_continue_takes_the_place_of_what_was_kept_of_it()
    {
        using var dir = new TempDir();
        var shelf = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet());
        Assert.True(Keep(shelf, 1, 100));
        Assert.True(Keep(shelf, 2, 200));
        var r = new ReplayRecorder();
        ReplayFormatTests.Play(r, 9, seed: 2, score: 450);
        Assert.True(shelf.Keep(r, replacing: 2));
        Assert.Equal(2u, shelf.LastKept);
        foreach (var s in new[] { shelf, ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet()) })
        {
            Assert.Equal(new[] { (2u, 450, 9), (1u, 100, 6) }, s.Entries.Select(e => (e.Sequence, e.Figures.Score, e.Figures.Placements)));
            Assert.Equal(450, s.Best?.Figures.Score);
        }
        // The numbering goes on after it.
        Assert.True(Keep(shelf, 3, 50));
        Assert.Equal(3u, shelf.Entries[0].Sequence);
    }

    /// <summary>
    /// Garbage under one name, half a file under another, a named pipe, a link to a file of the
    /// player's: the shelf opens, lists the sound games only, sets the rest aside (a link as itself),
    /// and keeps new games under those names.
    /// </summary>
    [SkippableFact]
    public void Damage_and_what_is_not_a_file_are_set_aside_and_never_stop_the_shelf()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        var shelf = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet());
        for (int game = 1; game <= 6; game++) Keep(shelf, game, Score(game));
        var half = File.ReadAllBytes(dir.File(ReplayShelf.SlotName(1)));
        File.WriteAllBytes(dir.File(ReplayShelf.SlotName(1)), half[..(half.Length / 2)]);
        File.WriteAllText(dir.File(ReplayShelf.SlotName(2)), "garbage");
        File.Delete(dir.File(ReplayShelf.SlotName(3)));
        UnixFiles.Fifo(dir.File(ReplayShelf.SlotName(3)));
        var target = elsewhere.File("notes.txt");
        File.WriteAllText(target, "mine");
        File.Delete(dir.File(ReplayShelf.BestName));
        File.CreateSymbolicLink(dir.File(ReplayShelf.BestName), target);

        var log = Quiet();
        var opened = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, log);
        Assert.Equal(new uint[] { 6, 5, 1 }, opened.Entries.Select(e => e.Sequence));
        Assert.Equal(2, Directory.GetFiles(dir.Path, "*.damaged-*").Length);
        Assert.Equal(2, Directory.GetFileSystemEntries(dir.Path, "*.in-the-way-*").Length);
        Assert.Equal("mine", File.ReadAllText(target));
        // The best game left is found again in the ring and kept under its own name.
        Assert.Equal(Score(6), opened.Best?.Figures.Score);
        Assert.Equal(FileKind.File, RealFileSystem.Instance.Entry(dir.File(ReplayShelf.BestName)).Kind);

        for (int game = 7; game <= 9; game++) Assert.True(Keep(opened, game, Score(game)));
        Assert.Equal(new uint[] { 9, 8, 7, 6, 5, 1 }, opened.Entries.Select(e => e.Sequence));
        Assert.Equal(5000, opened.Best?.Figures.Score);
        Assert.Equal("mine", File.ReadAllText(target));
    }

    /// <summary>Damage that cannot be set aside yet is not written over, and the whole game waiting beside it is not thrown away: the next start takes it up.</summary>
    [Fact]
    public void A_whole_game_waiting_beside_damage_that_cannot_be_moved_is_kept_for_the_next_start()
    {
        using var dir = new TempDir();
        var shelf = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet());
        Keep(shelf, 1, 10);
        var slot = dir.File(ReplayShelf.SlotName(0));
        File.Move(slot, slot + ".tmp");
        File.WriteAllText(slot, "garbage");
        File.Delete(dir.File(ReplayShelf.BestName));

        var stuck = new FaultyFileSystem().Fail(FileOp.Rename, Errno.EACCES, where: p => p == slot);
        var blocked = ReplayShelf.Open(dir.Path, stuck, Quiet());
        Assert.Empty(blocked.Entries);
        Assert.Equal("garbage", File.ReadAllText(slot));

        var after = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet());
        Assert.Equal(new uint[] { 1 }, after.Entries.Select(e => e.Sequence));
        Assert.Single(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    [Fact]
    public void A_replay_damaged_after_the_start_is_set_aside_when_it_is_loaded()
    {
        using var dir = new TempDir();
        var shelf = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet());
        Keep(shelf, 1, 10);
        Keep(shelf, 2, 5);
        var entry = shelf.Entries[0];
        File.WriteAllText(entry.Path, "x");
        Assert.Null(shelf.Load(entry));
        Assert.Single(Directory.GetFiles(dir.Path, "*.damaged-*"));
        Assert.Equal(new uint[] { 1 }, shelf.Entries.Select(e => e.Sequence));
    }

    /// <summary>
    /// A new game kept while the shelf holds twenty and a best (a new best, so two files are
    /// written), killed at each step in turn: the next start finds whole files only, every game
    /// but the one the new game takes the place of, and the new game too once its file was
    /// written whole (even when the kill came before its rename); the best game is the best there is.
    /// </summary>
    [Fact]
    public void A_keep_killed_at_any_step_loses_nothing_already_written()
    {
        for (int n = 1; ; n++)
        {
            using var dir = new TempDir();
            // Set up on a disk that does not sync: the kill is what is tried here, not the disk.
            var shelf = ReplayShelf.Open(dir.Path, new FaultyFileSystem { SkipSyncs = true }, Quiet());
            for (int game = 1; game <= 21; game++) Keep(shelf, game, Score(game));
            var fs = new FaultyFileSystem { Scope = p => p.Contains("replay-", StringComparison.Ordinal) || p == dir.Path }.KillAt(n);
            var dying = ReplayShelf.Open(dir.Path, fs, Quiet());
            Keep(dying, 22, 8000);
            bool written = fs.Calls(FileOp.Rename) > 0;

            var log = Quiet();
            var after = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, log);
            var kept = after.Entries.Select(e => e.Sequence).ToHashSet();
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
            Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
            Assert.True(Enumerable.Range(3, 19).All(g => kept.Contains((uint)g)), $"killed at step {n}: {string.Join(",", kept)}");
            if (written) Assert.True(kept.Contains(22u), $"killed at step {n}, after the new game was written: {string.Join(",", kept)}; {string.Join("; ", log.Recent)}");
            int best = kept.Contains(22u) ? 8000 : 5000;
            Assert.Equal(best, after.Best?.Figures.Score);
            Assert.Equal(best, ReplayFormat.Read(File.ReadAllBytes(dir.File(ReplayShelf.BestName))).Figures.Score);
            if (!fs.IsKilled)
            {
                Assert.True(n > 8, $"a keep took only {n - 1} steps");
                break;
            }
        }
    }

    [Fact]
    public void A_shelf_that_cannot_write_keeps_nothing_and_says_so()
    {
        using var dir = new TempDir();
        var fs = new FaultyFileSystem().Fail(FileOp.Create, Errno.ENOSPC, where: p => p.Contains("replay-", StringComparison.Ordinal));
        var log = Quiet();
        var shelf = ReplayShelf.Open(dir.Path, fs, log);
        Assert.False(Keep(shelf, 1, 10));
        Assert.Empty(shelf.Entries);
        Assert.Contains(log.Recent, l => l.Contains("could not be written", StringComparison.Ordinal));
        fs.Heal();
        Assert.True(Keep(shelf, 2, 10));
        Assert.Equal(new uint[] { 1 }, shelf.Entries.Select(e => e.Sequence));
    }

    /// <summary>
    /// A game's end makes nothing once the shelf has kept a game over one kept before: the replay
    /// is checked in its bytes and written in the ring and as the best, and the game as it stood
    /// before its end is taken up again from its bytes (a continue). Bytes are counted, not time.
    /// </summary>
    [Fact]
    public void Keeping_a_game_and_taking_one_up_again_make_nothing_once_warm()
    {
        using var dir = new TempDir();
        var shelf = ReplayShelf.Open(dir.Path, RealFileSystem.Instance, Quiet());
        var ended = new ReplayRecorder();
        ReplayFormatTests.Play(ended, 60, score: 900);
        var playing = new ReplayRecorder();
        playing.Begin(ReplayFormatTests.Journey);
        playing.Dealt(10, [1, 2, 3], [4, 5, 6]);
        playing.Placed(40, 1, 2, 3);
        var soFar = playing.EncodeSoFar(34, 0).ToArray();
        var again = new ReplayRecorder();
        // Warm: kept once, then again over what was kept (the calls the game has made by then).
        Assert.True(shelf.Keep(ended));
        Assert.True(shelf.Keep(ended, shelf.LastKept));
        Assert.True(again.Resume(soFar));
        for (int attempt = 0; ; attempt++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Kept again under its number: its place in the ring and the best game are both written.
            bool kept = shelf.Keep(ended, shelf.LastKept);
            bool resumed = again.Resume(soFar);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            // A collection in the middle can move the count without an allocation: counted again.
            if (GC.CollectionCount(0) != collections && attempt < 3) continue;
            Assert.True(kept);
            Assert.True(resumed);
            Assert.Equal(0, made);
            break;
        }
        Assert.True(shelf.Writes >= 6);
        Assert.Equal(1, again.Placements);
        Assert.Equal(soFar, again.EncodeSoFar(34, 0).ToArray());
    }
}
