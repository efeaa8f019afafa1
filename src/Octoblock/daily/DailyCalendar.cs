using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Octoblock.Daily;

/// <summary>What a daily game is, decided when it starts.</summary>
public enum DailyKind
{
    /// <summary>The day's game: its first result is the day's result.</summary>
    Today,
    /// <summary>The day's game again, after its result: played as usual, never counted.</summary>
    Again,
    /// <summary>Another day's game (a past day, or a day before the last one counted): marked as practice, never counted.</summary>
    Practice,
}

/// <summary>
/// The calendar of the daily puzzle: each day played with its first result, the current and the
/// longest run of days played in a row, the best daily score. A day is the player's local
/// calendar date, handed in: the calendar reads no clock. Results are kept by date and the first
/// one stays, so that a clock moved back or a change of time zone can neither count a day twice
/// nor erase a result; a day before the last day counted is never counted afterwards either, so
/// that moving the clock back cannot fill in the days missed.
/// </summary>
public sealed class DailyCalendar
{
    public const int FormatVersion = 1;

    // Day numbers (DateOnly.DayNumber) and their scores, in date order.
    readonly SortedList<int, int> results = new();

    public int DaysPlayed => results.Count;

    /// <summary>The best score of a day counted; 0 before the first.</summary>
    public int BestScore { get; private set; }

    /// <summary>The longest run of days in a row counted.</summary>
    public int LongestRun { get; private set; }

    /// <summary>The last day counted, if any.</summary>
    public DateOnly? LastDay => results.Count == 0 ? null : DateOnly.FromDayNumber(results.Keys[results.Count - 1]);

    /// <summary>The day's result, or null when the day was not played (or only in practice).</summary>
    public int? ScoreOn(DateOnly date) => results.TryGetValue(date.DayNumber, out int s) ? s : null;

    /// <summary>What a game of <paramref name="date"/>'s deals started <paramref name="today"/> is.</summary>
    public DailyKind KindOf(DateOnly date, DateOnly today)
    {
        if (date != today) return DailyKind.Practice;
        if (results.ContainsKey(date.DayNumber)) return DailyKind.Again;
        if (results.Count > 0 && date.DayNumber < results.Keys[results.Count - 1]) return DailyKind.Practice;
        return DailyKind.Today;
    }

    /// <summary>
    /// A daily game ended with <paramref name="score"/>. Only a game that started as
    /// <see cref="DailyKind.Today"/> counts, and only when its date has no result yet and is not
    /// before the last day counted; true when it was counted.
    /// </summary>
    public bool Record(DateOnly date, int score, DailyKind startedAs)
    {
        if (startedAs != DailyKind.Today || score < 0) return false;
        int day = date.DayNumber;
        if (results.ContainsKey(day)) return false;
        if (results.Count > 0 && day < results.Keys[results.Count - 1]) return false;
        results.Add(day, score);
        Recount();
        return true;
    }

    /// <summary>
    /// Days played in a row up to <paramref name="today"/>: the run that ends on the last day
    /// counted while it still goes on (that day is today or yesterday), else 0. A clock moved back
    /// before the last day counted does not break the run.
    /// </summary>
    public int CurrentRun(DateOnly today)
    {
        if (results.Count == 0) return 0;
        int last = results.Keys[results.Count - 1];
        if (today.DayNumber - last > 1) return 0;
        int run = 1;
        for (int i = results.Count - 2; i >= 0 && results.Keys[i] == last - run; i--) run++;
        return run;
    }

    void Recount()
    {
        int best = 0, longest = 0, run = 0, previous = int.MinValue;
        for (int i = 0; i < results.Count; i++)
        {
            int day = results.Keys[i];
            run = day == previous + 1 ? run + 1 : 1;
            previous = day;
            if (run > longest) longest = run;
            if (results.Values[i] > best) best = results.Values[i];
        }
        BestScore = best;
        LongestRun = longest;
    }

    // ------------------------------------------------------------------ the file

    /// <summary>The calendar as its file holds it: <c>{"version":1,"days":{"2027-01-04":1234,…}}</c>, in date order.</summary>
    public void Serialize(ArrayBufferWriter<byte> into)
    {
        into.ResetWrittenCount();
        using var w = new Utf8JsonWriter(into);
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("days");
        for (int i = 0; i < results.Count; i++)
            w.WriteNumber(DateOnly.FromDayNumber(results.Keys[i]).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), results.Values[i]);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Reads a calendar file strictly: anything the calendar would not have written is a <see cref="FormatException"/>.</summary>
    public static DailyCalendar Parse(ReadOnlySpan<byte> bytes)
    {
        var c = new DailyCalendar();
        try
        {
            var r = new Utf8JsonReader(bytes);
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new FormatException("not an object");
            bool version = false, days = false;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string name = r.GetString()!;
                if (!r.Read()) throw new FormatException("truncated");
                switch (name)
                {
                    case "version":
                        if (version) throw new FormatException("two versions");
                        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int v) || v != FormatVersion) throw new FormatException("unknown version");
                        version = true;
                        break;
                    case "days":
                        if (days) throw new FormatException("two day lists");
                        if (r.TokenType != JsonTokenType.StartObject) throw new FormatException("days are not an object");
                        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                        {
                            string key = r.GetString()!;
                            if (!DateOnly.TryParseExact(key, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) throw new FormatException($"'{key}' is no date");
                            if (!r.Read() || r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int score) || score < 0) throw new FormatException($"no score for {key}");
                            if (!c.results.TryAdd(date.DayNumber, score)) throw new FormatException($"{key} twice");
                        }
                        if (r.TokenType != JsonTokenType.EndObject) throw new FormatException("truncated");
                        days = true;
                        break;
                    default:
                        r.Skip();
                        break;
                }
            }
            if (r.TokenType != JsonTokenType.EndObject) throw new FormatException("truncated");
            if (r.Read()) throw new FormatException("something after the end");
            if (!version) throw new FormatException("no version");
            if (!days) throw new FormatException("no days");
        }
        catch (JsonException e) { throw new FormatException("garbled: " + e.Message.Split('.')[0]); }
        catch (InvalidOperationException e) { throw new FormatException(e.Message); }
        c.Recount();
        return c;
    }
}
