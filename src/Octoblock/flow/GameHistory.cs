using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Octoblock.Flow;

/// <summary>One finished game as the history keeps it.</summary>
public struct GameRecord
{
    /// <summary>When the game ended: seconds since 1970, UTC.</summary>
    public long EndedAt;
    /// <summary>The player's calendar day the game ended on: days since 1970-01-01 of the local date.</summary>
    public int Day;
    public int Score;
    public int Lines;
    /// <summary>The highest combo shown during the game (the number on the combo banner; 0 for none).</summary>
    public int BestCombo;
    public int Placements;
    /// <summary>Seconds of play: on the game screen, not paused, not over.</summary>
    public int Seconds;
}

/// <summary>
/// The history of finished games: the last <see cref="Capacity"/> games one by one, and figures over
/// every game ever recorded (games, score sum, best score, lines, best combo, placements, time,
/// the days played in a row, a histogram of all scores) kept apart from them, so that they stay
/// true beyond the bound. The last game stays open until the next game begins: a game taken up
/// again after its end (Continue) ends again later and then replaces its own record.
/// Changing it allocates nothing.
/// </summary>
public sealed class GameHistory
{
    public const int Capacity = 1000;
    public const int FormatVersion = 1;

    /// <summary>The lower bound of each score bin of the histogram; the last bin has no upper bound.</summary>
    public static readonly int[] BinFloors = { 0, 50, 100, 200, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000 };

    readonly GameRecord[] games = new GameRecord[Capacity];
    int first, count;

    public long GamesPlayed { get; private set; }
    public long ScoreSum { get; private set; }
    public int BestScore { get; private set; }
    public long Lines { get; private set; }
    public int BestCombo { get; private set; }
    public long Placements { get; private set; }
    public long Seconds { get; private set; }
    /// <summary>The last day a game ended on (see <see cref="GameRecord.Day"/>), −1 before the first.</summary>
    public int LastDay { get; private set; } = -1;
    /// <summary>Days in a row up to <see cref="LastDay"/>.</summary>
    public int Streak { get; private set; }
    public int LongestStreak { get; private set; }
    public readonly long[] ScoreBins = new long[BinFloors.Length];
    /// <summary>The newest record may still be replaced by the same game ending again.</summary>
    public bool LastOpen { get; private set; }

    /// <summary>Records kept one by one (at most <see cref="Capacity"/>).</summary>
    public int Count => count;

    /// <summary>Record i, 0 the oldest kept.</summary>
    public ref readonly GameRecord this[int i] => ref games[(first + i) % Capacity];

    public double AverageScore => GamesPlayed == 0 ? 0 : (double)ScoreSum / GamesPlayed;

    /// <summary>Days played in a row up to today: the streak while it still goes on (a game today or yesterday), else 0.</summary>
    public int CurrentStreak(int today) => LastDay >= 0 && today - LastDay <= 1 && today >= LastDay ? Streak : 0;

    public static int Bin(int score)
    {
        int b = 0;
        while (b + 1 < BinFloors.Length && score >= BinFloors[b + 1]) b++;
        return b;
    }

    /// <summary>
    /// A game ended. With <paramref name="sameGame"/> and the newest record open, the game is the
    /// one of that record, taken up again: its record is replaced. Otherwise a new record.
    /// </summary>
    public void Add(in GameRecord r, bool sameGame)
    {
        if (sameGame && LastOpen && count > 0)
        {
            ref var old = ref games[(first + count - 1) % Capacity];
            ScoreSum -= old.Score;
            Lines -= old.Lines;
            Placements -= old.Placements;
            Seconds -= old.Seconds;
            ScoreBins[Bin(old.Score)]--;
            old = r;
        }
        else
        {
            if (count == Capacity) { first = (first + 1) % Capacity; count--; }
            games[(first + count) % Capacity] = r;
            count++;
            GamesPlayed++;
        }
        ScoreSum += r.Score;
        Lines += r.Lines;
        Placements += r.Placements;
        Seconds += r.Seconds;
        ScoreBins[Bin(r.Score)]++;
        if (r.Score > BestScore) BestScore = r.Score;
        if (r.BestCombo > BestCombo) BestCombo = r.BestCombo;
        CountDay(r.Day);
        LastOpen = true;
    }

