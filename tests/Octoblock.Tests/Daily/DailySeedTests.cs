using Octoblock.Daily;
using Octoblock.Platform;

namespace Octoblock.Tests.Daily;

/// <summary>The day's seed and the stream the day's deals are drawn from.</summary>
public class DailySeedTests
{
    /// <summary>
    /// Pinned: a date's seed and first deal draws are the same on every machine, in every run and
    /// under every runtime, so two players on one date get one puzzle. A change here changes every
    /// day's puzzle (and every daily replay).
    /// </summary>
    [Theory]
    [InlineData(2027, 1, 4, 774433396, "35,10,36,5,33,27,30,8,15")]
    [InlineData(2024, 2, 29, 911932364, "18,14,12,30,6,11,12,32,1")]
    public void A_dates_seed_and_first_draws_never_change(int year, int month, int day, int seed, string shapes)
    {
        var date = new DateOnly(year, month, day);
        Assert.Equal(seed, DailySeed.Of(date));
        var deals = DealRandom.ForDate(date);
        Assert.Equal(shapes, string.Join(",", Shapes(deals)));
    }

    /// <summary>Across month and year ends and leap days: the next date has another seed, and other deals.</summary>
    [Theory]
    [InlineData(2026, 12, 31)]
    [InlineData(2027, 1, 31)]
    [InlineData(2027, 2, 28)]
    [InlineData(2028, 2, 28)]
    [InlineData(2028, 2, 29)]
    [InlineData(2100, 2, 28)]
    [InlineData(2027, 6, 30)]
    [InlineData(1999, 12, 31)]
    public void The_next_date_gets_another_seed_and_other_deals(int year, int month, int day)
    {
        var date = new DateOnly(year, month, day);
        var next = date.AddDays(1);
        Assert.NotEqual(DailySeed.Of(date), DailySeed.Of(next));
        Assert.NotEqual(Shapes(DealRandom.ForDate(date)), Shapes(DealRandom.ForDate(next)));
        Assert.InRange(DailySeed.Of(date), 0, int.MaxValue);
    }

    [Fact]
    public void No_two_days_of_a_century_in_a_row_share_a_seed()
    {
        var d = new DateOnly(2000, 1, 1);
        int previous = DailySeed.Of(d);
        for (int i = 0; i < 36_600; i++)
        {
            d = d.AddDays(1);
            int s = DailySeed.Of(d);
            Assert.NotEqual(previous, s);
            previous = s;
        }
    }

    /// <summary>
    /// Players from the date line's far side to its near side, at the first and the last second of
    /// their own 4 January: each one's local date is the 4th, and so is the seed.
    /// </summary>
    [Theory]
    [InlineData(-12)]
    [InlineData(-8)]
    [InlineData(0)]
    [InlineData(5.5)]
    [InlineData(9)]
    [InlineData(14)]
    public void The_same_local_date_in_any_time_zone_gives_the_same_seed(double hours)
    {
        var offset = TimeSpan.FromHours(hours);
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", offset, "test", "test");
        var date = new DateOnly(2027, 1, 4);
        foreach (var local in new[] { new DateTime(2027, 1, 4, 0, 0, 1), new DateTime(2027, 1, 4, 23, 59, 59) })
        {
            var instant = new DateTimeOffset(local, offset);
            var seen = FixedCalendarClock.LocalDate(instant, zone);
            Assert.Equal(date, seen);
            Assert.Equal(DailySeed.Of(date), DailySeed.Of(seen));
        }
    }

    /// <summary>The day's deals come from their own stream: what the shared source has given before does not move them.</summary>
    [Fact]
    public void The_days_deals_do_not_depend_on_the_shared_source()
    {
        var date = new DateOnly(2027, 3, 1);
        var quiet = Shapes(DealRandom.ForDate(date));
        var shared = new GameRandom(7);
        for (int i = 0; i < 1000; i++) shared.Whole(0, 36);
        var deals = DealRandom.ForDate(date);
        Assert.Equal(quiet, Shapes(deals));
        // Colours come from a seed stream of their own, the shapes' draws untouched by them.
        var colours = new ReseedableRandom(0);
        var a = DealRandom.ForDate(date);
        var b = DealRandom.ForDate(date);
        a.SeedGenerator(colours);
        Assert.Equal(Shapes(b), Shapes(a));
    }

    static int[] Shapes(DealRandom r) => Enumerable.Range(0, 9).Select(_ => r.Whole(0, 36)).ToArray();
}
