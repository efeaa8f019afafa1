/*
 * Checks how the daily calendar is kept on disk, in a temporary directory made for each run. Most
 * tests write days through Played or Record, then open the directory a second time, so what they
 * compare has been through the file and not just memory. RealFileSystem serves the ordinary runs,
 * while FaultyFileSystem kills or fails chosen operations during a write. LoadedFrom, the log and
 * the files left in the directory tell which way an opening went.
 */
using System.Text;
using Octoblock.Daily;
using Octoblock.Platform;
using Octoblock.Tests.Platform;

namespace Octoblock.Tests.Daily;

/// <summary>daily.json: the calendar kept whole beside the store, damage set aside, nothing lost to a kill.</summary>
public class CalendarFileTests
{
    /// <summary>
    /// Late December, so that a run of three days crosses into the next year: 30 and 31 December,
    /// then 1 January 2028.
    /// </summary>
    static readonly DateOnly Day = new(2027, 12, 30);

    static DebugLog Quiet() => new(null, echo: false);

    /// <summary>
    /// Records one score a day from Day onwards, in order and without gaps. There is no closing or
    /// saving call: each Record writes the file itself, so callers may drop the result and open the
    /// directory again.
    /// </summary>
    static CalendarFile Played(string dir, IFileSystem fs, params int[] scores)
    {
        var file = CalendarFile.Open(dir, fs, Quiet());
        for (int i = 0; i < scores.Length; i++) file.Record(Day.AddDays(i), scores[i], DailyKind.Today);
        return file;
    }

    [Fact]
    public void The_days_played_open_again_as_they_were()
    {
        using var dir = new TempDir();
        Played(dir.Path, RealFileSystem.Instance, 40, 90, 10);
        var again = CalendarFile.Open(dir.Path, RealFileSystem.Instance, Quiet());
        Assert.Equal("file", again.LoadedFrom);
        var c = again.Calendar;
        Assert.Equal(new int?[] { 40, 90, 10, null }, Enumerable.Range(0, 4).Select(i => c.ScoreOn(Day.AddDays(i))));
        Assert.Equal(90, c.BestScore);
        Assert.Equal(3, c.LongestRun);
        // Asked on 2 January, a day not yet played, the run still counts 3, because it lasts
        // through the day after its last game.
        Assert.Equal(3, c.CurrentRun(Day.AddDays(3)));
    }

