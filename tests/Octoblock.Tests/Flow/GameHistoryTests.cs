/*
 * Checks the game history at two levels: GameHistory, which holds the records, sums, score bins
 * and day streaks in memory, and HistoryFile, which puts them on disk. A game goes in through Add
 * and is ended by Close or NewGameBegan; until then, Add with sameGame true replaces the last
 * record instead of counting another. The file tests open a HistoryFile in a temporary folder, on
 * the real file system or on one that injects faults, and judge it by what the folder holds
 * afterwards.
 */
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Tests.Platform;

namespace Octoblock.Tests.Flow;

/// <summary>The history's own rules: the bound and the figures beyond it, a game taken up again, the days in a row, its file.</summary>
public class GameHistoryTests
{
    /// <summary>
    /// EndedAt is midnight at the start of Day, so the two agree: day 100 gives 8,640,000 seconds.
    /// BestCombo follows the score (10 gives 3), so records with different scores tend to differ in
    /// more than one field.
    /// </summary>
    static GameRecord Game(int score, int day = 100, int lines = 1) =>
        new() { EndedAt = day * 86400L, Day = day, Score = score, Lines = lines, BestCombo = score % 7, Placements = 3, Seconds = 10 };

    /// <summary>
    /// Each game that ends and each that begins rewrites the whole history file: those writes make
    /// no garbage, from the first game of a launch on, however many games the file holds. Counted
    /// in bytes on the thread that writes (here the test's own, as where no writer thread is started).
    /// </summary>
    [Fact]
    public void Writing_the_history_as_games_end_and_begin_allocates_nothing_from_the_first_game_on()
    {
        // What the process makes once (the runtime's JSON and file types readied), as the game's
        // store has done at its start long before a game ends, is made by another history first.
        using (var other = new TempDir())
            HistoryFile.Open(other.Path, RealFileSystem.Instance, new DebugLog(null, echo: false)).Add(Game(1), sameGame: false);
        using var dir = new TempDir();
        var file = HistoryFile.Open(dir.Path, RealFileSystem.Instance, new DebugLog(null, echo: false));
        var made = new List<long>();
        for (int i = 0; i < 6; i++)
        {
            // Distinct times of day, so that every digit of the dates is written.
            var r = Game(100 + i, day: 20_000 + i) with { EndedAt = (20_000L + i) * 86400 + 3600 * (9 + i) + 60 * (7 * i) + 11 * i };
            // The record is built before this reading, and the second reading is taken before the
            // list stores it, so neither the record nor the list's growth is counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            file.Add(r, sameGame: false);
            file.NewGameBegan(write: true);
            made.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Six rounds of one Add and one NewGameBegan, each writing. Without this check, zero bytes
        // could also mean that nothing was written.
        Assert.Equal(12, file.Writes);
        Assert.All(made, b => Assert.Equal(0, b));

        // What was written is what the file has always held: the dates as text, read back whole.
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(dir.File(HistoryFile.FileName)));
        var last = doc.RootElement.GetProperty("games").EnumerateArray().Last();
        // The time of the last round, i = 5: hour 9 + 5 = 14, minute 7 · 5 = 35, second 11 · 5 =
        // 55.
        long endedAt = (20_005L) * 86400 + 3600 * 14 + 60 * 35 + 55;
        Assert.Equal(DateTime.UnixEpoch.AddSeconds(endedAt).ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture), last.GetProperty("date").GetString());
        Assert.Equal(DateTime.UnixEpoch.AddDays(20_005).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), last.GetProperty("day").GetString());
        Assert.Equal(doc.RootElement.GetProperty("totals").GetProperty("lastDay").GetString(), last.GetProperty("day").GetString());
        var back = GameHistory.Parse(File.ReadAllBytes(dir.File(HistoryFile.FileName)));
        Assert.Equal(endedAt, back[back.Count - 1].EndedAt);
        Assert.Equal(6, back.Count);
    }

    [Fact]
    public void Beyond_its_bound_it_keeps_the_last_games_and_its_figures_count_every_game()
    {
        var h = new GameHistory();
        // Scores run from 0 to n - 1 in order, so a score tells which game a record is: with 250
        // games too many, the oldest one kept has score 250.
        int n = GameHistory.Capacity + 250;
        for (int i = 0; i < n; i++) { h.Add(Game(i), sameGame: false); h.Close(); }
        Assert.Equal(GameHistory.Capacity, h.Count);
        Assert.Equal(250, h[0].Score);
        Assert.Equal(n - 1, h[h.Count - 1].Score);
        Assert.Equal(n, h.GamesPlayed);
        // The sum of 0 to n - 1. The cast comes before the multiplication so that the product is
        // computed as a long.
        Assert.Equal((long)n * (n - 1) / 2, h.ScoreSum);
        Assert.Equal(n - 1, h.BestScore);
        Assert.Equal(n, h.Lines);
        Assert.Equal(n, h.ScoreBins.Sum());
        // Scores 0 to 49 belong to games whose records are gone by now, so this count can't come
        // from the records still held.
        Assert.Equal(50, h.ScoreBins[0]);

        // The figures must be stored in their own right, since the kept records alone no longer
        // add up to them.
        var again = GameHistory.Parse(Bytes(h));
        Assert.Equal(h.GamesPlayed, again.GamesPlayed);
        Assert.Equal(h.ScoreSum, again.ScoreSum);
        Assert.Equal(h.ScoreBins, again.ScoreBins);
        Assert.Equal(Enumerable.Range(0, h.Count).Select(i => h[i]), Enumerable.Range(0, again.Count).Select(i => again[i]));
    }

    [Fact]
    public void A_game_that_ends_again_replaces_its_own_record_until_the_next_game_begins()
    {
        var h = new GameHistory();
        h.Add(Game(40, lines: 2), sameGame: false);
        h.Add(Game(90, lines: 5), sameGame: true);
        Assert.Equal(1, h.GamesPlayed);
        Assert.Equal(90, h.ScoreSum);
        Assert.Equal(5, h.Lines);
        Assert.Equal(1, h.ScoreBins[GameHistory.Bin(90)]);
        Assert.Equal(0, h.ScoreBins[GameHistory.Bin(40)]);
        h.Close();
        // After Close there is no open game to replace, so this counts as a new one in spite of
        // sameGame: 90 + 30 = 120.
        h.Add(Game(30), sameGame: true);
        Assert.Equal(2, h.GamesPlayed);
        Assert.Equal(120, h.ScoreSum);
    }

    /// <summary>
    /// After games on days 10 to 12 the streak still stands at 3 on day 13, which may yet have its
    /// game, and is 0 on day 14, because day 13 passed without one. In the last case a game dated 9
    /// arrives after day 11: it neither breaks the run nor lengthens it, so day 12 makes 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10 }, 10, 1, 1)]
    [InlineData(new[] { 10, 10, 11, 12 }, 12, 3, 3)]
    [InlineData(new[] { 10, 11, 12 }, 13, 3, 3)]
    [InlineData(new[] { 10, 11, 12 }, 14, 0, 3)]
    [InlineData(new[] { 10, 11, 12, 15, 16 }, 16, 2, 3)]
    [InlineData(new[] { 10, 11, 9, 12 }, 12, 3, 3)]
    public void Days_in_a_row_count_calendar_days_and_break_after_a_day_without_a_game(int[] days, int today, int current, int longest)
    {
        var h = new GameHistory();
        foreach (int d in days) { h.Add(Game(10, d), sameGame: false); h.Close(); }
        Assert.Equal(current, h.CurrentStreak(today));
        Assert.Equal(longest, h.LongestStreak);
    }

    static byte[] Bytes(GameHistory h)
    {
        var b = new System.Buffers.ArrayBufferWriter<byte>();
        System.Text.Json.Utf8JsonWriter? w = null;
        h.Serialize(b, ref w);
        return b.WrittenSpan.ToArray();
    }

    [Theory]
    [InlineData(FileOp.Create)]
    [InlineData(FileOp.Write)]
    [InlineData(FileOp.Sync)]
    [InlineData(FileOp.Rename)]
    public void A_write_that_fails_leaves_the_last_whole_file_and_the_next_write_puts_every_game_in(FileOp op)
    {
        using var dir = new TempDir();
        var fs = new FaultyFileSystem();
        var log = new DebugLog(null, echo: false);
        var file = HistoryFile.Open(dir.Path, fs, log);
        file.Add(Game(10), sameGame: false);
        // Ends the first game in memory only, so the file read next is the one that Add wrote.
        file.NewGameBegan(write: false);
        var first = File.ReadAllBytes(dir.File(HistoryFile.FileName));

        // The fault stays until Heal and strikes only paths that contain the history's file name.
        fs.Fail(op, Errno.ENOSPC, where: p => p.Contains(HistoryFile.FileName, StringComparison.Ordinal));
        // The failure doesn't reach the caller as an exception: it shows in FailedWrites and the
        // log, and the game stays in memory.
        file.Add(Game(20), sameGame: false);
        Assert.Equal(first, File.ReadAllBytes(dir.File(HistoryFile.FileName)));
        Assert.Equal(1, file.FailedWrites);
        Assert.Contains(log.Recent, l => l.Contains("could not be written", StringComparison.Ordinal));

        fs.Heal();
        file.NewGameBegan(write: false);
        // A write carries the whole history, not just the new game, which is how score 20 reaches
        // the disk here.
        file.Add(Game(30), sameGame: false);
        var last = GameHistory.Parse(File.ReadAllBytes(dir.File(HistoryFile.FileName)));
        Assert.Equal(new[] { 10, 20, 30 }, Enumerable.Range(0, last.Count).Select(i => last[i].Score));
        Assert.False(File.Exists(dir.File(HistoryFile.TempName)));
    }

    /// <summary>A write killed at each of its steps in turn (a write cut off there leaves half of it): the next start finds the old history or the new one, whole.</summary>
    [Fact]
    public void A_write_killed_at_any_step_leaves_a_whole_history_old_or_new()
    {
        for (int n = 1; n <= 12; n++)
        {
            using var dir = new TempDir();
            var file = HistoryFile.Open(dir.Path, RealFileSystem.Instance, new DebugLog(null, echo: false));
            file.Add(Game(10), sameGame: false);
            file.Add(Game(20), sameGame: false);
            // Scope limits the faulty file system to the history's own paths, and n picks the step
            // at which the write is killed.
            var fs = new FaultyFileSystem { Scope = p => p.Contains(HistoryFile.FileName, StringComparison.Ordinal) }.KillAt(n);
            var dying = HistoryFile.Open(dir.Path, fs, new DebugLog(null, echo: false));
            dying.NewGameBegan(write: false);
            dying.Add(Game(30), sameGame: false);

            var log = new DebugLog(null, echo: false);
            // The next start runs on the real file system, with nothing flushed or closed by the
            // killed one.
            var after = HistoryFile.Open(dir.Path, RealFileSystem.Instance, log);
            Assert.True(after.LoadedFrom == "file", $"killed at step {n}: the history loaded from {after.LoadedFrom}: {string.Join("; ", log.Recent)}");
            // Two games if the old file survived, three if the new one took its place.
            Assert.Contains(after.History.GamesPlayed, new long[] { 2, 3 });
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_whose_write_failed_is_written_at_quit(bool background)
    {
        using var dir = new TempDir();
        // Only the first write fails, so the attempt made by Flush can succeed.
        var fs = new FaultyFileSystem().Fail(FileOp.Write, Errno.EIO, once: true, where: p => p.Contains(HistoryFile.FileName, StringComparison.Ordinal));
        var file = HistoryFile.Open(dir.Path, fs, new DebugLog(null, echo: false));
        if (background) file.StartBackgroundWriter();
        file.Add(Game(70), sameGame: false);
        Assert.True(file.Flush(), "the game was not written at quit");
        file.Close();
        Assert.Equal(70, GameHistory.Parse(File.ReadAllBytes(dir.File(HistoryFile.FileName)))[0].Score);
        // Shows that the fault was really met; otherwise the test would pass without any failed
        // write.
        Assert.Equal(1, fs.Injected);
    }

    [Fact]
    public void In_the_background_every_game_handed_over_is_written_by_the_time_the_writer_is_waited_for()
    {
        using var dir = new TempDir();
        var file = HistoryFile.Open(dir.Path, RealFileSystem.Instance, new DebugLog(null, echo: false));
        file.StartBackgroundWriter();
        for (int i = 0; i < 40; i++)
        {
            file.Add(Game(i), sameGame: false);
            // Every fourth game is taken up again and ends once more.
            if (i % 4 == 0) file.Add(Game(i + 1000), sameGame: true);
            file.NewGameBegan(write: true);
        }
        // Flush has to come before the file is read, because Add and NewGameBegan only hand the
        // work to the writer.
        Assert.True(file.Flush());
        file.Close();
        var h = GameHistory.Parse(File.ReadAllBytes(dir.File(HistoryFile.FileName)));
        // Expected scores run 1000, 1, 2, 3, 1004 and so on: 40 records in order, with the ten
        // second endings replacing their first ones.
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i % 4 == 0 ? i + 1000 : i), Enumerable.Range(0, h.Count).Select(i => h[i].Score));
        Assert.Equal(file.History.ScoreSum, h.ScoreSum);
        // The last call in the loop was NewGameBegan, so the stored history must say that its last
        // game is over.
        Assert.False(h.LastOpen);
    }
}