    /// <summary>A new game began: the newest record is final.</summary>
    public void Close() => LastOpen = false;

    void CountDay(int day)
    {
        if (LastDay < 0 || day > LastDay + 1) Streak = 1;
        else if (day == LastDay + 1) Streak++;
        else if (day < LastDay) return; // the clock went back: the days already counted stand
        else if (Streak == 0) Streak = 1;
        LastDay = day;
        if (Streak > LongestStreak) LongestStreak = Streak;
    }

    public void CopyTo(GameHistory to)
    {
        Array.Copy(games, to.games, Capacity);
        to.first = first; to.count = count;
        to.GamesPlayed = GamesPlayed; to.ScoreSum = ScoreSum; to.BestScore = BestScore; to.Lines = Lines;
        to.BestCombo = BestCombo; to.Placements = Placements; to.Seconds = Seconds;
        to.LastDay = LastDay; to.Streak = Streak; to.LongestStreak = LongestStreak; to.LastOpen = LastOpen;
        Array.Copy(ScoreBins, to.ScoreBins, ScoreBins.Length);
    }

    // ------------------------------------------------------------------ the file

    public static int DayOf(DateTime local) => (int)(local.Date - DateTime.UnixEpoch).TotalDays;

    // A write of the file runs over every game kept: the dates go straight into the writer as
    // UTF-8, as a string each would make garbage with every game that ends.
    static ReadOnlySpan<byte> DayUtf8(int day, Span<byte> into) => DateUtf8(DateTime.UnixEpoch.AddDays(day), into, withTime: false);

    /// <summary>"yyyy-MM-dd", or "yyyy-MM-ddTHH:mm:ssZ" <paramref name="withTime"/>.</summary>
    static ReadOnlySpan<byte> DateUtf8(DateTime d, Span<byte> into, bool withTime)
    {
        Digits(into, 0, d.Year, 4);
        into[4] = (byte)'-';
        Digits(into, 5, d.Month, 2);
        into[7] = (byte)'-';
        Digits(into, 8, d.Day, 2);
        if (!withTime) return into[..10];
        into[10] = (byte)'T';
        Digits(into, 11, d.Hour, 2);
        into[13] = (byte)':';
        Digits(into, 14, d.Minute, 2);
        into[16] = (byte)':';
        Digits(into, 17, d.Second, 2);
        into[19] = (byte)'Z';
        return into[..20];
    }

    static void Digits(Span<byte> into, int at, int value, int width)
    {
        for (int i = width - 1; i >= 0; i--)
        {
            into[at + i] = (byte)('0' + value % 10);
            value /= 10;
        }
    }

    static int ParseDay(string? s) =>
        DateTime.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? DayOf(d) : throw new FormatException($"'{s}' is no day");