    /// <summary>
    /// Some of these are not one whole JSON document: empty, cut short, followed by a second one,
    /// or garbage. The others parse but break the calendar's rules: an unknown or missing version,
    /// no days, a date given twice, 30 February, a negative score, a score written as text. One bad
    /// entry condemns the whole file, and none of its days are kept.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"days\":{\"2027-12-30\":40")]
    [InlineData("{\"version\":2,\"days\":{}}")]
    [InlineData("{\"days\":{}}")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"days\":{\"2027-12-30\":40,\"2027-12-30\":50}}")]
    [InlineData("{\"version\":1,\"days\":{\"2027-02-30\":40}}")]
    [InlineData("{\"version\":1,\"days\":{\"2027-12-30\":-4}}")]
    [InlineData("{\"version\":1,\"days\":{\"2027-12-30\":\"40\"}}")]
    [InlineData("{\"version\":1,\"days\":{}} {}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_calendar_is_set_aside_whole_and_the_calendar_starts_afresh(string content)
    {
        using var dir = new TempDir();
        var bytes = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(dir.File(CalendarFile.FileName), bytes);
        var log = Quiet();
        var file = CalendarFile.Open(dir.Path, RealFileSystem.Instance, log);
        Assert.Equal("damaged", file.LoadedFrom);
        Assert.Equal(0, file.Calendar.DaysPlayed);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, CalendarFile.FileName + ".damaged-*"));
        // The bytes set aside must equal the damaged ones exactly, so that nothing the player had
        // is lost or rewritten.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(log.Recent, l => l.Contains("set aside", StringComparison.Ordinal));

        // Setting the file aside frees its name, so the next day recorded goes into a new file
        // that opens normally.
        Assert.True(file.Record(Day, 70, DailyKind.Today));
        Assert.Equal(70, CalendarFile.Open(dir.Path, RealFileSystem.Instance, Quiet()).Calendar.ScoreOn(Day));
    }

    /// <summary>A link under the calendar's name is renamed aside itself, a named pipe too: neither is followed, opened or written through.</summary>
    [SkippableTheory]
    [InlineData("link")]
    [InlineData("fifo")]
    public void What_is_not_a_file_under_its_name_is_moved_aside_never_followed(string kind)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        var target = elsewhere.File("player-notes.txt");
        File.WriteAllText(target, "mine");
        var path = dir.File(CalendarFile.FileName);
        // Opening a pipe to read waits for a writer, so code that opened it here would hang
        // instead of failing an assertion.
        if (kind == "link") File.CreateSymbolicLink(path, target);
        else UnixFiles.Fifo(path);

        var file = CalendarFile.Open(dir.Path, RealFileSystem.Instance, Quiet());
        Assert.Equal(0, file.Calendar.DaysPlayed);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, CalendarFile.FileName + ".in-the-way-*"));
        // What was moved must still be a link or a pipe; a regular file here would mean that the
        // target's content had been copied.
        Assert.NotEqual(FileKind.File, RealFileSystem.Instance.Entry(aside).Kind);
        Assert.True(file.Record(Day, 30, DailyKind.Today));
        Assert.Equal(FileKind.File, RealFileSystem.Instance.Entry(path).Kind);
        // A write through the link would have replaced this text. For the pipe nothing points at
        // the target, so the check holds by itself.
        Assert.Equal("mine", File.ReadAllText(target));
    }

    /// <summary>A write killed at each of its steps in turn (a write cut off there leaves half of it): the next start finds the old days or the new ones, whole.</summary>
    [Fact]
    public void A_write_killed_at_any_step_leaves_a_whole_calendar_old_or_new()
    {
        // Each round kills one step later than the last, in a fresh directory holding two days.
        // The loop has no bound of its own: it ends at the first n that the write finishes without
        // reaching.
        for (int n = 1; ; n++)
        {
            using var dir = new TempDir();
            Played(dir.Path, RealFileSystem.Instance, 40, 90);
            // Counts just the operations on paths with the calendar's name and on the directory
            // itself, so other file work does not shift the step numbers.
            var fs = new FaultyFileSystem { Scope = p => p.Contains(CalendarFile.FileName, StringComparison.Ordinal) || p == dir.Path }.KillAt(n);
            var dying = CalendarFile.Open(dir.Path, fs, Quiet());
            dying.Record(Day.AddDays(2), 60, DailyKind.Today);

            var log = Quiet();
            var after = CalendarFile.Open(dir.Path, RealFileSystem.Instance, log);
            Assert.True(after.LoadedFrom == "file", $"killed at step {n}: the calendar loaded from {after.LoadedFrom}: {string.Join("; ", log.Recent)}");
            Assert.Equal(new int?[] { 40, 90 }, new[] { after.Calendar.ScoreOn(Day), after.Calendar.ScoreOn(Day.AddDays(1)) });
            // Two days if the kill came before the new file took its place, three if after; both
            // are whole calendars.
            Assert.Contains(after.Calendar.DaysPlayed, new[] { 2, 3 });
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
            if (!fs.IsKilled)
            {
                Assert.Equal(3, after.Calendar.DaysPlayed);
                // An unkilled round at n means that n - 1 steps were taken. Were the operations no
                // longer counted, the loop would end at n = 1 having tested nothing.
                Assert.True(n > 4, $"a write took only {n - 1} steps");
                break;
            }
        }
    }

    [Theory]
    [InlineData(FileOp.Create)]
    [InlineData(FileOp.Write)]
    [InlineData(FileOp.Sync)]
    [InlineData(FileOp.Rename)]
    public void A_write_that_fails_leaves_the_last_whole_file_and_the_next_one_puts_every_day_in(FileOp op)
    {
        using var dir = new TempDir();
        var fs = new FaultyFileSystem();
        var file = Played(dir.Path, fs, 40);
        var first = File.ReadAllBytes(dir.File(CalendarFile.FileName));
        fs.Fail(op, Errno.ENOSPC, where: p => p.Contains(CalendarFile.FileName, StringComparison.Ordinal));
        // Record answers whether the day counted, not whether it reached the disk: the failed
        // write shows in FailedWrites, and the day stays in memory.
        Assert.True(file.Record(Day.AddDays(1), 50, DailyKind.Today));
        Assert.Equal(1, file.FailedWrites);
        Assert.Equal(first, File.ReadAllBytes(dir.File(CalendarFile.FileName)));
        fs.Heal();
        Assert.True(file.Record(Day.AddDays(2), 60, DailyKind.Today));
        // The write after healing holds the whole calendar, so the day scored 50, whose own write
        // failed, arrives along with 40 and 60.
        Assert.Equal(3, CalendarFile.Open(dir.Path, RealFileSystem.Instance, Quiet()).Calendar.DaysPlayed);
        Assert.False(File.Exists(dir.File(CalendarFile.TempName)));
    }
}
