/*
 * Feeds damaged window.json files to WindowMemory and starts the real program on a few of them.
 * Hostile builds the cases as pairs of name and bytes: hand-written faults first, then cuts and
 * seeded random damage of a whole state. One test runs them through Parse and then Load, another
 * measures what an oversized file costs in memory, and the last two run the program under Xvfb and
 * read its debug.log. Hostile's order and names both matter: its first 18 cases are checked as
 * ones that must be refused, and the program runs look cases up by name.
 */
using System.Text;
using Octoblock.Desktop;

namespace Octoblock.Tests.Window;

/// <summary>
/// Whatever <c>window.json</c> holds (any bytes, a cut file, text that is not UTF-8, half a
/// character, numbers beyond any screen, values of the wrong kind, a huge file), the window opens:
/// as remembered when the state is whole and sensible, else as new with a line in the debug log.
/// And a window asked for on the command line opens no smaller than the smallest window.
/// </summary>
public class WindowFileFuzzTests
{
    static readonly string Exe = Path.Combine(AppContext.BaseDirectory, "Octoblock.Desktop.dll");

    static readonly WindowState Sample = new(new ScreenRect(120, 40, 540, 960), false, "DP-1", 0, 0);

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Each value is pasted in as raw JSON text, so a case can hold what a serializer would refuse,
    /// such as NaN. A string has to bring its own quotes, as the default monitor does.
    /// </summary>
    static string Doc(string x = "120", string y = "40", string w = "540", string h = "960", string full = "false", string monitor = "\"DP-1\"", string mx = "0", string my = "0") =>
        $"{{\"version\": 1, \"x\": {x}, \"y\": {y}, \"width\": {w}, \"height\": {h}, \"fullscreen\": {full}, \"monitor\": {monitor}, \"monitorX\": {mx}, \"monitorY\": {my}}}";

    /// <summary>
    /// Puts raw bytes where the monitor's name goes. A C# string could not carry them, because
    /// Encoding.UTF8 replaces a lone surrogate instead of writing broken bytes.
    /// </summary>
    static byte[] WithMonitorBytes(params byte[] name)
    {
        var head = Utf8(Doc(monitor: "\"§\"")).AsSpan();
        int at = head.IndexOf(Utf8("§"));
        // The marker § is two bytes in UTF-8 (C2 A7), hence at + 2: the name replaces both and the
        // quotes around it stay.
        return [.. head[..at], .. name, .. head[(at + 2)..]];
    }

