using Octoblock.Platform;

namespace Octoblock.Daily;

/// <summary>Where the player's local calendar date comes from: the daily puzzle asks nothing else of the time.</summary>
public interface ICalendarClock
{
    DateOnly Today { get; }
}

/// <summary>The local date of a wall clock: the machine's in the window, the virtual one headless.</summary>
public sealed class WallCalendarClock : ICalendarClock
{
    readonly IWallClock clock;

    public WallCalendarClock(IWallClock clock) { this.clock = clock; }

    public DateOnly Today => DateOnly.FromDateTime(clock.LocalNow);
}

/// <summary>A date set by hand (tests, and a run that names its day).</summary>
public sealed class FixedCalendarClock : ICalendarClock
{
    public DateOnly Today { get; set; }

    public FixedCalendarClock(DateOnly today) { Today = today; }

    /// <summary>The local date of an instant in a time zone.</summary>
    public static DateOnly LocalDate(DateTimeOffset instant, TimeZoneInfo zone) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(instant, zone).DateTime);
}
