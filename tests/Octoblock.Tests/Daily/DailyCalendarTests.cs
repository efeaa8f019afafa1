using Octoblock.Daily;

namespace Octoblock.Tests.Daily;

/// <summary>The calendar's rules: days counted once with their first result, runs of days in a row, practice, clocks that move.</summary>
public class DailyCalendarTests
{
    static readonly DateOnly Origin = new(2027, 2, 26);

    /// <summary>
    /// Each step is "date/today/score/kind", the dates in days from 26 February 2027 (over the end
    /// of February and of March): the game of that date's deals, started on that local date,
    /// ending with that score, and what it is: the day's (T, counted), the day's again (A) or practice (P), neither counted. Then, on <paramref name="today"/>, the runs and the best score.
    /// </summary>
    [Theory]
    // One day, then days in a row across the month's end.
    [InlineData("0/0/50/T", 0, 1, 1, 50)]
    [InlineData("0/0/50/T 1/1/70/T 2/2/20/T 3/3/90/T", 3, 4, 4, 90)]
    // The run goes on through today and yesterday, and ends after a day without a game.
    [InlineData("0/0/50/T 1/1/70/T", 2, 2, 2, 70)]
    [InlineData("0/0/50/T 1/1/70/T", 3, 0, 2, 70)]
    // Gaps: the current run starts after the last gap, the longest stays.
    [InlineData("0/0/5/T 1/1/5/T 2/2/5/T 4/4/5/T 5/5/5/T", 5, 2, 3, 5)]
    [InlineData("0/0/5/T 2/2/5/T 4/4/5/T", 4, 1, 1, 5)]
    // The day's game again: played, never counted; the first result stays.
    [InlineData("0/0/50/T 0/0/900/A", 0, 1, 1, 50)]
    // Practice of a past day: never counted, and it fills no gap.
    [InlineData("0/0/50/T 2/2/60/T 1/2/800/P", 2, 1, 1, 60)]
    [InlineData("3/5/800/P", 5, 0, 0, 0)]
    // The clock moved back a day: yesterday's game counts no more, today's result stays, the run holds.
    [InlineData("0/0/50/T 1/1/70/T 2/2/30/T 1/1/999/A", 1, 3, 3, 70)]
    // ...back before the last day counted, to a day never played: the gap is not filled in.
    [InlineData("0/0/50/T 2/2/60/T 1/1/999/P", 2, 1, 1, 60)]
    // A time zone westwards across midnight: the local date goes back to one already counted, or behind.
    [InlineData("5/5/40/T 5/5/400/A 4/4/400/P", 5, 1, 1, 40)]
    // Eastwards, a local date skipped: a gap like any other.
    [InlineData("5/5/40/T 7/7/60/T", 7, 1, 1, 60)]
    public void Days_count_once_with_their_first_result(string steps, int today, int current, int longest, int best)
    {
        var c = new DailyCalendar();
        var firsts = new Dictionary<int, int>();
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split('/');
            var f = parts[..3].Select(int.Parse).ToArray();
            var kind = c.KindOf(Origin.AddDays(f[0]), Origin.AddDays(f[1]));
            Assert.Equal(parts[3] switch { "T" => DailyKind.Today, "A" => DailyKind.Again, _ => DailyKind.Practice }, kind);
            Assert.Equal(kind == DailyKind.Today, c.Record(Origin.AddDays(f[0]), f[2], kind));
            if (kind == DailyKind.Today) firsts[f[0]] = f[2];
        }
        Assert.Equal(current, c.CurrentRun(Origin.AddDays(today)));
        Assert.Equal(longest, c.LongestRun);
        Assert.Equal(best, c.BestScore);
        Assert.Equal(firsts.Count, c.DaysPlayed);
        foreach (var (day, score) in firsts) Assert.Equal(score, c.ScoreOn(Origin.AddDays(day)));
        for (int d = -2; d < 10; d++)
            if (!firsts.ContainsKey(d)) Assert.Null(c.ScoreOn(Origin.AddDays(d)));
    }

    [Theory]
    [InlineData(0, 0, DailyKind.Today)]
    [InlineData(-1, 0, DailyKind.Practice)]
    [InlineData(1, 0, DailyKind.Practice)]
    public void A_game_is_the_days_only_for_todays_date(int date, int today, DailyKind kind) =>
        Assert.Equal(kind, new DailyCalendar().KindOf(Origin.AddDays(date), Origin.AddDays(today)));

    /// <summary>A game's kind is decided when it starts and checked again when it ends: a day counted meanwhile keeps its result.</summary>
    [Fact]
    public void A_game_whose_kind_was_decided_before_another_counted_is_checked_again_at_its_end()
    {
        var c = new DailyCalendar();
        var k1 = c.KindOf(Origin, Origin);
        var k2 = c.KindOf(Origin, Origin);
        Assert.True(c.Record(Origin, 10, k1));
        Assert.False(c.Record(Origin, 500, k2));
        Assert.Equal(10, c.ScoreOn(Origin));

        // A day's game left while a later day was counted counts no more: no day behind the last one is filled in.
        var k3 = c.KindOf(Origin.AddDays(1), Origin.AddDays(1));
        Assert.True(c.Record(Origin.AddDays(2), 30, c.KindOf(Origin.AddDays(2), Origin.AddDays(2))));
        Assert.False(c.Record(Origin.AddDays(1), 40, k3));
        Assert.Null(c.ScoreOn(Origin.AddDays(1)));
    }
}