    /// <summary>Files a damaged disk, a crash mid-write or a hostile hand could leave, each by name.</summary>
    public static IEnumerable<(string name, byte[] bytes)> Hostile()
    {
        // The doubled backslash leaves a JSON escape in the file, so the bytes are plain ASCII and
        // the half character appears only when the parser unescapes it. From here to the exponent
        // are the 18 cases that must be refused; a new case among them shifts that count.
        yield return ("a lone high surrogate", Utf8(Doc(monitor: "\"DP-\\uD800\"")));
        yield return ("a lone low surrogate", Utf8(Doc(monitor: "\"\\uDFFF\"")));
        yield return ("two high surrogates", Utf8(Doc(monitor: "\"\\uD83D\\uD83D\"")));
        yield return ("invalid UTF-8", WithMonitorBytes(0xFF, 0xFE));
        yield return ("an overlong encoding", WithMonitorBytes(0xC0, 0x80));
        yield return ("a cut multibyte character", WithMonitorBytes(0xE2, 0x82));
        yield return ("a surrogate encoded in UTF-8", WithMonitorBytes(0xED, 0xA0, 0x80));
        yield return ("a lone continuation byte", WithMonitorBytes(0x80));
        yield return ("NaN", Utf8(Doc(w: "NaN")));
        yield return ("Infinity", Utf8(Doc(x: "Infinity")));
        yield return ("a huge width", Utf8(Doc(w: "1e309")));
        yield return ("a huge height", Utf8(Doc(h: "99999999999999999999999")));
        yield return ("just past int", Utf8(Doc(x: "2147483648")));
        // This value still fits an int, so reading it as one succeeds and it takes a range check
        // to refuse it.
        yield return ("the least int", Utf8(Doc(x: "-2147483648", mx: "2147483647")));
        yield return ("a huge monitor place", Utf8(Doc(mx: "2147483647", my: "-2147483648")));
        yield return ("a negative height", Utf8(Doc(h: "-960")));
        yield return ("a fraction", Utf8(Doc(w: "540.5")));
        yield return ("an exponent", Utf8(Doc(w: "5.4e2")));
        foreach (var wrong in new[] { "null", "true", "\"540\"", "[540]", "{\"v\": 540}" })
        {
            yield return ($"a width of {wrong}", Utf8(Doc(w: wrong)));
            // A quoted 540 would be a proper monitor name, so the bare number stands in for it to
            // keep the kind wrong.
            yield return ($"a monitor of {wrong}", Utf8(Doc(monitor: wrong == "\"540\"" ? "540" : wrong)));
            yield return ($"fullscreen of {wrong}", Utf8(Doc(full: wrong)));
            yield return ($"a monitor place of {wrong}", Utf8(Doc(mx: wrong)));
        }
        yield return ("a very long monitor name", Utf8(Doc(monitor: "\"" + new string('m', 40_000) + "\"")));
        yield return ("deep nesting", Utf8(new string('[', 10_000) + new string(']', 10_000)));
        yield return ("a string", Utf8("\"window\""));
        yield return ("a number", Utf8("540"));
        yield return ("two objects", Utf8(Doc() + Doc()));
        yield return ("a byte order mark", [0xEF, 0xBB, 0xBF, .. Utf8(Doc())]);
        yield return ("UTF-16", Encoding.Unicode.GetBytes(Doc()));
        yield return ("nul bytes", new byte[300]);
        yield return ("duplicate keys", Utf8(Doc().Replace("\"width\": 540", "\"width\": 540, \"width\": -1")));

        // Every cut of a whole file, as a crash while writing it would leave.
        var whole = WindowMemory.Serialize(Sample);
        // n = 0 gives an empty file, and n stops one short of the full length, so the undamaged
        // file is not among the cuts.
        for (int n = 0; n < whole.Length; n++) yield return ($"cut to {n} bytes", whole[..n]);

        // Random damage: bytes flipped, set, dropped and repeated.
        var random = new Random(18);
        // The fixed seed makes the same 3000 files at each enumeration, so the number in a failure
        // message leads back to the same bytes.
        for (int k = 0; k < 3000; k++)
        {
            var b = new List<byte>(random.Next(2) == 0 ? whole : Utf8(Doc()));
            int edits = 1 + random.Next(4);
            // Removals can empty the list; random.Next(0) would then give 0 and b[0] would throw,
            // so the loop stops.
            for (int e = 0; e < edits && b.Count > 0; e++)
            {
                int at = random.Next(b.Count);
                switch (random.Next(4))
                {
                    case 0: b[at] ^= (byte)(1 << random.Next(8)); break;
                    case 1: b[at] = (byte)random.Next(256); break;
                    case 2: b.RemoveAt(at); break;
                    // Repeats 1 to 12 bytes in place, clipped at the end: with 100 bytes and at =
                    // 95, at most 5 are copied.
                    default: b.InsertRange(at, b.GetRange(at, Math.Min(b.Count - at, 1 + random.Next(12)))); break;
                }
            }
            yield return ($"random damage {k}", b.ToArray());
        }
    }

