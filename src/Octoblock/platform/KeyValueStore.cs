using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Octoblock.Platform;

/// <summary>
/// The key-value store: ints, floats and strings by key, kept in one file
/// (<c>prefs.json</c>: <c>{"version":1,"ints":{…},"floats":{…},"strings":{…}}</c>).
///
/// It is written as a whole, at most once per frame when something changed and at quit. The frame
/// thread serialises into a buffer it reuses; the write itself is atomic: a fresh temporary file is
/// written, flushed and synced, the current file becomes the backup and the temporary file takes its
/// name, both by rename, and the folder is synced. A save is only counted done when every one of
/// these steps worked; a failed one leaves the last completed save where it was and is tried again
/// later, less and less often while it keeps failing.
///
/// In the window a background writer does the writing, always of the newest snapshot (saves asked
/// for while it writes fold into its next write), so that the frame never waits on the disk;
/// <see cref="Flush"/> waits for it. Headless, the write happens at once, so that a run is the same
/// every time and a save asked for in a frame is in place when the frame ends (see
/// <see cref="syncEverySave"/> for when it also waits for the disk).
///
/// A damaged file never stops the game: it is set aside under a new name before anything could
/// overwrite it, the newest sound copy (or an empty store) is used, and one log line says so.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    public const string BackupName = "prefs.json.bak";
    public const string TempName = "prefs.json.tmp";

    /// <summary>The most a store file may hold. The game's own store is a few kilobytes; a larger file is damage.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Frames between tries while saving keeps failing, at most.</summary>
    public const int MaxRetryFrames = 256;

    /// <summary>How long pausing, losing focus or quitting waits for the background writer.</summary>
    public const int WriterWaitMilliseconds = 10_000;

    // Sized for the game's whole key catalogue (a board of cells, each with its colour's four
    // floats), so that a key set for the first time in play does not grow them.
    readonly Dictionary<string, int> ints = new(256);
    readonly Dictionary<string, float> floats = new(512);
    readonly Dictionary<string, string> strings = new(64);
    readonly string? dir;
    readonly DebugLog? log;
    readonly IFileSystem fs;

    // Where a save goes: the data folder, or the folder of the file a link named prefs.json points to.
    string mainPath = "", tempPath = "", bakPath = "", saveDir = "";

    ArrayBufferWriter<byte> front = new(16 * 1024);
    Utf8JsonWriter? writer;
    bool dirty;
    BackgroundWriter? background;

    int failureStreak;
    int retryWait;
    bool folderReady;
    // Damaged files that could not be set aside yet: no save may go ahead until they are.
    readonly List<string> asidePending = new();

    /// <summary>Saves that completed.</summary>
    public int writes { get; private set; }
    /// <summary>Saves that failed (each try counts).</summary>
    public int failedWrites { get; private set; }
    /// <summary>Bytes of the saves that completed.</summary>
    public long bytesWritten { get; private set; }

    /// <summary>Why saving fails, in a few words; null while it works.</summary>
    public string? saveProblem { get; private set; }

    /// <summary>
    /// Raised on the frame thread when saving starts to fail (with the reason) and when it works
    /// again (with null); not on every failed try.
    /// </summary>
    public Action<string?>? saveProblemChanged;

    /// <summary>Tests: every try of a save, with whether it completed and the bytes it wrote.</summary>
    internal SaveObserver? saveObserver;
    internal delegate void SaveObserver(bool completed, ReadOnlySpan<byte> bytes);

    /// <summary>What the last load found: "file", "temp", "backup" or "empty".</summary>
    public string loadedFrom { get; private set; } = "empty";

    /// <summary>The file the store is saved in (the target, when prefs.json is a link).</summary>
    public string filePath => mainPath;

    KeyValueStore(string? dir, DebugLog? log, IFileSystem? fs)
    {
        this.dir = string.IsNullOrEmpty(dir) ? null : dir;
        this.log = log;
        this.fs = fs ?? RealFileSystem.Instance;
        if (this.dir != null) ChoosePaths();
        // The first float formatted readies the runtime's number formatting (a few hundred bytes):
        // done now, the first save with a float in it, well into play, makes nothing.
        Span<byte> number = stackalloc byte[32];
        0.5f.TryFormat(number, out _, default, CultureInfo.InvariantCulture);
    }

    /// <summary>A store kept only in memory.</summary>
    public static KeyValueStore InMemory() => new(null, null, null);

    /// <summary>Opens the store of a data folder, recovering from damage.</summary>
    public static KeyValueStore Open(string? dir, DebugLog? log, IFileSystem? fs = null)
    {
        var s = new KeyValueStore(dir, log, fs);
        s.Load();
        return s;
    }

    /// <summary>
    /// A prefs.json that is a link to a file elsewhere is written through: the saves go to the
    /// link's target, with the temporary file and the backup beside it, so that the link stays.
    /// </summary>
    void ChoosePaths()
    {
        mainPath = Path.Combine(dir!, FileName);
        tempPath = Path.Combine(dir!, TempName);
        bakPath = Path.Combine(dir!, BackupName);
        saveDir = dir!;
        string? target;
        try { target = fs.LinkTarget(mainPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Info($"store: {FileName} is a link that leads nowhere ({e.Message}); it will be replaced by a file");
            return;
        }
        if (target == null || fs.DirectoryExists(target)) return;
        mainPath = target;
        tempPath = target + ".tmp";
        bakPath = target + ".bak";
        saveDir = Path.GetDirectoryName(target) ?? dir!;
        log?.Info($"store: {FileName} is a link to {target}; progress is saved there");
    }

    // ------------------------------------------------------------------ loading

    void Load()
    {
        if (dir == null) return;
        string? mainProblem = null, bakProblem = null, mainAside = null, bakAside = null;
        bool mainExists = fs.FileExists(mainPath);
        if (mainExists)
        {
            if (TryRead(mainPath, out mainProblem))
            {
                loadedFrom = "file";
                if (fs.FileExists(bakPath) && !IsSound(bakPath, out bakProblem))
                {
                    bakAside = SetAside(bakPath);
                    log?.Info($"store: {Name(bakPath)} was damaged ({bakProblem}); {AsideText(bakAside)}");
                }
                return;
            }
            mainAside = SetAside(mainPath);
        }

        // Every save starts by removing the temporary file, so one that reads whole was written in
        // full by the newest save, which stopped before the file took the main name: it is the
        // newest complete copy, and taking it up finishes that save.
        if (fs.FileExists(tempPath) && TryRead(tempPath, out _))
        {
            loadedFrom = "temp";
            log?.Info(mainProblem != null
                ? $"store: {Name(mainPath)} was damaged ({mainProblem}); {AsideText(mainAside)}; using the last save, which had not quite finished"
                : $"store: {Name(mainPath)} was missing; using the last save, which had not quite finished");
            FinishInterruptedSave();
            return;
        }

        bool bakExists = fs.FileExists(bakPath);
        if (bakExists && TryRead(bakPath, out bakProblem))
        {
            loadedFrom = "backup";
            log?.Info(mainProblem != null
                ? $"store: {Name(mainPath)} was damaged ({mainProblem}); {AsideText(mainAside)}; using {Name(bakPath)}"
                : $"store: {Name(mainPath)} was missing; using {Name(bakPath)}");
            dirty = true;
            return;
        }
        if (bakExists) bakAside = SetAside(bakPath);

        loadedFrom = "empty";
        if (mainProblem != null && bakProblem != null)
            log?.Info($"store: {Name(mainPath)} was damaged ({mainProblem}) and {Name(bakPath)} too ({bakProblem}); "
                + $"{AsideText(mainAside)}, {AsideText(bakAside)}; starting with an empty store");
        else if (mainProblem != null)
            log?.Info($"store: {Name(mainPath)} was damaged ({mainProblem}); {AsideText(mainAside)}; starting with an empty store");
        else if (bakProblem != null)
            log?.Info($"store: {Name(mainPath)} was missing and {Name(bakPath)} damaged ({bakProblem}); {AsideText(bakAside)}; starting with an empty store");
    }

    static string Name(string path) => Path.GetFileName(path);

    static string AsideText(string? aside) =>
        aside != null ? $"set aside as {Path.GetFileName(aside)}" : "it could not be set aside, so nothing is saved until it can be";

    void FinishInterruptedSave()
    {
        // A damaged prefs.json that is still in place must not be overwritten: the next save sets it aside first.
        if (asidePending.Count > 0) { dirty = true; return; }
        try
        {
            fs.Rename(tempPath, mainPath);
            fs.SyncDirectory(saveDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
        }
    }

    /// <summary>Renames a damaged file out of the way; null when that failed (it is tried again before each save).</summary>
    string? SetAside(string path)
    {
        try { return SetAsideNow(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Info($"store: the damaged {Name(path)} could not be set aside ({e.Message})");
            asidePending.Add(path);
            return null;
        }
    }

    bool IsSound(string path, out string error) => Parse(path, null, null, null, out error);

    bool TryRead(string path, out string error)
    {
        var ints2 = new Dictionary<string, int>();
        var floats2 = new Dictionary<string, float>();
        var strings2 = new Dictionary<string, string>();
        if (!Parse(path, ints2, floats2, strings2, out error)) return false;
        ints.Clear(); floats.Clear(); strings.Clear();
        foreach (var kv in ints2) ints[kv.Key] = kv.Value;
        foreach (var kv in floats2) floats[kv.Key] = kv.Value;
        foreach (var kv in strings2) strings[kv.Key] = kv.Value;
        return true;
    }

    /// <summary>Reads a store file strictly: anything the store itself would not have written is damage.</summary>
    bool Parse(string path, Dictionary<string, int>? ints2, Dictionary<string, float>? floats2, Dictionary<string, string>? strings2, out string error)
    {
        ints2 ??= new(); floats2 ??= new(); strings2 ??= new();
        error = "";
        try
        {
            var bytes = fs.ReadAllBytes(path, MaxFileBytes);
            var json = new ReadOnlySpan<byte>(bytes);
            // A byte-order mark is what some editors put in front of UTF-8 text; it changes nothing.
            if (json.StartsWith("\uFEFF"u8)) json = json[3..];
            if (json.IsEmpty) { error = "empty file"; return false; }
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { error = "not an object"; return false; }
            bool versionSeen = false, intsSeen = false, floatsSeen = false, stringsSeen = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString()!;
                if (!reader.Read()) { error = "truncated"; return false; }
                bool ok = true;
                switch (section)
                {
                    case "version":
                        ok = !versionSeen && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) && v == 1;
                        if (!ok) error = versionSeen ? "two versions" : "unknown version";
                        versionSeen = true;
                        break;
                    case "ints":
                        ok = Once(ref intsSeen, section, ref error) && ReadInts(ref reader, ints2, out error);
                        break;
                    case "floats":
                        ok = Once(ref floatsSeen, section, ref error) && ReadFloats(ref reader, floats2, out error);
                        break;
                    case "strings":
                        ok = Once(ref stringsSeen, section, ref error) && ReadStrings(ref reader, strings2, out error);
                        break;
                    default:
                        reader.Skip();
                        break;
                }
                if (!ok) return false;
            }
            if (reader.TokenType != JsonTokenType.EndObject) { error = "truncated"; return false; }
            if (reader.Read()) { error = "something after the end"; return false; }
            if (!versionSeen) { error = "no version"; return false; }
            return true;
        }
        catch (JsonException e) { error = "garbled: " + e.Message.Split('.')[0]; return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException or ArgumentException)
        {
            // InvalidOperationException: text that is not UTF-8, or an escape that makes no character.
            error = e.Message;
            return false;
        }
    }

    static bool Once(ref bool seen, string section, ref string error)
    {
        if (seen) { error = $"two \"{section}\" sections"; return false; }
        seen = true;
        return true;
    }

    static bool ReadInts(ref Utf8JsonReader reader, Dictionary<string, int> into, out string error)
    {
        if (!SectionStart(ref reader, out error)) return false;
        while (NextKey(ref reader, out string? key, out error))
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v)) return WrongType(key!, out error);
            if (!into.TryAdd(key!, v)) return Duplicate(key!, out error);
        }
        return error.Length == 0;
    }

    static bool ReadFloats(ref Utf8JsonReader reader, Dictionary<string, float> into, out string error)
    {
        if (!SectionStart(ref reader, out error)) return false;
        while (NextKey(ref reader, out string? key, out error))
        {
            if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float v) || !float.IsFinite(v)) return WrongType(key!, out error);
            if (!into.TryAdd(key!, v)) return Duplicate(key!, out error);
        }
        return error.Length == 0;
    }

    static bool ReadStrings(ref Utf8JsonReader reader, Dictionary<string, string> into, out string error)
    {
        if (!SectionStart(ref reader, out error)) return false;
        while (NextKey(ref reader, out string? key, out error))
        {
            if (reader.TokenType != JsonTokenType.String) return WrongType(key!, out error);
            if (!into.TryAdd(key!, reader.GetString() ?? "")) return Duplicate(key!, out error);
        }
        return error.Length == 0;
    }

    static bool SectionStart(ref Utf8JsonReader reader, out string error)
    {
        error = reader.TokenType == JsonTokenType.StartObject ? "" : "a section is not an object";
        return error.Length == 0;
    }

    /// <summary>Moves to the next value of a section; false at its end (with an error when it is broken).</summary>
    static bool NextKey(ref Utf8JsonReader reader, out string? key, out string error)
    {
        key = null;
        error = "";
        if (!reader.Read()) { error = "truncated"; return false; }
        if (reader.TokenType == JsonTokenType.EndObject) return false;
        if (reader.TokenType != JsonTokenType.PropertyName) { error = "bad section"; return false; }
        key = reader.GetString()!;
        if (!reader.Read()) { error = "truncated"; return false; }
        return true;
    }

    static bool WrongType(string key, out string error)
    {
        error = $"value of the wrong type under \"{key}\"";
        return false;
    }

    static bool Duplicate(string key, out string error)
    {
        error = $"\"{key}\" twice";
        return false;
    }

    // ------------------------------------------------------------------ values

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;
    public float GetFloat(string key, float fallback = 0f) => floats.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) value = 0;
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        floats[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    /// <summary>Whether something changed that is not on disk yet (or not for sure).</summary>
    public bool isDirty => dirty;

    /// <summary>Ints, for tests and tools.</summary>
    public IReadOnlyDictionary<string, int> Ints => ints;
    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, string> Strings => strings;

    // ------------------------------------------------------------------ saving

    /// <summary>
    /// Hands the saves of the window to a background writer; until then (and headless) a save
    /// writes at once.
    /// </summary>
    public void StartBackgroundWriter()
    {
        if (dir == null || background != null) return;
        background = new BackgroundWriter(this);
    }

    /// <summary>
    /// Whether the saves of <see cref="FlushIfDirty"/> are synced to the disk one by one. The window's
    /// are (its writer does it off the frame). Headless, a save is written and renamed into place at
    /// once, so that it is there for any reader and survives the process being killed, and only the
    /// saves of <see cref="Flush"/> (pause, focus loss, quit) wait for the disk itself: a test run
    /// does not pay two syncs for every placement.
    /// </summary>
    public bool syncEverySave = true;

    // The last save reached the folder but not (for sure) the disk.
    bool unsynced;

    /// <summary>Once a frame: saves when something changed, unless a failed save is waiting for its next try.</summary>
    public void FlushIfDirty()
    {
        if (background != null) CollectResults();
        if (!dirty) return;
        if (retryWait > 0) { retryWait--; return; }
        Save(waitForDisk: false, sync: syncEverySave || background != null);
    }

    /// <summary>
    /// Saves now whatever is not on the disk yet and waits until it is (pause, focus loss, quit).
    /// Returns whether everything the store holds is saved.
    /// </summary>
    public bool Flush()
    {
        if (dir == null) { dirty = false; return true; }
        retryWait = 0;
        // The newest save handed to the writer may still fail: hear how it went first, so that a
        // failed one is tried once more here instead of being reported lost.
        if (!dirty && background != null && !WaitForWriter()) return false;
        if (dirty || unsynced) Save(waitForDisk: true, sync: true);
        return !dirty && saveProblem == null;
    }

    void Save(bool waitForDisk, bool sync)
    {
        dirty = false;
        if (dir == null) return;
        Serialize();
        if (front.WrittenCount > MaxFileBytes)
        {
            Finished(false, $"the store has grown beyond {MaxFileBytes} bytes", 0);
            return;
        }
        if (background == null)
        {
            bool ok = WriteSnapshot(front.WrittenSpan, sync, out string? problem);
            unsynced = ok && !sync;
            Finished(ok, problem, front.WrittenCount);
            return;
        }
        front = background.Hand(front);
        if (waitForDisk) WaitForWriter();
    }

    /// <summary>Waits for the writer to finish what it was given; false when it did not in time.</summary>
    bool WaitForWriter()
    {
        bool idle = background!.WaitIdle(WriterWaitMilliseconds);
        CollectResults();
        if (!idle) Finished(false, "the disk did not finish the save in time", 0);
        return idle;
    }

    void CollectResults()
    {
        var r = background!.Collect();
        writes += r.completed;
        bytesWritten += r.completedBytes;
        failedWrites += r.failed;
        // Only the newest snapshot's fate matters: an older one that failed was overtaken by it.
        if (r.newestDone) Finished(r.newestOk, r.newestProblem, 0, counted: true);
    }

    /// <summary>Book-keeping of a save on the frame thread: the retry after a failure, and telling when saving starts or stops failing.</summary>
    void Finished(bool ok, string? problem, int bytes, bool counted = false)
    {
        if (ok)
        {
            if (!counted) { writes++; bytesWritten += bytes; }
            retryWait = 0;
            if (failureStreak == 0) return;
            log?.Info($"store: saving works again (after {failureStreak} failed {(failureStreak == 1 ? "try" : "tries")})");
            failureStreak = 0;
            saveProblem = null;
            saveProblemChanged?.Invoke(null);
            return;
        }
        if (!counted) failedWrites++;
        dirty = true;
        failureStreak++;
        retryWait = Math.Min(MaxRetryFrames, 1 << Math.Min(failureStreak, 16));
        bool first = saveProblem == null;
        saveProblem = problem ?? "the save failed";
        if (!first) return;
        log?.Info($"store: progress could not be saved to {mainPath} ({saveProblem}); trying again now and then");
        saveProblemChanged?.Invoke(saveProblem);
    }

    /// <summary>
    /// One save, start to end: a fresh temporary file by name, written, synced and closed; the current
    /// file renamed to the backup; the temporary file renamed into place; the folder synced. Runs on
    /// the frame thread (headless) or on the background writer, never on both.
    /// </summary>
    WritableFile? lastFile;

    bool WriteSnapshot(ReadOnlySpan<byte> bytes, bool sync, out string? problem)
    {
        problem = null;
        bool ok = false;
        try
        {
            if (!folderReady) { fs.CreateDirectory(saveDir); folderReady = true; }
            for (int i = asidePending.Count - 1; i >= 0; i--)
            {
                if (fs.FileExists(asidePending[i]))
                    log?.Info($"store: the damaged {Name(asidePending[i])} is now set aside as {Name(SetAsideNow(asidePending[i]))}");
                asidePending.RemoveAt(i);
            }
            ClearTemp();
            var file = fs.CreateNew(tempPath, lastFile);
            lastFile = null;
            try
            {
                file.Write(bytes);
                if (sync) file.Sync();
            }
            catch
            {
                file.Dispose();
                TryDelete(tempPath);
                throw;
            }
            try { file.Close(); }
            catch
            {
                TryDelete(tempPath);
                throw;
            }
            // Closed and no longer touched: the next save may open its file in the same object.
            lastFile = file;
            bool hadMain = fs.FileExists(mainPath);
            if (hadMain) RenameClearing(mainPath, bakPath);
            try { RenameClearing(tempPath, mainPath); }
            catch
            {
                // Put the last completed save back under its name; the new copy stays as the
                // temporary file, where the next start finds it should this fail too.
                if (hadMain) TryRename(bakPath, mainPath);
                throw;
            }
            if (sync) fs.SyncDirectory(saveDir);
            ok = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = Describe(e);
            folderReady = false;
        }
        saveObserver?.Invoke(ok, bytes);
        return ok;
    }

    /// <summary>Renames a damaged file to a new name beside it; returns that name.</summary>
    string SetAsideNow(string path)
    {
        string stamp = ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff");
        string aside = path + stamp;
        for (int n = 2; fs.FileExists(aside) || fs.DirectoryExists(aside); n++) aside = path + stamp + "-" + n;
        fs.Rename(path, aside);
        return aside;
    }

    /// <summary>Makes way for a fresh temporary file: an old one goes, a folder of that name is moved aside.</summary>
    void ClearTemp()
    {
        try { fs.Delete(tempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!fs.DirectoryExists(tempPath)) throw;
            MoveAside(tempPath);
        }
    }

    /// <summary>A rename; a folder in the way under the new name is one of ours and is moved aside first.</summary>
    void RenameClearing(string from, string to)
    {
        try { fs.Rename(from, to); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!fs.DirectoryExists(to)) throw;
            MoveAside(to);
            fs.Rename(from, to);
        }
    }

    void MoveAside(string path)
    {
        string aside = path + ".in-the-way-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff");
        fs.Rename(path, aside);
        log?.Info($"store: a folder named {Name(path)} was in the way of saving; moved it to {Name(aside)}");
    }

    void TryDelete(string path)
    {
        try { fs.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void TryRename(string from, string to)
    {
        try { fs.Rename(from, to); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Why a save failed, in words a player understands.</summary>
    internal static string Describe(Exception e)
    {
        if (e is UnauthorizedAccessException) return "the data folder may not be written";
        return e.HResult switch
        {
            28 => "the disk is full",
            122 => "the disk quota is used up",
            30 => "the disk is read-only",
            5 => "the disk reported an error",
            13 or 1 => "the data folder may not be written",
            _ => e.Message,
        };
    }

    void Serialize()
    {
        front.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(front, new JsonWriterOptions { Indented = false, SkipValidation = true });
        else writer.Reset(front);
        var w = writer;
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (var kv in ints) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var kv in floats) w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var kv in strings) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>Stops the background writer, once it has written what it was given.</summary>
    public void Close()
    {
        if (background == null) return;
        background.Stop(WriterWaitMilliseconds);
        CollectResults();
        background = null;
    }

    // ------------------------------------------------------------------ the background writer

    readonly struct Results
    {
        public readonly int completed, failed;
        public readonly long completedBytes;
        public readonly bool newestDone, newestOk;
        public readonly string? newestProblem;

        public Results(int completed, int failed, long completedBytes, bool newestDone, bool newestOk, string? newestProblem)
        {
            this.completed = completed; this.failed = failed; this.completedBytes = completedBytes;
            this.newestDone = newestDone; this.newestOk = newestOk; this.newestProblem = newestProblem;
        }
    }

    /// <summary>
    /// One thread that writes the newest snapshot it was handed. Three buffers take turns: the frame
    /// thread fills one, one waits, one is being written; handing over swaps references under a lock
    /// that is never held while the disk works.
    /// </summary>
    sealed class BackgroundWriter
    {
        readonly KeyValueStore store;
        readonly object gate = new();
        readonly Thread thread;
        ArrayBufferWriter<byte> waiting = new(16 * 1024), writing = new(16 * 1024);
        bool hasWaiting, busy, stopping;
        long handed, taken;
        int completed, failed;
        long completedBytes;
        bool reported = true, lastOk = true;
        string? lastProblem;

        public BackgroundWriter(KeyValueStore store)
        {
            this.store = store;
            thread = new Thread(Run) { IsBackground = true, Name = "store writer" };
            thread.Start();
        }

        /// <summary>Hands a filled snapshot over; returns an empty buffer for the next one.</summary>
        public ArrayBufferWriter<byte> Hand(ArrayBufferWriter<byte> filled)
        {
            lock (gate)
            {
                var free = waiting;
                waiting = filled;
                hasWaiting = true;
                handed++;
                Monitor.PulseAll(gate);
                return free;
            }
        }

        void Run()
        {
            while (true)
            {
                long seq;
                lock (gate)
                {
                    while (!hasWaiting && !stopping) Monitor.Wait(gate);
                    if (!hasWaiting) return;
                    (waiting, writing) = (writing, waiting);
                    hasWaiting = false;
                    busy = true;
                    seq = handed;
                }
                bool ok;
                string? problem;
                try { ok = store.WriteSnapshot(writing.WrittenSpan, sync: true, out problem); }
                catch (Exception e)
                {
                    // Whatever went wrong, the writer carries on: a thread that dies would end the game.
                    ok = false;
                    problem = e.Message;
                }
                lock (gate)
                {
                    busy = false;
                    taken = seq;
                    if (ok) { completed++; completedBytes += writing.WrittenCount; }
                    else failed++;
                    lastOk = ok;
                    lastProblem = problem;
                    reported = false;
                    Monitor.PulseAll(gate);
                }
            }
        }

        public bool WaitIdle(int timeoutMs)
        {
            long deadline = Environment.TickCount64 + timeoutMs;
            lock (gate)
            {
                while (hasWaiting || busy)
                {
                    long left = deadline - Environment.TickCount64;
                    if (left <= 0) return false;
                    Monitor.Wait(gate, (int)left);
                }
                return true;
            }
        }

        /// <summary>What happened since the last look; whether the newest snapshot handed over is done and how.</summary>
        public Results Collect()
        {
            lock (gate)
            {
                bool newestDone = !reported && !hasWaiting && !busy && taken == handed;
                var r = new Results(completed, failed, completedBytes, newestDone, lastOk, lastProblem);
                completed = failed = 0;
                completedBytes = 0;
                if (newestDone) reported = true;
                return r;
            }
        }

        public void Stop(int timeoutMs)
        {
            lock (gate)
            {
                stopping = true;
                Monitor.PulseAll(gate);
            }
            thread.Join(timeoutMs);
        }
    }
}