    /// <summary>
    /// The history as the file holds it: <c>{"version":1,"open":…,"totals":{…},"games":[{"date":…,
    /// "day":…,"score":…,"lines":…,"bestCombo":…,"placements":…,"seconds":…},…]}</c>, the oldest game first.
    /// </summary>
    public void Write(Utf8JsonWriter w)
    {
        Span<byte> date = stackalloc byte[20];
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteBoolean("open", LastOpen);
        w.WriteStartObject("totals");
        w.WriteNumber("games", GamesPlayed);
        w.WriteNumber("scoreSum", ScoreSum);
        w.WriteNumber("bestScore", BestScore);
        w.WriteNumber("lines", Lines);
        w.WriteNumber("bestCombo", BestCombo);
        w.WriteNumber("placements", Placements);
        w.WriteNumber("seconds", Seconds);
        if (LastDay >= 0) w.WriteString("lastDay"u8, DayUtf8(LastDay, date));
        w.WriteNumber("streak", Streak);
        w.WriteNumber("longestStreak", LongestStreak);
        w.WriteStartArray("scoreBins");
        foreach (var n in ScoreBins) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartArray("games");
        for (int i = 0; i < count; i++)
        {
            ref readonly var r = ref this[i];
            w.WriteStartObject();
            w.WriteString("date"u8, DateUtf8(DateTime.UnixEpoch.AddSeconds(r.EndedAt), date, withTime: true));
            w.WriteString("day"u8, DayUtf8(r.Day, date));
            w.WriteNumber("score", r.Score);
            w.WriteNumber("lines", r.Lines);
            w.WriteNumber("bestCombo", r.BestCombo);
            w.WriteNumber("placements", r.Placements);
            w.WriteNumber("seconds", r.Seconds);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads a history file; anything that is not a whole history of a known version throws <see cref="FormatException"/>.</summary>
    public static GameHistory Parse(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var reader = new Utf8JsonReader(bytes);
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a history");
            int version = root.GetProperty("version").GetInt32();
            if (version != FormatVersion) throw new FormatException($"version {version} is not one this game reads");
            var h = new GameHistory { LastOpen = root.TryGetProperty("open", out var open) && open.GetBoolean() };
            var t = root.GetProperty("totals");
            h.GamesPlayed = NotNegative(t, "games");
            h.ScoreSum = NotNegative(t, "scoreSum");
            h.BestScore = (int)Math.Min(int.MaxValue, NotNegative(t, "bestScore"));
            h.Lines = NotNegative(t, "lines");
            h.BestCombo = (int)Math.Min(int.MaxValue, NotNegative(t, "bestCombo"));
            h.Placements = NotNegative(t, "placements");
            h.Seconds = NotNegative(t, "seconds");
            h.LastDay = t.TryGetProperty("lastDay", out var ld) ? ParseDay(ld.GetString()) : -1;
            h.Streak = (int)NotNegative(t, "streak");
            h.LongestStreak = (int)NotNegative(t, "longestStreak");
            var bins = t.GetProperty("scoreBins");
            if (bins.GetArrayLength() != BinFloors.Length) throw new FormatException("the score bins do not match");
            int b = 0;
            foreach (var n in bins.EnumerateArray())
            {
                long v = n.GetInt64();
                if (v < 0) throw new FormatException("a negative bin");
                h.ScoreBins[b++] = v;
            }
            var list = root.GetProperty("games");
            int total = list.GetArrayLength();
            foreach (var g in list.EnumerateArray())
            {
                // The newest games are the ones kept, should a file hold more than the bound.
                if (total-- > Capacity) continue;
                if (!DateTime.TryParse(g.GetProperty("date").GetString(), CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var ended))
                    throw new FormatException("a game without a date");
                var r = new GameRecord
                {
                    EndedAt = (long)(ended - DateTime.UnixEpoch).TotalSeconds,
                    Day = ParseDay(g.GetProperty("day").GetString()),
                    Score = (int)NotNegative(g, "score"),
                    Lines = (int)NotNegative(g, "lines"),
                    BestCombo = (int)NotNegative(g, "bestCombo"),
                    Placements = (int)NotNegative(g, "placements"),
                    Seconds = (int)NotNegative(g, "seconds"),
                };
                h.games[(h.first + h.count) % Capacity] = r;
                h.count++;
            }
            if (h.GamesPlayed < h.count) throw new FormatException("fewer games counted than kept");
            return h;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or OverflowException or ArgumentException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    static long NotNegative(JsonElement o, string name)
    {
        long v = o.GetProperty(name).GetInt64();
        if (v < 0 || v > int.MaxValue * 4096L) throw new FormatException($"{name} is {v}");
        return v;
    }

    /// <summary>The file's bytes, into a buffer that is reused.</summary>
    public void Serialize(ArrayBufferWriter<byte> into, ref Utf8JsonWriter? writer)
    {
        into.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(into);
        else writer.Reset(into);
        Write(writer);
        writer.Flush();
    }
}
