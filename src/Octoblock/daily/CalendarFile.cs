using System.Buffers;
using Octoblock.Platform;

namespace Octoblock.Daily;

/// <summary>
/// Where the daily calendar is kept: <c>daily.json</c> in the data folder, beside the store,
/// written whole (see <see cref="WholeFiles"/>): the name only ever holds a whole calendar. A
/// file that cannot be read as one, or something other than a regular file under its name, is
/// set aside (never overwritten) and the calendar starts afresh; a file that cannot be read at all
/// is left as it is and nothing is written over it in this run. Written on the caller's thread,
/// once a day's game ends: a few hundred bytes.
/// </summary>
public sealed class CalendarFile
{
    public const string FileName = "daily.json";
    public const string TempName = "daily.json.tmp";
    /// <summary>Ten years of days take about 70 kB; a larger file is damage.</summary>
    public const int MaxFileBytes = 256 * 1024;

    readonly string? dir;
    readonly IFileSystem fs;
    readonly DebugLog log;
    readonly string mainPath = "", tempPath = "";
    readonly ArrayBufferWriter<byte> buffer = new(4096);
    WritableFile? lastFile;
    string? asidePending;
    bool readOnly, failing;

    public DailyCalendar Calendar { get; }

    /// <summary>What the start found: "file", "empty", "damaged" or "unreadable".</summary>
    public string LoadedFrom { get; private set; } = "empty";

    public int Writes { get; private set; }
    public int FailedWrites { get; private set; }

    CalendarFile(string? dir, IFileSystem fs, DebugLog log)
    {
        this.dir = string.IsNullOrEmpty(dir) ? null : dir;
        this.fs = fs;
        this.log = log;
        if (this.dir != null)
        {
            mainPath = Path.Combine(this.dir, FileName);
            tempPath = Path.Combine(this.dir, TempName);
        }
        Calendar = Load();
    }

    /// <summary>The calendar of a data folder (none: kept in memory only).</summary>
    public static CalendarFile Open(string? dir, IFileSystem fs, DebugLog log) => new(dir, fs, log);

    DailyCalendar Load()
    {
        if (dir == null) return new DailyCalendar();
        var state = WholeFiles.Read(fs, mainPath, MaxFileBytes, out var bytes, out string problem);
        string label = "damaged";
        switch (state)
        {
            case WholeFileState.Missing:
                return new DailyCalendar();
            case WholeFileState.Unreadable:
                log.Info($"daily: {FileName} could not be read ({problem}); it is left as it is and this launch's days are not kept");
                LoadedFrom = "unreadable";
                readOnly = true;
                return new DailyCalendar();
            case WholeFileState.Read:
                try
                {
                    var c = DailyCalendar.Parse(bytes);
                    LoadedFrom = "file";
                    return c;
                }
                catch (FormatException e) { problem = e.Message; }
                break;
            case WholeFileState.NotAFile:
                label = "in-the-way";
                break;
        }
        LoadedFrom = "damaged";
        string? aside = WholeFiles.TrySetAside(fs, mainPath, label);
        log.Info(aside != null
            ? $"daily: {FileName} was {(label == "damaged" ? "damaged" : "not a file")} ({problem}); set aside as {Path.GetFileName(aside)}; the calendar starts afresh"
            : $"daily: {FileName} was {(label == "damaged" ? "damaged" : "not a file")} ({problem}) and could not be set aside yet; the calendar starts afresh");
        if (aside == null) asidePending = label;
        return new DailyCalendar();
    }

    /// <summary>
    /// A daily game ended: counted in the calendar when it is the day's first result
    /// (<see cref="DailyCalendar.Record"/>) and then written at once; true when it was counted.
    /// </summary>
    public bool Record(DateOnly date, int score, DailyKind startedAs)
    {
        if (!Calendar.Record(date, score, startedAs)) return false;
        Save();
        return true;
    }

    /// <summary>Writes the calendar whole; false when that failed (it is tried again with the next result, or by calling this again).</summary>
    public bool Save()
    {
        if (dir == null || readOnly) return true;
        Calendar.Serialize(buffer);
        try
        {
            fs.CreateDirectory(dir);
            if (asidePending != null)
            {
                if (fs.Entry(mainPath).Kind != FileKind.Missing) WholeFiles.SetAside(fs, mainPath, asidePending);
                asidePending = null;
            }
            WholeFiles.Write(fs, dir, mainPath, tempPath, buffer.WrittenSpan, ref lastFile);
            Writes++;
            if (failing) log.Info("daily: writing works again");
            failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            FailedWrites++;
            if (!failing) log.Info($"daily: {FileName} could not be written ({e.Message}); tried again with the next result");
            failing = true;
            return false;
        }
    }
}
