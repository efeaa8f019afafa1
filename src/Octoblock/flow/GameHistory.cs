using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Octoblock.Flow;

/// <summary>One finished game as the history keeps it.</summary>
public struct GameRecord
{
    /// <summary>When the game ended: seconds since 1970, UTC.</summary>
    public long endedAt;
    /// <summary>The player's calendar day the game ended on: days since 1970-01-01 of the local date.</summary>
    public int day;
    public int score;
    public int lines;
    /// <summary>The highest combo shown during the game (the number on the combo banner; 0 for none).</summary>
    public int bestCombo;
    public int placements;
    /// <summary>Seconds of play: on the game screen, not paused, not over.</summary>
    public int seconds;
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

    public long gamesPlayed { get; private set; }
    public long scoreSum { get; private set; }
    public int bestScore { get; private set; }
    public long lines { get; private set; }
    public int bestCombo { get; private set; }
    public long placements { get; private set; }
    public long seconds { get; private set; }
    /// <summary>The last day a game ended on (see <see cref="GameRecord.day"/>), −1 before the first.</summary>
    public int lastDay { get; private set; } = -1;
    /// <summary>Days in a row up to <see cref="lastDay"/>.</summary>
    public int streak { get; private set; }
    public int longestStreak { get; private set; }
    public readonly long[] scoreBins = new long[BinFloors.Length];
    /// <summary>The newest record may still be replaced by the same game ending again.</summary>
    public bool lastOpen { get; private set; }

    /// <summary>Records kept one by one (at most <see cref="Capacity"/>).</summary>
    public int Count => count;

    /// <summary>Record i, 0 the oldest kept.</summary>
    public ref readonly GameRecord this[int i] => ref games[(first + i) % Capacity];

    public double averageScore => gamesPlayed == 0 ? 0 : (double)scoreSum / gamesPlayed;

    /// <summary>Days played in a row up to today: the streak while it still goes on (a game today or yesterday), else 0.</summary>
    public int CurrentStreak(int today) => lastDay >= 0 && today - lastDay <= 1 && today >= lastDay ? streak : 0;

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
        if (sameGame && lastOpen && count > 0)
        {
            ref var old = ref games[(first + count - 1) % Capacity];
            scoreSum -= old.score;
            lines -= old.lines;
            placements -= old.placements;
            seconds -= old.seconds;
            scoreBins[Bin(old.score)]--;
            old = r;
        }
        else
        {
            if (count == Capacity) { first = (first + 1) % Capacity; count--; }
            games[(first + count) % Capacity] = r;
            count++;
            gamesPlayed++;
        }
        scoreSum += r.score;
        lines += r.lines;
        placements += r.placements;
        seconds += r.seconds;
        scoreBins[Bin(r.score)]++;
        if (r.score > bestScore) bestScore = r.score;
        if (r.bestCombo > bestCombo) bestCombo = r.bestCombo;
        CountDay(r.day);
        lastOpen = true;
    }

    /// <summary>A new game began: the newest record is final.</summary>
    public void Close() => lastOpen = false;

    void CountDay(int day)
    {
        if (lastDay < 0 || day > lastDay + 1) streak = 1;
        else if (day == lastDay + 1) streak++;
        else if (day < lastDay) return; // the clock went back: the days already counted stand
        else if (streak == 0) streak = 1;
        lastDay = day;
        if (streak > longestStreak) longestStreak = streak;
    }

    public void CopyTo(GameHistory to)
    {
        Array.Copy(games, to.games, Capacity);
        to.first = first; to.count = count;
        to.gamesPlayed = gamesPlayed; to.scoreSum = scoreSum; to.bestScore = bestScore; to.lines = lines;
        to.bestCombo = bestCombo; to.placements = placements; to.seconds = seconds;
        to.lastDay = lastDay; to.streak = streak; to.longestStreak = longestStreak; to.lastOpen = lastOpen;
        Array.Copy(scoreBins, to.scoreBins, scoreBins.Length);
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
        w.WriteBoolean("open", lastOpen);
        w.WriteStartObject("totals");
        w.WriteNumber("games", gamesPlayed);
        w.WriteNumber("scoreSum", scoreSum);
        w.WriteNumber("bestScore", bestScore);
        w.WriteNumber("lines", lines);
        w.WriteNumber("bestCombo", bestCombo);
        w.WriteNumber("placements", placements);
        w.WriteNumber("seconds", seconds);
        if (lastDay >= 0) w.WriteString("lastDay"u8, DayUtf8(lastDay, date));
        w.WriteNumber("streak", streak);
        w.WriteNumber("longestStreak", longestStreak);
        w.WriteStartArray("scoreBins");
        foreach (var n in scoreBins) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteEndObject();
        w.WriteStartArray("games");
        for (int i = 0; i < count; i++)
        {
            ref readonly var r = ref this[i];
            w.WriteStartObject();
            w.WriteString("date"u8, DateUtf8(DateTime.UnixEpoch.AddSeconds(r.endedAt), date, withTime: true));
            w.WriteString("day"u8, DayUtf8(r.day, date));
            w.WriteNumber("score", r.score);
            w.WriteNumber("lines", r.lines);
            w.WriteNumber("bestCombo", r.bestCombo);
            w.WriteNumber("placements", r.placements);
            w.WriteNumber("seconds", r.seconds);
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
            var h = new GameHistory { lastOpen = root.TryGetProperty("open", out var open) && open.GetBoolean() };
            var t = root.GetProperty("totals");
            h.gamesPlayed = NotNegative(t, "games");
            h.scoreSum = NotNegative(t, "scoreSum");
            h.bestScore = (int)Math.Min(int.MaxValue, NotNegative(t, "bestScore"));
            h.lines = NotNegative(t, "lines");
            h.bestCombo = (int)Math.Min(int.MaxValue, NotNegative(t, "bestCombo"));
            h.placements = NotNegative(t, "placements");
            h.seconds = NotNegative(t, "seconds");
            h.lastDay = t.TryGetProperty("lastDay", out var ld) ? ParseDay(ld.GetString()) : -1;
            h.streak = (int)NotNegative(t, "streak");
            h.longestStreak = (int)NotNegative(t, "longestStreak");
            var bins = t.GetProperty("scoreBins");
            if (bins.GetArrayLength() != BinFloors.Length) throw new FormatException("the score bins do not match");
            int b = 0;
            foreach (var n in bins.EnumerateArray())
            {
                long v = n.GetInt64();
                if (v < 0) throw new FormatException("a negative bin");
                h.scoreBins[b++] = v;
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
                    endedAt = (long)(ended - DateTime.UnixEpoch).TotalSeconds,
                    day = ParseDay(g.GetProperty("day").GetString()),
                    score = (int)NotNegative(g, "score"),
                    lines = (int)NotNegative(g, "lines"),
                    bestCombo = (int)NotNegative(g, "bestCombo"),
                    placements = (int)NotNegative(g, "placements"),
                    seconds = (int)NotNegative(g, "seconds"),
                };
                h.games[(h.first + h.count) % Capacity] = r;
                h.count++;
            }
            if (h.gamesPlayed < h.count) throw new FormatException("fewer games counted than kept");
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
