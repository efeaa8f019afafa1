using System.Text.Json;
using Octoblock.Platform;
using Octoblock.Services;

namespace Octoblock.Tests.Platform;

/// <summary>
/// The logs of the data folder stay bounded however long the game is played: a full log is set
/// aside as its one older copy and a new one begun, the newest lines always in the current file,
/// and a log that cannot be set aside goes on growing rather than losing a line.
/// </summary>
public class LogSizeTests
{
    /// <summary>The debug log, or the analytics log (the file log its service writes through), writing entry k as a line that names it.</summary>
    sealed class Logger
    {
        public readonly string File;
        public readonly DebugLog Debug;
        readonly JsonLinesLog? analyticsLog;
        readonly DebugLog? own;

        public Logger(string kind, string dir, IFileSystem? fs = null, long maxFileBytes = DebugLog.MaxFileBytes)
        {
            if (kind == "debug")
            {
                File = Path.Combine(dir, "debug.log");
                Debug = own = new DebugLog(File, echo: false, fs, new StringWriter(), maxFileBytes: maxFileBytes);
            }
            else
            {
                File = Path.Combine(dir, "analytics.jsonl");
                Debug = new DebugLog(null, echo: false);
                var clock = new VirtualWallClock(new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));
                analyticsLog = new JsonLinesLog(dir, "analytics.jsonl", "analytics", clock, Debug, fs, maxFileBytes);
            }
        }

        public void Write(int k)
        {
            if (own != null) own.Info($"entry {k:D6} {Padding}");
            else analyticsLog!.Write($"entry_{k:D6}", new Dictionary<string, string> { ["pad"] = Padding });
        }

        public void Close()
        {
            own?.Close();
            analyticsLog?.Close();
        }

        /// <summary>The entries in a file of this log, in order; the debug log's own notes are left out.</summary>
        public List<int> Entries(string path)
        {
            var found = new List<int>();
            if (!System.IO.File.Exists(path)) return found;
            foreach (var line in System.IO.File.ReadAllLines(path))
            {
                if (own != null)
                {
                    int at = line.IndexOf(" info entry ", StringComparison.Ordinal);
                    if (at >= 0) found.Add(int.Parse(line.AsSpan(at + 12, 6)));
                    else Assert.Contains(" error debug log: ", line);
                }
                else
                {
                    using var doc = JsonDocument.Parse(line);
                    found.Add(int.Parse(doc.RootElement.GetProperty("event").GetString()!.AsSpan(6)));
                }
            }
            return found;
        }
    }

    const string Padding = "the quick brown fox jumps over the lazy dog, and again, and again";

    [Theory]
    [InlineData("debug", false)]
    [InlineData("debug", true)]
    [InlineData("analytics", false)]
    [InlineData("analytics", true)]
    public void A_log_past_its_size_is_set_aside_once_and_keeps_every_newest_line(string kind, bool oversizedBefore)
    {
        using var dir = new TempDir();
        var log = new Logger(kind, dir.Path);
        // A log grown without bound by an earlier version of the game.
        if (oversizedBefore) File.WriteAllText(log.File, new string('x', 3 << 20) + "\n");

        // Through the real logger at its real size, until a file of new lines has been set aside and
        // the next one is half full.
        var older = DebugLog.OlderFile(log.File);
        long Length(string f) => File.Exists(f) ? new FileInfo(f).Length : 0;
        int lines = 0;
        while ((Length(older) == 0 || Length(older) > DebugLog.MaxFileBytes || Length(log.File) < DebugLog.MaxFileBytes / 2) && lines < 40_000)
            log.Write(lines++);
        log.Close();

        Assert.True(File.Exists(older), "the full log was not set aside");
        Assert.True(new FileInfo(older).Length <= DebugLog.MaxFileBytes, $"the older log holds {new FileInfo(older).Length} bytes");
        Assert.True(new FileInfo(log.File).Length <= DebugLog.MaxFileBytes, $"the log holds {new FileInfo(log.File).Length} bytes");
        // Set aside once: together the two files hold every line written, in order, the newest last;
        // the oversized file from before is gone.
        var both = log.Entries(older).Concat(log.Entries(log.File)).ToList();
        Assert.Equal(Enumerable.Range(0, lines), both);
        Assert.Equal(lines - 1, log.Entries(log.File)[^1]);
        Assert.True(log.Entries(log.File).Count > 0 && log.Entries(older).Count > 0);
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length);
    }

    [Theory]
    [InlineData("debug", Errno.EACCES)]
    [InlineData("debug", Errno.EIO)]
    [InlineData("analytics", Errno.EACCES)]
    [InlineData("analytics", Errno.EIO)]
    public void A_log_that_cannot_be_set_aside_keeps_every_line_says_so_and_tries_again_later(string kind, Errno errno)
    {
        using var dir = new TempDir();
        var fs = new FaultyFileSystem().Fail(FileOp.Rename, errno);
        const int Size = 4096;
        var log = new Logger(kind, dir.Path, fs, Size);
        int k = 0;
        for (; k < 200; k++) log.Write(k);

        // Nothing set aside, nothing lost, and the reason said.
        Assert.True(fs.Injected > 0, "the log was never set aside");
        Assert.False(File.Exists(DebugLog.OlderFile(log.File)));
        Assert.Equal(Enumerable.Range(0, k), log.Entries(log.File));
        Assert.True(log.Debug.Contains("could not be set aside"), "the failure to set the log aside is not said");
        // Not tried again at every line: once per further full size.
        Assert.True(fs.Injected <= new FileInfo(log.File).Length / Size, $"{fs.Injected} tries for {new FileInfo(log.File).Length} bytes");

        // The disk works again: the next full size sets the log aside, and the lines go on.
        fs.Heal();
        for (; k < 400; k++) log.Write(k);
        log.Close();
        var older = DebugLog.OlderFile(log.File);
        Assert.True(File.Exists(older), "the log was not set aside once it could be");
        var both = log.Entries(older).Concat(log.Entries(log.File)).ToList();
        Assert.Equal(Enumerable.Range(400 - both.Count, both.Count), both);
        Assert.True(new FileInfo(log.File).Length <= Size);
    }
}