    [Fact]
    public void Any_file_gives_a_sensible_window_or_the_default_one_with_a_reason_and_never_throws()
    {
        using var dir = new TempDir();
        var file = dir.File(WindowMemory.FileName);
        int remembered = 0, damaged = 0;
        foreach (var (name, bytes) in Hostile())
        {
            WindowState? parsed;
            try { parsed = WindowMemory.Parse(bytes); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{name}: the parser threw {e.GetType().Name}: {e.Message}"); }
            if (parsed != null)
            {
                var r = parsed.Windowed;
                // The cast comes before Math.Abs because Math.Abs(int.MinValue) throws an
                // OverflowException. As a long, -2147483648 becomes 2147483648 and fails the bound
                // under the case's name.
                Assert.True(r.Width is >= 1 and <= 100_000 && r.Height is >= 1 and <= 100_000 && Math.Abs((long)r.X) <= 1_000_000 && Math.Abs((long)r.Y) <= 1_000_000,
                    $"{name}: a window of {r}");
                Assert.True(Math.Abs((long)parsed.MonitorX) <= 1_000_000 && Math.Abs((long)parsed.MonitorY) <= 1_000_000, $"{name}: a monitor at {parsed.MonitorX}, {parsed.MonitorY}");
                // A name that is whole text: it encodes back without loss.
                Assert.Equal(parsed.Monitor, Encoding.UTF8.GetString(new UTF8Encoding(false, true).GetBytes(parsed.Monitor)));
            }

            File.WriteAllBytes(file, bytes);
            WindowState? loaded;
            string? problem;
            try { loaded = WindowMemory.Load(dir.Path, out problem); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{name}: loading threw {e.GetType().Name}: {e.Message}"); }
            // Going through the disk must not change the verdict: Load has to agree with Parse on
            // the same bytes.
            Assert.Equal(parsed, loaded);
            // The default window is never opened without a word.
            Assert.True(loaded != null || problem != null, $"{name}: the default window without a reason");
            if (loaded == null) damaged++; else remembered++;
        }
        // Keeps the loop from passing for nothing: a parser that refused every file would leave
        // remembered at 0, and one that accepted nearly all would leave damaged too low.
        Assert.True(damaged > 1000 && remembered > 0, $"{damaged} damaged, {remembered} remembered");
        // The loop above accepts either outcome if it is sensible; these cases must be refused.
        // Hostile is an iterator, so Take(18) ends before the cuts and the random damage are made.
        foreach (var (name, bytes) in Hostile().Take(18))
            Assert.True(WindowMemory.Parse(bytes) == null, $"{name}: read as a window");
    }

    [Fact]
    public void A_huge_file_is_not_read_whole_and_opens_the_default_window()
    {
        using var dir = new TempDir();
        var file = dir.File(WindowMemory.FileName);
        // A whole state followed by zero bytes up to 256 MiB, as a broken disk may give.
        using (var f = File.Create(file))
        {
            f.Write(WindowMemory.Serialize(Sample));
            f.SetLength(256L << 20);
        }
        // Counts this thread's allocations only, so tests running in parallel do not add to it.
        // Reading the file whole into an array would show as some 268 million bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(WindowMemory.Load(dir.Path, out var problem));
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("window.json is damaged", problem);
        Assert.True(made < WindowMemory.MaxFileBytes * 4L, $"{made} bytes made to read a file of 256 MiB");

        // One just within the bound is still read.
        File.WriteAllBytes(file, [.. WindowMemory.Serialize(Sample), .. Enumerable.Repeat((byte)' ', WindowMemory.MaxFileBytes - WindowMemory.Serialize(Sample).Length)]);
        Assert.Equal(Sample, WindowMemory.Load(dir.Path, out _));
    }

    /// <summary>
    /// The first three must match names in Hostile exactly, or First throws; the last is built in
    /// the test itself.
    /// </summary>
    public static TheoryData<string> WindowStarts => new() { "a lone high surrogate", "invalid UTF-8", "NaN", "a huge file" };

    [SkippableTheory]
    [MemberData(nameof(WindowStarts))]
    public void A_window_start_on_a_damaged_file_opens_the_default_window_and_says_so(string how)
    {
        Skip.If(WindowTests.XvfbRun() == null, "xvfb-run is not installed");
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, WindowMemory.FileName);
        if (how == "a huge file")
        {
            using var f = File.Create(file);
            f.Write(WindowMemory.Serialize(Sample));
            f.SetLength(1L << 30);
        }
        else File.WriteAllBytes(file, Hostile().First(h => h.name == how).bytes);

        var (code, _, err) = WindowTests.UnderXvfb(120, "the window start", "dotnet", Exe, "--data-dir", data, "--mute", "--frames", "20");
        Assert.True(code == 0, $"exit code {code}: {err}");
        var log = File.ReadAllText(Path.Combine(data, "debug.log"));
        // The oversized file adds its reason in brackets to the same message; taking it out lets
        // one expected text serve all four cases.
        Assert.Contains("window.json is damaged; the window opens as new", log.Replace(" (larger than any window's state)", ""));
        Assert.Contains("fitted to the monitor", log);
    }

    /// <summary>
    /// Each side is bounded on its own. In the first case 160 rises to the least width, 400, and
    /// 16384 falls to the screen's 1024; in the third 16384 falls to 1280 and 300 rises to the
    /// least height, 720. 440x760 lies between the bounds and is kept.
    /// </summary>
    [SkippableTheory]
    [InlineData("160x16384", 400, 1024)]  // the virtual screen is 1280×1024
    [InlineData("160x160", 400, 720)]
    [InlineData("16384x300", 1280, 720)]
    [InlineData("440x760", 440, 760)]
    public void A_window_asked_for_opens_no_smaller_than_the_smallest_and_no_larger_than_the_monitor(string asked, int w, int h)
    {
        Skip.If(WindowTests.XvfbRun() == null, "xvfb-run is not installed");
        using var dir = new TempDir();
        var data = dir.File("data");
        var (code, _, err) = WindowTests.UnderXvfb(120, "the window start", "dotnet", Exe, "--data-dir", data, "--mute", "--frames", "20", "--window", asked);
        Assert.True(code == 0, $"exit code {code}: {err}");
        // Single throws unless exactly one line has this form, so a second opening line would fail
        // the test too.
        var opened = File.ReadAllLines(Path.Combine(data, "debug.log")).Single(l => l.Contains(" info window: ") && l.Contains(" at ("));
        Assert.Contains($"window: {w}x{h} at ", opened);
    }
}
