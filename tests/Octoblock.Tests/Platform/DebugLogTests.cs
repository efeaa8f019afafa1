using Octoblock.Platform;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The recent lines of the debug log are a ring: what it hands back is always the newest lines,
/// oldest first, each whole, however often the ring has gone round by count or by characters.
/// </summary>
public class DebugLogTests
{
    const int Room = DebugLog.RecentChars;

    // A line that says which it is, padded to a length.
    static string LineOf(int k, int length)
    {
        var head = $"line {k} ";
        return length <= head.Length ? head[..length] : head + new string((char)('a' + k % 26), length - head.Length);
    }

    public static TheoryData<string, int, int[], int, int> Rings => new()
    {
        // case, most lines kept, the lengths written (cycled), lines written, how many of the
        // newest the ring keeps.
        { "a few short lines", 400, new[] { 20 }, 10, 10 },
        { "round by count, several times", 400, new[] { 20 }, 1000, 400 },
        { "a small ring round by count", 5, new[] { 3, 40, 1 }, 12, 5 },
        // 10,000 characters a line: three fit, the fourth starts again at the ring's beginning.
        { "round by characters", 400, new[] { 10_000 }, 20, 3 },
        { "each line just over half the ring", 400, new[] { Room / 2 + 1 }, 7, 1 },
        { "lines that fill the ring exactly", 400, new[] { Room / 4 }, 9, 4 },
        { "a line longer than the ring, kept cut", 400, new[] { Room + 500 }, 3, 1 },
        { "empty lines", 3, new[] { 0 }, 8, 3 },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void The_recent_lines_are_the_newest_in_order_and_whole(string @case, int maxRecent, int[] lengths, int written, int kept)
    {
        var log = new DebugLog(null, echo: false, maxRecent: maxRecent);
        var all = new List<string>();
        for (int k = 0; k < written; k++)
        {
            var line = LineOf(k, lengths[k % lengths.Length]);
            all.Add(line.Length > Room ? line[..Room] : line);
            log.Info(line);
        }
        // The newest lines, oldest first, each as written.
        Assert.True(kept == log.Recent.Count, $"{@case}: {log.Recent.Count} lines kept, not {kept}");
        Assert.Equal(all.Skip(written - kept), log.Recent);
    }

    [Theory]
    [InlineData(3, 10)]
    [InlineData(400, 401)]
    [InlineData(400, 2000)]
    public void A_line_let_go_of_is_no_longer_found(int maxRecent, int written)
    {
        var log = new DebugLog(null, echo: false, maxRecent: maxRecent);
        for (int k = 0; k < written; k++) log.Info($"entry #{k}#");
        Assert.False(log.Contains($"entry #{written - maxRecent - 1}#"), "the newest line beyond the ring's count is still found");
        Assert.True(log.Contains($"entry #{written - maxRecent}#"), "the oldest line the ring keeps is not found");
        Assert.Equal($"entry #{written - 1}#", log.Recent[^1]);
    }

    [Fact]
    public void An_interpolated_line_is_written_with_its_values_formatted_in()
    {
        using var dir = new TempDir();
        var log = new DebugLog(dir.File("debug.log"), echo: false);
        int whole = -42;
        long big = 1L << 40;
        float part = 0.25f;
        double exact = 1.5;
        var info = new AdInfo("net", "unit", "inst", "place");
        log.Info($"n={whole} big={big} f={part} d={exact:0.00} x={whole:X} {info}");
        log.Close();
        const string expected = "n=-42 big=1099511627776 f=0.25 d=1.50 x=FFFFFFD6 adNetwork=net adUnit=unit instance=inst placement=place";
        Assert.Equal(expected, log.Recent[^1]);
        Assert.EndsWith(" info " + expected, File.ReadAllLines(dir.File("debug.log"))[^1]);
    }

    [Fact]
    public void Once_warmed_a_line_of_numbers_and_callback_values_makes_nothing()
    {
        using var dir = new TempDir();
        var log = new DebugLog(dir.File("debug.log"), echo: false, maxRecent: 16);
        var info = new AdInfo("net", "unit", "inst", "place");
        var error = new AdError(509, "No fill");
        string name = "stats";
        void Lines(int n)
        {
            for (int k = 0; k < n; k++)
            {
                log.Info($"{name}: deal {k} of {k * 7L}, {k * 0.5f} s, {k / 3.0} left");
                log.Info($"ads: rewarded {info} failed {error}");
            }
        }
        // Past the ring's end several times, so that the ring and the buffers are at their size.
        Lines(64);
        // A collection in the middle of the count can move it without an allocation (see the test
        // project), and on a busy machine a pass can take in a one-off of the runtime's own (about
        // 1.5 KB, now and then): the smallest count of a few passes is kept. Garbage the log makes
        // shows in every pass.
        long made = long.MaxValue;
        for (int pass = 0; pass < 10 && made > 0; pass++)
        {
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Lines(64);
            long count = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.CollectionCount(0) == collections) made = Math.Min(made, count);
        }
        log.Close();
        Assert.Equal(0, made);
    }
}
